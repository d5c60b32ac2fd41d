/*
 * Lets the start-up states drive a ResUpdateManager through ILoopUpdater by forwarding each call.
 * It keeps nothing but the reference, so LoopServices can wrap the same manager in a fresh adapter
 * at shut-down and still reach the same update.
 */
using System.Collections;

namespace Corvel;

/// <summary>The resource update manager as the start-up states drive it.</summary>
internal sealed class ResUpdateLoopAdapter : ILoopUpdater
{
    private readonly ResUpdateManager m_manager;

    public ResUpdateLoopAdapter(ResUpdateManager manager) => m_manager = manager;

    public void DownLoadVersionFile() => m_manager.DownLoadVersionFile();
    public bool VersionFileLoad() => m_manager.VersionFileLoad();
    public IEnumerator CheckVersionFile() => m_manager.CheckVersionFile();
    public float Update() => m_manager.Update();
    public int GetNeedUpdateCount() => m_manager.GetNeedUpdateCount();
    public string GetCurDownloadFileInfo() => m_manager.GetCurDownloadFileInfo();
    public string GetCurDownloadSpeedInfo() => m_manager.GetCurDownloadSpeedInfo();
    public bool IsFinish => m_manager.IsFinish;
    public void CloseGameDataBase(bool open_state) => m_manager.CloseGameDataBase(open_state);
    public void OpenGameVersion() => m_manager.OpenGameVersion();
    /// <summary>
    /// This and the members below replace default bodies in the interface; without them callers
    /// would get null or false, and a stalled update would look healthy.
    /// </summary>
    public string? Failure => m_manager.Failure;
    public IEnumerator? Retry() => m_manager.Retry();
    public bool HasUninstalledFiles => m_manager.HasUninstalledFiles;
    public bool HandsOnAtOnce => m_manager.ChainedStarts();
}
