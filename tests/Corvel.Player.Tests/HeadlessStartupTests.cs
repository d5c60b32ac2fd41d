/*
 * Runs the player as a child process against a throwaway application folder and judges it by exit
 * code, printed text and files left behind. Each test prepares its folders under one temporary
 * root, starts the player for a few headless frames through HeadlessPlayer, then checks either a
 * full run of the demo or one kind of start-up failure. xUnit builds a new instance per test case,
 * so cases don't share a root, and Dispose removes it afterwards.
 */
using System.Diagnostics;
using Corvel.TestSupport;

namespace Corvel.Player.Tests;

/// <summary>Starts the real player in its own process against the demo game and a fresh data directory.</summary>
[Collection(nameof(HeadlessStartupTests))]
public sealed class HeadlessStartupTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "corvel-player-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a root that was never created passes
        // quietly too.
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs 20 unpaced frames and returns stdout followed by stderr. Positions in the joined text
    /// give the order of events only within one stream.
    /// </summary>
    private (int code, string output) RunPlayer(string app, string data, params string[] extra)
    {
        var psi = HeadlessPlayer.StartInfo(app, data, m_root, 20, extra);
        using var process = Process.Start(psi)!;
        // Both pipes are drained while the player runs; a full pipe nobody reads would block it
        // and turn into a timeout.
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
        // The demo's scripts require the network script too; the framework runs it once more after Main.
        Assert.True(output.IndexOf("GameModule.Main", StringComparison.Ordinal) < output.LastIndexOf("Network ready", StringComparison.Ordinal), output);
        Assert.True(File.Exists(shot), output);
        // The test never creates the data folder, so its presence shows that the player did.
        Assert.True(Directory.Exists(data));
    }

    [Theory]
    [InlineData("missing", "no application folder at")]
    [InlineData("file", "is a file; it must be an application folder")]
    [InlineData("empty", "is not an application folder: it has neither Lua/")]
    [InlineData("content only", "has no Lua/GameModule.lua")]
    public void AWrongAppFolderIsAnErrorBeforeAnythingRuns(string kind, string message)
    {
        var app = Path.Combine(m_root, "app");
        // Writing the "file" case needs an existing parent folder; "missing" gets this root and
        // nothing at the app path.
        Directory.CreateDirectory(m_root);
        if (kind == "file") File.WriteAllText(app, "x");
        if (kind == "empty") Directory.CreateDirectory(app);
        if (kind == "content only") Directory.CreateDirectory(Path.Combine(app, "StreamingAssets", "phone"));

        var (code, output) = RunPlayer(app, Path.Combine(m_root, "data"));

        Assert.Equal(2, code);
        Assert.Contains(message, output);
        // A completed run prints its frame count with these words, so their absence shows that no
        // run took place.
        Assert.DoesNotContain("frames on headless", output);
    }

    [Fact]
    public void ADataFolderThatCannotBeCreatedIsAnErrorWithoutATrace()
    {
        var app = Path.Combine(m_root, "app");
        DemoApp.CopyInto(app);
        // A plain file already holds the data path, so no directory can be made there.
        var file = Path.Combine(m_root, "taken");
        File.WriteAllText(file, "x");

        var (code, output) = RunPlayer(app, file);

        Assert.Equal(2, code);
        Assert.Contains($"cannot use {file} as the data folder", output);
        // .NET starts each stack trace line with this text.
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public void AReadOnlyDataFolderInReleaseModeIsReportedOnStderrAndOnScreen()
    {
        // Release mode with the data folder under /proc, which no one (root included) can write.
        var app = Path.Combine(m_root, "app");
        DemoApp.CopyInto(app);
        File.WriteAllText(Path.Combine(app, "engine.ini"), "[AppConstConfig]\nreleaseMode=1\ncustomDataPath=test\n");
        var psi = HeadlessPlayer.StartInfo(app, "unused", m_root, 5, "--screenshot", Path.Combine(m_root, "shot.png"));
        // Without --data-dir the player works out the folder from engine.ini and XDG_DATA_HOME.
        // Removing the option at index 6 moves its value "unused" into that place, so the same
        // index is removed twice.
        int at = psi.ArgumentList.IndexOf("--data-dir");
        psi.ArgumentList.RemoveAt(at);
        psi.ArgumentList.RemoveAt(at);
        psi.Environment["XDG_DATA_HOME"] = "/proc/self";
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the player did not exit");

        // This failure ends with 1, unlike the 2 for a bad app folder or --data-dir.
        Assert.Equal(1, process.ExitCode);
        Assert.Contains("corvel-player: Cannot write the data folder /proc/self/corveltest", stderr.Result);
        Assert.DoesNotContain("   at ", stderr.Result);
        // The splash line carries the message: its row of the screenshot holds white text.
        var shot = new Corvel.Engine.Texture2D(File.ReadAllBytes(Path.Combine(m_root, "shot.png")));
        var layout = Corvel.SplashLayout.FromScreen(shot.width, shot.height, new Corvel.Engine.Rect(0, 0, shot.width, shot.height));
        // Takes the row through the middle of the status line and scans its full width, so the
        // check doesn't depend on where the letters fall.
        int row = (int)(layout.StatusLine.y + layout.StatusLine.height / 2);
        bool white = Enumerable.Range(0, shot.width).Any(x => shot.GetPixel32(x, row) is { r: > 200, g: > 200, b: > 200 });
        Assert.True(white, stdout.Result + stderr.Result);
    }
}
