using System.Collections;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The start-up component: shows the splash, fixes the run modes, waits for the resource bootstrap,
/// creates the first managers, binds the program's classes into Lua and starts the facade.
/// </summary>
public partial class Main : Component
{
    public const string DefaultStatus = "正在启动Velthar…";

    public static readonly Color CameraClear = new(0.05f, 0.04f, 0.08f, 1f);

    public Texture2D? splashTex;
    public Texture2D? progressBackground;
    public Texture2D? progressFill;

    private TaskRoutine? m_start_task;

    /// <summary>True once the start task has handed over to the facade.</summary>
    public bool StartUpDone { get; private set; }

    protected override void Awake()
    {
        ApkResourceBootstrap.ShowSplash = true;
        StartupPacing.Begin();
        var cam = Camera.main;
        if (cam != null)
        {
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = CameraClear;
        }
        splashTex = BuiltInResources.LoadTexture("splash");
        progressBackground = BuiltInResources.LoadTexture("bootstrap_progress_bg");
        progressFill = BuiltInResources.LoadTexture("bootstrap_progress_fill");
    }

    protected override void Start()
    {
        m_start_task = StartCoroutine(StartGame());
    }

    /// <summary>Why start-up stopped before the game could run (shown on the splash), or null.</summary>
    public string? StartupFailure { get; private set; }

    /// <summary>The start task, stepped once per frame.</summary>
    public IEnumerator StartGame()
    {
        yield return null;

        ShellContext.Current.SupportSDKMode = true;
        INIReader.InitConfig();
        if (AppPlatform.IsMobile) ShellContext.Current.DebugMode = false;
        if (!ShellContext.Current.DebugMode)
        {
            ShellContext.Current.LuaBundleMode = true;
            ShellContext.Current.UpdateMode = true;
        }
        EngineLog.Info("------------------AppConst.DebugMode " + ShellContext.Current.DebugMode + " LuaBundleMode=" + ShellContext.Current.LuaBundleMode + " UpdateMode=" + ShellContext.Current.UpdateMode);
        ClearCaches();
        if (DataFolderCheck.Problem(Util.DataPath, out var reason) is { } problem)
        {
            // Nothing can start without a writable data folder: say so on the splash and stop here.
            StartupFailure = problem;
            StartupPacing.End();
            EngineLog.Error(problem + ": " + reason);
            yield break;
        }
        if (GetComponent<LogHandler>() == null) gameObject.AddComponent<LogHandler>();
        if (ShellContext.Current.SupportSDKMode) CrashReporting.Init();
        yield return StartCoroutine(ApkResourceBootstrap.EnsureClientResources());

        var facade = AppFacade.Instance;
        facade.AddManager<LuaManager>("LuaManager");
        facade.AddManager<LogManager>("Log");
        facade.AddManager<InlineSpriteManager>("InlineSprite");
        facade.AddManager<SDKManager>("SDKManager");
        facade.AddManager<RecordManager>("RecordManager");
        if (!AppPlatform.IsMobile) PellarBridge.Sdk ??= DesktopChannelSdk.FromSettings();
        PellarBridge.Bootstrap(facade.GetManager<SDKManager>("SDKManager"));
        facade.GetManager<LuaManager>("LuaManager")?.BindAll();
        facade.StartUp();
        StartUpDone = true;
    }

    /// <summary>Paths asked for before the run modes were fixed are computed again from the final modes.</summary>
    private static void ClearCaches()
    {
        Util.ResetPathCaches();
    }
}
