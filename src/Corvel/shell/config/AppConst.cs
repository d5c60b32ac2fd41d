using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Compiled-in constants and process-wide switches. The start task and the start-up states overwrite
/// some switches; Lua may read and write all of them. Path-choosing switches (<see cref="DebugMode"/>,
/// <see cref="UpdateMode"/>, <see cref="StandaloneDebugMode"/>, <see cref="WindowDataPath"/>) must be final
/// before the first path is asked for, because the paths are cached.
/// </summary>
[LuaExport]
public static class AppConst
{
    [LuaHide] public const int EnglineVer = 107;
    [LuaHide] public const bool LuaByteMode = false;
    [LuaHide] public const int TimerInterval = 1;
    [LuaHide] public const int GameFrameRate = 60;

    public const string AppName = "Corvel";
    public const string LuaAssetsDir = "ldata/";
    public const string MapAssetsDir = "mdata/";
    public const string NormalAssetsDir = "rdata/";
    public const string AppPrefix = AppName + "_";
    public const string ExtName = ".qvrd";
    public const string LuaExtName = ".qvld";

    public static bool DebugMode = true;
    public static bool UpdateMode = false;
    public static bool StandaloneDebugMode = false;
    public static bool LuaBundleMode = false;
    public static string StreamingAssets = "StreamingAssets";
    public static string CdnUrl = "";
    public static int SocketPort = 0;
    public static string SocketAddress = "";
    public static string WindowDataPath = AppName;
    public static bool SupportSDKMode = true;
    public static bool OpenDownloadLog = false;
    public static bool IOSAlphaState = false;
    public static bool IsIOSShowFromal = false;
    public static bool SilentAssetsUpdate = false;
    public static bool IsLowMemoryState = false;
    public static bool NoBlockState = false;
    public static bool IgnoreUpdateState = false;
    public static bool IgnoreGameUpdateState = false;
    public static bool IgnoreShowVersion = false;
    public static int ShowEngineVersion = -1;
    public static string LuaMainFile = "GameModule";
    public static string? CustomAppResDir = null;
    public static bool OpenUpdateFinishNoCheckMode = true;
    public static bool OpenNoneImportResVersionSave = false;
    public static uint SystemMemoryType = SystemMemoryLevel.HIGHT;
    public static bool LoadResWaitNextFrame = true;
    public static bool Is64BitLibMode = true;
    public static int UpdateFileTimeout = 5;
    public static bool UseUpdateNewMode = true;
    public static bool UseUpdatOriMode = false;
    public static bool UseUpdatOriModeReal = false;
    public static bool UseUpdatOriThreadMode = false;
    public static bool UseDeleteRequestMode = true;
    public static string? UseAssetBundlePre = null;
    public static bool OpenSocketLog = false;
    public static object? androidObj = null;

    /// <summary>Puts every switch back to its compiled-in value (<see cref="ProcessState.Reset"/>).</summary>
    internal static void Reset()
    {
        DebugMode = true;
        UpdateMode = false;
        StandaloneDebugMode = false;
        LuaBundleMode = false;
        StreamingAssets = "StreamingAssets";
        CdnUrl = "";
        SocketPort = 0;
        SocketAddress = "";
        WindowDataPath = AppName;
        SupportSDKMode = true;
        OpenDownloadLog = false;
        IOSAlphaState = false;
        IsIOSShowFromal = false;
        SilentAssetsUpdate = false;
        IsLowMemoryState = false;
        NoBlockState = false;
        IgnoreUpdateState = false;
        IgnoreGameUpdateState = false;
        IgnoreShowVersion = false;
        ShowEngineVersion = -1;
        LuaMainFile = "GameModule";
        CustomAppResDir = null;
        OpenUpdateFinishNoCheckMode = true;
        OpenNoneImportResVersionSave = false;
        SystemMemoryType = SystemMemoryLevel.HIGHT;
        LoadResWaitNextFrame = true;
        Is64BitLibMode = true;
        UpdateFileTimeout = 5;
        UseUpdateNewMode = true;
        UseUpdatOriMode = false;
        UseUpdatOriModeReal = false;
        UseUpdatOriThreadMode = false;
        UseDeleteRequestMode = true;
        UseAssetBundlePre = null;
        OpenSocketLog = false;
        androidObj = null;
    }

    private const string DevTreeAppPath = "kdx/app/localTest/ClientApp_Data";

    /// <summary>
    /// Folder of the cached voice clips, in the data folder (which <c>SoundManager.ClearCache</c> may
    /// empty), never inside the application's own files.
    /// </summary>
    public static string CachedVoicePath => string.Format("{0}/cachedVoice",
        AppPlatform.IsMobile ? AppPlatform.PersistentDataPath : Util.DataPath.TrimEnd('/'));

    /// <summary>True on devices with less than 2048 MB of memory.</summary>
    public static bool LowSystemMode => Util.GetSystemMemorySize() < 2048;

    /// <summary>Root of the framework's own files in the application folder.</summary>
    public static string FrameworkRoot
    {
        get
        {
            var path = AppPlatform.ApplicationDataPath;
            if (StandaloneDebugMode) path = path.Replace(DevTreeAppPath, "kdx/Assets");
            return path + "/" + AppName;
        }
    }

    /// <summary>The application folder as the development layout sees it.</summary>
    public static string AppDataPath
    {
        get
        {
            var path = AppPlatform.ApplicationDataPath;
            if (DebugMode) path = path.Replace("/Assets", "");
            if (StandaloneDebugMode) path = path.Replace(DevTreeAppPath, "kdx");
            return path;
        }
    }
}
