using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Everything the client keeps process-wide, put back to a fresh start in one call: the switches, the
/// platform folders, the facade and its managers, the start-up loop, the configuration, the log file,
/// the SDK bridge, crash reporting and the engine. Hosts that run one client after another in one
/// process (the tools, the tests) call it between clients.
/// </summary>
public static class ProcessState
{
    public static void Reset()
    {
        AppFacade.Instance.GetManager<LuaManager>("LuaManager")?.Close();
        LogHandler.StopCurrent();
        LogManager.Reset();
        PellarBridge.Reset();
        SDKManager.ResetCallback();
        CrashReporting.Close();
        ScreenShotManager.Reset();
        LoopManager.ResetInstance();
        LoopServices.Current = new LoopServices();
        LoopView.ResetHooks();
        AppFacade.Reset();
        AppConst.Reset();
        ShellContext.Reset();
        PackContext.Reset();
        NetContext.Reset();
        UiContext.Reset();
        LuaUtilContext.Reset();
        AudioContext.Reset();
        SdkContext.Reset();
        AppPlatform.Reset();
        ApkResourceBootstrap.Reset();
        Util.ResetPathCaches();
        new GameConfig().Init();
        Engine.Engine.Create();
    }
}
