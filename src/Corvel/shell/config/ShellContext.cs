namespace Corvel;

/// <summary>
/// The run switches and compiled-in names as the shell (facade, start-up, state machine, scripting,
/// configuration) reads them. This is the shell's one reader of <see cref="AppConst"/>: the client's
/// context reads and writes the switches themselves, so a value Lua or a start-up state writes is seen
/// at once. Hosts and tests may substitute a context of their own.
/// </summary>
public class ShellContext
{
    private static ShellContext? s_current;

    /// <summary>The context the shell runs with; <see cref="ProcessState.Reset"/> puts back the client's.</summary>
    public static ShellContext Current
    {
        get => s_current ??= new ShellContext();
        set => s_current = value;
    }

    /// <summary>Forgets a substituted context.</summary>
    internal static void Reset() => s_current = null;

    // Compiled-in names.
    public virtual string AppName => AppConst.AppName;
    public virtual string LuaAssetsDir => AppConst.LuaAssetsDir;
    public virtual string MapAssetsDir => AppConst.MapAssetsDir;
    public virtual string NormalAssetsDir => AppConst.NormalAssetsDir;
    public virtual string ExtName => AppConst.ExtName;
    public virtual string LuaExtName => AppConst.LuaExtName;
    public virtual int TimerInterval => AppConst.TimerInterval;
    public virtual int GameFrameRate => AppConst.GameFrameRate;

    // Folders the switches choose.
    public virtual string AppDataPath => AppConst.AppDataPath;
    public virtual bool LowSystemMode => AppConst.LowSystemMode;

    // Run switches: written by the start task, the start-up states and Lua.
    public virtual bool DebugMode { get => AppConst.DebugMode; set => AppConst.DebugMode = value; }
    public virtual bool UpdateMode { get => AppConst.UpdateMode; set => AppConst.UpdateMode = value; }
    public virtual bool StandaloneDebugMode { get => AppConst.StandaloneDebugMode; set => AppConst.StandaloneDebugMode = value; }
    public virtual bool LuaBundleMode { get => AppConst.LuaBundleMode; set => AppConst.LuaBundleMode = value; }
    public virtual string StreamingAssets { get => AppConst.StreamingAssets; set => AppConst.StreamingAssets = value; }
    public virtual string CdnUrl { get => AppConst.CdnUrl; set => AppConst.CdnUrl = value; }
    public virtual string WindowDataPath { get => AppConst.WindowDataPath; set => AppConst.WindowDataPath = value; }
    public virtual bool SupportSDKMode { get => AppConst.SupportSDKMode; set => AppConst.SupportSDKMode = value; }
    public virtual bool OpenDownloadLog { get => AppConst.OpenDownloadLog; set => AppConst.OpenDownloadLog = value; }
    public virtual bool IOSAlphaState { get => AppConst.IOSAlphaState; set => AppConst.IOSAlphaState = value; }
    public virtual bool IsIOSShowFromal { get => AppConst.IsIOSShowFromal; set => AppConst.IsIOSShowFromal = value; }
    public virtual bool IsLowMemoryState { get => AppConst.IsLowMemoryState; set => AppConst.IsLowMemoryState = value; }
    public virtual bool IgnoreUpdateState { get => AppConst.IgnoreUpdateState; set => AppConst.IgnoreUpdateState = value; }
    public virtual bool IgnoreGameUpdateState { get => AppConst.IgnoreGameUpdateState; set => AppConst.IgnoreGameUpdateState = value; }
    public virtual bool IgnoreShowVersion { get => AppConst.IgnoreShowVersion; set => AppConst.IgnoreShowVersion = value; }
    public virtual int ShowEngineVersion { get => AppConst.ShowEngineVersion; set => AppConst.ShowEngineVersion = value; }
    public virtual string LuaMainFile { get => AppConst.LuaMainFile; set => AppConst.LuaMainFile = value; }
    public virtual string? CustomAppResDir { get => AppConst.CustomAppResDir; set => AppConst.CustomAppResDir = value; }
    public virtual bool OpenUpdateFinishNoCheckMode { get => AppConst.OpenUpdateFinishNoCheckMode; set => AppConst.OpenUpdateFinishNoCheckMode = value; }
    public virtual uint SystemMemoryType { get => AppConst.SystemMemoryType; set => AppConst.SystemMemoryType = value; }
    public virtual bool Is64BitLibMode { get => AppConst.Is64BitLibMode; set => AppConst.Is64BitLibMode = value; }
    public virtual int UpdateFileTimeout { get => AppConst.UpdateFileTimeout; set => AppConst.UpdateFileTimeout = value; }
    public virtual bool UseUpdateNewMode { get => AppConst.UseUpdateNewMode; set => AppConst.UseUpdateNewMode = value; }
    public virtual bool UseUpdatOriMode { get => AppConst.UseUpdatOriMode; set => AppConst.UseUpdatOriMode = value; }
    public virtual bool UseUpdatOriThreadMode { get => AppConst.UseUpdatOriThreadMode; set => AppConst.UseUpdatOriThreadMode = value; }
    public virtual bool UseDeleteRequestMode { get => AppConst.UseDeleteRequestMode; set => AppConst.UseDeleteRequestMode = value; }
    public virtual string? UseAssetBundlePre { get => AppConst.UseAssetBundlePre; set => AppConst.UseAssetBundlePre = value; }
}
