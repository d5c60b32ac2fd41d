using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// A view that binds buttons to Lua functions by the button object's name. A bound function is called with the
/// object on each click until it is removed; removing releases it and detaches its click handler.
/// </summary>
[LuaExport]
public class LuaBehaviour : View
{
    /// <summary>Object name → the Lua function bound to that object's button.</summary>
    [LuaHide] public readonly Dictionary<string, LuaFunction> buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Button button, Action listener)> m_wired = new(StringComparer.Ordinal);

    /// <summary>
    /// Binds <paramref name="luafunc"/> to the object's button (a button is added when the object has none).
    /// Nothing happens without an object or a function; a name that is already bound is an error.
    /// </summary>
    public void AddClick(GameObject? go, LuaFunction? luafunc)
    {
        if (go == null || luafunc == null) return;
        var name = go.name;
        if (buttons.ContainsKey(name))
            throw new InvalidOperationException($"AddClick: a button named '{name}' is already bound; RemoveClick it first.");
        buttons[name] = luafunc;
        var button = go.GetComponent<Button>() ?? go.AddComponent<Button>();
        void Listener()
        {
            // A function released by RemoveClick or ClearClick is never called, even if a click was already on its way.
            if (!buttons.TryGetValue(name, out var f) || !ReferenceEquals(f, luafunc)) return;
            f.Call(go);
        }
        button.onClick.AddListener(Listener);
        m_wired[name] = (button, Listener);
    }

    public void RemoveClick(GameObject? go)
    {
        if (go == null || !buttons.Remove(go.name, out var f)) return;
        Unwire(go.name);
        f.Dispose();
    }

    public void ClearClick()
    {
        var all = buttons.Values.ToArray();
        buttons.Clear();
        foreach (var name in m_wired.Keys.ToArray()) Unwire(name);
        foreach (var f in all) f.Dispose();
    }

    /// <summary>Whether a function is bound under the object's name.</summary>
    public bool HasClick(GameObject? go) => go != null && buttons.ContainsKey(go.name);

    private void Unwire(string name)
    {
        if (!m_wired.Remove(name, out var w)) return;
        if (!w.button.IsDestroyed) w.button.onClick.RemoveListener(w.listener);
    }

    protected override void OnDestroy()
    {
        ClearClick();
        Logs.Ui.Info("~" + gameObject.name + " was destroy!");
    }
}
