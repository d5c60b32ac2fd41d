namespace Corvel.Engine;

/// <summary>
/// A backend without a window: every frame's drawing commands are kept (<see cref="Commands"/>) for tests
/// and tools to inspect, and screenshots are rendered on the CPU from the last frame.
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    private readonly List<DrawCommand> m_last = new();
    private Color m_last_clear = Color.black;

    public HeadlessBackend(int width = 1280, int height = 720, float dpi = 96f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The screen needs a positive size.");
        Width = width;
        Height = height;
        Dpi = dpi;
    }

    public string Name => "headless";
    public bool HasWindow => false;
    public int Width { get; set; }
    public int Height { get; set; }
    public float Dpi { get; set; }
    public bool CloseRequested { get; set; }
    public bool IsFocused { get; set; } = true;
    public bool IsMinimized { get; set; }

    /// <summary>Frames presented so far.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>The last frame's commands, in drawing order (refilled by each frame).</summary>
    public IReadOnlyList<DrawCommand> Commands => m_last;
    public Color LastClearColor => m_last_clear;

    /// <summary>Frames that presented nothing and only handed over events.</summary>
    public int EventPumps { get; private set; }

    public void PollInput(InputState input) { }

    public void PumpEvents() => EventPumps++;

    public void Present(Color clear, IReadOnlyList<DrawCommand> commands)
    {
        // Render textures keep their contents from frame to frame, so what is drawn into them is drawn now;
        // the screen is only rendered when someone asks for its pixels.
        // In order of first use, so a target drawn from another one sees what was drawn into that one first.
        List<RenderTexture>? targets = null;
        foreach (var cmd in commands)
            if (cmd.Target != null && !(targets ??= new()).Contains(cmd.Target)) targets.Add(cmd.Target);
        if (targets != null)
            foreach (var rt in targets)
            {
                rt.CpuPixels ??= new Color32[rt.width * rt.height];
                new SoftwareRasterizer(rt.CpuPixels, rt.width, rt.height).Render(null, commands, rt);
            }
        m_last.Clear();
        m_last.AddRange(commands);
        m_last_clear = clear;
        FramesPresented++;
    }

    public Color32[] ReadPixels(out int width, out int height)
    {
        var raster = new SoftwareRasterizer(Width, Height);
        raster.Render(new Color(m_last_clear.r, m_last_clear.g, m_last_clear.b, 1f), m_last);
        width = Width;
        height = Height;
        var pixels = raster.Pixels;
        // Post-process passes have no shading here; those with a CPU stand-in apply it.
        foreach (var m in Graphics.postProcess.ToArray())
            if (m?.headlessColorFilter is { } filter)
                for (int i = 0; i < pixels.Length; i++) pixels[i] = filter(pixels[i]);
        return pixels;
    }

    public Color32[] ReadPixels(RenderTexture target) =>
        target.CpuPixels is { } p ? (Color32[])p.Clone() : new Color32[target.width * target.height];

    public void SaveScreenshot(string path)
    {
        var pixels = ReadPixels(out var w, out var h);
        ImageCodec.SavePng(path, pixels, w, h);
    }

    public void Dispose() { }
}
