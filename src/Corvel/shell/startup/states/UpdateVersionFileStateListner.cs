/*
 * Prepares the data directories and starts the version list download on entry, then polls the
 * updater on each update until the list is loaded and UpdateRes can follow. A closed CDN sets
 * m_blocked, which keeps the state from moving on by itself.
 */
namespace Corvel;

/// <summary>"VersionFile": fetches the CDN's version list, unless the CDN is closed for maintenance.</summary>
public sealed class UpdateVersionFileStateListner : LoopStateListner
{
    private bool m_blocked;

    public UpdateVersionFileStateListner(LoopManager loop) : base(loop) { }

    public override void OnStateEnter(GameState state)
    {
        m_blocked = Config(ConfigKeys.ResUpdateCDN) && !Config(ConfigKeys.IngoreCDNFlag);
        if (m_blocked)
        {
            // Maintenance: the view only offers to quit.
            Send("UPDATE_CDN_MSG", Config(ConfigKeys.UpdateCDNText));
            return;
        }
        Log("enter UpdateVersionFileStateListner");
        Send("UpdateMessage", Config(ConfigKeys.DetectionVersionFile));
        foreach (var dir in new[] { "mdata/", "rdata/", "ldata/" })
            Directory.CreateDirectory(Util.DataPath + dir);
        Loop.Updater?.DownLoadVersionFile();
    }

    public override void OnStateUpdate(GameState state, float elapseTime)
    {
        if (m_blocked) return;
        if (Loop.Updater?.Failure is { } failure)
        {
            // The failure is still there on later updates, so this check keeps it from being
            // reported again while the player is being asked.
            if (!Loop.WaitingForRetry) Loop.StepFailed(MainLoopStateType.VersionFile, failure, Loop.RetryUpdater);
            return;
        }
        // Comparing with true makes a missing updater count as not loaded, so the state waits.
        if (Held || Loop.Updater?.VersionFileLoad() != true) return;
        Loop.ChangeTo(MainLoopStateType.UpdateRes);
    }
}
