namespace Corvel.Lua;

public sealed partial class LuaState
{
    /// <summary>Binds every exported class of every loaded assembly; returns how many classes were bound.</summary>
    public int BindAll() => LuaExports.BindAll(this);
}
