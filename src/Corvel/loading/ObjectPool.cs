using Corvel.Engine;

namespace Corvel;

/// <summary>
/// A stack of released elements with hooks on get and release. It never creates elements: getting from
/// an empty pool answers default (with an error in the log) instead of failing.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public int countAll { get; private set; }
    public int countInactive => m_Stack.Count;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    public T? Get()
    {
        if (m_Stack.Count == 0)
        {
            Logs.Loading.Error("ObjectPool<" + typeof(T).Name + ">: Get on an empty pool");
            return null;
        }
        var element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
            Logs.Loading.Error("Internal error. Trying to destroy object that is already released to pool.");
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
        countAll = Math.Max(countAll, m_Stack.Count);
    }
}
