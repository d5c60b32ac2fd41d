using System.Diagnostics;
using Corvel.TestSupport;

namespace Corvel.Player.Tests;

/// <summary>Starts the real player in its own process against the demo game and a fresh data directory.</summary>
public sealed class HeadlessStartupTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "corvel-player-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    private (int code, string output) RunPlayer(string app, string data, params string[] extra)
    {
        var psi = HeadlessPlayer.StartInfo(app, data, m_root, 20, extra);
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
        DemoApp.CopyInto(app);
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
