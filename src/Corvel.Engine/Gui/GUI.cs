namespace Corvel.Engine;

/// <summary>
/// Immediate-mode drawing, called from OnGUI. Coordinates are screen pixels from the top-left, moved by
/// the open groups and then by <see cref="matrix"/> (translation and scale; a rotation only turns the
/// bounding boxes). Each component's OnGUI starts with white colour, identity matrix and depth 0;
/// components with a lower <see cref="depth"/> are drawn on top of those with a higher one.
/// </summary>
public static class GUI
{
    /// <summary>GUI drawing comes after sprites and canvases.</summary>
    internal const long LayerKey = 2L << 40;

    private static readonly Stack<Rect> s_groups = new();
    private static DrawList? s_draw;

    public static Color color { get; set; } = Color.white;
    public static Color backgroundColor { get; set; } = Color.white;
    public static Color contentColor { get; set; } = Color.white;
    public static Matrix4x4 matrix { get; set; } = Matrix4x4.Identity;
    public static int depth { get; set; }
    /// <summary>When false, controls are drawn faded and report no clicks.</summary>
    public static bool enabled { get; set; } = true;
    public static GUISkin skin { get; set; } = new();

    private static DrawList Draw => s_draw ??= Engine.Current.Draw;

    internal static void BeginComponent(DrawList draw, Component c)
    {
        if (s_groups.Count > 0)
        {
            EngineLog.Warning($"OnGUI of {c.GetType().Name}: a previous OnGUI left {s_groups.Count} group(s) open.");
            CloseGroups();
        }
        s_draw = draw;
        draw.Origin = c.gameObject.name;
        color = backgroundColor = contentColor = Color.white;
        matrix = Matrix4x4.Identity;
        depth = 0;
        enabled = true;
    }

    internal static void EndPass()
    {
        if (s_groups.Count > 0)
        {
            EngineLog.Warning($"OnGUI left {s_groups.Count} group(s) open at the end of the frame.");
            CloseGroups();
        }
        s_draw = null;
    }

    private static void CloseGroups()
    {
        while (s_groups.Count > 0) { s_groups.Pop(); Draw.PopClip(); }
    }

    /// <summary>Starts a group: later rectangles are relative to its top-left corner and clipped to it.</summary>
    public static void BeginGroup(Rect position)
    {
        var screen = ToScreen(position);
        s_groups.Push(Offset(position));
        Draw.PushClip(screen);
    }

    public static void EndGroup()
    {
        if (s_groups.Count == 0) { EngineLog.Warning("GUI.EndGroup without a matching BeginGroup."); return; }
        s_groups.Pop();
        Draw.PopClip();
    }

    /// <summary>Draws a texture over a rectangle with the chosen scale mode.</summary>
    public static void DrawTexture(Rect position, Texture? image, ScaleMode scaleMode = ScaleMode.StretchToFill, bool alphaBlend = true, float imageAspect = 0f)
    {
        if (image == null) return;
        var (source, dest) = TextureFit.Compute(position, image.width, image.height, scaleMode, imageAspect);
        Emit().DrawTexture(image, source, ToScreen(dest), Tint(color));
    }

    /// <summary>Draws part of a texture; <paramref name="texCoords"/> are 0..1 with the origin at the texture's bottom-left.</summary>
    public static void DrawTextureWithTexCoords(Rect position, Texture? image, Rect texCoords)
    {
        if (image == null) return;
        var source = new Rect(texCoords.x * image.width, (1f - texCoords.yMax) * image.height, texCoords.width * image.width, texCoords.height * image.height);
        Emit().DrawTexture(image, source, ToScreen(position), Tint(color));
    }

    /// <summary>A filled rectangle in <paramref name="fill"/> (multiplied by <see cref="color"/>).</summary>
    public static void FillRect(Rect position, Color fill) => Emit().FillRect(ToScreen(position), Tint(color * fill));

    public static void Box(Rect position, string text) => Box(position, new GUIContent(text), skin.box);
    public static void Box(Rect position, GUIContent content, GUIStyle? style = null)
    {
        style ??= skin.box;
        DrawBackground(position, style.normal);
        DrawContent(position, content, style, style.normal);
    }

