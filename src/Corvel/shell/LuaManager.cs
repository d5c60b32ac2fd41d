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

    [LuaHide] public LuaLoader? Loader => loader;

    protected override void Awake()
    {
        loader = new LuaLoader();
        lua = new LuaState(new LuaStateOptions { OpenLegacyCodecs = !AppConst.Is64BitLibMode });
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
        loader.AddSearchPath(AppConst.DebugMode ? AppConst.AppDataPath + "/Lua" : Util.DataPath + AppConst.LuaAssetsDir);
        EngineLog.Info("LuaManager InitLuaPath Succeed");

        if (loader.beZip) RegisterScriptBundles();
        EngineLog.Info("LuaManager InitLuaBundle Succeed");

        EngineLog.Info("LuaManager lua.Start Succeed");

        facade.GetManager<CookiesManager>("CookiesManager")?.Init();
        EngineLog.Info("CookiesManager Init Succeed");

        if (RunReported(() => DoFile(AppConst.LuaMainFile + ".lua")))
        {
            using var main = lua.GetFunction(AppConst.LuaMainFile + ".Main");
            if (main != null) RunReported(() => main.Call());
        }
        EngineLog.Info("LuaManager StartMain Succeed");

        loop = gameObject.AddComponent<LuaLooper>();
        loop.luaState = lua;
        EngineLog.Info("LuaManager InitStart Succeed");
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
        var root = Util.DataPath + AppConst.LuaAssetsDir;
        if (!Directory.Exists(root)) return;
        var skip = Util.DataPath.Length + AppConst.LuaAssetsDir.Length;
        foreach (var file in Directory.EnumerateFiles(root, "*" + AppConst.LuaExtName, SearchOption.AllDirectories))
            loader!.AddBundle(AppConst.LuaAssetsDir + file.Replace('\\', '/')[skip..]);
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
