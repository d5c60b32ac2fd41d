using Corvel;
using Corvel.Lua;

namespace Corvel.Tests.Net;

/// <summary>A networking context whose Lua calls, Lua state and data folder a test stages.</summary>
internal sealed class StagedNetContext : NetContext
{
    public Func<string, object?[], object?[]?>? Call { get; set; }
    public Func<LuaState?>? State { get; set; }
    public string Root { get; set; } = "";

    public override object?[]? CallLua(string func, object?[] args) => Call?.Invoke(func, args);
    public override LuaState? LuaState() => State?.Invoke();
    public override string DataRoot => Root;
}
