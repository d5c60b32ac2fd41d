namespace Corvel.Engine;

/// <summary>
/// Input of the current frame. <see cref="mousePosition"/> and touches use a bottom-left origin with
/// y upwards; <see cref="guiMousePosition"/> is the same point in GUI / screen pixels from the top-left.
/// On desktop the left mouse button stands in for one finger (touch emulation).
/// </summary>
public static class Input
{
    private static InputState State => Engine.Current.Input;

    public static Vector3 mousePosition
    {
        get { var p = State.MousePosition; return new Vector3(p.X, Screen.height - p.Y, 0f); }
    }

    public static Vector2 guiMousePosition => State.MousePosition;
    public static Vector2 mouseScrollDelta => new(0f, State.ScrollDelta);
    public static string inputString => State.TypedText;
    /// <summary>Text an input method is composing (empty on backends without one, such as the desktop window).</summary>
    public static string compositionString => State.CompositionText;
    /// <summary>Where the input method's candidate window should appear, in screen pixels from the top-left.</summary>
    public static Vector2 compositionCursorPos { get; set; }
    public static bool anyKey => State.AnyKey;
    public static bool anyKeyDown => State.AnyKeyDown;
    public static bool mousePresent => !Application.isMobilePlatform;
    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; }

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    /// <summary>Down this frame, or held long enough to repeat (as text editing does).</summary>
    public static bool GetKeyRepeat(KeyCode key) => State.GetKeyRepeat(key);

    /// <summary>One while the left button is held, and on the frame it is released.</summary>
    public static int touchCount => State.GetMouseButton(0) || State.GetMouseButtonUp(0) ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No such touch this frame.");
        var s = State;
        var phase = s.GetMouseButtonDown(0) ? TouchPhase.Began
                  : s.GetMouseButtonUp(0) ? TouchPhase.Ended
                  : s.MouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        var p = mousePosition;
        return new Touch
        {
            fingerId = 0, position = new Vector2(p.X, p.Y), deltaPosition = new Vector2(s.MouseDelta.X, -s.MouseDelta.Y),
            phase = phase, tapCount = 1,
        };
    }

    public static Touch[] touches => touchCount == 0 ? Array.Empty<Touch>() : new[] { GetTouch(0) };
}
