/*
 * Checks the whole path from Lua script to server and back. The constructor builds the engine, the
 * facade with its managers and the Lua state, then loads the client script; the tests call into
 * Lua and step frames by hand until a Lua condition holds. Nothing moves on the Lua side between
 * steps, while RawDemoClient reads its socket directly. The facade and the network event queue are
 * static, so both are cleared before use.
 */
using Corvel;
using Corvel.Lua;

namespace Corvel.Tests.Net;

/// <summary>
/// The demo's Lua client (demo/lua/game/login/Network.lua) running on the framework's managers,
/// against the demo game server in its own process, with a second, plain socket client.
/// </summary>
public class DemoEndToEndTests : IDisposable
{
    private readonly Corvel.Engine.Engine m_engine;
    private readonly DemoServerProcess m_server = new();
    private readonly LuaManager m_lua_manager;
    private readonly NetworkManager m_net;
    private readonly LuaState m_lua;

    public DemoEndToEndTests()
    {
        m_engine = Corvel.Engine.Engine.Create();
        AppFacade.Reset();
        // Drains events left by an earlier test, which would otherwise be dispatched to this
        // test's Lua client.
        while (NetworkManager.PopEvent() != null) { }
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NetworkManager.DispatchMessage, typeof(SocketCommand));
        m_lua_manager = facade.AddManager<LuaManager>("LuaManager");
        m_lua_manager.BindAll();
        m_net = facade.AddManager<NetworkManager>("NetworkManager");
        m_lua = m_lua_manager.GetState()!;
        m_lua_manager.gameObject.AddComponent<LuaLooper>().luaState = m_lua;
        // The table must exist before the manager can be stored in it, and both are in place
        // before the script runs.
        m_lua.DoString("Network = {}");
        m_lua["Network.manager"] = m_net;
        m_lua_manager.DoOutSideFile(Path.Combine(RepoRoot(), "demo", "lua", "game", "login", "Network.lua"));
    }

    public void Dispose()
    {
        m_net.Close();
        m_server.Dispose();
        AppFacade.Reset();
    }

    /// <summary>
    /// Climbs from the test binaries to the folder that holds Corvel.sln, so the result does not
    /// depend on the working directory.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvel.sln"))) dir = dir.Parent;
        return dir!.FullName;
    }

    private object? Eval(string expr) => m_lua.DoString("return " + expr)[0];

    /// <summary>Runs frames until the Lua expression is true.</summary>
    private void FramesUntil(string condition)
    {
        // Allows 1000 frames of 0.02, or 20 seconds of game time, with at least 2 ms of real time
        // each for the server to answer. Only a Lua boolean true ends the wait, so conditions are
        // written as comparisons.
        for (int i = 0; i < 1000; i++)
        {
            if (Eval(condition) is true) return;
            m_engine.Step(0.02f);
            Thread.Sleep(2);
        }
        Assert.Fail($"never true: {condition} (state {Eval("Network.state")})");
    }

    [Fact]
    public void Lua_client_logs_in_and_chats_with_a_second_client()
    {
        m_lua.DoString($"Network.Connect('127.0.0.1', {m_server.EndPoint.Port}) Network.Login('lua-hero', '', 0)");
        FramesUntil("Network.state == 'online'");
        Assert.Equal(32.0, Eval("Network.me.x"));

        using var other = new RawDemoClient(m_server.EndPoint);
        other.Login("socket-sage");
        Assert.Equal(DemoProtocol.LoginOk, other.Expect(DemoProtocol.Login).ReadShort());
        // Wrapped in a function that is called on the spot, because Eval accepts a single
        // expression and finding a player by name needs a loop.
        FramesUntil("(function() for _, p in pairs(Network.players) do if p.name == 'socket-sage' then return true end end return false end)()");

        m_lua.DoString("Network.Chat('hello from Lua')");
        var heard = other.Expect(DemoProtocol.Chat);
        // Skips the sender's id; the reads below rely on tuple items being evaluated left to
        // right, in frame order.
        heard.ReadInt();
        Assert.Equal(("lua-hero", "hello from Lua"), (heard.ReadString(), heard.ReadString()));

        other.Send(DemoProtocol.Chat, b => b.WriteString("hello from C#"));
        // The Lua client hears its own line too, which is entry 1, so the reply is entry 2.
        FramesUntil("#Network.chat >= 2");
        Assert.Equal("socket-sage", Eval("Network.chat[2].name"));
        Assert.Equal("hello from C#", Eval("Network.chat[2].text"));

        m_lua.DoString("Network.Move(3, 4)");
        var move = other.Expect(DemoProtocol.Move);
        move.ReadInt();
        Assert.Equal((3, 4), (move.ReadShort(), move.ReadShort()));

        m_lua.DoString("Network.heartbeatInterval = 0.05");
        FramesUntil("Network.lastHeartbeat ~= nil");

        other.Dispose();
        FramesUntil("(function() for _, p in pairs(Network.players) do if p.name == 'socket-sage' then return false end end return true end)()");
    }

    [Fact]
    public void Lua_hears_a_lost_connection_with_its_reason()
    {
        m_lua.DoString($"Network.Connect('127.0.0.1', {m_server.EndPoint.Port}) Network.Login('lua-hero', '', 0)");
        FramesUntil("Network.state == 'online'");
        // lost is a global on purpose: each DoString is a chunk of its own, and a local would be
        // out of reach for the later Eval.
        m_lua.DoString("lost = nil Network.AddListener(function(kind, id, why) if kind == 'lost' then lost = id .. ':' .. why end end)");
        m_server.Dispose();
        FramesUntil("lost ~= nil");
        Assert.Equal("103:bytesRead < 1", Eval("lost"));
    }
}
