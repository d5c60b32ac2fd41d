/*
 * Routes what the Lua helpers ask for to the facade's registered managers and to the AppConst
 * switches, keeping no state of its own. Managers are looked up again on each call, so one
 * registered later is picked up. Without a Lua manager, a Lua call yields null and a collection
 * does nothing.
 */
using Corvel.Engine;

namespace Corvel;

/// <summary>The running client's context of the Lua helpers: the facade, its managers and the switches.</summary>
public sealed class AppLuaUtilContext : LuaUtilContext
{
    private static AppFacade Facade => AppFacade.Instance;

    public override T? Manager<T>(string name) where T : class => Facade.GetManager<T>(name);

    public override void Send(string message, object? body) => Facade.SendMessageCommand(message, body);

    public override object?[]? CallLua(string func, object?[] args) =>
        Facade.GetManager<LuaManager>("LuaManager")?.CallFunction(func, args);

    public override void CollectLua() => Facade.GetManager<LuaManager>("LuaManager")?.LuaGC();

    public override bool ReportToGame(string error)
    {
        // The lookup only tests that a log manager is registered; the report goes through a static
        // method. False makes Util.ThrowLuaException write to the engine log instead.
        if (Facade.GetManager<LogManager>("Log") == null) return false;
        LogManager.LuaLogError(error);
        return true;
    }

    public override void CloseStartupView()
    {
        Facade.SendMessageCommand("GOINTO_GAME", GameConfig.Instance.Get(ConfigKeys.EnterGame));
        LoopManager.Instance?.DestoryStateMachine();
    }

    public override Component? TaskHost() => Facade.GetManager<GameManager>("GameManager");

    public override bool IOSAlphaState => AppConst.IOSAlphaState;
    public override bool OpenDownloadLog => AppConst.OpenDownloadLog;
    public override string? UseAssetBundlePre => AppConst.UseAssetBundlePre;
    public override string CdnUrl => AppConst.CdnUrl;

    public override uint SystemMemoryType
    {
        get => AppConst.SystemMemoryType;
        set => AppConst.SystemMemoryType = value;
    }
}
