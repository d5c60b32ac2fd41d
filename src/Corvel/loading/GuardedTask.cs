using System.Collections;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// A resumable task that runs its nested tasks itself, so that however it ends (done, stopped, or an
/// exception anywhere inside) its end action runs exactly once. The frame loop only ever sees the
/// waits it yields.
/// </summary>
internal sealed class GuardedTask : IEnumerator
{
    private IEnumerator? m_top;
    private Stack<IEnumerator>? m_outer;  // the tasks waiting for a nested one, made at the first nesting
    private readonly Action m_on_end;
    private readonly string m_what;
    private readonly string m_subject;
    private bool m_ended;

    /// <param name="what">What the task does, for the log when it fails ("bundle load "); <paramref name="subject"/> follows it.</param>
    public GuardedTask(IEnumerator body, Action onEnd, string what, string subject = "")
    {
        m_top = body;
        m_on_end = onEnd;
        m_what = what;
        m_subject = subject;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (m_ended) return false;
        while (m_top != null)
        {
            bool moved;
            try { moved = m_top.MoveNext(); }
            catch (Exception ex)
            {
                Logs.Loading.Exception(ex, m_what + m_subject);
                End();
                return false;
            }
            if (!moved)
            {
                m_top = m_outer is { Count: > 0 } ? m_outer.Pop() : null;
                continue;
            }
            if (m_top.Current is IEnumerator nested)
            {
                (m_outer ??= new Stack<IEnumerator>()).Push(m_top);
                m_top = nested;
                continue;
            }
            Current = m_top.Current;
            return true;
        }
        End();
        return false;
    }

    /// <summary>Stops the task early; its end action runs.</summary>
    public void Stop() => End();

    private void End()
    {
        if (m_ended) return;
        m_ended = true;
        (m_top as IDisposable)?.Dispose();
        m_top = null;
        while (m_outer is { Count: > 0 }) (m_outer.Pop() as IDisposable)?.Dispose();
        Current = null;
        m_on_end();
    }

    public void Reset() => throw new NotSupportedException();
}
