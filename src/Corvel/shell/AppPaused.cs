/*
 * Folds two engine events into one flag and one callback: a pause reports true, regained focus
 * reports false. Lost focus and the end of a pause are ignored, so resuming is reported through
 * focus alone.
 */
using Corvel.Engine;

namespace Corvel;

/// <summary>Reports pause and focus changes of the application to the Lua callback.</summary>
public class AppPaused : Component
{
    public bool isPaused;
    private static Action<bool>? luafun;
    private static AppPaused? _instance;

    public static AppPaused? Instance => _instance;

    protected override void Awake() => _instance = this;

    public static void SetCallbackFun(Action<bool>? luafunc) => luafun = luafunc;

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) return;
        isPaused = false;
        luafun?.Invoke(false);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        isPaused = true;
        luafun?.Invoke(true);
    }

    protected override void OnDestroy()
    {
        // A later component may already have replaced this one in Awake; its registration must
        // survive.
        if (_instance == this) _instance = null;
    }
}
