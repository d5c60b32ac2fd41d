namespace Corvel.Engine;

/// <summary>Something a resumable task can yield to wait on. Yielding null waits one frame.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the task must keep waiting. Called once per frame.</summary>
    public abstract bool KeepWaiting { get; }

    /// <summary>Called when a task yields this instruction, so a reused instance starts a fresh wait.</summary>
    protected internal virtual void Begin() { }
}

/// <summary>Waits a number of seconds of scaled time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly float m_seconds;
    private float m_until = float.NaN;

    public WaitForSeconds(float seconds) => m_seconds = seconds;

    protected internal override void Begin() => m_until = Time.time + m_seconds;

    public override bool KeepWaiting
    {
        get
        {
            if (float.IsNaN(m_until)) Begin();
            return Time.time < m_until;
        }
    }
}

/// <summary>Waits a number of seconds of wall-clock time, regardless of the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private readonly float m_seconds;
    private double m_until = double.NaN;

    public WaitForSecondsRealtime(float seconds) => m_seconds = seconds;

    protected internal override void Begin() => m_until = Time.realtimeSinceStartupAsDouble + m_seconds;

    public override bool KeepWaiting
    {
        get
        {
            if (double.IsNaN(m_until)) Begin();
            return Time.realtimeSinceStartupAsDouble < m_until;
        }
    }
}

/// <summary>Resumes after this frame's drawing, before the next frame starts.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public override bool KeepWaiting => false;
}

/// <summary>Resumes on the first frame the predicate answers true.</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> m_predicate;
    public WaitUntil(Func<bool> predicate) => m_predicate = predicate;
    public override bool KeepWaiting => !m_predicate();
}

/// <summary>Resumes on the first frame the predicate answers false.</summary>
public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> m_predicate;
    public WaitWhile(Func<bool> predicate) => m_predicate = predicate;
    public override bool KeepWaiting => m_predicate();
}

/// <summary>An operation that finishes at some later frame (loads, downloads). Tasks can yield it.</summary>
public class AsyncOperation : YieldInstruction
{
    public bool isDone { get; protected set; }
    public float progress { get; protected set; }
    public override bool KeepWaiting => !isDone;

    /// <summary>Marks the operation finished.</summary>
    public void Complete() { progress = 1f; isDone = true; }
    public void Report(float value) => progress = value;
}
