/*
 * Runs short Lua chunks against the bound networking classes and checks the values they return.
 * The constructor creates an engine, resets the shared facade and binds the classes into a fresh
 * LuaState; Run passes a chunk to it and returns the results as an array. Lua numbers come back as
 * double, which is why the expected values are written as 29.0 or -2.0.
 */
using Corvel;
using Corvel.Lua;

namespace Corvel.Tests.Net;

/// <summary>The networking classes as Lua scripts use them.</summary>
public class NetLuaBindingTests : IDisposable
{
    private readonly LuaState m_lua = new();

    public NetLuaBindingTests()
    {
        Corvel.Engine.Engine.Create();
        AppFacade.Reset();
        m_lua.BindAll();
    }

    public void Dispose()
    {
        m_lua.Dispose();
        AppFacade.Reset();
    }

    private object?[] Run(string chunk) => m_lua.DoString(chunk);

    [Fact]
    public void Lua_builds_a_body_and_reads_it_back_from_a_lua_string()
    {
        var r = Run("""
            local w = ByteBuffer.New()
            w:WriteShort(-2) w:WriteInt(70000) w:WriteString("héllo") w:WriteBuffer("a\0b") w:WriteDouble(0.25)
            local bytes = w:ToBytes()
            local rd = ByteBuffer.New(bytes)
            return #bytes, rd:GetLength(), rd:ReadShort(), rd:ReadInt(), rd:ReadString(), rd:ReadBuffer(), rd:ReadDouble()
            """);
        // The 29 bytes are 2 for the short, 4 for the int, 2 + 6 for the string, whose é takes two
        // UTF-8 bytes, 4 + 3 for the buffer with its length, and 8 for the double.
        Assert.Equal(new object?[] { 29.0, 29.0, -2.0, 70000.0, "héllo", "a\0b", 0.25 }, r);
    }

    /// <summary>
    /// New without an argument gives a buffer for writing and New with a string one for reading, so
    /// the first two rows use the wrong mode. 256, 2^31 and 65536 are each one above the largest
    /// value that fits.
    /// </summary>
    [Theory]
    [InlineData("ByteBuffer.New():ReadByte()", "no reader")]
    [InlineData("ByteBuffer.New('x'):WriteByte(1)", "no writer")]
    [InlineData("ByteBuffer.New(''):ReadInt()", "end of data")]
    [InlineData("ByteBuffer.New():WriteString(string.rep('a', 65536))", "65535")]
    [InlineData("ByteBuffer.New():WriteString(nil)", "ArgumentNullException")]
    [InlineData("ByteBuffer.New():WriteShort(1e300)", "number 1E+300 does not fit short")]
    [InlineData("ByteBuffer.New():WriteShort(0/0)", "number nan does not fit short")]
    [InlineData("ByteBuffer.New():WriteByte(256)", "does not fit byte")]
    [InlineData("ByteBuffer.New():WriteInt(2^31)", "does not fit int")]
    [InlineData("ByteBuffer.New():WriteLong(1/0)", "does not fit long")]
    [InlineData("ByteBuffer.New():WriteFloat(1e300)", "does not fit float")]
    public void Misuse_is_a_lua_error(string call, string message)
    {
        // Inside pcall the error becomes a pair of return values, false and the message, instead
        // of an exception out of DoString.
        var r = Run($"local ok, e = pcall(function() {call} end) return ok, tostring(e)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void Format_codec_and_event_numbers_from_lua()
    {
        var manager = new Corvel.Engine.GameObject("net").AddComponent<NetworkManager>();
        m_lua["net"] = manager;
        // The escapes \231\179\180 are the UTF-8 bytes E7 B3 B4 of U+7CF4, the separator between
        // the items -5 and name.
        var r = Run("""
            local b = ByteBuffer.New()
            net:WriteFmt(b, "Hs", "-5\231\179\180name")
            return net:ReadFmt(ByteBuffer.New(b:ToBytes()), "Hs")
            """);
        Assert.Equal("-5\u7CF4name", r[0]);

        r = Run("""
            net.socket.writeFunc = 1
            net.socket.mUseThread = true
            net.socket:SetIpv6State(true)
            return net.socket.writeFunc, net.socket.mUseThread, net.socket:isSupportIpv6(), net.socket:CanOperate(), DisType.Disconnect
            """);
        Assert.Equal(new object?[] { 1.0, true, false, true, 1.0 }, r);
        // The flag set from Lua arrives in this field, although isSupportIpv6 returned false just
        // before.
        Assert.True(manager.socket.m_is_ipv6);
    }

    [Fact]
    public void Http_callback_from_lua_runs_on_the_frame_step()
    {
        var engine = Corvel.Engine.Engine.Current;
        AppFacade.Instance.AddManager<HTTPManager>("HTTPManager");
        // Nothing is expected to listen on port 1, so the request fails and the callback gets -1
        // as its status.
        Run("""
            got = nil
            req = HTTPManager.Request("http://127.0.0.1:1/none", "GET", 2000, function(res) got = res.StatusCode end)
            req:Start()
            """);
        // 500 rounds of at least 5 ms last about 2.5 seconds, longer than the request's own limit
        // of 2000 ms.
        for (int i = 0; i < 500 && m_lua["got"] == null; i++) { engine.Step(0.016f); Thread.Sleep(5); }
        Assert.Equal(-1.0, m_lua["got"]);
    }
}
