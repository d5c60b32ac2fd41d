/*
 * Edits a Lua module on disk while one headless player keeps running, and follows the effect
 * through the lines it prints. Two background readers feed the output into a queue that Wait
 * consumes in order, and into a full record used for error messages and the last check. The edits
 * build on each other: a good one, a broken one, then another good one, all against the same
 * process and its frame count.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Corvel.Player.Tests;

/// <summary>
/// The developer's loop in the real player: scripts edited while the headless player runs take effect
/// without a restart, and a broken edit leaves the running code alone.
/// </summary>
[Collection(nameof(ScriptReloadTests))]
public sealed class ScriptReloadTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "corvel-reload-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper m_output;

    public ScriptReloadTests(ITestOutputHelper output) => m_output = output;

    public void Dispose()
    {
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    private const string Greeter = @"local M = { count = 0, said = '' }
function M.Word() return 'v1' end
function M:Tick(dt)
  self.count = self.count + 1
  local w = M.Word()
  if w ~= self.said then self.said = w print('word ' .. w .. ' after ' .. self.count .. ' frames') end
end
return M
";

    [Fact]
    public void An_edited_script_takes_effect_in_the_running_player_and_a_broken_edit_keeps_the_old_code()
    {
        var app = Path.Combine(m_root, "app");
        var greeter = Path.Combine(app, "Lua", "game", "Greeter.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(greeter)!);
        Directory.CreateDirectory(Path.Combine(app, "Lua", "game", "login"));
        File.WriteAllText(greeter, Greeter);
        File.WriteAllText(Path.Combine(app, "Lua", "GameModule.lua"),
            "Greeter = require 'game.Greeter'\nGameModule = {}\nfunction GameModule.Main() UpdateBeat:Add(Greeter.Tick, Greeter) end\n");
        File.WriteAllText(Path.Combine(app, "Lua", "game", "login", "Network.lua"), "Network = {}\n");

        // no frame limit: the player runs in real time until it is stopped
        var psi = HeadlessPlayer.StartInfo(app, Path.Combine(m_root, "data"), m_root, 0);
        // Zero frames already keeps --unpaced out of the arguments; removing the option and its
        // value leaves the run without a frame limit.
        psi.ArgumentList.Remove("--frames");
        psi.ArgumentList.Remove("0");
        psi.Environment["CORVEL_LOG"] = "1";
        using var player = Process.Start(psi)!;
        var lines = new BlockingCollection<string>();
        var all = new ConcurrentQueue<string>();
        void Read(StreamReader r) { for (string? l; (l = r.ReadLine()) != null;) { all.Enqueue(l); lines.Add(l); } }
        var readers = new[] { Task.Run(() => Read(player.StandardOutput)), Task.Run(() => Read(player.StandardError)) };
        // Takes lines until one matches and drops the others, so calls must follow the order of
        // the expected output. The 90 seconds cover the whole wait, not each line.
        string Wait(string pattern)
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
            while (lines.TryTake(out var line, until - DateTime.UtcNow))
                if (Regex.IsMatch(line, pattern)) return line;
            throw new TimeoutException($"no line matching '{pattern}' in:\n{string.Join("\n", all)}");
        }
        int FramesIn(string line) => int.Parse(Regex.Match(line, @"after (\d+) frames").Groups[1].Value);

        try
        {
            int first = FramesIn(Wait("^word v1 after"));
            Thread.Sleep(300);

            var saved = Stopwatch.StartNew();
            File.WriteAllText(greeter, Greeter.Replace("'v1'", "'v2'"));
            int second = FramesIn(Wait("^word v2 after"));
            m_output.WriteLine($"saved to new behaviour: {saved.ElapsedMilliseconds} ms");
            // The first word comes after 1 frame. Had the reload reset count, v2 would also come
            // after 1 frame, and 1 > 1 fails.
            Assert.True(second > first, $"the module's count went on ({first} then {second})");

            // The extra "end" breaks the syntax, and the new word v3 would give it away if any of
            // this version ran.
            File.WriteAllText(greeter, Greeter.Replace("'v1'", "'v3'").Replace("return M", "return M end"));
            var failed = Wait("reloading .*Greeter.lua failed; the old code keeps running");
            Assert.Contains("Greeter.lua:8: '<eof>' expected near 'end'", failed);

            // A failed reload must not stop later edits from being picked up.
            File.WriteAllText(greeter, Greeter.Replace("'v1'", "'v4'"));
            int fourth = FramesIn(Wait("^word v4 after"));
            Assert.True(fourth > second);
            // Checked after v4 has appeared, over the full record, because Wait has already taken
            // lines out of the other queue.
            Assert.DoesNotContain(all, l => l.StartsWith("word v3", StringComparison.Ordinal));
            Assert.False(player.HasExited, "the player kept running");
        }
        finally
        {
            // Without a frame limit the player won't end by itself, and it has to be gone before
            // Dispose deletes its folder.
            if (!player.HasExited) player.Kill(true);
            player.WaitForExit(30_000);
        }
    }
}
