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
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "corvel-chat-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> m_processes = new();

    public void Dispose()
    {
        foreach (var p in m_processes)
        {
            try { if (!p.HasExited) { p.Kill(true); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    /// <summary>Starts a process whose output lines are collected as they come.</summary>
    private ConcurrentQueue<string> Start(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var lines = new ConcurrentQueue<string>();
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        p.Start();
        m_processes.Add(p);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return lines;
    }

    private static string WaitFor(ConcurrentQueue<string> lines, string text, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            var hit = lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (hit != null) return hit;
            Thread.Sleep(20);
        }
        throw new TimeoutException($"{what} never printed \"{text}\":\n" + string.Join("\n", lines));
    }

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
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)); // bin/<config>/<framework>
        var tool = Path.Combine(DemoApp.RepoRoot(), "src", "Corvel.Tools", "bin", bin.Parent!.Name, bin.Name, "Corvel.Tools.dll");
        Assert.True(File.Exists(tool), "build src/Corvel.Tools first: " + tool);
        var psi = new ProcessStartInfo("dotnet");
        foreach (var a in new[] { tool, "game-server", "--port", "0" }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("LD_PRELOAD");
        var server = Start(psi);
        return WaitFor(server, "game-server listening on ", "the game server").Split(' ')[^1];
    }

    [Fact]
    public void A_voice_message_recorded_by_one_client_is_played_by_the_other()
    {
        var address = StartServer();
        using var mic = new Corvel.Engine.Tests.SpokenMicrophone();
        var config = Path.Combine(m_root, "mic.conf");
        Directory.CreateDirectory(m_root);
        File.WriteAllText(config, $"pcm.spoken {{ type file slave.pcm {{ type null }} file \"/dev/null\" infile \"{mic.RawPath}\" format \"raw\" }}");
        var ann = Player("ann", "", address, p =>
        {
            p.Environment["CORVEL_DEMO_VOICE"] = "1";
            p.Environment["CORVEL_MICROPHONE"] = "spoken";
            p.Environment["CORVEL_MICROPHONE_CONFIG"] = config;
        });
        WaitFor(ann, "[Network] login ok", "ann");
        var bob = Player("bob", "", address, p => p.Environment["CORVEL_DEMO_VOICE"] = "1");
        WaitFor(ann, "VoiceChat: sent a voice message: 2.5 s in 2 piece(s)", "ann");
        WaitFor(bob, "VoiceChat: ann says something (2.5 s)", "bob");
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
        WaitFor(ann, "[Network] ann: hello from ann", "ann");
    }
}
