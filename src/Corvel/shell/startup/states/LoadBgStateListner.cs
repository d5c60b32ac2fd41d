/*
 * Decides the next state from the package, the update mode and the stored bundle marker.
 * OnStateEnter raises a flag, and OnStateUpdate decides once no low-memory hold is on. A changed
 * package goes to ExtractRes before anything else is considered; without update mode PreRes
 * follows, otherwise VersionFile.
 */
namespace Corvel;

/// <summary>"LoadBg": chooses between extracting the package, updating and starting at once.</summary>
public sealed class LoadBgStateListner : LoopStateListner
{
    public bool m_finish_state;

    public LoadBgStateListner(LoopManager loop) : base(loop) { }

    public override void OnStateEnter(GameState state)
    {
        Log("enter LoadBgStateListner");
        if (ShellContext.Current.UpdateMode) Loop.Services.ReadDownloadHistory();
        m_finish_state = true;
    }

    public override void OnStateUpdate(GameState state, float elapseTime)
    {
        if (!m_finish_state || Held) return;
        m_finish_state = false;
        var config = GameConfig.Instance!;

        if (config.IsPackChange())
        {
            if (ShellContext.Current.UseAssetBundlePre != null) config.WriteUpdateState("UseAssetBundlePre");
            Loop.ChangeTo(MainLoopStateType.ExtractRes);
            return;
        }
        if (!ShellContext.Current.UpdateMode)
        {
            Loop.ChangeTo(MainLoopStateType.PreRes);
            return;
        }

        // Must run before the WriteUpdateState below, which would overwrite the marker that the
        // comparison reads.
        if (NamingModeChanged(config)) DeleteStoredBundles();

        if (ShellContext.Current.UseAssetBundlePre != null) config.WriteUpdateState("UseAssetBundlePre");
        Loop.ChangeTo(MainLoopStateType.VersionFile);
    }

    /// <summary>The marker records one bundle naming mode and the configuration now asks for the other.</summary>
    internal static bool NamingModeChanged(GameConfig config)
    {
        // normal can be true only while UseAssetBundlePre is set, so the result comes down to two
        // cases. With UseAssetBundlePre null it equals pre; with it set it equals normal, whatever
        // pre says.
        bool normal = ShellContext.Current.UseAssetBundlePre != null && config.ReaNormalAssetBundleState();
        bool pre = config.ReadPreAssetBundleState();
        return (pre && (normal || ShellContext.Current.UseAssetBundlePre == null)) || (!pre && normal);
    }

    /// <summary>Every stored script and resource bundle goes; the update downloads them again under the new names.</summary>
    internal static void DeleteStoredBundles()
    {
        Log("lua_files count: " + DeleteAll(Util.DataPath + "ldata/", "*.qvld"));
        Log("res_files count: " + DeleteAll(Util.DataPath + "rdata/", "*.qvrd"));
    }

    private static int DeleteAll(string root, string pattern)
    {
        // GetFiles throws on a missing directory, so an absent root counts as zero files deleted.
        if (!Directory.Exists(root)) return 0;
        var files = Directory.GetFiles(root, pattern, SearchOption.AllDirectories);
        foreach (var f in files) File.Delete(f);
        return files.Length;
    }
}
