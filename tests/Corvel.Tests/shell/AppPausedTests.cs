/*
 * Sends pause and focus events through the sandbox engine and checks which ones AppPaused hands to
 * Lua, where a table collects the arguments as text.
 */
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel.Tests.Shell;

public class AppPausedTests
{
    [Fact]
    public void OnlyFocusGainedAndPauseReachTheLuaCallback()
    {
        using var box = new ShellSandbox();
        using var lua = new LuaState();
        lua.DoString("heard = {} function onPause(p) heard[#heard + 1] = tostring(p) end");
        var paused = new GameObject("GameManager").AddComponent<AppPaused>();
        Assert.Same(paused, AppPaused.Instance);
        box.Engine.SendApplicationPause(true);   // no callback yet: nothing is called
        AppPaused.SetCallbackFun(lua.GetFunction("onPause"));
        box.Engine.SendApplicationFocus(false);
        box.Engine.SendApplicationPause(true);
        Assert.True(paused.isPaused);
        box.Engine.SendApplicationPause(false);
        box.Engine.SendApplicationFocus(true);
        Assert.False(paused.isPaused);
        // Four events follow the registration but two reach Lua, one as true and one as false.
        Assert.Equal("true,false", lua.DoString("return table.concat(heard, ',')")[0]);
        // The callback is static, so it is cleared before its Lua state is disposed.
        AppPaused.SetCallbackFun(null);
    }
}
