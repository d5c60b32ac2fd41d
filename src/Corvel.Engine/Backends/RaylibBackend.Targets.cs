using RL = Raylib_cs;

namespace Corvel.Engine;

public sealed unsafe partial class RaylibBackend
{
    private const string MaskFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (c.a <= 0.01) discard;
            finalColor = c;
        }
        """;

    private RL.RenderTexture2D m_frame;
    private bool m_has_frame;
    private RL.Shader m_mask_shader;
    private StencilState m_gl_stencil;
    private readonly HashSet<RenderTexture> m_cleared_targets = new();
    private bool m_frame_cleared;

    /// <summary>
    /// A colour texture with a depth-stencil render buffer. raylib's own render textures have depth only,
    /// so the buffer is made and attached here with plain GL calls.
    /// </summary>
    internal static RL.RenderTexture2D LoadStencilTarget(int width, int height)
    {
        uint fbo = RL.Rlgl.LoadFramebuffer();
        if (fbo == 0) throw new InvalidOperationException("The GPU refused a frame buffer.");
        RL.Rlgl.EnableFramebuffer(fbo);
        uint colour = RL.Rlgl.LoadTexture(null, width, height, RL.PixelFormat.UncompressedR8G8B8A8, 1);
        uint rb;
        Gl.GenRenderbuffers(1, &rb);
        Gl.BindRenderbuffer(Gl.RENDERBUFFER, rb);
        Gl.RenderbufferStorage(Gl.RENDERBUFFER, Gl.DEPTH24_STENCIL8, width, height);
        Gl.BindRenderbuffer(Gl.RENDERBUFFER, 0);
        RL.Rlgl.FramebufferAttach(fbo, colour, RL.FramebufferAttachType.ColorChannel0, RL.FramebufferAttachTextureType.Texture2D, 0);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo); // rlFramebufferAttach unbinds it again
        Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_STENCIL_ATTACHMENT, Gl.RENDERBUFFER, rb);
        bool complete = Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER) == Gl.FRAMEBUFFER_COMPLETE;
        RL.Rlgl.DisableFramebuffer();
        var target = new RL.RenderTexture2D
        {
            Id = fbo,
            Texture = new RL.Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 },
            Depth = new RL.Texture2D { Id = rb, Width = width, Height = height, Mipmaps = 1, Format = (RL.PixelFormat)19 },
        };
        if (!complete)
        {
            RL.Raylib.UnloadRenderTexture(target);
            throw new InvalidOperationException($"A {width}x{height} colour and depth-stencil frame buffer is not complete on this GPU.");
        }
        RL.Raylib.SetTextureFilter(target.Texture, RL.TextureFilter.Bilinear);
        return target;
    }

    /// <summary>The off-screen target each frame is drawn into before it is shown (resized with the window).</summary>
    private RL.RenderTexture2D FrameTarget()
    {
        int w = Math.Max(1, Width), h = Math.Max(1, Height);
        if (m_has_frame && m_frame.Texture.Width == w && m_frame.Texture.Height == h) return m_frame;
        if (m_has_frame) RL.Raylib.UnloadRenderTexture(m_frame);
        m_frame = LoadStencilTarget(w, h);
        m_has_frame = true;
        return m_frame;
    }

    /// <summary>
    /// Binds a target for drawing (null: the frame, which is the window itself while a frame is drawn straight
    /// into it). Its stencil is cleared once a frame, when first needed: a colour clear takes it
    /// along (one pass over the buffers instead of two), a draw that tests or writes the stencil clears it first,
    /// and a frame that never uses it there does not clear it at all.
    /// </summary>
    private void BeginTarget(RenderTexture? target)
    {
        if (target != null || !m_on_screen) RL.Raylib.BeginTextureMode(target == null ? FrameTarget() : RenderTarget(target));
        RL.Rlgl.DisableBackfaceCulling(); // meshes come in either winding
        m_bound_target = target;
        m_stencil_pending = target != null ? !m_cleared_targets.Contains(target) : !m_frame_cleared;
    }

    private RenderTexture? m_bound_target;
    private bool m_stencil_pending;

    private void StencilCleared()
    {
        m_stencil_pending = false;
        if (m_bound_target != null) m_cleared_targets.Add(m_bound_target);
        else m_frame_cleared = true;
    }

    /// <summary>Clears the bound target's stencil if that is still owed (before a draw sets its own stencil state).</summary>
    private void ClearPendingStencil()
    {
        if (!m_stencil_pending) return;
        StencilCleared();
        RL.Rlgl.DrawRenderBatchActive();
        Gl.StencilMask(0xFF);
        Gl.ClearStencil(0);
        Gl.Clear(Gl.STENCIL_BUFFER_BIT);
    }

    /// <summary>Clears the bound target's colour (and depth), with its stencil when that is owed.</summary>
    private void ClearColour(Color colour)
    {
        if (!m_stencil_pending) { RL.Raylib.ClearBackground(ToRl(colour)); return; }
        StencilCleared();
        RL.Rlgl.DrawRenderBatchActive();
        Color32 c = colour;
        RL.Rlgl.ClearColor(c.r, c.g, c.b, c.a);
        Gl.StencilMask(0xFF);
        Gl.ClearStencil(0);
        Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT | Gl.STENCIL_BUFFER_BIT);
    }

    private void EndTarget()
    {
        SetStencil(default);
        // Leaving a render texture, raylib's own end of texture mode brings the window back; on the window, a flush does.
        if (m_on_screen && m_bound_target == null) RL.Rlgl.DrawRenderBatchActive();
        else RL.Raylib.EndTextureMode();
        RL.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Sets the GL stencil test, operation and colour mask (flushing raylib's batch when they change).</summary>
    private void SetStencil(StencilState s)
    {
        if (s == m_gl_stencil) return;
        RL.Rlgl.DrawRenderBatchActive();
        m_gl_stencil = s;
        if (!s.Enabled)
        {
            Gl.Disable(Gl.STENCIL_TEST);
            Gl.StencilMask(0xFF);
            Gl.ColorMask(1, 1, 1, 1);
            return;
        }
        Gl.Enable(Gl.STENCIL_TEST);
        Gl.StencilFunc(Gl.Compare(s.Comparison), s.Reference & 255, s.ReadMask);
        Gl.StencilOp(Gl.KEEP, Gl.KEEP, Gl.Op(s.PassOp));
        Gl.StencilMask(s.WriteMask);
        byte c = s.HideColor ? (byte)0 : (byte)1;
        Gl.ColorMask(c, c, c, c);
    }

    /// <summary>The shader used while a draw writes the stencil: it drops the texture's clear pixels so masks take its shape.</summary>
    private RL.Shader MaskShader()
    {
        if (m_mask_shader.Id == 0) m_mask_shader = RL.Raylib.LoadShaderFromMemory(null, MaskFragment);
        return m_mask_shader;
    }

    private RL.RenderTexture2D m_post_a, m_post_b;

    /// <summary>
    /// Runs each post-process material's shader over the frame, between two targets, except the last one, which
    /// the frame's showing runs on its way to the window (one full-screen pass fewer). Returns the texture that last
    /// pass reads and its material (null when no pass is left: the texture is shown as it is).
    /// </summary>
    private (RL.Texture2D input, Material? last) RunPostProcess(RL.Texture2D frame)
    {
        var current = frame;
        Material? pending = null;
        bool useA = true;
        foreach (var m in Graphics.postProcess.ToArray())
        {
            if (m?.shader is not { } sh || !sh.isSupported) continue;
            if (pending != null && PostPass(pending, current, frame, ref useA) is { } done) current = done;
            pending = m;
        }
        return (current, pending);
    }

    /// <summary>One post-process pass of <paramref name="input"/> into the next of the two targets; null when its shader fails.</summary>
    private RL.Texture2D? PostPass(Material m, RL.Texture2D input, RL.Texture2D frame, ref bool useA)
    {
        if (Compile(m.shader!, m) is not { } gpu) return null;
        ref var target = ref useA ? ref m_post_a : ref m_post_b;
        if (target.Id == 0 || target.Texture.Width != frame.Width || target.Texture.Height != frame.Height)
        {
            if (target.Id != 0) RL.Raylib.UnloadRenderTexture(target);
            target = LoadStencilTarget(frame.Width, frame.Height);
        }
        RL.Raylib.BeginTextureMode(target);
        // The pass covers the whole target: drawn in replace mode it needs no clear first.
        BeginReplace();
        RL.Raylib.BeginShaderMode(gpu.Shader);
        RL.Raylib.DrawTexturePro(input, new RL.Rectangle(0, 0, input.Width, -input.Height),
            new RL.Rectangle(0, 0, frame.Width, frame.Height), Vector2.Zero, 0f, RL.Color.White);
        RL.Raylib.EndShaderMode();
        EndReplace();
        RL.Raylib.EndTextureMode();
        useA = !useA;
        return target.Texture;
    }

    /// <summary>
    /// Shows <paramref name="input"/> in the window: through <paramref name="last"/>'s shader in replace mode (the
    /// window's colours come out as over a cleared window, without clearing it), or unshaded as a plain copy.
    /// </summary>
    private void Show(RL.Texture2D input, Material? last)
    {
        RL.Raylib.BeginDrawing();
        var gpu = last?.shader is { } sh ? Compile(sh, last) : null;
        // Unshaded, the frame is copied as it is (as screenshots read it): blended or in replace mode, its own alpha
        // (below 1 where translucent things were drawn) would darken it.
        if (gpu == null) { RL.Rlgl.DrawRenderBatchActive(); RL.Rlgl.DisableColorBlend(); }
        else BeginReplace();
        if (gpu != null) RL.Raylib.BeginShaderMode(gpu.Shader);
        RL.Raylib.DrawTexturePro(input, new RL.Rectangle(0, 0, input.Width, -input.Height), new RL.Rectangle(0, 0, Width, Height), Vector2.Zero, 0f, RL.Color.White);
        if (gpu != null) RL.Raylib.EndShaderMode();
        if (gpu == null) { RL.Rlgl.DrawRenderBatchActive(); RL.Rlgl.EnableColorBlend(); }
        else EndReplace();
        RL.Raylib.EndDrawing();
    }

    private RL.Texture2D m_shown_input;
    private Material? m_shown_last;

    /// <summary>The texture holding what the window shows: the last post-process pass is run again into a target when there is one.</summary>
    private RL.Texture2D ShownTexture()
    {
        if (m_shown_last == null || m_shown_input.Id == 0) return m_shown_input.Id != 0 ? m_shown_input : m_frame.Texture;
        bool useA = m_shown_input.Id != m_post_a.Texture.Id || m_post_a.Id == 0;
        return PostPass(m_shown_last, m_shown_input, m_frame.Texture, ref useA) ?? m_shown_input;
    }

    private void ReleaseTargets()
    {
        if (m_post_a.Id != 0) RL.Raylib.UnloadRenderTexture(m_post_a);
        if (m_post_b.Id != 0) RL.Raylib.UnloadRenderTexture(m_post_b);
        m_post_a = m_post_b = default;
        if (m_has_frame) RL.Raylib.UnloadRenderTexture(m_frame);
        m_has_frame = false;
        m_shown_input = default;
        m_shown_last = null;
        if (m_mask_shader.Id != 0) RL.Raylib.UnloadShader(m_mask_shader);
        m_mask_shader = default;
    }
}
