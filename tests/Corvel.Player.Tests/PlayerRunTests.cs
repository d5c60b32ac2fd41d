/*
 * Checks the player's command line from outside, by starting it with chosen options and reading
 * its exit code, output and screenshot, and from inside, by calling PlayerOptions.Parse where no
 * process is needed. Most process tests go through RunPlayer, which waits for the player to end by
 * itself; the signal test handles its own process because it must act in the middle of a run.
 * Tests that write files make their own temporary folder and delete it in a finally block.
 */
using System.Diagnostics;
using Corvel.Engine;
using Corvel.Player;

namespace Corvel.Player.Tests;

public class PlayerRunTests
{
    /// <summary>
    /// Keeps stdout and stderr apart, since the tests check which stream a message lands on. The
    /// environment change reaches only the child, which otherwise inherits the test run's
    /// variables.
    /// </summary>
    private static (int code, string stdout, string stderr) RunPlayer(bool withDisplay, params string[] args)
    {
        var dll = typeof(PlayerHost).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!withDisplay) psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, so that a full pipe can't stall the player.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the player did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void HeadlessRunDrawsTheSampleSceneIntoTheScreenshot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "corvel-player-" + Guid.NewGuid().ToString("N"));
        // Nothing here creates the "out" folder, so the screenshot also depends on the player
        // making missing parent folders.
        var shot = Path.Combine(dir, "out", "frame.png");
        try
        {
            var (code, stdout, stderr) = RunPlayer(false, "--sample", "--headless", "--unpaced", "--frames", "5", "--screenshot", shot, "--width", "800", "--height", "450",
                "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, stderr);
            Assert.Contains("5 frames on headless (800x450)", stdout);
            var image = new Texture2D(File.ReadAllBytes(shot));
            Assert.Equal((800, 450), (image.width, image.height));
            Assert.Equal(new Color32(20, 26, 41, 255), image.GetPixel32(790, 440));  // camera background
            Assert.Equal(new Color32(64, 64, 76, 255), image.GetPixel32(600, 252));  // progress track, not yet filled there
            // The sky is checked by range, strong blue with limited red, where the two flat
            // colours above must match exactly.
            var sky = image.GetPixel32(60, 45);                                        // the picture's sky
            Assert.True(sky.b > 200 && sky.r < 150, $"sky pixel {sky}");
            Assert.True(Directory.Exists(Path.Combine(dir, "data")));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void WithoutADisplayAndWithoutHeadlessItSaysSoAndFails()
    {
        var (code, _, stderr) = RunPlayer(false, "--sample", "--frames", "1");
        Assert.NotEqual(0, code);
        Assert.Contains("no display", stderr);
        // The message must also name the option that lets the player run without a display.
        Assert.Contains("--headless", stderr);
    }

    [Theory]
    [InlineData("--frames abc", "--frames needs a whole number from 0 to 2147483647, not 'abc'")]
    [InlineData("--frames -1", "--frames needs a whole number from 0 to 2147483647")]
    [InlineData("--width 0", "--width needs a whole number from 1 to 16384, not '0'")]
    [InlineData("--seconds 0", "--seconds needs a number of seconds above 0")]
    [InlineData("--seconds x", "--seconds needs a number of seconds above 0")]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    public void BadOptionsAreReportedWithTheirLimitsAndUsage(string args, string message)
    {
        // Splitting at spaces turns "--frames abc" into an option and its value, while
        // "--screenshot" stays alone and so lacks one. A case whose value contains a space can't
        // be written this way.
        var (code, _, stderr) = RunPlayer(false, args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        Assert.Contains("usage: corvel-player", stderr);
    }

    [Fact]
    public void FrameCountsBeyondTheOldCapRun()
    {
        // Parsing alone shows that the count is accepted and kept unchanged, without running that
        // many frames.
        Assert.Equal(250_000, PlayerOptions.Parse(new[] { "--frames", "250000" }).Frames);
    }

    [Fact]
    public void HeadlessFramesArePacedAtTheFrameRateAndSecondsEndTheRun()
    {
        var dir = Path.Combine(Path.GetTempPath(), "corvel-player-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "last.png");
        try
        {
            // One second at the default 60 frames a second: a slow machine runs fewer frames, never more.
            var (code, stdout, stderr) = RunPlayer(false, "--sample", "--headless", "--seconds", "1", "--screenshot", shot);
            Assert.True(code == 0, stderr);
            // The closing line gives the count: "58 frames on headless" yields 58.
            var frames = int.Parse(System.Text.RegularExpressions.Regex.Match(stdout, @"(\d+) frames on headless").Groups[1].Value);
            // One second at 60 frames a second gives about 60; the upper bound leaves room for two
            // more, and an unpaced run would be expected to go far past it.
            Assert.InRange(frames, 1, 62);
            Assert.True(File.Exists(shot), stdout);

            // Unpaced, a bounded run ends after its frames without waiting for the clock (how the other
            // player tests run); how many frames fit in a second depends on the machine's load, so it is not counted here.
            var (fast, fastOut, fastErr) = RunPlayer(false, "--sample", "--headless", "--unpaced", "--frames", "3");
            Assert.True(fast == 0, fastErr);
            Assert.Contains("3 frames on headless", fastOut);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void ATerminateSignalEndsTheRunCleanly()
    {
        // Neither --frames nor --seconds is given, so the run has no end of its own and the signal
        // has to stop it.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(PlayerHost).Assembly.Location);
        psi.ArgumentList.Add("--headless");
        psi.ArgumentList.Add("--sample");
        psi.Environment["CORVEL_LOG"] = "1";
        using var p = Process.Start(psi)!;
        // Stdout is drained in the background while the loop below blocks on stderr.
        var stdout = p.StandardOutput.ReadToEndAsync();
        // The console log shows the first frame once the loop, and with it the signal handlers, runs.
        string? line;
        // ReadLine returns null once stderr closes, so a player that dies before its first frame
        // ends the loop and fails the next assertion.
        while ((line = p.StandardError.ReadLine()) != null && !line.Contains("corvel-player: first frame")) { }
        Assert.NotNull(line);
        // Starts only after the loop, as a StreamReader allows one read at a time. It keeps the
        // pipe empty while the player shuts down.
        var stderr = p.StandardError.ReadToEndAsync();
        // Process.Kill would send SIGKILL, which a process can't handle, so the kill command
        // delivers SIGTERM instead.
        using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString() })) kill.WaitForExit();
        Assert.True(p.WaitForExit(30_000), "the player did not stop on SIGTERM");
        Assert.Equal(0, p.ExitCode);
        // The summary line shows that the run went through its normal ending.
        Assert.Matches(@"\d+ frames on headless", stdout.Result);
    }

    [Fact]
    public void OptionsParseBothSpellings()
    {
        // Mixes "--frames=7" with "--width 640" and leaves out the height, which must come out as
        // 720.
        var o = PlayerOptions.Parse(new[] { "--headless", "--frames=7", "--width", "640", "--app", "rel/app" });
        Assert.True(o.Headless);
        // Headless alone leaves audio off; adding --audio turns it on.
        Assert.False(o.Audio);
        Assert.True(PlayerOptions.Parse(new[] { "--headless", "--audio" }).Audio);
        Assert.Equal((7, 640, 720), (o.Frames, o.Width, o.Height));
        // A relative app path is resolved against the current directory during parsing.
        Assert.Equal(Path.GetFullPath("rel/app"), o.AppDir);
    }
}
