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
    private RenderTexture? m_bound_target;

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
    /// into it); its stencil is cleared the first time in a frame.
    /// </summary>
    private void BeginTarget(RenderTexture? target)
    {
        if (target != null || !m_on_screen) RL.Raylib.BeginTextureMode(target == null ? FrameTarget() : RenderTarget(target));
        m_bound_target = target;
        RL.Rlgl.DisableBackfaceCulling(); // meshes come in either winding
        if (target != null ? !m_cleared_targets.Add(target) : m_frame_cleared) return;
        if (target == null) m_frame_cleared = true;
        Gl.StencilMask(0xFF);
        Gl.ClearStencil(0);
        Gl.Clear(Gl.STENCIL_BUFFER_BIT);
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

    /// <summary>Runs each post-process material's shader over the frame, between two targets; the last result is shown.</summary>
    private RL.Texture2D RunPostProcess(RL.Texture2D frame)
    {
        var current = frame;
        bool useA = true;
        foreach (var m in Graphics.postProcess.ToArray())
        {
            if (m?.shader is not { } sh || Compile(sh, m) is not { } gpu) continue;
            ref var target = ref useA ? ref m_post_a : ref m_post_b;
            if (target.Id == 0 || target.Texture.Width != frame.Width || target.Texture.Height != frame.Height)
            {
                if (target.Id != 0) RL.Raylib.UnloadRenderTexture(target);
                target = LoadStencilTarget(frame.Width, frame.Height);
            }
            RL.Raylib.BeginTextureMode(target);
            RL.Raylib.ClearBackground(RL.Color.Blank);
            RL.Raylib.BeginShaderMode(gpu.Shader);
            RL.Raylib.DrawTexturePro(current, new RL.Rectangle(0, 0, current.Width, -current.Height),
                new RL.Rectangle(0, 0, frame.Width, frame.Height), Vector2.Zero, 0f, RL.Color.White);
            RL.Raylib.EndShaderMode();
            RL.Raylib.EndTextureMode();
            current = target.Texture;
            useA = !useA;
        }
        return current;
    }

    private void ReleaseTargets()
    {
        if (m_post_a.Id != 0) RL.Raylib.UnloadRenderTexture(m_post_a);
        if (m_post_b.Id != 0) RL.Raylib.UnloadRenderTexture(m_post_b);
        m_post_a = m_post_b = default;
        if (m_has_frame) RL.Raylib.UnloadRenderTexture(m_frame);
        m_has_frame = false;
        m_shown = default;
        if (m_mask_shader.Id != 0) RL.Raylib.UnloadShader(m_mask_shader);
        m_mask_shader = default;
    }
}
