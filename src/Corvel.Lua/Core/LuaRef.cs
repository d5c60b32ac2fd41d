using Corvel.Lua.Native;

namespace Corvel.Lua;

/// <summary>
/// A Lua value held by C# through a registry reference. Released by <see cref="Dispose"/> on the state's thread;
/// a handle the .NET GC collects is queued and released by the state on its next frame, never from the
/// finaliser thread.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int m_ref;

    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        m_ref = reference;
    }

    public LuaState State { get; }

    /// <summary>The registry reference; <see cref="LuaApi.LUA_NOREF"/> once released.</summary>
    public int Reference => m_ref;

    public bool IsDisposed => m_ref == LuaApi.LUA_NOREF;

    /// <summary>Pushes the referenced value onto <paramref name="L"/> (a thread of <see cref="State"/>).</summary>
    public void Push(nint L)
    {
        if (m_ref == LuaApi.LUA_NOREF) throw new ObjectDisposedException(GetType().Name);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_ref);
    }

    public void Dispose()
    {
        var r = Interlocked.Exchange(ref m_ref, LuaApi.LUA_NOREF);
        if (r == LuaApi.LUA_NOREF) return;
        GC.SuppressFinalize(this);
        State.ReleaseReference(r);
    }

    ~LuaRef()
    {
        var r = Interlocked.Exchange(ref m_ref, LuaApi.LUA_NOREF);
        if (r != LuaApi.LUA_NOREF) State.QueueRelease(r);
    }

    /// <summary>Two handles are equal when they refer to the same Lua value.</summary>
    public bool SameValue(LuaRef other)
    {
        if (other.State != State) return false;
        var L = State.L;
        Push(L); other.Push(L);
        bool eq = LuaApi.lua_rawequal(L, -1, -2);
        LuaApi.lua_pop(L, 2);
        return eq;
    }
}
