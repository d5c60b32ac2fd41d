/*
 * Answers NetContext's members by forwarding to AppFacade, AppConst and Util on each access, so
 * this class holds no state of its own.
 */
using Corvel.Lua;

namespace Corvel;

/// <summary>The running client's networking context: the Lua manager, the data folder and the switches.</summary>
public sealed class AppNetContext : NetContext
{
    /// <summary>
    /// Looked up anew on each use; when it is null, LuaState and CallLua return null and no Lua
    /// function runs.
    /// </summary>
    private static LuaManager? Lua => AppFacade.Instance.GetManager<LuaManager>("LuaManager");

    public override LuaState? LuaState() => Lua?.GetState();

    public override object?[]? CallLua(string func, object?[] args) => Lua?.CallFunction(func, args);

    public override string DataRoot => Util.DataPath;

    public override (string host, int port) GameServer => (AppConst.SocketAddress, AppConst.SocketPort);

    public override bool OpenSocketLog => AppConst.OpenSocketLog;

    public override HTTPManager HttpManager() => AppFacade.Instance.AddManager<HTTPManager>("HTTPManager");
}
