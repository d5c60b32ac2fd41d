using Corvel.Engine;
using Corvel.Tests.Shell;

namespace Corvel.Tests.Sdk;

/// <summary>A shell sandbox with a bound Lua state and the log manager registered; frames step the engine.</summary>
internal sealed class LogSandbox : IDisposable
{
    public ShellSandbox Box { get; } = new();
    public LuaManager Lua { get; }
    public LogManager Log { get; }

    public LogSandbox()
    {
        var facade = AppFacade.Instance;
        Lua = facade.AddManager<LuaManager>("LuaManager");
        Lua.BindAll();
        Log = facade.AddManager<LogManager>("Log");
        LogManager.EnableLog = true;
    }

    public object? Eval(string lua) => Lua.DoString("return " + lua)[0];

    public void Run(string lua) => Lua.DoString(lua);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Box.Engine.Step(1 / 60f);
    }

    public void Dispose() => Box.Dispose();
}
