namespace Corvel.Engine;

/// <summary>
/// Raw input of the engine: backends (or tests) write the device state as it is now; at the start of
/// each frame <see cref="BeginFrame"/> turns it into the frame's view with pressed / released edges.
/// A press and release that both happen between two frames still count as one press and one release.
/// Positions are screen pixels from the top-left corner.
/// </summary>
public sealed class InputState
{
    private const int Buttons = 3;
    private readonly bool[] m_button_now = new bool[Buttons];
    private readonly bool[] m_button_frame = new bool[Buttons];
    private readonly bool[] m_button_prev = new bool[Buttons];
    private readonly bool[] m_button_pressed_pending = new bool[Buttons];
    private readonly bool[] m_button_released_pending = new bool[Buttons];
    private readonly bool[] m_button_down = new bool[Buttons];
    private readonly bool[] m_button_up = new bool[Buttons];
    private readonly HashSet<KeyCode> m_keys_now = new();
    private readonly HashSet<KeyCode> m_keys_frame = new();
    private readonly HashSet<KeyCode> m_keys_pressed_pending = new();
    private readonly HashSet<KeyCode> m_keys_released_pending = new();
    private readonly HashSet<KeyCode> m_keys_down = new();
    private readonly HashSet<KeyCode> m_keys_up = new();
    private readonly HashSet<KeyCode> m_keys_repeat = new();
    private readonly Dictionary<KeyCode, float> m_next_repeat = new();
    private readonly System.Text.StringBuilder m_text_pending = new();

    /// <summary>Seconds a key is held before it starts repeating, and between repeats.</summary>
    public float RepeatDelay { get; set; } = 0.4f;
    public float RepeatInterval { get; set; } = 0.05f;
    private Vector2 m_mouse_now;
    private Vector2 m_press_now;
    private float m_wheel_pending;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Where the left button last went down.</summary>
    public Vector2 PressPosition { get; private set; }
    /// <summary>Wheel movement this frame; positive scrolls content up (towards its start).</summary>
    public float ScrollDelta { get; private set; }
    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText { get; private set; } = "";

    // Writing side: the device as it is now.
    public void SetMousePosition(Vector2 position) => m_mouse_now = position;

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= Buttons || m_button_now[button] == down) return;
        m_button_now[button] = down;
        if (down) m_button_pressed_pending[button] = true; else m_button_released_pending[button] = true;
        if (down && button == 0) m_press_now = m_mouse_now;
    }

    public void SetKey(KeyCode key, bool down)
    {
        if (down ? !m_keys_now.Add(key) : !m_keys_now.Remove(key)) return;
        (down ? m_keys_pressed_pending : m_keys_released_pending).Add(key);
    }

    public void AddText(string text) => m_text_pending.Append(text);

    /// <summary>
    /// The text being composed by an input method (not yet committed), for backends that have one; committed
    /// characters still come through <see cref="AddText"/>. Empty when nothing is being composed.
    /// </summary>
    public void SetComposition(string text) => CompositionText = text ?? "";

    public string CompositionText { get; private set; } = "";
    public void AddScroll(float delta) => m_wheel_pending += delta;

    /// <summary>Freezes the current device state as this frame's input; <paramref name="now"/> (seconds) times key repeats.</summary>
    public void BeginFrame(float now = 0f)
    {
        MouseDelta = m_mouse_now - MousePosition;
        MousePosition = m_mouse_now;
        PressPosition = m_press_now;
        for (int b = 0; b < Buttons; b++)
        {
            m_button_prev[b] = m_button_frame[b];
            m_button_frame[b] = m_button_now[b];
            m_button_down[b] = m_button_pressed_pending[b];
            m_button_up[b] = m_button_released_pending[b];
            m_button_pressed_pending[b] = m_button_released_pending[b] = false;
        }
        CopyKeys(m_keys_now, m_keys_frame);
        CopyKeys(m_keys_pressed_pending, m_keys_down);
        CopyKeys(m_keys_released_pending, m_keys_up);
        m_keys_pressed_pending.Clear();
        m_keys_released_pending.Clear();
        m_keys_repeat.Clear();
        foreach (var k in m_keys_down)
        {
            m_keys_repeat.Add(k);
            m_next_repeat[k] = now + RepeatDelay;
        }
        foreach (var k in m_keys_frame)
        {
            if (m_keys_down.Contains(k) || !m_next_repeat.TryGetValue(k, out var next) || now < next) continue;
            m_keys_repeat.Add(k);
            m_next_repeat[k] = Math.Max(next + RepeatInterval, now);
        }
        foreach (var k in m_keys_up) m_next_repeat.Remove(k);
        TypedText = m_text_pending.ToString();
        m_text_pending.Clear();
        ScrollDelta = m_wheel_pending;
        m_wheel_pending = 0f;
    }

    /// <summary>
    /// Replaces the keys of <paramref name="to"/> with those of <paramref name="from"/>. The set's own
    /// enumerator is a struct; UnionWith takes any sequence and boxes one every call, every frame.
    /// </summary>
    private static void CopyKeys(HashSet<KeyCode> from, HashSet<KeyCode> to)
    {
        to.Clear();
        foreach (var k in from) to.Add(k);
    }

    /// <summary>Held during this frame (or pressed and released within it).</summary>
    public bool GetMouseButton(int b) => (uint)b < Buttons && (m_button_frame[b] || m_button_down[b]);
    public bool GetMouseButtonDown(int b) => (uint)b < Buttons && m_button_down[b];
    public bool GetMouseButtonUp(int b) => (uint)b < Buttons && m_button_up[b];
    public bool GetKey(KeyCode k) => m_keys_frame.Contains(k) || m_keys_down.Contains(k);
    public bool GetKeyDown(KeyCode k) => m_keys_down.Contains(k);
    public bool GetKeyUp(KeyCode k) => m_keys_up.Contains(k);
    /// <summary>True when the key went down this frame, and again every repeat interval while it is held.</summary>
    public bool GetKeyRepeat(KeyCode k) => m_keys_repeat.Contains(k);
    internal bool AnyKeyDown => m_keys_down.Count > 0 || Array.IndexOf(m_button_down, true) >= 0;
    internal bool AnyKey => m_keys_frame.Count > 0 || Array.IndexOf(m_button_frame, true) >= 0;
}
