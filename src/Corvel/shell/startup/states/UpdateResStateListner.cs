namespace Corvel;

/// <summary>"UpdateRes": downloads what changed and reports progress; the bar never moves backwards.</summary>
public sealed class UpdateResStateListner : LoopStateListner
{
    public float m_last_process;
    public bool m_finish_state;

    public UpdateResStateListner(LoopManager loop) : base(loop) { }

    public override void OnStateEnter(GameState state)
    {
        m_last_process = 0;
        m_finish_state = false;
        Log("enter UpdateResStateListner");
        Send("UpdateMessage", Config(ConfigKeys.UpdateDetection));
        if (Loop.Updater is { } updater) Loop.TaskHost.StartCoroutine(updater.CheckVersionFile());
    }

    public override void OnStateUpdate(GameState state, float elapseTime)
    {
        var updater = Loop.Updater;
        if (updater == null) return;

        float p = updater.Update();
        if (updater.Failure is { } failure)
        {
            // Nothing else is sent while the window is up: a status message would change its buttons.
            if (!Loop.WaitingForRetry) Loop.StepFailed(MainLoopStateType.UpdateRes, failure, Loop.RetryUpdater);
            return;
        }
        int pct = (int)Math.Ceiling(p * 100f - 1e-4f);
        if (pct >= 2 && updater.GetNeedUpdateCount() != 0)
        {
            Send("UpdateMessage", Config(ConfigKeys.HightResUpdate) + "," + updater.GetCurDownloadFileInfo() + "," + updater.GetCurDownloadSpeedInfo() + "," + pct + " %");
            if (pct <= 100 && pct >= m_last_process)
            {
                m_last_process = pct;
                Send("UpdateProgress", pct);
            }
        }

        if (Held) return;
        // Chained, nothing is left to show a frame for: the finished update moves on now.
        if (updater.IsFinish && updater.HandsOnAtOnce) m_finish_state = true;
        if (m_finish_state)
        {
            m_last_process = 0;
            Send("UpdateMessage", Config(ConfigKeys.UpdateSuccess));
            Send("UpdateProgress", 100);
            Loop.ChangeTo(MainLoopStateType.PreRes);
            return;
        }
        if (updater.IsFinish) m_finish_state = true;
    }
}
