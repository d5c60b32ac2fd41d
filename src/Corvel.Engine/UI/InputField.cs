/*
 * Keeps the text and a caret index into it, and passes every text change on to the text component
 * before raising onValueChanged. Focus starts in ActivateInputField and ends through deselection
 * or Return, each raising onEndEdit. While focused, Update applies the frame's keys and typed
 * characters through SetText, whereas outside code goes through the text property, which also
 * applies the limit and skips equal values.
 */
namespace Corvel.Engine;

/// <summary>
/// An editable line of text. A click focuses it; typed characters are inserted at the caret, Backspace and
/// Delete remove, Left / Right / Home / End move the caret, Return ends the edit. The text is shown by
/// <see cref="textComponent"/>; the field draws the caret while focused.
/// </summary>
public class InputField : Graphic, IPointerClickHandler, IDeselectHandler
{
    private string m_text = "";
    private int m_caret;

    public Text? textComponent { get; set; }
    /// <summary>
    /// Counts UTF-16 characters; 0 or less means no limit. Lowering it leaves the present text
    /// alone until text is next assigned.
    /// </summary>
    public int characterLimit { get; set; }
    public bool isFocused { get; private set; }
    public bool interactable { get; set; } = true;
    public Color caretColor { get; set; } = Color.white;
    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();

    /// <summary>
    /// A clear background shows nothing, yet HitTest looks only at the rectangle, not the colour.
    /// </summary>
    public InputField() => color = Color.clear;

    public string text
    {
        get => m_text;
        set
        {
            var v = Limit(value ?? "");
            if (v == m_text) return;
            m_text = v;
            // Shorter text pulls the caret back before handlers run: a caret at 5 in "hello"
            // becomes 2 for "hi".
            m_caret = Math.Min(m_caret, m_text.Length);
            if (textComponent != null) textComponent.text = m_text;
            onValueChanged.Invoke(m_text);
        }
    }

    /// <summary>Caret index in UTF-16 characters (0 before the first).</summary>
    public int caretPosition { get => m_caret; set => m_caret = Math.Clamp(value, 0, m_text.Length); }

    public void ActivateInputField()
    {
        if (!interactable) return;
        isFocused = true;
        m_caret = m_text.Length;
        UiEventSystem.current?.SetSelected(gameObject);
    }

    public void DeactivateInputField()
    {
        // Return has already cleared the focus when a later deselection arrives, so this check
        // keeps onEndEdit to one call per edit.
        if (!isFocused) return;
        isFocused = false;
        onEndEdit.Invoke(m_text);
    }

    public void OnPointerClick(PointerEventData e) => ActivateInputField();
    public void OnDeselect(PointerEventData e) => DeactivateInputField();

    protected internal override void Update()
    {
        if (!isFocused) return;
        var input = Engine.Current.Input;
        if (input.GetKeyRepeat(KeyCode.Backspace) && m_caret > 0)
        {
            // A character stored as a surrogate pair is removed whole, as half of one would be
            // invalid text.
            int n = m_caret >= 2 && char.IsSurrogatePair(m_text[m_caret - 2], m_text[m_caret - 1]) ? 2 : 1;
            m_caret -= n;
            SetText(m_text.Remove(m_caret, n));
        }
        if (input.GetKeyRepeat(KeyCode.Delete) && m_caret < m_text.Length)
        {
            int n = m_caret + 1 < m_text.Length && char.IsSurrogatePair(m_text[m_caret], m_text[m_caret + 1]) ? 2 : 1;
            SetText(m_text.Remove(m_caret, n));
        }
        if (input.GetKeyRepeat(KeyCode.LeftArrow) && m_caret > 0) m_caret--;
        if (input.GetKeyRepeat(KeyCode.RightArrow) && m_caret < m_text.Length) m_caret++;
        if (input.GetKeyDown(KeyCode.Home)) m_caret = 0;
        if (input.GetKeyDown(KeyCode.End)) m_caret = m_text.Length;
        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            var clean = new string(typed.Where(static ch => !char.IsControl(ch)).ToArray());
            // With a limit of 10 and 8 characters present, typing "abc" inserts "ab". Max covers
            // text already longer than a lowered limit.
            var room = characterLimit > 0 ? Math.Max(0, characterLimit - m_text.Length) : int.MaxValue;
            if (clean.Length > room) clean = clean[..room];
            if (clean.Length > 0)
            {
                var next = m_text.Insert(m_caret, clean);
                m_caret += clean.Length;
                SetText(next);
            }
        }
        // Checked after typing, so characters from the same frame are part of the text reported.
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            isFocused = false;
            onEndEdit.Invoke(m_text);
        }
    }

    /// <summary>
    /// Stores the value without limiting it or clamping the caret; callers must have put the caret
    /// in range for the new text first.
    /// </summary>
    private void SetText(string value)
    {
        m_text = value;
        if (textComponent != null) textComponent.text = m_text;
        onValueChanged.Invoke(m_text);
    }

    private string Limit(string v) => characterLimit > 0 && v.Length > characterLimit ? v[..characterLimit] : v;

    protected internal override void Populate(DrawList draw, Rect r)
    {
        draw.FillRect(r, color, renderMaterial);
        if (!isFocused || textComponent == null) return;
        var tr = textComponent.rectTransform.GetScreenRect();
        // Space left beside the text, using the offset after its last character as the text's
        // width.
        float slack = tr.width - textComponent.CaretOffset(m_text.Length);
        // Relies on TextAnchor values running left, centre, right in threes, giving 0, 1 or 2
        // halves of the slack. Text 80 wide in 200 leaves 120, so centred text starts 60 in.
        float x = tr.x + textComponent.CaretOffset(m_caret) + (int)textComponent.alignment % 3 * slack / 2f;
        float h = TextLayout.LineHeight(textComponent.fontSize);
        float y = textComponent.alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => tr.y + (tr.height - h) / 2f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => tr.yMax - h,
            _ => tr.y,
        };
        draw.FillRect(new Rect(MathF.Round(x), MathF.Round(y), 2f, h), caretColor);
    }
}
