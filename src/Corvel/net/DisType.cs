namespace Corvel;

/// <summary>How a connection was lost: with an error, or closed by the peer.</summary>
[Corvel.Lua.LuaExport]
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
