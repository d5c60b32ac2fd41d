/*
 * Gives the pack code a view of the running client that keeps no fields of its own. Switches are
 * forwarded to static AppConst members, so a value set through the context changes for the whole
 * process at once. Configuration and update state go through GameConfig.Instance, which may be
 * null: reads then give a neutral answer and writes do nothing. Code that reaches the current
 * PackContext, such as ContainerTargets.Map during unpacking, gets its mode, stored names and
 * download history from here when this context is the current one.
 */
namespace Corvel;

/// <summary>The running client's pack context: switches from <see cref="AppConst"/>, paths from <see cref="Util"/>, configuration from <see cref="GameConfig"/>, messages through <see cref="AppFacade"/>.</summary>
public sealed class AppPackContext : PackContext
{
    /// <summary>
    /// Asks Util again on every read and keeps no copy; code that assigns a path to its context
    /// cannot run against this one, since the setter throws.
    /// </summary>
    public override string DataPath { get => Util.DataPath; set => throw new NotSupportedException("the client's data directory is fixed"); }
    public override string ContentPath { get => Util.AppContentPath(); set => throw new NotSupportedException("the client's content directory is fixed"); }

    /// <summary>
    /// A missing GameConfig and a null value both read as "", so callers cannot tell them apart.
    /// </summary>
    public override string Config(string key) => GameConfig.Instance?.GetValue(key) ?? "";
    public override void SetConfig(string key, string value) => GameConfig.Instance?.SetValue(key, value);

    public override bool UpdateMode { get => AppConst.UpdateMode; set => AppConst.UpdateMode = value; }
    public override string? UseAssetBundlePre { get => AppConst.UseAssetBundlePre; set => AppConst.UseAssetBundlePre = value; }
    public override bool OpenDownloadLog { get => AppConst.OpenDownloadLog; set => AppConst.OpenDownloadLog = value; }
    public override bool IgnoreUpdateState { get => AppConst.IgnoreUpdateState; set => AppConst.IgnoreUpdateState = value; }
    public override bool IgnoreGameUpdateState { get => AppConst.IgnoreGameUpdateState; set => AppConst.IgnoreGameUpdateState = value; }
    public override bool UseUpdateNewMode { get => AppConst.UseUpdateNewMode; set => AppConst.UseUpdateNewMode = value; }
    public override bool UseUpdatOriMode { get => AppConst.UseUpdatOriMode; set => AppConst.UseUpdatOriMode = value; }
    public override bool UseUpdatOriModeReal { get => AppConst.UseUpdatOriModeReal; set => AppConst.UseUpdatOriModeReal = value; }
    public override bool UseUpdatOriThreadMode { get => AppConst.UseUpdatOriThreadMode; set => AppConst.UseUpdatOriThreadMode = value; }
    public override bool SilentAssetsUpdate { get => AppConst.SilentAssetsUpdate; set => AppConst.SilentAssetsUpdate = value; }
    public override bool OpenNoneImportResVersionSave { get => AppConst.OpenNoneImportResVersionSave; set => AppConst.OpenNoneImportResVersionSave = value; }
    public override int UpdateFileTimeout { get => AppConst.UpdateFileTimeout; set => AppConst.UpdateFileTimeout = value; }
    public override string CdnUrl { get => AppConst.CdnUrl; set => AppConst.CdnUrl = value; }
    /// <summary>
    /// The setter changes only the base value that the getter hands to MegabytesOr beside the
    /// config key. It does not write the configuration, so the value read back need not be the one
    /// assigned.
    /// </summary>
    public override long MemoryRequestLimit { get => MegabytesOr(ConfigKeys.MemoryRequestLimitMB, base.MemoryRequestLimit); set => base.MemoryRequestLimit = value; }
    public override long FileDownloadLimit { get => MegabytesOr(ConfigKeys.FileDownloadLimitMB, base.FileDownloadLimit); set => base.FileDownloadLimit = value; }
    /// <summary>
    /// The long from MegabytesOr is cast to int, so it comes through unchanged only up to
    /// 2147483647.
    /// </summary>
    public override int HeadListLimit { get => (int)MegabytesOr(ConfigKeys.HeadListLimitMB, base.HeadListLimit); set => base.HeadListLimit = value; }
    public override bool DebugMode { get => AppConst.DebugMode; set => AppConst.DebugMode = value; }
    public override bool StandaloneDebugMode { get => AppConst.StandaloneDebugMode; set => AppConst.StandaloneDebugMode = value; }
    public override bool LoadResWaitNextFrame { get => AppConst.LoadResWaitNextFrame; set => AppConst.LoadResWaitNextFrame = value; }
    public override bool LowSystemMode => AppConst.LowSystemMode;
    public override string StreamingAssets { get => AppConst.StreamingAssets; set => AppConst.StreamingAssets = value; }
    public override string ExtName => AppConst.ExtName;
    public override string MapAssetsDir => AppConst.MapAssetsDir;
    public override string NormalAssetsDir => AppConst.NormalAssetsDir;
    public override uint SystemMemoryType { get => AppConst.SystemMemoryType; set => AppConst.SystemMemoryType = value; }

    public override PackPlatform Platform
    {
        // The first match wins. Both OSX kinds belong to the one pattern tested against Kind, so a
        // macOS editor or player reports Ios, and Desktop is left for whatever no earlier test
        // claims.
        get => AppPlatform.IsAndroid ? PackPlatform.Android
             : AppPlatform.IsIOS || AppPlatform.Kind is AppPlatformKind.OSXEditor or AppPlatformKind.OSXPlayer ? PackPlatform.Ios
             : AppPlatform.IsWindowsDesktop ? PackPlatform.Windows : PackPlatform.Desktop;
        set => throw new NotSupportedException("the client's platform is fixed");
    }

    /// <summary>
    /// ContainerTargets.Map asks for this name only while UseAssetBundlePre is not empty.
    /// </summary>
    public override string StoredName(string path) => Util.GetPreAssetBundle(path);
    public override bool IsPackChange() => GameConfig.Instance?.IsPackChange() ?? false;
    /// <summary>
    /// Without a GameConfig, or when it finds nothing, the path comes back unchanged, so the result
    /// is never null.
    /// </summary>
    public override string FindCustomString(string path) => GameConfig.Instance?.FindCustomString(path) ?? path;
    public override bool ReadUpdateFinishState() => GameConfig.Instance?.ReadUpdateFinishState() ?? false;
    public override void WriteUpdateState(string state) => GameConfig.Instance?.WriteUpdateState(state);
    public override void WriteVersion() => GameConfig.Instance?.WriteVersion();
    public override bool ExistDownloadHistory(string path) => DownloadHistory.Current.Exist(path);
    public override void AddDownloadHistory(string path) => DownloadHistory.Current.Add(path);
    /// <summary>
    /// The manager is looked up by name on each call; if none is found, the download simply goes
    /// unannounced.
    /// </summary>
    public override void BundleDownloadStarting(string realName) =>
        AppFacade.Instance.GetManager<DownLoadResManager>("DownLoadResManager")?.CheckDownloadFile(realName);
    public override void SendMessage(string name, object? body)
    {
        // The facade is served before the base class, so an exception thrown out of it keeps the
        // base from seeing the message.
        AppFacade.Instance.SendMessageCommand(name, body);
        base.SendMessage(name, body);
    }
}
