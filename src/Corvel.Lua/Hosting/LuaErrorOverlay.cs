/*
 * Draws an error panel over the game from a LuaErrorList that the attached Lua state fills through
 * its ErrorRaised event. The panel shows while the list has a Latest entry, so clearing the list
 * by key or button hides it until another error arrives. On each GUI pass the styles are made
 * first, the trimmed text is measured with them, and the panel is then sized and drawn from those
 * heights.
 */
using Corvel.Engine;

namespace Corvel.Lua;

/// <summary>
/// Shows the Lua errors of a state over the game (development): the newest error's message and traceback
/// in a panel at the top of the window, with how often it happened and how many other errors there are.
/// The × button or Escape dismisses it. Add it to a persistent object and call <see cref="Attach"/>.
/// </summary>
public sealed class LuaErrorOverlay : Component
{
    /// <summary>Drawn in front of everything else, the splash included.</summary>
    public const int Depth = -2000;

    private const int TracebackLines = 14;
    private static readonly Color PanelFill = new(0.16f, 0.02f, 0.03f, 0.93f);
    private static readonly Color Accent = new(1f, 0.33f, 0.3f, 1f);
    private static readonly Color TraceText = new(0.88f, 0.84f, 0.84f, 1f);

    private LuaState? m_state;
    private GUIStyle? m_title, m_message, m_trace, m_hint, m_close;

    public LuaErrorList Errors { get; } = new();

    /// <summary>Shows the errors this state raises from now on.</summary>
    public void Attach(LuaState state)
    {
        // Unsubscribes first, so attaching the same state twice does not count each error twice,
        // and a previous state stops feeding this list.
        Detach();
        m_state = state;
        state.ErrorRaised += Errors.Add;
    }

    public void Detach()
    {
        // The new delegate made here equals the one added in Attach (same list, same method), so
        // the removal finds it. Errors already listed stay on screen.
        if (m_state != null) m_state.ErrorRaised -= Errors.Add;
        m_state = null;
    }

    public bool Visible => Errors.Latest != null;

    protected override void Update()
    {
        if (Visible && Input.GetKeyDown(KeyCode.Escape)) Errors.Dismiss();
    }

    protected override void OnGUI()
    {
        var latest = Errors.Latest;
        if (latest == null) return;
        GUI.depth = Depth;
        MakeStyles();
        // The panel leaves one margin on each side of the window and the text one more inside it,
        // hence four. At a width of 1000 the margin is 12 and inner is 952.
        float w = Screen.width, margin = MathF.Max(8f, w * 0.012f), inner = w - 4 * margin;
        var trace = Trim(latest.Traceback);
        float messageHeight = m_message!.CalcHeight(new GUIContent(latest.Message), inner);
        float traceHeight = trace.Length == 0 ? 0 : m_trace!.CalcHeight(new GUIContent(trace), inner);
        float titleHeight = m_title!.fontSize * 1.6f, hintHeight = m_hint!.fontSize * 1.8f;
        // Long messages are capped to the window height; the hint is placed from the panel's
        // bottom edge, so it stays in view even then.
        float height = MathF.Min(Screen.height - 2 * margin, margin + titleHeight + messageHeight + margin * 0.5f + traceHeight + hintHeight);
        var panel = new Rect(margin, margin, w - 2 * margin, height);
        GUI.FillRect(panel, PanelFill);
        GUI.FillRect(new Rect(panel.x, panel.y, 6f, panel.height), Accent);

        // From here until EndGroup, coordinates are relative to the panel's corner, not the
        // window.
        GUI.BeginGroup(panel);
        float x = margin, y = margin * 0.6f;
        GUI.Label(new Rect(x, y, inner, titleHeight), Title(latest), m_title);
        y += titleHeight;
        GUI.Label(new Rect(x, y, inner, messageHeight), latest.Message, m_message);
        y += messageHeight + margin * 0.5f;
        if (traceHeight > 0) GUI.Label(new Rect(x, y, inner, traceHeight), trace, m_trace!);
        GUI.Label(new Rect(x, panel.height - hintHeight, inner, hintHeight), "Esc or × to dismiss · F5 reloads every script", m_hint!);
        float size = titleHeight;
        if (GUI.Button(new Rect(panel.width - size - margin * 0.5f, margin * 0.5f, size, size), "×", m_close!)) Errors.Dismiss();
        GUI.EndGroup();
    }

    private string Title(LuaErrorEntry latest)
    {
        var title = "Lua error";
        if (latest.Count > 1) title += $"  ×{latest.Count}";
        // Counts distinct errors, not repeats: two entries, the latest seen three times, give "Lua
        // error  ×3   (+1 other error)".
        int others = Errors.Entries.Count - 1;
        if (others > 0) title += $"   (+{others} other error{(others == 1 ? "" : "s")})";
        return title;
    }

    /// <summary>The traceback without the layer's own frames, cut to a screenful.</summary>
    private static string Trim(string traceback)
    {
        var lines = traceback.Replace("\t", "    ").Split('\n')
            .Where(l => !IsLayerFrame(l.TrimStart()))
            .ToList();
        // The marker takes one of the 14 lines, so 20 lines become 13 plus "… 7 more". Layer
        // frames are already gone and not counted.
        if (lines.Count > TracebackLines) lines = lines.Take(TracebackLines - 1).Append($"    … {lines.Count - TracebackLines + 1} more").ToList();
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Expects a line without leading blanks. Lua drops the "=" of a chunk name such as
    /// "=corvel.reload" when it prints a frame, so the prefixes have none.
    /// </summary>
    private static bool IsLayerFrame(string line) =>
        line.StartsWith("corvel:", StringComparison.Ordinal) || line.StartsWith("corvel.reload:", StringComparison.Ordinal)
        || line.StartsWith("[C]: in function 'invoke'", StringComparison.Ordinal);

    private void MakeStyles()
    {
        // A height of 720 gives 18; 1080 gives 27, held to 22. The title's font size doubles as
        // the cache key: all five styles are rebuilt together, only when this size changes.
        int size = Math.Clamp(Screen.height / 40, 12, 22);
        if (m_title != null && m_title.fontSize == size + 4) return;
        m_title = new GUIStyle(GUI.skin.label) { fontSize = size + 4 };
        m_title.normal.textColor = Accent;
        m_message = new GUIStyle(GUI.skin.label) { fontSize = size + 1, wordWrap = true };
        m_message.normal.textColor = Color.white;
        m_trace = new GUIStyle(GUI.skin.label) { fontSize = size - 1, wordWrap = true };
        m_trace.normal.textColor = TraceText;
        m_hint = new GUIStyle(GUI.skin.label) { fontSize = size - 2, alignment = TextAnchor.MiddleLeft };
        m_hint.normal.textColor = new Color(0.75f, 0.6f, 0.6f, 1f);
        m_close = new GUIStyle(GUI.skin.button) { fontSize = size + 4, alignment = TextAnchor.MiddleCenter };
    }

    /// <summary>
    /// Without this the state's event would go on filling the list after the overlay is gone.
    /// </summary>
    protected override void OnDestroy() => Detach();
}
