using Corvel.Engine;

namespace Corvel.Player;

/// <summary>The client's first scene: a camera and the start-up component, with the player's folders applied.</summary>
public static class ClientStartup
{
    /// <summary>Points the framework at the player's folders; call before anything asks for a path.</summary>
    public static void ApplyFolders(string appDir, string? dataDir)
    {
        Application.dataPath = appDir;
        AppPlatform.DataDirectoryOverride = dataDir;
        Util.ResetPathCaches();
    }

    /// <summary>The Lua developer's loop switches from the command line (used in development mode only).</summary>
    public static void ApplyLuaDevelopment(PlayerOptions options)
    {
        LuaDevelopment.Watch = options.Watch;
        if (options.Debugger != null) LuaDevelopment.Debugger = options.Debugger;
    }

    public static Main Build()
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        EngineObject.DontDestroyOnLoad(camera.gameObject);
        var go = new GameObject("Main");
        EngineObject.DontDestroyOnLoad(go);
        var main = go.AddComponent<Main>();
        go.AddComponent<DevelopmentHandOver>().main = main;
        return main;
    }
}
