using RL = Raylib_cs;

namespace Corvel.Engine;

/// <summary>A texture's GPU copy and the pixel revision it holds.</summary>
internal sealed class GpuTexture(RL.Texture2D texture, int revision) : IDisposable
{
    public RL.Texture2D Texture = texture;
    public int Revision = revision;

    /// <summary>The lowest alpha among the pixels of <see cref="Revision"/> (-1 until asked for).</summary>
    public int MinAlpha = -1;
    public readonly int Context = GpuContext.Current;
    public void Dispose() { if (Context == GpuContext.Current) RL.Raylib.UnloadTexture(Texture); }
}

/// <summary>A render texture's GPU target.</summary>
internal sealed class GpuRenderTarget(RL.RenderTexture2D target) : IDisposable
{
    public RL.RenderTexture2D Target = target;
    public readonly int Context = GpuContext.Current;
    public void Dispose() { if (Context == GpuContext.Current) RL.Raylib.UnloadRenderTexture(Target); }
}

/// <summary>A compiled shader program, with the programs compiled for single passes of it (see the window backend).</summary>
internal sealed class GpuShader(RL.Shader shader) : IDisposable
{
    public RL.Shader Shader = shader;
    public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    public readonly Dictionary<int, GpuShader?> Passes = new();
    public readonly int Context = GpuContext.Current;

    public void Dispose()
    {
        foreach (var p in Passes.Values) p?.Dispose();
        Passes.Clear();
        if (Context == GpuContext.Current) RL.Raylib.UnloadShader(Shader);
    }
}

/// <summary>A font's GPU glyph atlases, one per pixel size, each holding the code points drawn so far.</summary>
internal sealed class GpuFontAtlases : IDisposable
{
    public readonly Dictionary<int, (RL.Font font, HashSet<int> codePoints)> BySize = new();
    public readonly int Context = GpuContext.Current;

    public void Dispose()
    {
        if (Context != GpuContext.Current) { BySize.Clear(); return; }
        foreach (var (font, _) in BySize.Values) RL.Raylib.UnloadFont(font);
        BySize.Clear();
    }
}
