namespace Corvel.Engine;

/// <summary>
/// The drawing surface: its size in pixels, the safe area (the part not covered by notches or
/// rounded corners; the whole screen on desktop) and its density. The loop updates the size from the backend.
/// </summary>
public static class Screen
{
    private static Rect? s_safe_area;

    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;
    public static float dpi { get; internal set; } = 96f;

    /// <summary>The safe area in screen pixels from the top-left; the whole screen unless one was set.</summary>
    public static Rect safeArea
    {
        get
        {
            var full = new Rect(0, 0, width, height);
            return s_safe_area is { } s ? Rect.Intersect(s, full) : full;
        }
    }

    /// <summary>Sets the safe area (mobile emulation); null restores the whole screen.</summary>
    public static void SetSafeArea(Rect? area) => s_safe_area = area;

    public static bool fullScreen { get; set; }
    public static int sleepTimeout { get; set; }

    internal static void SetSize(int w, int h, float density)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        if (density > 0f) dpi = density;
    }
}
