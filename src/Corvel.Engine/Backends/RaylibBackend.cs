using RL = Raylib_cs;

namespace Corvel.Engine;

/// <summary>
/// A real window through raylib (OpenGL 3.3). The display is probed first, since raylib ends the process
/// when there is none. Resources are uploaded on first use: textures (again after their pixels change),
/// render targets, shaders and per-size glyph atlases. A frame is drawn straight into the window when the window
/// has a stencil buffer (masks) and nothing needs the finished frame as a texture; frames with post-process passes
/// or drawing into render textures go through an off-screen target with a stencil buffer, then are shown.
/// Screenshots read the off-screen target; after a frame drawn straight to the window its commands are drawn
/// into that target again when pixels are asked for, so screenshots work at any time with a full path.
/// </summary>
public sealed unsafe partial class RaylibBackend : IRenderBackend
{
    private readonly List<DrawCommand> m_last = new();
    private Color m_last_clear = Color.black;
    private bool m_disposed;
    private bool m_presented;

    /// <summary>Opens a window; throws <see cref="InvalidOperationException"/> with the reason when there is no display.</summary>
    private static RaylibBackend? s_open;
    private static bool s_init_failed;

    public RaylibBackend(int width, int height, string title, bool resizable = true, bool hidden = false)
    {
        if (s_open != null) throw new InvalidOperationException("A window is already open; raylib has one window per process.");
        if (s_init_failed) throw new InvalidOperationException("The window system failed to start earlier in this process.");
        if (!DisplayProbe.HasDisplay(out var reason)) throw new InvalidOperationException(reason);
        RaylibLog.Attach();
        var flags = RL.ConfigFlags.AlwaysRunWindow;
        if (resizable) flags |= RL.ConfigFlags.ResizableWindow;
        if (hidden) flags |= RL.ConfigFlags.HiddenWindow;
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(width, height, title);
        if (!RL.Raylib.IsWindowReady())
        {
            // raylib keeps part of its state after a failed start; asking again can crash it.
            s_init_failed = true;
            throw new InvalidOperationException("The window could not be created (the display went away, or there is no OpenGL 3.3 driver).");
        }
        GpuContext.Next();
        s_open = this;
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        RL.Raylib.SetTargetFPS(0);
        SystemInfo.graphicsDeviceName = "OpenGL (raylib)";
        m_screen_has_stencil = ScreenStencilBits() >= 8;
    }

    private readonly bool m_screen_has_stencil;

    /// <summary>Stencil bits of the window's own frame buffer (0 when it has none).</summary>
    private static int ScreenStencilBits()
    {
        while (Gl.GetError() != 0) { }
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        int type = 0, bits = 0;
        Gl.GetFramebufferAttachmentParameteriv(Gl.FRAMEBUFFER, Gl.STENCIL, Gl.FRAMEBUFFER_ATTACHMENT_OBJECT_TYPE, &type);
        if (type != 0) Gl.GetFramebufferAttachmentParameteriv(Gl.FRAMEBUFFER, Gl.STENCIL, Gl.FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE, &bits);
        bool failed = Gl.GetError() != 0;
        while (Gl.GetError() != 0) { }
        return failed ? 0 : bits;
    }

    /// <summary>Whether frames may be drawn straight into the window (set to false to always draw off-screen first).</summary>
    internal bool DrawOnScreen { get; set; } = true;

    public string Name => "raylib";
    public bool HasWindow => true;
    public int Width => RL.Raylib.GetScreenWidth();
    public int Height => RL.Raylib.GetScreenHeight();
    public float Dpi => 96f * RL.Raylib.GetWindowScaleDPI().X;
    public bool CloseRequested => RL.Raylib.WindowShouldClose();
    public bool IsFocused => RL.Raylib.IsWindowFocused();
    public bool IsMinimized => RL.Raylib.IsWindowMinimized();

