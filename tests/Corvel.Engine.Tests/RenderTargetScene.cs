/*
 * Gives a render backend a scene whose pixels are known in advance. Build creates the camera and
 * the target, stepping the engine runs OnGUI, and Check reads the target and the screen back. At
 * least one step must come between Build and Check, because the target is filled in OnGUI.
 */
namespace Corvel.Engine.Tests;

/// <summary>
/// Draws into an 8x8 render texture (cleared red, top half green) and then draws that texture on screen
/// at (20, 20) scaled to 32x32, over a blue background.
/// </summary>
internal sealed class RenderTargetScene : Component
{
    public RenderTexture Target = null!;

    public static RenderTargetScene Build()
    {
        new GameObject("cam").AddComponent<Camera>().backgroundColor = Color.blue;
        var scene = new GameObject("rt").AddComponent<RenderTargetScene>();
        scene.Target = new RenderTexture(8, 8) { name = "target", filterMode = FilterMode.Point };
        return scene;
    }

    protected internal override void OnGUI()
    {
        var draw = Engine.Current.Draw;
        RenderTexture.active = Target;
        draw.ClearTarget(Color.red);
        draw.FillRect(new Rect(0, 0, 8, 4), Color.green);
        // The target must be released before the next draw, or the texture would be drawn into
        // itself instead of onto the screen.
        RenderTexture.active = null;
        GUI.DrawTexture(new Rect(20, 20, 32, 32), Target);
    }

    public void Check(IRenderBackend backend)
    {
        var inside = backend.ReadPixels(Target);
        // Pixels are indexed as y * width + x, so this is row 1, in the green half; row 6 below is
        // in the red half.
        Assert.Equal(new Color32(0, 255, 0, 255), inside[1 * 8 + 1]);
        Assert.Equal(new Color32(255, 0, 0, 255), inside[6 * 8 + 1]);
        var screen = backend.ReadPixels(out var w, out _);
        // The texture is scaled by 4, so screen pixel (30, 25) shows texel (2, 1), and (30, 45)
        // shows a texel of row 6.
        Assert.Equal(new Color32(0, 255, 0, 255), screen[25 * w + 30]);
        Assert.Equal(new Color32(255, 0, 0, 255), screen[45 * w + 30]);
        Assert.Equal(new Color32(0, 0, 255, 255), screen[10 * w + 10]);

        var copy = new Texture2D(4, 4);
        RenderTexture.active = Target;
        // Reading starts at row 2 of the target, so rows 0 and 1 of the copy are green and rows 2
        // and 3 are red.
        try { copy.ReadPixels(new Rect(0, 2, 4, 4), 0, 0); }
        finally { RenderTexture.active = null; }
        Assert.Equal(new Color32(0, 255, 0, 255), copy.GetPixel32(0, 1));
        Assert.Equal(new Color32(255, 0, 0, 255), copy.GetPixel32(0, 2));
    }
}
