using Corvel.Engine;

namespace Corvel.Lua;

/// <summary>F5 reloads every loaded script file (development).</summary>
public sealed class LuaReloadKey : Component
{
    public const KeyCode Key = KeyCode.F5;

    public LuaScriptReloader? reloader;

    protected override void Update()
    {
        if (reloader != null && Input.GetKeyDown(Key)) reloader.ReloadAll();
    }
}
