namespace Corvel.TestSupport;

/// <summary>Finds the repository and lays out the demo game as an app folder for a test run.</summary>
internal static class DemoApp
{
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvel.sln"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>Copies the demo's Lua sources and streaming assets into <paramref name="app"/>.</summary>
    public static void CopyInto(string app)
    {
        var root = RepoRoot();
        CopyTree(Path.Combine(root, "demo", "lua"), Path.Combine(app, "Lua"));
        CopyTree(Path.Combine(root, "demo", "StreamingAssets"), Path.Combine(app, "StreamingAssets"));
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