    public void PollInput(InputState input)
    {
        var m = RL.Raylib.GetMousePosition();
        input.SetMousePosition(new Vector2(m.X, m.Y));
        input.SetMouseButton(0, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left));
        input.SetMouseButton(1, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Right));
        input.SetMouseButton(2, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Middle));
        // raylib keeps only each key's state at the end of its event poll, so a key pressed and released
        // within one frame (a quick tap on a slow frame) reads as up; its queue of presses still has it.
        for (int k = RL.Raylib.GetKeyPressed(); k != 0; k = RL.Raylib.GetKeyPressed())
            if (KnownKeys.Contains(k)) input.SetKey((KeyCode)k, true);
        foreach (var key in AllKeys) input.SetKey(key, RL.Raylib.IsKeyDown((RL.KeyboardKey)(int)key));
        for (int ch = RL.Raylib.GetCharPressed(); ch != 0; ch = RL.Raylib.GetCharPressed())
            if (ch > 0 && ch <= 0x10FFFF && !(ch >= 0xD800 && ch <= 0xDFFF)) input.AddText(char.ConvertFromUtf32(ch));
        var wheel = RL.Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);
    }

    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>().Where(static k => k != KeyCode.None).ToArray();
    private static readonly HashSet<int> KnownKeys = AllKeys.Select(static k => (int)k).ToHashSet();

    /// <summary>What ending a drawn frame does for input: the window's events are read.</summary>
    public void PumpEvents() => RL.Raylib.PollInputEvents();

    public void Present(Color clear, IReadOnlyList<DrawCommand> commands)
    {
        GpuReleaseQueue.Drain();
        if (!ReferenceEquals(commands, m_last)) { m_last.Clear(); m_last.AddRange(commands); }
        m_last_clear = clear;
        m_presented = true;
        TakeOverlays();
        if (OnScreen(commands))
        {
            RL.Raylib.BeginDrawing();
            m_on_screen = true;
            try { DrawWhole(clear, commands); }
            finally { m_on_screen = false; }
            RL.Raylib.EndDrawing();
            m_frame_current = false;
            return;
        }
        DrawWhole(clear, commands);
        m_frame_current = true;
        var frame = FrameTarget();
        var (shown, last) = RunPostProcess(frame.Texture);
        (m_shown_input, m_shown_last) = (shown, last);
        if (PostProcess != null)
        {
            if (last != null) { bool useA = true; shown = PostPass(last, shown, frame.Texture, ref useA) ?? shown; }
            last = null;
            try { shown = PostProcess(frame.Texture); }
            catch (Exception ex) { EngineLog.Exception(ex, "Post-process pass"); }
        }
        Show(shown, last);
    }

    /// <summary>
    /// A frame goes straight to the window unless the window lacks a stencil buffer, the finished frame feeds
    /// post-process passes, or drawing the frame again (for a screenshot) would not give the render textures it
    /// draws into the same pixels (see <see cref="ReplaysTargets"/>).
    /// </summary>
    private bool OnScreen(IReadOnlyList<DrawCommand> commands)
    {
        if (!DrawOnScreen || !m_screen_has_stencil || PostProcess != null || Graphics.postProcess.Count > 0) return false;
        return ReplaysTargets(commands);
    }

    private readonly HashSet<RenderTexture> m_frame_targets = new(), m_fresh_targets = new();

    /// <summary>
    /// True when drawing the commands again later gives each render texture they draw into the pixels it had the first
    /// time: the first command drawing into it clears all of it, and no command reads it before that clear (it would
    /// read the last frame's pixels the first time and this frame's when drawn again).
    /// </summary>
    private bool ReplaysTargets(IReadOnlyList<DrawCommand> commands)
    {
        m_frame_targets.Clear();
        for (int i = 0; i < commands.Count; i++)
            if (commands[i].Target is { } t) m_frame_targets.Add(t);
        if (m_frame_targets.Count == 0) return true;
        m_fresh_targets.Clear();
        try
        {
            for (int i = 0; i < commands.Count; i++)
            {
                var cmd = commands[i];
                if (ReadsStale(cmd.Texture)) return false;
                if (cmd.Material is { } m)
                    foreach (var (_, t) in m.Textures)
                        if (ReadsStale(t)) return false;
                if (cmd.Target is not { } target || m_fresh_targets.Contains(target)) continue;
                if (cmd.Kind != DrawKind.Clear || cmd.Clip != null || cmd.Stencil.Enabled) return false;
                m_fresh_targets.Add(target);
            }
            return true;
        }
        finally { m_frame_targets.Clear(); m_fresh_targets.Clear(); }
    }

    private bool ReadsStale(Texture? t) => t is RenderTexture rt && m_frame_targets.Contains(rt) && !m_fresh_targets.Contains(rt);

    /// <summary>Clears the frame (the window, or the off-screen target) and draws the commands into it.</summary>
    private void DrawWhole(Color clear, IReadOnlyList<DrawCommand> commands)
    {
        m_cleared_targets.Clear();
        m_frame_cleared = false;
        BeginTarget(null);
        m_frame_clear = new Color(clear.r, clear.g, clear.b, 1f);
        DrawFrame(commands);
        DrawOverlays();
        EndTarget();
    }

    /// <summary>True while a frame is drawn straight into the window.</summary>
    private bool m_on_screen;

    /// <summary>True when the off-screen target holds the last presented frame.</summary>
    private bool m_frame_current;

    /// <summary>Draws the last frame into the off-screen target when it was drawn straight into the window.</summary>
    private void EnsureFrameTarget()
    {
        if (m_frame_current || !m_presented) return;
        DrawWhole(m_last_clear, m_last);
        (m_shown_input, m_shown_last) = (FrameTarget().Texture, null);
        m_frame_current = true;
    }

    /// <summary>Runs after a frame is drawn, before it is shown: takes the frame's texture and returns the texture to show.</summary>
    internal Func<RL.Texture2D, RL.Texture2D>? PostProcess { get; set; }

    public Color32[] ReadPixels(out int width, out int height)
    {
        width = Width;
        height = Height;
        if (m_presented) EnsureFrameTarget();
        if (!m_has_frame) return new Color32[Math.Max(0, width * height)];
        var pixels = ReadTexture(ShownTexture());
        width = m_frame.Texture.Width;
        height = m_frame.Texture.Height;
        for (int i = 0; i < pixels.Length; i++) pixels[i].a = 255;
        return pixels;
    }

    private static Color32[] ReadTexture(RL.Texture2D texture)
    {
        var image = RL.Raylib.LoadImageFromTexture(texture);
        try
        {
            RL.Raylib.ImageFlipVertical(&image); // GL targets are stored bottom-up
            if (image.Format != RL.PixelFormat.UncompressedR8G8B8A8) RL.Raylib.ImageFormat(&image, RL.PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Color32[texture.Width * texture.Height];
            new ReadOnlySpan<Color32>(image.Data, pixels.Length).CopyTo(pixels);
            return pixels;
        }
        finally { RL.Raylib.UnloadImage(image); }
    }

    public Color32[] ReadPixels(RenderTexture target) => ReadTexture(RenderTarget(target).Texture);

    public void SaveScreenshot(string path)
    {
        var pixels = ReadPixels(out var w, out var h);
        ImageCodec.SavePng(path, pixels, w, h);
    }

    /// <summary>Draws the commands; the frame target is bound on entry and again on return.</summary>
    private void DrawFrame(IReadOnlyList<DrawCommand> commands)
    {
        Rect? scissor = null;
        RenderTexture? target = null;
        uint shader = 0;
        bool replace = false;
        for (int index = 0; index < commands.Count; index++)
        {
            var cmd = commands[index];
            if (cmd.Target != target)
            {
                if (scissor != null) { RL.Raylib.EndScissorMode(); scissor = null; }
                if (shader != 0) { RL.Raylib.EndShaderMode(); shader = 0; }
                EndTarget();
                target = cmd.Target;
                BeginTarget(target);
            }
            if (target == null && m_frame_clear is { } background)
            {
                // The frame's clear waits for its first command: a clear of its own makes it needless.
                m_frame_clear = null;
                if (cmd.Kind != DrawKind.Clear) ClearColour(background);
            }
            if (cmd.Clip != scissor)
            {
                if (scissor != null) RL.Raylib.EndScissorMode();
                scissor = cmd.Clip;
                if (scissor is { } c)
                {
                    int x0 = (int)MathF.Floor(c.xMin), y0 = (int)MathF.Floor(c.yMin);
                    RL.Raylib.BeginScissorMode(x0, y0, Math.Max(0, (int)MathF.Ceiling(c.xMax) - x0), Math.Max(0, (int)MathF.Ceiling(c.yMax) - y0));
                }
            }
            if (cmd.Stencil.Enabled) ClearPendingStencil();
            SetStencil(cmd.Stencil);
            if (cmd.Kind == DrawKind.Clear && ClearIsCovered(cmd, commands, index))
            {
                replace = true; // the next draw replaces every pixel itself
                continue;
            }
            try
            {
                if (replace) BeginReplace();
                var own = cmd.Kind == DrawKind.Clear ? null : cmd.Material?.shader is { } sh ? Compile(sh, cmd.Material) : null;
                if (own != null)
                {
                    // Material values are set as uniforms right away, so each such draw is its own batch.
                    if (shader != 0) { RL.Raylib.EndShaderMode(); shader = 0; }
                    RL.Raylib.BeginShaderMode(own.Shader);
                    BindTextures(own, cmd.Material!);
                    m_plain_shader = false;
                    Draw(cmd);
                    RL.Raylib.EndShaderMode();
                    continue;
                }
                uint want = cmd.Stencil.Writes && !SolidEverywhere(cmd) ? MaskShader().Id : 0;
                if (want != shader)
                {
                    if (shader != 0) RL.Raylib.EndShaderMode();
                    if (want != 0) RL.Raylib.BeginShaderMode(MaskShader());
                    shader = want;
                }
                m_plain_shader = shader == 0;
                Draw(cmd);
            }
            catch (Exception ex) { EngineLog.Exception(ex, $"Drawing {cmd}"); }
            finally
            {
                if (replace) { EndReplace(); replace = false; }
            }
        }
        if (scissor != null) RL.Raylib.EndScissorMode();
        if (shader != 0) RL.Raylib.EndShaderMode();
        if (target != null) { EndTarget(); BeginTarget(null); }
        SetStencil(default);
        if (m_frame_clear is { } unused) ClearColour(unused);
        m_frame_clear = null;
    }

    /// <summary>The frame's background, until the frame's first command decides whether it is drawn.</summary>
    private Color? m_frame_clear;

    private void Draw(in DrawCommand cmd)
    {
        switch (cmd.Kind)
        {
            case DrawKind.Rect:
                RL.Raylib.DrawRectangleRec(ToRl(cmd.Dest), ToRl(cmd.Color));
                break;
            case DrawKind.Texture:
                DrawTexture(cmd);
                break;
            case DrawKind.Text:
                DrawText(cmd);
                break;
            case DrawKind.Clear:
                ClearColour(cmd.Color);
                break;
            case DrawKind.Mesh:
                DrawMesh(cmd);
                break;
        }
    }

    private void DrawTexture(in DrawCommand cmd)
    {
        RL.Texture2D tex;
        var src = cmd.Source;
        switch (cmd.Texture)
        {
            case Texture2D t2: tex = Upload(t2); break;
            case RenderTexture rt:
                tex = RenderTarget(rt).Texture;
                src = new Rect(src.x, rt.height - src.y, src.width, -src.height); // GL targets are stored bottom-up
                break;
            default: return;
        }
        if (cmd.Rotation != 0f)
        {
            // raylib turns about the origin, given relative to the destination's corner, which it places at x, y.
            var origin = cmd.Pivot - cmd.Dest.position;
            var at = new RL.Rectangle(cmd.Pivot.X, cmd.Pivot.Y, cmd.Dest.width, cmd.Dest.height);
            RL.Raylib.DrawTexturePro(tex, ToRl(src), at, origin, cmd.Rotation, ToRl(cmd.Color));
        }
        else RL.Raylib.DrawTexturePro(tex, ToRl(src), ToRl(cmd.Dest), Vector2.Zero, 0f, ToRl(cmd.Color));
    }

    private int[] m_code_points = new int[64];

    private void DrawText(in DrawCommand cmd)
    {
        if (cmd.Font == null || string.IsNullOrEmpty(cmd.Text)) return;
        int size = Math.Max(1, (int)MathF.Round(cmd.FontSize));
        if (m_code_points.Length < cmd.Text.Length) m_code_points = new int[Math.Max(cmd.Text.Length, m_code_points.Length * 2)];
        int count = 0;
        foreach (var rune in cmd.Text.EnumerateRunes()) m_code_points[count++] = rune.Value;
        var cps = new ReadOnlySpan<int>(m_code_points, 0, count);
        var font = Atlas(cmd.Font, size, cps);
        // The built-in font is spaced like raylib's own text (one pixel per ten of size); TTF atlases need none.
        float spacing = cmd.Font.Data == null ? size / 10f : 0f;
        fixed (int* p = cps)
            RL.Raylib.DrawTextCodepoints(font, p, count, new Vector2(MathF.Round(cmd.Dest.x), MathF.Round(cmd.Dest.y)),
                size, spacing, ToRl(cmd.Color));
    }

    /// <summary>
    /// True when every pixel a draw covers comes out with alpha well above the mask shader's cut-off, so a stencil
    /// write takes the draw's whole outline and the plain shader (which drops nothing) gives the same stencil.
    /// Text and render textures are never taken for solid.
    /// </summary>
    private bool SolidEverywhere(in DrawCommand cmd)
    {
        const float Solid = 0.02f; // the mask shader drops alpha at or below 0.01
        switch (cmd.Kind)
        {
            case DrawKind.Rect: return cmd.Color.a > Solid;
            case DrawKind.Texture: return cmd.Texture is Texture2D t && MinAlpha(t) / 255f * cmd.Color.a > Solid;
            case DrawKind.Mesh:
                if (cmd.Texture is not Texture2D mt) return false;
                float least = MinAlpha(mt) / 255f;
                if (least <= Solid) return false;
                foreach (ref readonly var v in cmd.Vertices)
                    if (least * v.color.a / 255f <= Solid) return false;
                return true;
            default: return false;
        }
    }

    /// <summary>The lowest alpha of a texture's uploaded pixels, worked out once per upload.</summary>
    private int MinAlpha(Texture2D t)
    {
        Upload(t);
        if (t.GpuHandle is not GpuTexture g) return 0;
        if (g.MinAlpha < 0)
        {
            int least = 255;
            foreach (var p in t.PixelSpan)
                if (p.a < least && (least = p.a) == 0) break;
            g.MinAlpha = least;
        }
        return g.MinAlpha;
    }

    private RL.Texture2D Upload(Texture2D t)
    {
        if (t.GpuHandle is GpuTexture { Context: var ctx } && ctx != GpuContext.Current) t.GpuHandle = null;
        if (t.GpuHandle is GpuTexture g && g.Revision == t.Revision && g.Texture.Width == t.width && g.Texture.Height == t.height)
            return g.Texture;
        if (t.GpuHandle is GpuTexture same && same.Texture.Width == t.width && same.Texture.Height == t.height)
        {
            fixed (Color32* p = t.PixelSpan) RL.Raylib.UpdateTexture(same.Texture, p);
            same.Revision = t.Revision;
            same.MinAlpha = -1;
            return same.Texture;
        }
        t.GpuHandle?.Dispose();
        RL.Texture2D tex;
        fixed (Color32* p = t.PixelSpan)
        {
            var image = new RL.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.Raylib.LoadTextureFromImage(image);
        }
        RL.Raylib.SetTextureFilter(tex, t.filterMode == FilterMode.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(tex, t.wrapMode == TextureWrapMode.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
        t.GpuHandle = new GpuTexture(tex, t.Revision);
        return tex;
    }

    private static RL.RenderTexture2D RenderTarget(RenderTexture rt)
    {
        if (rt.GpuHandle is GpuRenderTarget g && g.Context == GpuContext.Current) return g.Target;
        var target = LoadStencilTarget(rt.width, rt.height);
        rt.GpuHandle = new GpuRenderTarget(target);
        return target;
    }

    private static GpuShader? Compile(Shader shader, Material? material)
    {
        if (!shader.isSupported) return null;
        if (shader.GpuHandle is not GpuShader gpu || gpu.Context != GpuContext.Current)
        {
            var program = RL.Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
            if (program.Id == 0 || program.Id == RL.Rlgl.GetShaderIdDefault())
            {
                shader.isSupported = false;
                EngineLog.Warning($"Shader '{shader.name}' did not compile or link; drawing without it.");
                return null;
            }
            gpu = new GpuShader(program);
            shader.GpuHandle = gpu;
        }
        if (material != null && material.HasProperty(Graphics.PassProperty)) gpu = PassProgram(gpu, shader, material.GetInt(Graphics.PassProperty));
        if (material != null) ApplyProperties(gpu, material);
        return gpu;
    }

    private const string PassUniform = "uniform float " + Graphics.PassProperty + ";";

    /// <summary>
    /// The program for one pass of a shader that picks its pass from the "_Pass" float: the same source with the
    /// uniform turned into a constant, so the compiler drops the other passes' branches (a software GL would
    /// otherwise run them all for every pixel). Falls back to the shared program when the variant does not build.
    /// </summary>
    private static GpuShader PassProgram(GpuShader shared, Shader shader, int pass)
    {
        if (shader.FragmentSource is not { } fragment || !fragment.Contains(PassUniform, StringComparison.Ordinal)) return shared;
        if (!shared.Passes.TryGetValue(pass, out var variant))
        {
            var source = fragment.Replace(PassUniform, $"const float {Graphics.PassProperty} = {pass}.0;", StringComparison.Ordinal);
            var program = RL.Raylib.LoadShaderFromMemory(shader.VertexSource, source);
            variant = program.Id == 0 || program.Id == RL.Rlgl.GetShaderIdDefault() ? null : new GpuShader(program);
            shared.Passes[pass] = variant;
        }
        return variant ?? shared;
    }

    private static void ApplyProperties(GpuShader gpu, Material m)
    {
        int Loc(string name)
        {
            if (!gpu.Locations.TryGetValue(name, out var loc)) gpu.Locations[name] = loc = RL.Raylib.GetShaderLocation(gpu.Shader, name);
            return loc;
        }
        foreach (var (name, v) in Shader.Globals())
        {
            if (m.HasProperty(name)) continue;
            int loc = Loc(name);
            if (loc < 0) continue;
            var vec = v.value;
            RL.Raylib.SetShaderValue(gpu.Shader, loc, &vec, v.isFloat ? RL.ShaderUniformDataType.Float : RL.ShaderUniformDataType.Vec4);
        }
        foreach (var (name, v) in m.Floats)
        {
            int loc = Loc(name);
            if (loc < 0) continue;
            float f = v;
            RL.Raylib.SetShaderValue(gpu.Shader, loc, &f, RL.ShaderUniformDataType.Float);
        }
        foreach (var (name, v) in m.Vectors)
        {
            int loc = Loc(name);
            if (loc < 0) continue;
            var vec = v;
            RL.Raylib.SetShaderValue(gpu.Shader, loc, &vec, RL.ShaderUniformDataType.Vec4);
        }
        foreach (var (name, c) in m.Colors)
        {
            int loc = Loc(name);
            if (loc < 0) continue;
            Vector4 vec = c;
            RL.Raylib.SetShaderValue(gpu.Shader, loc, &vec, RL.ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>
    /// Extra textures go to the units after the drawn one; rlgl binds them at its next batch draw and forgets them
    /// after it, so this runs after the shader is made current (which flushes the batch) and before the draw.
    /// </summary>
    private void BindTextures(GpuShader gpu, Material m)
    {
        foreach (var (name, t) in m.Textures)
        {
            if (name == "_MainTex" || t == null) continue;
            if (!gpu.Locations.TryGetValue(name, out var loc)) gpu.Locations[name] = loc = RL.Raylib.GetShaderLocation(gpu.Shader, name);
            if (loc < 0) continue;
            RL.Texture2D tex;
            switch (t)
            {
                case Texture2D t2: tex = Upload(t2); break;
                case RenderTexture rt: tex = RenderTarget(rt).Texture; break;
                default: continue;
            }
            RL.Raylib.SetShaderValueTexture(gpu.Shader, loc, tex);
        }
    }

    private RL.Font Atlas(Font font, int size, ReadOnlySpan<int> needed)
    {
        if (font.Data == null) return RL.Raylib.GetFontDefault();
        var atlases = font.GpuHandle as GpuFontAtlases;
        if (atlases == null || atlases.Context != GpuContext.Current) font.GpuHandle = atlases = new GpuFontAtlases();
        if (atlases.BySize.TryGetValue(size, out var entry) && HasAll(entry.codePoints, needed)) return entry.font;
        var set = entry.codePoints ?? new HashSet<int>(Enumerable.Range(32, 95));
        foreach (var cp in needed) set.Add(cp);
        if (entry.codePoints != null) RL.Raylib.UnloadFont(entry.font);
        var cps = set.ToArray();
        var loaded = RL.Raylib.LoadFontFromMemory(".ttf", font.Data, size, cps, cps.Length);
        if (loaded.Texture.Id == RL.Raylib.GetFontDefault().Texture.Id)
        {
            // raylib hands back its built-in font when it cannot read a file; that one must never be unloaded.
            atlases.BySize.Remove(size);
            EngineLog.Warning($"Font '{font.name}' could not be turned into glyphs at {size}px; drawing with the built-in font.");
            return loaded;
        }
        RL.Raylib.SetTextureFilter(loaded.Texture, RL.TextureFilter.Bilinear);
        bool rebuilt = entry.codePoints != null;
        atlases.BySize[size] = (loaded, set);
        if (rebuilt) Font.NotifyTextureRebuilt(font);
        return loaded;
    }

    private static bool HasAll(HashSet<int> set, ReadOnlySpan<int> needed)
    {
        foreach (var cp in needed)
            if (!set.Contains(cp)) return false;
        return true;
    }

    private static RL.Rectangle ToRl(Rect r) => new(r.x, r.y, r.width, r.height);

    private static RL.Color ToRl(Color c)
    {
        Color32 b = c;
        return new RL.Color(b.r, b.g, b.b, b.a);
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        GpuReleaseQueue.Drain();
        ReleaseTargets();
        ReleaseBulkBuffers();
        RL.Raylib.CloseWindow();
        GpuContext.Close();
        if (s_open == this) s_open = null;
    }
}
