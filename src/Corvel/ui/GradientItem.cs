using System.Numerics;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Fades the pictures of a scroll list at the view's edges: <see cref="Init"/> works out the view's edges on the
/// screen and hands them to <see cref="m_material"/> ("_RectPos": left, right, top, bottom in pixels from the
/// screen's bottom-left; "_IsHoriz"), then gives that material to every active picture of this object and its children.
/// </summary>
[LuaExport]
public class GradientItem : Component
{
    public Material? m_material;
    public string path = "";

    /// <summary>The scale of a canvas for this screen: its scaler's factor for screen-size scaling, else 1.</summary>
    public static float CanvasScale(Transform? canvasTransform)
    {
        var scaler = canvasTransform?.gameObject.GetComponent<CanvasScaler>();
        if (scaler == null || scaler.uiScaleMode != CanvasScaler.ScaleMode.ScaleWithScreenSize) return 1f;
        return scaler.ScaleFor(Screen.width, Screen.height);
    }

    public void Init(Transform canvasTransform, RectTransform sv)
    {
        if (sv == null) return;
        m_material ??= UiMaterials.Load(UiMaterials.Gradient);
        if (m_material == null) return;
        var rect = sv.GetScreenRect();
        // The view's pivot on the screen, bottom-left origin (as the fade shader reads the frame).
        float pxTop = sv.pivot.X, pyTop = sv.pivot.Y;
        var s = new Vector2(rect.x + pxTop * rect.width, Screen.height - (rect.y + pyTop * rect.height));
        float px = pxTop, py = 1f - pyTop; // pivot measured from the bottom-left
        float k = CanvasScale(canvasTransform);
        var layout = sv.GetLayoutRect();
        float w = layout.width, h = layout.height; // layout size before scaling
        float top = s.Y + k * (1f - py) * h;
        float bottom = s.Y - k * py * h;
        float left = s.X - k * px * w;
        float right = s.X + k * (1f - px) * w;
        var scroll = sv.gameObject.GetComponent<ScrollRect>();
        m_material.SetInt("_IsHoriz", scroll is { horizontal: true, vertical: false } ? 1 : 0);
        m_material.SetVector("_RectPos", new Vector4(left, right, top, bottom));
        foreach (var image in gameObject.GetComponentsInChildren<Image>())
            if (image.isActiveAndEnabled && image.mainTexture?.name != "KilnWhite") image.material = m_material;
        Logs.Ui.Info("pos=:" + s);
        Logs.Ui.Info("screenPos" + s + " rect " + rect);
        Logs.Ui.Info("scale: " + k);
        Logs.Ui.Info("four point:" + left + " " + right + " " + top + " " + bottom);
    }
}
