using System.Collections;

namespace Corvel;

/// <summary>The resource-update operations the start-up states drive, one call per step.</summary>
public interface ILoopUpdater
{
    void DownLoadVersionFile();
    bool VersionFileLoad();
    IEnumerator CheckVersionFile();
    /// <summary>One per-frame step; the overall progress 0..1.</summary>
    float Update();
    int GetNeedUpdateCount();
    string GetCurDownloadFileInfo();
    string GetCurDownloadSpeedInfo();
    bool IsFinish { get; }
    void CloseGameDataBase(bool open_state);
    void OpenGameVersion();

    /// <summary>Why the update cannot go on without the user (the version list, a pack, downloads failing); none while it can.</summary>
    string? Failure => null;

    /// <summary>The user asked to try again after <see cref="Failure"/>; returns a resumable task to run, if one is needed.</summary>
    IEnumerator? Retry() => null;

    /// <summary>Some file counts as done without being installed: the update must not be marked finished.</summary>
    bool HasUninstalledFiles => false;

    /// <summary>
    /// The update hands on without waiting for frames (chained starts): the start-up state moves on in
    /// the frame the update completes. Otherwise it moves on the frame after.
    /// </summary>
    bool HandsOnAtOnce => false;
}
