using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>Calls its timer targets once per period, in list order; removal is deferred to the end of a run.</summary>
[LuaExport]
public class TimerManager : Manager
{
    private float interval;
    private readonly List<TimerInfo> objects = new();
    private ScheduledCall? m_run;

    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    [LuaHide] public IReadOnlyList<TimerInfo> Objects => objects;

    protected override void Start() => StartTimer(TimerIntervalSeconds);

    private static float TimerIntervalSeconds => ShellContext.Current.TimerInterval;

    /// <summary>Runs the timer at once and then every <paramref name="value"/> seconds.</summary>
    public void StartTimer(float value)
    {
        m_run?.Cancel();
        interval = value;
        m_run = InvokeRepeating(Run, 0f, interval);
    }

    public void StopTimer()
    {
        m_run?.Cancel();
        m_run = null;
    }

    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info)) objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = true;
    }

    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = false;
    }

    /// <summary>One timer period: call every live, running target, then drop the deleted entries.</summary>
    [LuaHide]
    public void Run()
    {
        if (objects.Count == 0) return;
        // A target may add entries while it runs; those wait for the next period.
        var count = objects.Count;
        for (int i = 0; i < count && i < objects.Count; i++)
        {
            var info = objects[i];
            if (info.delete || info.stop) continue;
            info.target?.TimerUpdate();
            info.tick++;
        }
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects[i].delete) objects.RemoveAt(i);
    }

    protected override void OnDestroy() => StopTimer();
}
