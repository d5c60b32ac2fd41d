/*
 * Draws one frame's items in two passes: screen-space items first, under the caller's matrix, then
 * the canvas items under a scaled and shifted one. List order therefore holds only within each
 * pass. Both passes share one pressed name, which Draw sets when a button reports a hit and Paint
 * returns, or null without a hit.
 */
using System.Numerics;
using Corvel.Engine;

namespace Corvel;

/// <summary>Draws a loading-view pass with the immediate-mode GUI; reports which tips button was pressed.</summary>
internal static class LoopViewPainter
{
    private static readonly GUIStyle s_label = new() { alignment = TextAnchor.MiddleCenter };

    /// <summary>Draws the pass; the name of the button pressed in it ("left", "right") or none.</summary>
    internal static string? Paint(LoopViewFrame frame)
    {
        string? pressed = null;
        var savedColour = GUI.color;
        var savedMatrix = GUI.matrix;
        try
        {
            GUI.color = new Color(1f, 1f, 1f, Math.Clamp(frame.Alpha, 0f, 1f));
            foreach (var item in frame.Items.Where(i => i.ScreenSpace)) Draw(item, ref pressed);
            // Without a layout, canvas items are skipped. On a 1080 × 2400 screen the scale is
            // 1.875 and the offset -135, so canvas x 360 lands on 675 - 135 = 540, the screen's
            // centre.
            if (frame.Layout is { } layout)
            {
                // The virtual canvas: scaled to the screen height and centred horizontally.
                GUI.matrix = Matrix4x4.CreateScale(layout.Scale, layout.Scale, 1f) * Matrix4x4.CreateTranslation(layout.OffsetX, 0f, 0f) * savedMatrix;
                foreach (var item in frame.Items.Where(i => !i.ScreenSpace)) Draw(item, ref pressed);
            }
        }
        finally
        {
            // Runs even if a draw throws, so the tint and matrix don't leak into later GUI
            // drawing.
            GUI.matrix = savedMatrix;
            GUI.color = savedColour;
        }
        return pressed;
    }

    private static void Draw(LoopDraw item, ref string? pressed)
    {
        var rect = new Rect(item.Rect.x, item.Rect.y, item.Rect.width, item.Rect.height);
        switch (item.Kind)
        {
            case LoopDrawKind.Picture:
                if (item.Picture != null) GUI.DrawTexture(rect, item.Picture);
                break;
            case LoopDrawKind.Button:
                var plain = new GUIStyle();
                bool hit = item.Picture != null ? GUI.Button(rect, item.Picture, plain) : GUI.Button(rect, "", plain);
                // A later hit in the same pass overwrites an earlier one.
                if (hit) pressed = item.Name;
                // Drawn after the button so that the caption lies over its picture.
                Label(rect, item);
                break;
            case LoopDrawKind.Label:
                Label(rect, item);
                break;
        }
    }

    private static void Label(Rect rect, LoopDraw item)
    {
        if (item.Text.Length == 0) return;
        var style = new GUIStyle(s_label) { fontSize = item.FontSize, alignment = item.Anchor, wordWrap = item.Wrap };
        style.normal.textColor = item.Colour ?? Color.white;
        GUI.Label(rect, item.Text, style);
    }
}
