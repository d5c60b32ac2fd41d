using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// An input field that shows its text shaped as Arabic while the user types: a copy of the field's text element
/// shows <see cref="SetArabicWord"/> of the text, and the field's own text element is made fully transparent.
/// </summary>
[LuaExport]
public class ArabicFixInputText : InputField
{
    public Text? m_Text_clone;
    private string txtLast = "";

    public string SetArabicWord(string data) => ArabicTools.SetArabicWord(data);

    protected override void Start()
    {
        base.Start();
        EnsureClone();
    }

    private void EnsureClone()
    {
        if (m_Text_clone != null || textComponent is not { } source) return;
        var go = new GameObject(source.gameObject.name + "_clone");
        go.transform.SetParent(transform, false);
        var from = source.rectTransform;
        var rt = go.AddComponent<RectTransform>();
        var own = rectTransform.GetScreenRect();
        var at = from.GetScreenRect();
        float k = rectTransform.scaleFactor;
        rt.SetRect(new Rect((at.x - own.x) / k, (at.y - own.y) / k, at.width / k, at.height / k));
        var clone = go.AddComponent<Text>();
        clone.font = source.font;
        clone.fontSize = source.fontSize;
        clone.alignment = source.alignment;
        clone.wordWrap = source.wordWrap;
        clone.color = source.color;
        clone.raycastTarget = false;
        clone.text = text;
        source.color = new Color(0, 0, 0, 0);
        m_Text_clone = clone;
    }

    protected override void OnGUI()
    {
        base.OnGUI();
        EnsureClone();
        if (m_Text_clone == null || text == txtLast) return;
        m_Text_clone.text = ArabicTools.SetArabicWord(text);
        txtLast = text;
    }
}
