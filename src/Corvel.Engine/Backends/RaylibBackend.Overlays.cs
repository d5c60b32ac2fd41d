using RL = Raylib_cs;

namespace Corvel.Engine;

public sealed unsafe partial class RaylibBackend
{
    /// <summary>The overlays of the last presented frame (a screenshot drawn again later draws the same ones).</summary>
    private readonly List<(Material material, Rect area)> m_overlays = new();

    /// <summary>Takes the frame's overlays from <see cref="Graphics.overlays"/>: enabled ones with a shader, clipped to the screen.</summary>
    private void TakeOverlays()
    {
        m_overlays.Clear();
        var screen = new Rect(0, 0, Math.Max(1, Width), Math.Max(1, Height));
        foreach (var o in Graphics.overlays)
        {
            if (o is not { enabled: true } || o.material.shader is not { isSupported: true }) continue;
            var area = o.area is { } a ? Rect.Intersect(a, screen) : screen;
            if (area.width > 0f && area.height > 0f) m_overlays.Add((o.material, area));
        }
    }

    /// <summary>
    /// Blends each overlay over the bound frame: a white quad over its area through its shader, with texture
    /// coordinates that give the screen position over the screen size.
    /// </summary>
    private void DrawOverlays()
    {
        if (m_overlays.Count == 0) return;
        SetStencil(default);
        float w = Math.Max(1, Width), h = Math.Max(1, Height);
        var white = new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        foreach (var (material, area) in m_overlays)
        {
            if (Compile(material.shader!, material) is not { } gpu) continue;
            RL.Raylib.BeginShaderMode(gpu.Shader);
            BindTextures(gpu, material);
            RL.Raylib.DrawTexturePro(white, new RL.Rectangle(area.x / w, area.y / h, area.width / w, area.height / h), ToRl(area),
                Vector2.Zero, 0f, RL.Color.White);
            RL.Raylib.EndShaderMode();
        }
    }
}
