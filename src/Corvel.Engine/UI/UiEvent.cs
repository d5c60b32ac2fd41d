namespace Corvel.Engine;

/// <summary>Common base of the UI event lists; a copied scene object gets fresh, empty ones.</summary>
public abstract class UiEventBase
{
    internal abstract UiEventBase Fresh();
}

/// <summary>A list of listeners called in the order they were added; one failing listener does not stop the others.</summary>
public class UiEvent : UiEventBase
{
    internal override UiEventBase Fresh() => (UiEventBase)Activator.CreateInstance(GetType())!;

    private readonly List<Action> m_listeners = new();

    public void AddListener(Action listener) => m_listeners.Add(listener);
    public void RemoveListener(Action listener) => m_listeners.Remove(listener);
    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke()
    {
        foreach (var l in m_listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { EngineLog.Exception(ex, "UI event listener"); }
        }
    }
}

/// <summary>A list of listeners taking one argument.</summary>
public class UiEvent<T> : UiEventBase
{
    internal override UiEventBase Fresh() => (UiEventBase)Activator.CreateInstance(GetType())!;

    private readonly List<Action<T>> m_listeners = new();

    public void AddListener(Action<T> listener) => m_listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => m_listeners.Remove(listener);
    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in m_listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { EngineLog.Exception(ex, "UI event listener"); }
        }
    }
}
