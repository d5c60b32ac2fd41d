using Corvel.Engine;

namespace Corvel.Tests.Shell;

public class AppPausedTests
{
    [Fact]
    public void OnlyFocusGainedAndPauseReachTheCallback()
    {
        using var box = new ShellSandbox();
        var paused = new GameObject("GameManager").AddComponent<AppPaused>();
        Assert.Same(paused, AppPaused.Instance);
        var heard = new List<bool>();
        box.Engine.SendApplicationPause(true);   // no callback yet: nothing happens
        AppPaused.SetCallbackFun(heard.Add);
        box.Engine.SendApplicationFocus(false);
        box.Engine.SendApplicationPause(true);
        Assert.True(paused.isPaused);
        box.Engine.SendApplicationPause(false);
        box.Engine.SendApplicationFocus(true);
        Assert.False(paused.isPaused);
        Assert.Equal([true, false], heard);
        AppPaused.SetCallbackFun(null);
    }
}
