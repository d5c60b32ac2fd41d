namespace Corvel.Lua.Tests;

/// <summary>A fresh state with every exported class bound; disposed after each test.</summary>
public abstract class LuaTestBase : IDisposable
{
    protected readonly LuaState Lua;
    protected readonly List<string> Printed = new();
    protected readonly List<string> Reported = new();

    protected LuaTestBase()
    {
        Lua = new LuaState(new LuaStateOptions { OpenLegacyCodecs = true });
        Lua.Print = Printed.Add;
        Lua.ErrorReported += Reported.Add;
        Lua.BindAll();
    }

    /// <summary>Runs a chunk and returns its first result.</summary>
    protected object? Eval(string chunk) { var r = Lua.DoString(chunk); return r.Length > 0 ? r[0] : null; }

    public virtual void Dispose() => Lua.Dispose();
}
