using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>Owner of the program's one Lua state, its script loader and its frame pump.</summary>
[LuaExport]
public class LuaManager : Manager
{
    private LuaState? lua;
    private LuaLoader? loader;
    private LuaLooper? loop;
    private LuaScriptReloader? m_reloader;
    private LuaErrorOverlay? m_overlay;

    [LuaHide] public LuaLoader? Loader => loader;

    /// <summary>Reloads changed script files while the game runs (development mode with loose files).</summary>
    [LuaHide] public LuaScriptReloader? Reloader => m_reloader;

    /// <summary>Shows Lua errors over the game (development mode with loose files).</summary>
    [LuaHide] public LuaErrorOverlay? ErrorOverlay => m_overlay;

    /// <summary>Development mode with loose script files: the developer's loop (reload, errors on screen, debugger) is on.</summary>
    [LuaHide] public bool IsDevelopmentLoop => ShellContext.Current.DebugMode && loader is { beZip: false };

    protected override void Awake()
    {
        loader = new LuaLoader();
        lua = new LuaState(new LuaStateOptions { OpenLegacyCodecs = !ShellContext.Current.Is64BitLibMode });
        lua.Loader = loader;
        lua.ErrorReported += ReportLuaError;
        lua.Top = 0;
    }

    public LuaState? GetState() => lua;

    public nint GetStatePtr() => lua?.L ?? 0;

    /// <summary>Binds every exported class into the state; returns how many were bound.</summary>
    [LuaHide]
    public int BindAll() => lua == null ? 0 : LuaExports.BindAll(lua);

    /// <summary>Search paths and script packs, cookies, the main script and its Main function, then the frame pump.</summary>
    public void InitStart()
    {
        if (lua == null || loader == null) return;
        loader.UseLooseScriptsWhenPresent();
        loader.AddSearchPath(ShellContext.Current.DebugMode ? ShellContext.Current.AppDataPath + "/Lua" : Util.DataPath + ShellContext.Current.LuaAssetsDir);
        EngineLog.Info("LuaManager InitLuaPath Succeed");

        if (loader.beZip) RegisterScriptBundles();
        EngineLog.Info("LuaManager InitLuaBundle Succeed");

        EngineLog.Info("LuaManager lua.Start Succeed");

        facade.GetManager<CookiesManager>("CookiesManager")?.Init();
        EngineLog.Info("CookiesManager Init Succeed");

        if (IsDevelopmentLoop) StartDevelopmentLoop();

        if (RunReported(() => DoFile(ShellContext.Current.LuaMainFile + ".lua")))
        {
            using var main = lua.GetFunction(ShellContext.Current.LuaMainFile + ".Main");
            if (main != null) RunReported(() => main.Call());
        }
        EngineLog.Info("LuaManager StartMain Succeed");

        loop = gameObject.AddComponent<LuaLooper>();
        loop.luaState = lua;
        loop.reloader = m_reloader;
        EngineLog.Info("LuaManager InitStart Succeed");
    }

    /// <summary>Errors on screen, script reloading and the remote debugger, before the main script runs.</summary>
    private void StartDevelopmentLoop()
    {
        m_overlay = gameObject.AddComponent<LuaErrorOverlay>();
        m_overlay.Attach(lua!);
        if (LuaDevelopment.Watch != false)
        {
            m_reloader = new LuaScriptReloader(lua!);
            m_reloader.Watch(loader!.SearchPaths);
            gameObject.AddComponent<LuaReloadKey>().reloader = m_reloader;
            EngineLog.Info("Lua scripts reload when changed: " + string.Join(", ", m_reloader.WatchedFolders));
        }
        if (LuaDevelopment.DebuggerAddress() is { } at)
        {
            var r = lua!.CallFunction("require", "mobdebug");
            using var mobdebug = r.Length > 0 ? r[0] as LuaTable : null;
            using var start = mobdebug?.Get("start") as LuaFunction;
            var started = start?.Call(at.Host, at.Port) ?? Array.Empty<object?>();
            if (started is [true, ..]) EngineLog.Info($"Lua debugger attached at {at.Host}:{at.Port}");
            else EngineLog.Warning($"Lua debugger at {at.Host}:{at.Port} not reached: {(started.Length > 1 ? started[1] : "no answer")}");
        }
    }

    /// <summary>Runs a script found through the search paths and script packs.</summary>
    public object?[] DoFile(string filename) => Require().DoFile(filename);

    /// <summary>Runs a script given by its full path.</summary>
    public object?[] DoOutSideFile(string filename) => Require().DoOutsideFile(filename);

    public object?[] DoString(string chunk, string chunkName = "chunk") => Require().DoString(chunk, chunkName);

    /// <summary>Calls a global function by dotted name; an empty result when there is none.</summary>
    public object?[] CallFunction(string funcName, params object?[] args) =>
        lua == null ? Array.Empty<object?>() : lua.CallFunction(funcName, args);

    public void LuaGC() => lua?.Collect();

    /// <summary>Runs a script and reports a failure to the log instead of raising it; true when it ran.</summary>
    [LuaHide]
    public bool DoFileReported(string filename) => RunReported(() => DoFile(filename));

    public void Close()
    {
        m_reloader?.Dispose();
        m_reloader = null;
        if (m_overlay != null)
        {
            m_overlay.Detach();
            EngineObject.Destroy(m_overlay);
            m_overlay = null;
        }
        if (loop != null)
        {
            EngineObject.Destroy(loop);
            loop = null;
        }
        if (lua != null)
        {
            lua.ErrorReported -= ReportLuaError;
            lua.Dispose();
        }
        loader?.UnloadBundles();
        lua = null;
        loader = null;
    }

    protected override void OnDestroy() => Close();

    private LuaState Require() => lua ?? throw new InvalidOperationException("The Lua state is closed.");

    private void RegisterScriptBundles()
    {
        var root = Util.DataPath + ShellContext.Current.LuaAssetsDir;
        if (!Directory.Exists(root)) return;
        var skip = Util.DataPath.Length + ShellContext.Current.LuaAssetsDir.Length;
        foreach (var file in Directory.EnumerateFiles(root, "*" + ShellContext.Current.LuaExtName, SearchOption.AllDirectories))
            loader!.AddBundle(ShellContext.Current.LuaAssetsDir + file.Replace('\\', '/')[skip..]);
    }

    private static bool RunReported(Action run)
    {
        try
        {
            run();
            return true;
        }
        catch (LuaException ex)
        {
            ReportLuaError(ex.Message);
            return false;
        }
    }

    private static void ReportLuaError(string message) => Util.ThrowLuaException(message);
}
