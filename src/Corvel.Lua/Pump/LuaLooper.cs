using Corvel.Engine;

namespace Corvel.Lua;

/// <summary>
/// The frame pump: forwards the engine's frame, late-frame and fixed-step callbacks into Lua
/// (<c>UpdateBeat</c>, <c>LateUpdateBeat</c>, <c>FixedUpdateBeat</c>, and the coroutine waits), and releases
/// handles the .NET GC collected. Attach it to a persistent object and set <see cref="luaState"/>.
/// With <see cref="reloader"/> set, changed script files are reloaded at the start of each frame.
/// </summary>
public sealed class LuaLooper : Component
{
    public LuaState? luaState;

    /// <summary>Reloads changed script files before the frame's Lua step (development).</summary>
    public LuaScriptReloader? reloader;

    private bool Live => luaState is { IsDisposed: false };

    protected override void Update()
    {
        if (!Live) return;
        reloader?.ProcessChanges();
        luaState!.Update(Time.deltaTime, Time.unscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (Live) luaState!.LateUpdate();
    }

    protected override void FixedUpdate()
    {
        if (Live) luaState!.FixedUpdate(Time.fixedDeltaTime);
    }

    protected override void OnDestroy() => luaState = null;
}
