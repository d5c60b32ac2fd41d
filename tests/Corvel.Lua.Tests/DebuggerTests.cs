/*
 * Plays both ends of a debugging session over a real TCP connection: Lua runs on the test thread
 * and blocks at breakpoints, while Serve accepts one connection on a pool task and hands it to a
 * scripted Editor session. A command is one line answered by one line, and some answers announce a
 * payload that follows. Assertions that fail in the session end up in the transcript, which the
 * test checks once its Lua has returned. The constructor writes fight.lua, adds its search path
 * and starts the listener, all of which the scripts rely on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvel.Lua.Tests;

/// <summary>
/// The MobDebug protocol between the game's Lua (the <c>mobdebug</c> module) and an editor, played here by
/// a peer on a loopback port.
/// </summary>
public sealed class DebuggerTests : LuaTestBase
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("corvel-debug").FullName;
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number exists only once the listener
    /// has started.
    /// </summary>
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);

    /// <summary>
    /// Breakpoints and stack checks refer to these line numbers, so inserting a line means changing
    /// them too. With hp = 21, damage is 42 and left is 20.
    /// </summary>
    private const string Fight = "local M = {}\n" +          // 1
                                 "function M.fight(hp)\n" +  // 2
                                 "  local damage = hp * 2\n" + // 3
                                 "  local left = hp - 1\n" + // 4
                                 "  return left, damage\n" + // 5
                                 "end\n" +                   // 6
                                 "return M\n";               // 7

    public DebuggerTests()
    {
        File.WriteAllText(Path.Combine(m_dir, "fight.lua"), Fight);
        Lua.Loader.AddSearchPath(m_dir);
        m_listener.Start();
    }

    private int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    /// <summary>The editor's side: sends a command line and reads the answer line (and its payload).</summary>
    private sealed class Editor(TcpClient client) : IDisposable
    {
        private readonly NetworkStream m_stream = Open(client);

        private static NetworkStream Open(TcpClient client)
        {
            var stream = client.GetStream();
            stream.ReadTimeout = 30_000; // a debuggee that never answers fails the test instead of hanging it
            return stream;
        }
        public readonly List<string> Transcript = new();

        /// <summary>
        /// Reads byte by byte because a payload may follow the newline directly, and a buffered
        /// reader would swallow part of it. A closed connection throws only if no byte of a line
        /// has arrived; the first test relies on that to see the debuggee detach.
        /// </summary>
        public string Line()
        {
            var bytes = new List<byte>();
            int b;
            while ((b = m_stream.ReadByte()) >= 0 && b != '\n') bytes.Add((byte)b);
            if (b < 0 && bytes.Count == 0) throw new EndOfStreamException("the debuggee closed the connection");
            var line = Encoding.UTF8.GetString(bytes.ToArray());
            Transcript.Add("< " + line);
            return line;
        }

        /// <summary>
        /// The size is the header's last field and counts bytes, not characters, so the bytes are
        /// read first and decoded afterwards. "204 Output stdout 8" reads exactly 8 bytes.
        /// </summary>
        public string Payload(string header)
        {
            int size = int.Parse(header[(header.LastIndexOf(' ') + 1)..]);
            var buf = new byte[size];
            m_stream.ReadExactly(buf);
            var text = Encoding.UTF8.GetString(buf);
            Transcript.Add("< " + text);
            return text;
        }

        /// <summary>
        /// Returns one answer line only. For RUN, STEP and OVER that is the acknowledgement; the
        /// pause arrives later as a line of its own, read with Line.
        /// </summary>
        public string Send(string command)
        {
            Transcript.Add("> " + command);
            m_stream.Write(Encoding.UTF8.GetBytes(command + "\n"));
            return Line();
        }

        public void Dispose() => client.Dispose();
    }

    private Task<List<string>> Serve(Action<Editor> session) => Task.Run(() =>
    {
        using var editor = new Editor(m_listener.AcceptTcpClient());
        // The tests search for "\n! ", so a failure must not be the first entry of the joined
        // transcript. This entry guarantees a newline before it.
        editor.Transcript.Add("connected");
        try { session(editor); }
        catch (Exception e) { editor.Transcript.Add("! " + e.Message); }
        return editor.Transcript;
    });

    [Fact]
    public void An_editor_sets_a_breakpoint_runs_to_it_reads_and_writes_locals_steps_and_continues()
    {
        var peer = Serve(e =>
        {
            Assert.Equal("200 OK", e.Send("BASEDIR " + m_dir + "/"));
            Assert.Equal("200 OK", e.Send("SETB fight.lua 4"));
            Assert.Equal("200 OK", e.Send("RUN"));
            Assert.Equal("202 Paused fight.lua 4", e.Line());
            var header = e.Send("EXEC return damage, hp, jit and jit.status()");
            Assert.StartsWith("200 OK ", header);
            Assert.Equal("return {\"42\", \"21\", " + (Lua.IsLuaJit ? "\"false\"" : "\"nil\"") + "}", e.Payload(header));
            // An expression that fails is answered with 401 and the error text as payload, and the
            // session carries on.
            header = e.Send("EXEC return nosuch.field");
            Assert.StartsWith("401 Error in Expression ", header);
            Assert.Contains("nosuch", e.Payload(header));
            header = e.Send("EXEC hp = 100");
            Assert.Equal("return {}", e.Payload(header));
            var stack = e.Send("STACK");
            Assert.StartsWith("200 OK return {", stack);
            Assert.Contains("\"fight\", \"fight.lua\", 2, 4", stack);
            Assert.Contains("damage = {42, \"42\"}", stack);
            Assert.Equal("200 OK", e.Send("STEP"));
            Assert.Equal("202 Paused fight.lua 5", e.Line());
            // Without this the later m.fight(3) would pause as well, and the next read would get a
            // pause line instead of the end of the stream.
            Assert.Equal("200 OK", e.Send("DELB fight.lua 4"));
            Assert.Equal("200 OK", e.Send("RUN"));
            Assert.Throws<EndOfStreamException>(() => e.Line()); // the test's Lua detaches when it is done
        });

        var results = Lua.DoString($@"
            local dbg = require 'mobdebug'
            assert(dbg.start('127.0.0.1', {Port}))
            local m = require 'fight'
            local left, damage = m.fight(21)
            local again = m.fight(3)   -- the breakpoint is gone
            local attached = dbg.attached()
            dbg.done()
            return left, damage, again, attached, jit and jit.status()");

        // Result waits for the session task to finish, so the transcript is complete before it is
        // searched.
        var transcript = string.Join("\n", peer.Result);
        Assert.False(transcript.Contains("\n! "), transcript);
        // hp was set to 100 at the breakpoint, before `left` was computed
        Assert.Equal(new object?[] { 99.0, 42.0, 2.0, true, Lua.IsLuaJit ? true : null }, results);
    }

    [Fact]
    public void Output_goes_to_the_editor_stepping_over_skips_the_called_function_and_done_detaches()
    {
        var main = Path.Combine(m_dir, "main.lua");
        File.WriteAllText(main,
            "local m = require 'fight'\n" + // 1
            "local a = m.fight(5)\n" +      // 2
            "print('after', a)\n" +          // 3
            "print('end')\n" +               // 4
            "return a\n");                   // 5
        var peer = Serve(e =>
        {
            Assert.Equal("200 OK", e.Send("BASEDIR " + m_dir));
            // With this mode print's output moves to the editor instead of being copied: "after"
            // never shows up in Printed, which ends up holding only "end".
            Assert.Equal("200 OK", e.Send("OUTPUT stdout r"));
            Assert.Equal("200 OK", e.Send("SETB main.lua 2"));
            Assert.Equal("200 OK", e.Send("RUN"));
            Assert.Equal("202 Paused main.lua 2", e.Line());
            Assert.Equal("200 OK", e.Send("OVER"));
            Assert.Equal("202 Paused main.lua 3", e.Line());
            Assert.Equal("200 OK", e.Send("SETB main.lua 4"));
            Assert.Equal("200 OK", e.Send("RUN"));
            var output = e.Line();
            Assert.Equal("204 Output stdout 8", output);
            Assert.Equal("after\t4\n", e.Payload(output));
            Assert.Equal("202 Paused main.lua 4", e.Line());
            Assert.Equal("200 OK", e.Send("DONE"));
        });

        var result = Lua.DoString($"assert(require('mobdebug').start('127.0.0.1', {Port})) return assert(loadfile('{main}'))()");

        var transcript = string.Join("\n", peer.Result);
        Assert.False(transcript.Contains("\n! "), transcript);
        Assert.Equal(4.0, result[0]);
        // after DONE, print is the program's own again
        Assert.Equal(new[] { "end" }, Printed);
        Assert.Equal(false, Lua.DoString("return require('mobdebug').attached()")[0]);
    }

    [Fact]
    public void Start_reports_a_debugger_that_is_not_listening()
    {
        // Read before Stop, because a stopped listener no longer reports the port it was given.
        int port = Port;
        m_listener.Stop();
        var r = Lua.DoString($"return require('mobdebug').start('127.0.0.1', {port})");
        // A failed connection is returned as nil plus a message, not raised as a Lua error.
        Assert.Null(r[0]);
        Assert.Contains("refused", (string)r[1]!);
    }

    public override void Dispose()
    {
        m_listener.Stop();
        base.Dispose();
        Directory.Delete(m_dir, true);
    }
}
