using System.Collections;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

public static partial class Util
{
    /// <summary>Writes to the engine log, except in review mode, where nothing is logged.</summary>
    public static void Log(string msg)
    {
        if (LuaUtilContext.Current.IOSAlphaState) return;
        Logs.Util.Info(msg);
    }

    /// <summary>
    /// Reports an error meant for the game: it is queued for the Lua error callback, which hears one per
    /// frame (and the log and the crash report with it). Without the log manager it goes to the engine log.
    /// <paramref name="exception"/> and <paramref name="skip"/> are not used.
    /// </summary>
    public static void ThrowLuaException(string error, object? exception = null, int skip = 1)
    {
        if (!LuaUtilContext.Current.ReportToGame(error)) Logs.Util.Error(error);
    }

    /// <summary>Calls the Lua function module.func with the arguments; empty when Lua is not running.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        return LuaUtilContext.Current.CallLua(module + "." + func, args);
    }

    /// <summary>Makes <paramref name="luafunc"/> the pause/focus callback when the game object observes pauses.</summary>
    public static void GetAppPauseFocus(LuaFunction? luafunc)
    {
        if (luafunc == null) return;
        var game = GameObject.Find(Facade.GameManagerObjectName);
        if (game?.GetComponent<AppPaused>() == null) return;
        AppPaused.SetCallbackFun(luafunc);
    }

    /// <summary>The game's first screen is up: the loading view and the start-up machine go.</summary>
    public static void ClosePreLoadView()
    {
        Logs.Util.Info("ClosePreLoadView: the game's first screen is up");
        LuaUtilContext.Current.CloseStartupView();
    }

    /// <summary>Lets Lua drive the loading view's message line and bar.</summary>
    public static void UpdateLoopViewProcess(string process_message, float process_num)
    {
        var context = LuaUtilContext.Current;
        context.Send("UpdateMessage", process_message);
        context.Send("UpdateProgress", (int)Math.Ceiling(process_num));
    }

    /// <summary>
    /// Full collection (textures and sounds nothing references are released by their finalizers), then a Lua collection.
    /// </summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        LuaUtilContext.Current.CollectLua();
    }

    /// <summary>Sets the device memory class (<see cref="AppConst.SystemMemoryType"/>) from the device's memory.</summary>
    public static void CheckSystemMemoryLevel() =>
        LuaUtilContext.Current.SystemMemoryType = MemoryLevelFor(GetSystemMemorySize(), AppPlatform.IsAndroid, AppPlatform.IsIOS);

    /// <summary>Whether the file's digest is <paramref name="file_md5"/> (the 8-digit short form unless <paramref name="full"/>). Never raises.</summary>
    public static bool CheckMd5(string path, string file_md5, bool full)
    {
        byte[] bytes;
        try
        {
            var stored = LuaUtilContext.Current.UseAssetBundlePre != null ? GetPreAssetBundle(path) : path;
            bytes = File.ReadAllBytes(stored);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (LuaUtilContext.Current.OpenDownloadLog) Logs.Util.Info(string.Format("res md5 not same, res path not exist:{0}", path));
            return false;
        }
        var m = DigestText(bytes, full);
        if (m == file_md5) return true;
        if (LuaUtilContext.Current.OpenDownloadLog)
            Logs.Util.Info(string.Format("res md5 not same, res path:{0},self md5:{1},check md5:{2}", path, m, file_md5));
        return false;
    }

    private static DownLoadResManager? Downloads => LuaUtilContext.Current.Manager<DownLoadResManager>("DownLoadResManager");

    public static void SetDownloadFileFunc(Action<bool, int>? func) => Downloads?.SetDownloadFileFunc(func);

    public static void AutoWriteVersionFile(int file_count) => Downloads?.AutoWriteVersionFile(file_count);

    public static void AutoWriteAllVersionFile() => Downloads?.AutoWriteAllVersionFile();

    /// <summary>Queues a low-priority download of a CDN file at its current version.</summary>
    public static void DownloadFile(string server_asset_path, string local_asset_path, int timeout)
    {
        var cdn = LuaUtilContext.Current.CdnUrl;
        var file_name = cdn.Length > 0 ? server_asset_path.Replace(cdn, "/") : server_asset_path;
        var v = ResUpdateManager.Instance?.GetFileVersion(file_name) ?? 0;
        Downloads?.AddEvent(new DownloadInfo
        {
            type = (uint)AssetsLoadLevel.LOW,
            server_asset_path = server_asset_path + "?v=" + v,
            local_asset_path = local_asset_path,
            outtime = timeout,
        });
    }

    /// <summary>Runs the update manager's check of one pack as a resumable task on the game manager.</summary>
    public static void CheckUpdateFileList(string pack_name, Action<uint, int, string[]?> func, int frame_check_count)
    {
        var host = LuaUtilContext.Current.TaskHost();
        if (host == null || ResUpdateManager.Instance is not { } updater) return;
        host.StartCoroutine(updater.CheckUpdateFileList(pack_name, func, frame_check_count));
    }

    public static bool FileNeedUpdate(string file_name) => ResUpdateManager.Instance?.FileNeedUpdate(file_name, true) ?? false;
}
