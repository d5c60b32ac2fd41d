using System.Runtime.CompilerServices;

namespace Corvel.Lua;

/// <summary>
/// The Lua view of one C# event of one object: <c>obj.Changed = obj.Changed + f</c>, <c>obj.Changed - f</c>,
/// <c>obj.Changed:Add(f)</c>, <c>obj.Changed:Remove(f)</c>. The delegates made for Lua functions are
/// remembered per object and event so that removing the same Lua function removes its handler.
/// </summary>
public sealed class LuaEvent
{
    private static readonly ConditionalWeakTable<object, Dictionary<string, List<(LuaFunction Function, Delegate Handler)>>> s_handlers = new();

    private readonly object m_target;
    private readonly string m_name;
    private readonly Func<LuaFunction, Delegate> m_add;
    private readonly Action<Delegate> m_remove;

    /// <param name="target">The object (or, for a static event, its <see cref="Type"/>).</param>
    /// <param name="add">Makes a handler for a Lua function and subscribes it.</param>
    /// <param name="remove">Unsubscribes a handler made by <paramref name="add"/>.</param>
    public LuaEvent(object target, string name, Func<LuaFunction, Delegate> add, Action<Delegate> remove)
    {
        m_target = target;
        m_name = name;
        m_add = add;
        m_remove = remove;
    }

    private List<(LuaFunction Function, Delegate Handler)> Handlers
    {
        get
        {
            var byName = s_handlers.GetOrCreateValue(m_target);
            lock (byName)
            {
                if (!byName.TryGetValue(m_name, out var list)) byName[m_name] = list = new();
                return list;
            }
        }
    }

    public int Count => Handlers.Count;

    public void Add(LuaFunction function) => Handlers.Add((function, m_add(function)));

    /// <summary>Removes the handler added for the same Lua function; false when there is none.</summary>
    public bool Remove(LuaFunction function)
    {
        var list = Handlers;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].Function.SameValue(function)) continue;
            m_remove(list[i].Handler);
            list[i].Function.Dispose();
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    public override string ToString() => "event " + m_name;
}
