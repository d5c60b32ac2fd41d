using RL = Raylib_cs;

namespace Corvel.Engine;

public sealed partial class RaylibBackend
{
    private const int GlZero = 0, GlSrcAlpha = 0x0302, GlFuncAdd = 0x8006;

    /// <summary>
    /// Replace mode: colour times source alpha, alpha squared, whatever the target held, which is exactly what the
    /// usual alpha blending gives over a target cleared to transparent black. A draw that covers its whole target
    /// this way needs no clear before it (on a software GL the clear is a full pass of its own).
    /// </summary>
    private static void BeginReplace()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetBlendFactors(GlSrcAlpha, GlZero, GlFuncAdd);
        RL.Rlgl.SetBlendMode(RL.BlendMode.Custom);
    }

    private static void EndReplace()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
    }

    /// <summary>
    /// True when the clear at <paramref name="index"/> is to transparent black and the next command draws a texture
    /// over every pixel of the same target (no clip, stencil or turn, no shader that may discard pixels): drawn in
    /// replace mode, that command alone gives what the clear and it gave.
    /// </summary>
    private bool ClearIsCovered(in DrawCommand clear, IReadOnlyList<DrawCommand> commands, int index)
    {
        Color32 c = clear.Color;
        if (c.r != 0 || c.g != 0 || c.b != 0 || c.a != 0 || index + 1 >= commands.Count) return false;
        var next = commands[index + 1];
        if (next.Kind != DrawKind.Texture || next.Target != clear.Target || next.Clip != null || next.Rotation != 0f || next.Stencil.Enabled)
            return false;
        if (next.Texture is not (Texture2D or RenderTexture)) return false;
        if (next.Material?.shader is { } sh && (!sh.isSupported || (sh.FragmentSource ?? "").Contains("discard", StringComparison.Ordinal)))
            return false;
        int w = clear.Target?.width ?? Math.Max(1, Width), h = clear.Target?.height ?? Math.Max(1, Height);
        var d = next.Dest;
        return d.xMin <= 0f && d.yMin <= 0f && d.xMax >= w && d.yMax >= h;
    }
}
