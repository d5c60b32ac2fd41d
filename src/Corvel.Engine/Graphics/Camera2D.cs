namespace Corvel.Engine;

/// <summary>
/// The view of the 2D game world: sprites are drawn through the enabled 2D camera (the last one enabled),
/// or at their world position in screen pixels when there is none. The camera's object position is the world
/// point shown at the screen's top-left corner (pan); <see cref="zoom"/> scales the world (2 shows it twice as
/// large). UI canvases are not moved by it.
/// </summary>
public class Camera2D : Component
{
    private static readonly List<Camera2D> s_enabled = new();
    private float m_zoom = 1f;

    /// <summary>The camera sprites are drawn through, or null.</summary>
    public static Camera2D? current => s_enabled.Count == 0 ? null : s_enabled[^1];

    /// <summary>Pixels on the screen per world unit; kept between 1/100 and 100.</summary>
    public float zoom
    {
        get => m_zoom;
        set => m_zoom = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 100f) : 1f;
    }

    /// <summary>The world point at the screen's top-left corner.</summary>
    public Vector2 pan
    {
        get { var p = transform.position; return new Vector2(p.X, p.Y); }
        set => transform.position = new Vector3(value, transform.position.Z);
    }

    public Vector2 WorldToScreenPoint(Vector2 world) => (world - pan) * m_zoom;
    public Vector2 ScreenToWorldPoint(Vector2 screen) => screen / m_zoom + pan;

    /// <summary>Changes the zoom by <paramref name="factor"/> keeping the world point under <paramref name="screenPoint"/> in place.</summary>
    public void ZoomAt(Vector2 screenPoint, float factor)
    {
        var world = ScreenToWorldPoint(screenPoint);
        zoom = m_zoom * factor;
        pan = world - screenPoint / m_zoom;
    }

    /// <summary>Pans so the world point lands at the screen's centre.</summary>
    public void CenterOn(Vector2 world) => pan = world - new Vector2(Screen.width, Screen.height) / (2f * m_zoom);

    // The same with plain numbers, for scripts.
    public void ZoomAt(float screenX, float screenY, float factor) => ZoomAt(new Vector2(screenX, screenY), factor);
    public void CenterOn(float worldX, float worldY) => CenterOn(new Vector2(worldX, worldY));
    public void SetPan(float worldX, float worldY) => pan = new Vector2(worldX, worldY);

    internal static void ResetAll() => s_enabled.Clear();

    protected internal override void OnEnable() => s_enabled.Add(this);
    protected internal override void OnDisable() => s_enabled.Remove(this);

    /// <summary>A world rectangle on the screen (identity without a camera).</summary>
    internal static Rect ToScreen(Rect world)
    {
        var cam = current;
        if (cam == null) return world;
        var p = cam.WorldToScreenPoint(world.position);
        return new Rect(p, world.size * cam.m_zoom);
    }

    internal static Vector2 ToScreen(Vector2 world) => current is { } cam ? cam.WorldToScreenPoint(world) : world;
    internal static Vector2 ToWorld(Vector2 screen) => current is { } cam ? cam.ScreenToWorldPoint(screen) : screen;
}
