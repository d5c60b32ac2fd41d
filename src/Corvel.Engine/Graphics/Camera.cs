namespace Corvel.Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// A view of the scene. The frame is cleared with the background colour of the enabled camera
/// with the lowest depth; <see cref="main"/> is the first enabled camera tagged "MainCamera", or else the first one.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> s_all = new();

    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public float depth { get; set; }

    public static IReadOnlyList<Camera> allCameras => s_all;

    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var c in s_all)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.gameObject.tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The camera whose clear colour starts the frame, or null when none is enabled.</summary>
    internal static Camera? Clearing
    {
        get
        {
            Camera? best = null;
            foreach (var c in s_all)
                if (c.isActiveAndEnabled && (best == null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    internal static void ResetAll() => s_all.Clear();

    protected internal override void OnEnable() => s_all.Add(this);
    protected internal override void OnDisable() => s_all.Remove(this);
}
