namespace Corvel;

/// <summary>Owner of the program's one Lua state.</summary>
public class LuaManager : Manager
{
    public void InitStart() { }

    public object?[]? DoFile(string filename) => null;

    public void Close() { }

    public void BindAll() { }
}
