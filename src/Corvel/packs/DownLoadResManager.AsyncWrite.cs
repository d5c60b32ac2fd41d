using System.Collections;

namespace Corvel;

// Recording finished files spread over frames, for a long unrecorded list that one statement per frame
// keeps from stalling the game.
public partial class DownLoadResManager
{
    /// <summary>
    /// Records the finished files in a resumable task on this manager: up to <paramref name="count"/> (at least
    /// one) at once, then as many each following frame, until the unrecorded list is empty. Never shuts the
    /// manager down, whatever the count.
    /// </summary>
    public void AutoWriteAsyncVersionFile(int count)
    {
        var perFrame = Math.Clamp(count, 1, ShutdownCount - 1);
        StartCoroutine(WriteInSteps(perFrame));
    }

    /// <summary>The batch size at which <see cref="AutoWriteVersionFile"/> also shuts the manager down.</summary>
    private const int ShutdownCount = 9999;

    private IEnumerator WriteInSteps(int perFrame)
    {
        while (GetVersionFileListCount() > 0)
        {
            AutoWriteVersionFile(perFrame);
            yield return null;
        }
    }
}
