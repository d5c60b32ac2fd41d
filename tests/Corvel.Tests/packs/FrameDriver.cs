/*
 * Advances an IEnumerator task by hand, with the running enumerators on a stack and the innermost
 * on top; one Step call stands for one frame.
 */
using System.Collections;
using Corvel.Engine;

namespace Corvel.Tests.Packs;

/// <summary>Steps resumable tasks once per frame the way the engine does, nested tasks included.</summary>
public sealed class FrameDriver
{
    private readonly Stack<IEnumerator> m_stack = new();

    public FrameDriver(IEnumerator task) => m_stack.Push(task);

    public bool Done => m_stack.Count == 0;

    /// <summary>Runs one frame of the task.</summary>
    public void Step()
    {
        while (m_stack.Count > 0)
        {
            var top = m_stack.Peek();
            // Tested before MoveNext, so a waiting instruction holds the whole stack until
            // KeepWaiting turns false.
            if (top.Current is YieldInstruction { KeepWaiting: true }) return;
            if (!top.MoveNext())
            {
                m_stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                m_stack.Push(nested);
                continue;
            }
            return;
        }
    }

    /// <summary>
    /// A task cut off by the limit returns maxFrames + 1, because the failing comparison still
    /// increments frames.
    /// </summary>
    public static int RunToEnd(IEnumerator task, int maxFrames = 100_000)
    {
        var driver = new FrameDriver(task);
        var frames = 0;
        while (!driver.Done && frames++ < maxFrames) driver.Step();
        return frames;
    }
}
