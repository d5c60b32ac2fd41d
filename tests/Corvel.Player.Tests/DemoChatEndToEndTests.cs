/*
 * Plays the demo game across separate processes and judges it by the lines they print. A test
 * starts the server, takes its address from the output, then starts the players ann and bob with
 * that address in their environment. Waiting for a line of text is what orders the steps, so the
 * wording of the log lines is part of what these tests depend on. DemoProcesses owns the processes
 * and the root folder, and Dispose hands the cleanup to it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Corvel.TestSupport;

namespace Corvel.Player.Tests;

/// <summary>
/// Two headless players run the demo game against the demo game server (three processes): each
/// logs in, says a line once the other is on the map, and hears the other's line.
/// </summary>
public sealed class DemoChatEndToEndTests : IDisposable
{
    private readonly DemoProcesses m_run = new("corvel-chat-");
    private string m_root => m_run.Root;

    public void Dispose() => m_run.Dispose();

    private ConcurrentQueue<string> Start(ProcessStartInfo psi) => m_run.Start(psi).Lines;
    private static string WaitFor(ConcurrentQueue<string> lines, string text, string what) => DemoProcesses.WaitFor(lines, text, what);

    /// <summary>
    /// Gives a player its own copy of the app and its own data folder under its name, so names must
    /// differ within a test. The optional setUp runs last, just before the start, and can add to or
    /// replace the environment set here.
    /// </summary>
    private ConcurrentQueue<string> Player(string name, string chat, string server, Action<ProcessStartInfo>? setUp = null)
    {
        var app = Path.Combine(m_root, name, "app");
        DemoApp.CopyInto(app);
        var psi = HeadlessPlayer.StartInfo(app, Path.Combine(m_root, name, "data"), m_root, 0);
        psi.Environment["CORVEL_GAME_SERVER"] = server;
        psi.Environment["CORVEL_PLAYER_NAME"] = name;
        psi.Environment["CORVEL_DEMO_CHAT"] = chat;
        setUp?.Invoke(psi);
        return Start(psi);
    }

    private string StartServer()
    {
        // Port 0 lets the system choose a free port, so runs do not collide; the real address is
        // the last word of the line the server prints.
        var server = Start(DemoProcesses.ToolRun("game-server", "--port", "0"));
        return WaitFor(server, "game-server listening on ", "the game server").Split(' ')[^1];
    }

    [Fact]
    public void A_voice_message_recorded_by_one_client_is_played_by_the_other()
    {
        var address = StartServer();
        using var mic = new Corvel.Engine.Tests.SpokenMicrophone();
        var config = Path.Combine(m_root, "mic.conf");
        Directory.CreateDirectory(m_root);
        // An ALSA device named "spoken" that reads its input from the prepared raw recording, so
        // no sound hardware is needed. The name must match CORVEL_MICROPHONE below.
        File.WriteAllText(config, $"pcm.spoken {{ type file slave.pcm {{ type null }} file \"/dev/null\" infile \"{mic.RawPath}\" format \"raw\" }}");
        var ann = Player("ann", "", address, p =>
        {
            p.Environment["CORVEL_DEMO_VOICE"] = "1";
            p.Environment["CORVEL_MICROPHONE"] = "spoken";
            p.Environment["CORVEL_MICROPHONE_CONFIG"] = config;
        });
        // bob starts only once ann is logged in.
        WaitFor(ann, "[Network] login ok", "ann");
        var bob = Player("bob", "", address, p => p.Environment["CORVEL_DEMO_VOICE"] = "1");
        // The demo talks for 2.5 s of game time; on a loaded machine the capture may end a little short.
        var sent = System.Text.RegularExpressions.Regex.Match(WaitFor(ann, "VoiceChat: sent a voice message: ", "ann"), @"message: (\d+\.\d) s in (\d+) piece");
        Assert.True(sent.Success);
        // Parsed with the invariant culture because the pattern expects a decimal point.
        var seconds = double.Parse(sent.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 1.5, 3.0);
        Assert.InRange(int.Parse(sent.Groups[2].Value), 1, 4);
        // The duration is taken from ann's own log line, so bob must report exactly the same text,
        // to the tenth of a second.
        WaitFor(bob, $"VoiceChat: ann says something ({sent.Groups[1].Value} s)", "bob");
    }

    [Fact]
    public void Two_demo_clients_log_in_and_hear_each_others_chat()
    {
        var address = StartServer();
        var ann = Player("ann", "hello from ann", address);
        WaitFor(ann, "[Network] login ok", "ann");
        var bob = Player("bob", "hello from bob", address);
        WaitFor(bob, "[Network] login ok", "bob");

        WaitFor(ann, "[Network] bob: hello from bob", "ann");
        WaitFor(bob, "[Network] ann: hello from ann", "bob");
        // The speaker gets her own line back as well.
        WaitFor(ann, "[Network] ann: hello from ann", "ann");
    }
}
