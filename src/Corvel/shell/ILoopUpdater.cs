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
}