    public static void Label(Rect position, string text) => Label(position, new GUIContent(text), skin.label);
    public static void Label(Rect position, string text, GUIStyle style) => Label(position, new GUIContent(text), style);
    public static void Label(Rect position, GUIContent content, GUIStyle? style = null)
    {
        style ??= skin.label;
        DrawBackground(position, style.normal);
        DrawContent(position, content, style, style.normal);
    }

    public static bool Button(Rect position, string text) => Button(position, new GUIContent(text), skin.button);
    public static bool Button(Rect position, string text, GUIStyle style) => Button(position, new GUIContent(text), style);
    public static bool Button(Rect position, Texture image) => Button(position, new GUIContent(image), skin.button);
    public static bool Button(Rect position, Texture image, GUIStyle style) => Button(position, new GUIContent(image), style);

    /// <summary>Draws a button; true on the frame the left button is released over it after being pressed over it.</summary>
    public static bool Button(Rect position, GUIContent content, GUIStyle? style = null)
    {
        style ??= skin.button;
        var screen = ToScreen(position);
        var input = Engine.Current.Input;
        var clip = Draw.CurrentClip;
        bool Inside(Vector2 p) => screen.Contains(p) && (clip is not { } c || c.Contains(p));
        bool over = Inside(input.MousePosition);
        bool held = over && input.GetMouseButton(0) && Inside(input.PressPosition);
        var state = held ? style.active : over ? style.hover : style.normal;
        if (state.backgroundColor == null && state.background == null) state = style.normal;
        DrawBackground(position, state);
        DrawContent(position, content, style, state);
        return enabled && over && input.GetMouseButtonUp(0) && Inside(input.PressPosition);
    }

    private static void DrawBackground(Rect position, GUIStyleState state)
    {
        if (state.background != null)
            Emit().DrawTexture(state.background, new Rect(0, 0, state.background.width, state.background.height), ToScreen(position), Tint(color * backgroundColor));
        else if (state.backgroundColor is { } fill)
            Emit().FillRect(ToScreen(position), Tint(color * backgroundColor * fill));
    }

    private static void DrawContent(Rect position, GUIContent content, GUIStyle style, GUIStyleState state)
    {
        var inner = style.padding.Remove(position);
        if (content.image != null)
        {
            var (source, dest) = TextureFit.Compute(inner, content.image.width, content.image.height, ScaleMode.ScaleToFit);
            Emit().DrawTexture(content.image, source, ToScreen(dest), Tint(color * contentColor));
        }
        if (string.IsNullOrEmpty(content.text)) return;
        var font = style.ResolvedFont;
        float scale = MathF.Sqrt(Math.Abs(matrix.M11 * matrix.M22));
        float size = style.ResolvedSize;
        var tint = Tint(color * contentColor * state.textColor);
        // Lay out in GUI space, then map each run to the screen so alignment follows groups and matrix.
        foreach (var run in TextLayout.Layout(font, content.text, size, inner, style.alignment, style.wordWrap))
        {
            var at = ToScreen(new Rect(run.Position.X, run.Position.Y, run.Width, 0));
            Emit().DrawText(run.Font, size * scale, run.Text, new Vector2(at.x, at.y), run.Width * scale, tint);
        }
    }

    private static Color Tint(Color c) => enabled ? c : c * new Color(1f, 1f, 1f, 0.5f);

    private static DrawList Emit()
    {
        var d = Draw;
        d.SortKey = LayerKey - depth;
        return d;
    }

    private static Rect Offset(Rect r)
    {
        if (s_groups.Count == 0) return r;
        var g = s_groups.Peek();
        return new Rect(r.x + g.x, r.y + g.y, r.width, r.height);
    }

    /// <summary>GUI rectangle (relative to the open group) to screen pixels.</summary>
    public static Rect ToScreen(Rect r)
    {
        r = Offset(r);
        if (matrix.IsIdentity) return r;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), matrix);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), matrix);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMin), matrix);
        var d = Vector2.Transform(new Vector2(r.xMin, r.yMax), matrix);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }
}
