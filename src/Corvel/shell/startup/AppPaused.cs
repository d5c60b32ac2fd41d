/*
 * Relays the application's pause and focus events to one Lua function, passing true on pause and
 * false when focus returns; the opposite half of each event is dropped. The callback is static, so
 * it can be set before a component exists and outlasts the component's destruction.
 */
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>Reports pause and focus changes of the application to the Lua callback.</summary>
public class AppPaused : Component
{
    public bool isPaused;
    private static LuaFunction? luafun;
    private static AppPaused? _instance;

    public static AppPaused? Instance => _instance;

    protected override void Awake() => _instance = this;

    /// <summary>Stores the Lua callback; the one before is let go.</summary>
    public static void SetCallbackFun(LuaFunction? luafunc)
    {
        // Storing the same function again must not release the handle that stays in use; passing
        // null releases the old one and stops the reports.
        if (luafun != null && !ReferenceEquals(luafun, luafunc)) LuaHandles.Release(ref luafun);
        luafun = luafunc;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) return;
        isPaused = false;
        Call(false);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        isPaused = true;
        Call(true);
    }

    private static void Call(bool paused)
    {
        var f = luafun;
        if (f == null || f.IsDisposed || f.State.IsDisposed) return;
        try { f.Call(paused); }
        catch (LuaException ex) { EngineLog.Error(ex.Message); }
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
