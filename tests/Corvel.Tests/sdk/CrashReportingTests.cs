/*
 * Drives crash reporting end to end and reads back what came out: envelopes at a FakeSentry
 * endpoint, lines in the log file, or files in the crash cache. Each test opens a LogSandbox first
 * and then calls Init, with a DSN or without one, because CrashReporting is static and keeps its
 * setup between tests. Reports travel outside the test's own thread of control, so the tests call
 * Flush and then poll with Eventually before asserting.
 */
namespace Corvel.Tests.Sdk;

/// <summary>Crash reports against a fake Sentry endpoint on loopback; nothing leaves the machine.</summary>
public sealed class CrashReportingTests
{
    [Fact]
    public void ALuaErrorReachesTheCallbackOnceTheLogAndACrashReportWithLogBreadcrumbs()
    {
        using var s = new LogSandbox();
        using var sentry = new FakeSentry();
        CrashReporting.Init(sentry.Dsn);
        Assert.True(CrashReporting.Sending);
        var handler = new Corvel.Engine.GameObject("Main").AddComponent<LogHandler>();
        s.Run("errs = {} LogManager.RegisterLuaCallback(function(msg) errs[#errs + 1] = msg end)");
        LogManager.Log("player opened the shop");
        Util.ThrowLuaException("game/shop.lua:12: attempt to index nil");
        // The callback appends to errs, so a length of exactly 1 after three frames rules out both
        // a lost and a repeated delivery.
        s.Frames(3);
        Assert.Equal(1.0, s.Eval("#errs"));
        CrashReporting.Flush(TimeSpan.FromSeconds(10));
        Assert.True(FakeSentry.Eventually(() => sentry.Events("attempt to index nil").Count == 1));
        var report = sentry.Events("attempt to index nil")[0];
        Assert.StartsWith("/api/42/envelope/", report);
        Assert.Contains("player opened the shop", report);  // a breadcrumb from the log
        Assert.True(handler.Writer!.Flush(TimeSpan.FromSeconds(10)));
        Assert.Contains(File.ReadAllLines(handler.output_path), l => l.EndsWith(" E game/shop.lua:12: attempt to index nil"));
        Corvel.Engine.EngineObject.Destroy(handler.gameObject);
    }

    [Fact]
    public void ExcludedEntriesAreNotReported()
    {
        using var s = new LogSandbox();
        using var sentry = new FakeSentry();
        CrashReporting.Init(sentry.Dsn);
        // The exclusion list is static, so the finally block clears it for the tests that follow.
        LuaHelper.FaultlineSetNoReportInfo(["known harmless"]);
        try
        {
            LogManager.LuaLogError("a known harmless warning");
            LogManager.LuaLogError("a real failure");
            s.Frames(2);
            CrashReporting.Flush(TimeSpan.FromSeconds(10));
            Assert.True(FakeSentry.Eventually(() => sentry.Events("a real failure").Count == 1));
            // Log entries also travel as breadcrumbs, so the bare text could match another entry's
            // report; the formatted field ties the match to the event's own message.
            Assert.Single(sentry.Events("\"formatted\":\"a real failure\""));
            Assert.Empty(sentry.Events("\"formatted\":\"a known harmless warning\""));
        }
        finally { LuaHelper.FaultlineSetNoReportInfo(null); }
    }

    [Fact]
    public void WithoutADsnNothingIsSent()
    {
        using var s = new LogSandbox();
        Environment.SetEnvironmentVariable(CrashReporting.DsnVariable, null);
        CrashReporting.Init();
        Assert.True(CrashReporting.Initialized);
        Assert.False(CrashReporting.Sending);
        Assert.Null(CrashReporting.ConfiguredDsn());
        // ConfiguredDsn returned null just before, so getting the DSN now shows the file is read
        // on each call.
        File.WriteAllText(Path.Combine(s.Box.AppDir, "engine.ini"), "[AppConstConfig]\nsentryDsn=http://k@127.0.0.1:9/1\n");
        Assert.Equal("http://k@127.0.0.1:9/1", CrashReporting.ConfiguredDsn());
    }

    [Fact]
    public void ReportsMadeOfflineWaitOnDiskInTheDataFolder()
    {
        using var s = new LogSandbox();
        // Port 0 makes the system pick a free port; once the probe stops, nothing listens there
        // and sending fails.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        CrashReporting.Init($"http://0123456789abcdef@127.0.0.1:{port}/7");
        CrashReporting.CaptureLuaError("offline failure");
        CrashReporting.Flush(TimeSpan.FromSeconds(2));
        var cache = s.Box.Data("crash");
        Assert.True(FakeSentry.Eventually(() => Directory.Exists(cache) && Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories)
            .Any(f => ReadIfStillThere(f).Contains("offline failure"))));
    }

    // The crash reporter moves envelopes between its cache folders while it retries sending them.
    private static string ReadIfStillThere(string path)
    {
        // A file can vanish between listing and reading; the empty text doesn't match, so
        // Eventually looks again.
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return ""; }
    }
}
