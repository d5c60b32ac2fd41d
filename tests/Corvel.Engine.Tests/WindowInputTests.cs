using System.Diagnostics;

namespace Corvel.Engine.Tests;

/// <summary>
/// Keys typed into the real window with synthetic X input (xdotool) reach the frame's input: a key tapped
/// between two frames (down and up in one event poll, as a quick tap on a slow frame) still counts as one
/// press and one release, and a key held over several frames reads as held.
/// </summary>
[Collection("window")]
public class WindowInputTests
{
    private readonly WindowFixture m_window;

    public WindowInputTests(WindowFixture window) => m_window = window;

    private sealed class Keys : Component
    {
        public int Downs, Ups, HeldFrames;
        protected internal override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Space)) Downs++;
            if (Input.GetKeyUp(KeyCode.Space)) Ups++;
            if (Input.GetKey(KeyCode.Space)) HeldFrames++;
        }
    }

    public static TheoryData<string> Taps => new() { "tapped between two frames", "held over frames" };

    [WindowTheory]
    [MemberData(nameof(Taps))]
    public void KeysReachTheFrameInput(string how)
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is not installed (scripts/setup installs it)");
        var window = m_window.Backend;
        var engine = Engine.Create();
        engine.Backend = window;
        new GameObject("cam").AddComponent<Camera>();
        var keys = new GameObject("keys").AddComponent<Keys>();
        void Frame() { window.PollInput(engine.Input); engine.Step(1f / 60); }
        // frames until the test window is on screen, so that X events reach it
        var id = "";
        for (int i = 0; i < 600 && id.Length == 0; i++)
        {
            Frame();
            id = Xdotool.Run("search", "--pid", Environment.ProcessId.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        }
        Assert.NotEqual("", id);
        Xdotool.Run("windowfocus", "--sync", id);
        for (int i = 0; i < 3; i++) Frame();

        if (how == "held over frames")
        {
            Xdotool.Run("keydown", "--window", id, "space");
            Until(() => keys.HeldFrames >= 3, Frame, "the held key");
            Xdotool.Run("keyup", "--window", id, "space");
        }
        else Xdotool.Run("key", "--window", id, "space"); // no frame runs while xdotool presses and releases
        Until(() => keys.Ups > 0, Frame, "the key's release");
        for (int i = 0; i < 3; i++) Frame();

        Assert.Equal((1, 1), (keys.Downs, keys.Ups));
        if (how == "held over frames") Assert.True(keys.HeldFrames >= 3, $"held for {keys.HeldFrames} frames");
        EngineObject.Destroy(keys.gameObject);
        engine.Step(1f / 60);
    }

    /// <summary>Runs frames until <paramref name="done"/>; the bound only stops a run whose input never comes.</summary>
    private static void Until(Func<bool> done, Action frame, string what)
    {
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, $"{what} never reached the frame's input");
            frame();
            Thread.Sleep(5);
        }
    }

}
