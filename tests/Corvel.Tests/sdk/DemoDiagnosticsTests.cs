/*
 * Boots the whole demo in a ShellSandbox on a HeadlessBackend and walks it from the start screen
 * to the town, then presses F9. Time moves only through Engine.Step, so every key press and Lua
 * state change happens within a known number of frames. The one deliberate error is then looked
 * for in the Lua counter, the recorded drawing commands, the log file and the fake endpoint.
 */
using Corvel.Engine;
using Corvel.TestSupport;
using Corvel.Tests.Shell;

namespace Corvel.Tests.Sdk;

/// <summary>The demo's log-in screen without an SDK service, and its F9 debug key, on the recording backend.</summary>
public class DemoDiagnosticsTests
{
    /// <summary>
    /// Holds the key for one frame and releases it for another, so that a second press of the same
    /// key, as with Return below, counts as a new one.
    /// </summary>
    private static void Press(ShellSandbox box, KeyCode key)
    {
        box.Engine.Input.SetKey(key, true);
        box.Engine.Step(1f / 60f);
        box.Engine.Input.SetKey(key, false);
        box.Engine.Step(1f / 60f);
    }

    [ExpectsEngineErrors]
    [Fact]
    public void F9RaisesALuaErrorThatReachesTheErrorCallbackOnceTheLogFileAndACrashReport()
    {
        using var sentry = new FakeSentry();
        // Set before the app starts, since the test never calls Init itself; the finally block
        // removes it because the environment is shared by the whole process.
        Environment.SetEnvironmentVariable(CrashReporting.DsnVariable, sentry.Dsn);
        try
        {
            using var box = new ShellSandbox();
            DemoApp.CopyInto(box.AppDir);
            var backend = new HeadlessBackend(1280, 720);
            box.Engine.Backend = backend;
            var main = new GameObject("Main").AddComponent<Main>();
            main.gameObject.AddComponent<DevelopmentHandOver>().main = main;
            GameManager? game = null;
            // Waits at most 200 frames, about 3.3 simulated seconds; a manager that isn't
            // registered yet is null and counts as not initialized.
            for (int i = 0; i < 200 && game?.IsInitialized != true; i++)
            {
                box.Engine.Step(1f / 60f);
                game = AppFacade.Instance.GetManager<GameManager>("GameManager");
            }
            Assert.True(game?.IsInitialized);
            Assert.True(CrashReporting.Sending);
            var lua = AppFacade.Instance.GetManager<LuaManager>("LuaManager")!;

            // Tap to start, the name field, then the SDK log-in: no SDK service here, so the demo goes on offline.
            Press(box, KeyCode.Return);
            Assert.Equal("name", lua.DoString("return SdkLogin.state")[0]);
            Press(box, KeyCode.Return);
            for (int i = 0; i < 5; i++) box.Engine.Step(1f / 60f);
            Assert.Equal("town", lua.DoString("return SdkLogin.state")[0]);
            Assert.Contains(backend.Commands, c => c.Origin == "Player" && c.Text != null && c.Text.Contains("(offline)"));

            Press(box, KeyCode.F9);
            for (int i = 0; i < 5; i++) box.Engine.Step(1f / 60f);
            Assert.Equal(1.0, lua.DoString("return DebugKeys.errors")[0]);
            Assert.Contains(backend.Commands, c => c.Origin == "LuaError" && c.Text != null && c.Text.Contains("LuaLogError #1"));

            // Flushing first makes sure queued lines are in the file before it is read.
            Assert.True(LogHandler.Current!.Writer!.Flush(TimeSpan.FromSeconds(10)));
            var log = File.ReadAllLines(LogHandler.Current.output_path);
            Assert.Single(log, l => l.Contains(" E ") && l.Contains("debug key F9: a deliberate Lua error"));
            Assert.Contains(log, l => l.Contains("[SdkLogin] SDK: no channel SDK is configured"));

            CrashReporting.Flush(TimeSpan.FromSeconds(10));
            Assert.True(FakeSentry.Eventually(() => sentry.Events("\"formatted\":\"").Any(e => e.Contains("debug key F9"))));
            // Several events may mention the text, but exactly one may come from the lua logger.
            Assert.Single(sentry.Events("debug key F9"), e => e.Contains("\"logger\":\"lua\""));
        }
        finally { Environment.SetEnvironmentVariable(CrashReporting.DsnVariable, null); }
    }
}
