using System.Collections;

namespace Corvel.Engine;

/// <summary>
/// A resumable task: an enumerator stepped by the frame loop. It may yield null (next frame),
/// a <see cref="YieldInstruction"/> (waits while it keeps waiting), <see cref="WaitForEndOfFrame"/>
/// (resumes after drawing), another <see cref="TaskRoutine"/> (resumes when that one ends) or an
/// <see cref="IEnumerator"/> (runs nested, then resumes). Other tasks can yield on a task.
/// </summary>
public sealed class TaskRoutine : YieldInstruction
{
    private readonly Stack<IEnumerator> m_stack = new();
    private YieldInstruction? m_waiting;
    private bool m_end_of_frame;
    private long m_stepped_frame = -1;
    private bool m_stepped_at_end;

    internal TaskRoutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        m_stack.Push(routine);
        Advance();
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;
    public override bool KeepWaiting => IsRunning;

    /// <summary>Ends the task; it will not be resumed again.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        m_stack.Clear();
        m_waiting = null;
        Owner.m_routines.Remove(this);
    }

    /// <summary>Called by the loop in the normal phase (after Update) and the end-of-frame phase.</summary>
    internal void Step(bool endOfFramePhase)
    {
        if (!IsRunning) return;
        if (Owner.IsDead || Engine.IsGoing(Owner)) { Stop(); return; }
        if (!Owner.gameObject.activeInHierarchy) return;
        if (m_end_of_frame != endOfFramePhase) return;
        // Resume at most once per phase and frame: a task that just yielded is not stepped again
        // in the same phase, but a wait for the end of the frame resumes later in the same frame.
        if (m_stepped_frame == Engine.Current.StepIndex && m_stepped_at_end == endOfFramePhase) return;
        if (m_waiting != null && m_waiting.KeepWaiting) return;
        Advance(endOfFramePhase);
    }

    private void Advance(bool endOfFramePhase = false)
    {
        m_stepped_frame = Engine.Current.StepIndex;
        m_stepped_at_end = endOfFramePhase;
        m_waiting = null;
        m_end_of_frame = false;
        while (IsRunning && m_stack.Count > 0)
        {
            var top = m_stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"Task of {Owner.GetType().Name} on '{Owner.gameObject?.name}' failed");
                Stop();
                return;
            }
            if (!moved) { m_stack.Pop(); continue; }

            switch (top.Current)
            {
                case null:
                    return;
                case WaitForEndOfFrame:
                    m_end_of_frame = true;
                    return;
                case TaskRoutine other when other == this:
                    EngineLog.Error($"Task of {Owner.GetType().Name} waited on itself; it is stopped.");
                    Stop();
                    return;
                case YieldInstruction wait:
                    wait.Begin();
                    m_waiting = wait;
                    return;
                case IEnumerator nested:
                    m_stack.Push(nested);
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
        if (m_stack.Count == 0 && IsRunning)
        {
            IsRunning = false;
            Owner.m_routines.Remove(this);
        }
    }
}
