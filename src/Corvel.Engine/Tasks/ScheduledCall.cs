namespace Corvel.Engine;

/// <summary>A call made first after a delay, then every interval (interval 0: once), until cancelled.</summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(Component owner, Action action, float delay, float interval)
    {
        Owner = owner;
        Action = action;
        Interval = interval;
        NextTime = Time.time + Math.Max(0f, delay);
    }

    public Component Owner { get; }
    internal Action Action { get; }
    public float Interval { get; }
    public float NextTime { get; internal set; }
    public bool Cancelled { get; private set; }

    public void Cancel() => Cancelled = true;
}
