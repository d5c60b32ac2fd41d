using Corvel.Engine;

namespace Corvel.Player;

/// <summary>
/// Chooses the application folder the client runs, and refuses one that holds no game, so that a
/// wrong path is an error at once rather than an empty loading screen.
/// </summary>
public static class AppFolder
{
    /// <summary>Where the demo is laid out by ./scripts/demo-app, relative to the repository.</summary>
    public const string RepositoryDemo = "out/demo-app";

    public const string HowToMakeOne =
        "no application folder: give --app DIR, or lay out the demo with ./scripts/demo-app (the player then finds it)";

    /// <summary>
    /// The folder to run: <paramref name="given"/> when set, else "Corvel_Data" beside the executable
    /// in <paramref name="baseDirectory"/>, else the demo of the repository the player was built in.
    /// Throws <see cref="FormatException"/> with a one-line reason when there is none or it holds no game.
    /// </summary>
    public static string Resolve(string? given, string baseDirectory)
    {
        if (given != null)
        {
            Check(given);
            return given;
        }
        var beside = Path.Combine(baseDirectory, "Corvel_Data");
        if (Directory.Exists(beside))
        {
            Check(beside);
            return beside;
        }
        for (var dir = new DirectoryInfo(baseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Corvel.sln"))) continue;
            var demo = Path.GetFullPath(Path.Combine(dir.FullName, RepositoryDemo));
            if (File.Exists(Path.Combine(demo, "Lua", "GameModule.lua"))) return demo;
            break;
        }
        throw new FormatException(HowToMakeOne);
    }

    /// <summary>Throws <see cref="FormatException"/> when <paramref name="dir"/> cannot be run as an application folder.</summary>
    public static void Check(string dir)
    {
        if (File.Exists(dir)) throw new FormatException($"--app {dir} is a file; it must be an application folder");
        if (!Directory.Exists(dir)) throw new FormatException($"no application folder at {dir}");
        bool scripts = Directory.Exists(Path.Combine(dir, "Lua"));
        bool content = Directory.Exists(Path.Combine(dir, AppConst.StreamingAssets));
        if (!scripts && !content)
            throw new FormatException($"{dir} is not an application folder: it has neither Lua/ (the game's scripts) nor {AppConst.StreamingAssets}/ (the packaged content)");
        if (!ReleaseMode(dir) && !File.Exists(Path.Combine(dir, "Lua", "GameModule.lua")))
            throw new FormatException($"{dir} runs in development mode (its engine.ini does not set releaseMode=1), which reads the game from Lua/, but it has no Lua/GameModule.lua");
    }

    private static bool ReleaseMode(string dir)
    {
        var saved = Application.dataPath;
        try
        {
            Application.dataPath = dir;
            return INIReader.IniReadValue("releaseMode") == "1";
        }
        finally { Application.dataPath = saved; }
    }
}
