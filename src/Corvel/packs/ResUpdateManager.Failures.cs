using System.Collections;
using Corvel.Engine;

namespace Corvel;

public sealed partial class ResUpdateManager
{
    /// <summary>Download rounds failed in a row after which the update waits for the user to retry or quit.</summary>
    public const int RoundsBeforeAsking = 5;

    /// <summary>The one retry clock of this update's file downloads.</summary>
    public readonly RetryBackoff m_retry_backoff = new(PackContext.Current.RetryFirstDelaySeconds, PackContext.Current.RetryMaxDelaySeconds);

    /// <summary>Why the update cannot go on without the user (none while it can).</summary>
    public string? m_failure;

    private readonly HashSet<string> m_unverified = new(StringComparer.Ordinal);
    private bool m_wait_for_user;

    /// <summary>Why the update cannot go on: the version list, a pack, or downloads failing round after round. None while it can.</summary>
    public string? Failure => m_failure;

    /// <summary>
    /// Whether some file of this update is not installed although it counts as done (a digest mismatch
    /// accepted because "OpenMd5ErrorExitState" is "0"), or a finished file's row is not yet recorded.
    /// The update must not be marked finished then: the next start has to check again.
    /// </summary>
    public bool HasUninstalledFiles => m_unverified.Count > 0 || m_pack_list.Any(p => p.PendingRows > 0);

    /// <summary>Stops starting downloads once they failed <see cref="RoundsBeforeAsking"/> rounds in a row.</summary>
    private void AskAfterFailedRounds()
    {
        // The retry clock is written on the main thread only: this look needs no lock.
        if (m_wait_for_user || m_retry_backoff.FailedRounds < RoundsBeforeAsking) return;
        lock (m_sync)
        {
            if (m_wait_for_user || m_retry_backoff.FailedRounds < RoundsBeforeAsking) return;
            m_wait_for_user = true;
            m_failure = $"downloads failed {m_retry_backoff.FailedRounds} rounds in a row, {m_update_infos.Count + m_loadind_map.Count} files waiting";
        }
    }

    /// <summary>
    /// The user asked to try again: the version list is fetched again, failed packs are created and
    /// opened again (a database SQLite cannot read is set aside first, so the pack starts over from the
    /// packaged copy or empty), or held downloads start again on a fresh retry clock. Returns the task
    /// to run when one is needed.
    /// </summary>
    public IEnumerator? Retry()
    {
        if (m_failure == null) return null;
        m_failure = null;
        if (!m_version_file_check_state)
        {
            DownLoadVersionFile();
            return null;
        }
        if (m_cur_state == UpdateState.Errer)
        {
            foreach (var pack in m_pack_list)
            {
                pack.CloseGameDataBase();
                pack.SetAsideUnreadableDatabase();
            }
            m_cur_state = UpdateState.None;
            return CheckVersionFile();
        }
        lock (m_sync)
        {
            m_wait_for_user = false;
            m_retry_backoff.Reset();
        }
        return null;
    }
}
