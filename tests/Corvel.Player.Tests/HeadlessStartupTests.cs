using System.Diagnostics;

namespace Corvel.Player.Tests;

/// <summary>Starts the real player in its own process against the demo game and a fresh data directory.</summary>
public sealed class HeadlessStartupTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "corvel-player-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvel.sln"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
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

    private (int code, string output) RunPlayer(string app, string data, params string[] extra)
    {
        var player = typeof(PlayerHost).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(player);
        foreach (var a in new[] { "--headless", "--frames", "20", "--app", app, "--data-dir", data }.Concat(extra)) psi.ArgumentList.Add(a);
        var luajit = "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LD_PRELOAD")) && File.Exists(luajit))
            psi.Environment["LD_PRELOAD"] = luajit;
        psi.Environment["MESA_SHADER_CACHE_DIR"] = Path.Combine(m_root, "mesa");
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000)) { process.Kill(true); throw new TimeoutException("the player did not exit"); }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void ThePlayerRunsTheDemoGamesMainAndItsNetworkScript()
    {
        var app = Path.Combine(m_root, "app");
        var data = Path.Combine(m_root, "data");
        CopyTree(Path.Combine(RepoRoot(), "demo", "lua"), Path.Combine(app, "Lua"));
        CopyTree(Path.Combine(RepoRoot(), "demo", "StreamingAssets"), Path.Combine(app, "StreamingAssets"));
        var shot = Path.Combine(m_root, "shot.png");

        var (code, output) = RunPlayer(app, data, "--screenshot", shot);

        Assert.True(code == 0, output);
        Assert.Contains("GameModule.Main: login screen shown", output);
        Assert.True(output.IndexOf("GameModule.Main", StringComparison.Ordinal) < output.IndexOf("Network ready", StringComparison.Ordinal), output);
        Assert.True(File.Exists(shot), output);
        Assert.True(Directory.Exists(data));
    }

    [Fact]
    public void AMissingGameIsReportedAndThePlayerKeepsRunning()
    {
        var app = Path.Combine(m_root, "empty-app");
        Directory.CreateDirectory(app);
        var (code, output) = RunPlayer(app, Path.Combine(m_root, "data"));
        Assert.Equal(0, code);
        Assert.Contains("cannot open GameModule.lua: No such file or directory", output);
        Assert.Contains("20 frames on headless", output);
    }
}
