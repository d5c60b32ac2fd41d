using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Start-up moves on one step per frame (the splash's bootstrap, then the loop's states); held to the
/// game's frame rate, a relaunch would spend most of its time waiting between steps. From the splash
/// until the game takes over, frames are hurried (<see cref="Application.hurryFrames"/>), except while
/// the loading view waits for the player (a window, a failed step, low memory), when nothing moves on
/// and a hurried frame would only spend the core.
/// </summary>
internal static class StartupPacing
{
    public static void Begin() => Application.hurryFrames = true;

    /// <summary>Called every frame the loop steps: hurried unless the player is being waited for.</summary>
    public static void Follow(LoopManager loop, LoopView? view) =>
        Application.hurryFrames = !(loop.WaitingForRetry || view is { show_tips_window: true } || ShellContext.Current.IsLowMemoryState);

    public static void End() => Application.hurryFrames = false;
}
