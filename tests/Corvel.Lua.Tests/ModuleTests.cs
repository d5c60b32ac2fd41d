/*
 * Exercises the modules that a Lua state offers through require: lpeg, cjson, bit, socket.core, pb
 * and sproto.core. Each test runs one chunk that does the work in Lua and returns several values,
 * which C# compares as an array or one by one. The codec tests check exact bytes as well as round
 * trips, since an encoder and decoder with the same mistake would still agree with each other. The
 * last test opens a second state to compare the sets of modules.
 */
using System.Net;
using System.Net.Sockets;

namespace Corvel.Lua.Tests;

public sealed class ModuleTests : LuaTestBase
{
    [Fact]
    public void Lpeg_matches_patterns()
    {
        // Ct gathers the captures of each number into one table. The last pattern has no capture,
        // so match returns the position after the match: 'ab' fills 1 and 2, which gives 3.
        var r = Lua.DoString(@"
            local lpeg = require 'lpeg'
            local digits = lpeg.C(lpeg.R('09') ^ 1)
            local list = lpeg.Ct(digits * (lpeg.P(',') * digits) ^ 0)
            local t = list:match('12,345,6')
            return #t, t[2], lpeg.match(lpeg.P('ab'), 'abc')");
        Assert.Equal(new object?[] { 3.0, "345", 3.0 }, r);
    }

    [Fact]
    public void Cjson_round_trips_and_the_safe_variant_returns_errors()
    {
        // The plain decode raises on bad text, while the safe one returns nil and a message, so v
        // arrives in C# as null.
        var r = Lua.DoString(@"
            local cjson = require 'cjson'
            local text = cjson.encode({ name = 'hero', level = 12, tags = {'a', 'b'} })
            local back = cjson.decode(text)
            local safe = require 'cjson.safe'
            local v, err = safe.decode('{broken')
            return back.name, back.level, back.tags[2], v, type(err), package.loaded['cjson.safe'] == safe");
        Assert.Equal(new object?[] { "hero", 12.0, "b", null, "string", true }, r);
    }

    [Fact]
    public void Bit_operations_work()
    {
        // Lua numbers reach C# as doubles. For bxor, binary 101 and 011 differ in the upper two
        // bits, giving 110, which is 6.
        var r = Lua.DoString("local bit = require 'bit' return bit.band(0xFF, 0x0F), bit.bor(1, 4), bit.lshift(1, 10), bit.bxor(5, 3)");
        Assert.Equal(new object?[] { 15.0, 5.0, 1024.0, 6.0 }, r);
    }

    [Fact]
    public void Socket_core_connects_over_loopback()
    {
        // Port 0 lets the system pick a free port, so parallel runs do not collide. The real
        // number is known only after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Accepting is started without waiting because the Lua chunk below blocks this thread
        // until it has connected, sent and closed.
        var accept = listener.AcceptTcpClientAsync();
        var r = Lua.DoString($@"
            local socket = require 'socket.core'
            local c = socket.tcp()
            c:settimeout(5)
            local ok, err = c:connect('127.0.0.1', {port})
            local sent = c:send('ping\n')
            c:close()
            return ok, err, sent");
        Assert.Equal(1.0, r[0]);
        // send returns the index of the last byte sent: 'ping' and the line feed make 5.
        Assert.Equal(5.0, r[2]);
        using var client = accept.GetAwaiter().GetResult();
        using var reader = new StreamReader(client.GetStream());
        Assert.Equal("ping", reader.ReadLine());
    }

    /// <summary>
    /// The values sit at the edges of what can go wrong. 9007199254740991 is 2^53 - 1, up to which
    /// a double holds each integer exactly; 4000000000 is above the signed 32-bit range; the string
    /// has a zero byte in it; and the uint32 0 must come back as 0, not nil.
    /// </summary>
    public static TheoryData<string, string> PbValues => new()
    {
        { "int32", "-5" }, { "int64", "-9007199254740991" }, { "uint64", "9007199254740991" }, { "sint32", "-123456" },
        { "bool", "true" }, { "string", "'h\\0i'" }, { "double", "-3.25e100" }, { "float", "0.5" }, { "fixed32", "4000000000" },
        { "sfixed64", "-42" }, { "enum", "3" }, { "uint32", "0" },
    };

    [Theory]
    [MemberData(nameof(PbValues))]
    public void Pb_round_trips_each_field_type(string type, string literal)
    {
        // The comparison is made in Lua, so the value is checked before any conversion to C# could
        // hide a difference. Doubled braces are literal ones in the interpolated string.
        var r = Lua.DoString($@"
            local pb = require 'pb'
            local schema = {{ {{ name = 'v', tag = 5, type = '{type}' }} }}
            local v = {literal}
            return pb.decode(schema, pb.encode(schema, {{ v = v }})).v == v");
        Assert.Equal(true, r[0]);
    }

    [Fact]
    public void Pb_encodes_the_standard_wire_format_with_nested_and_repeated_fields()
    {
        // The lone byte 255 has its continuation bit set and nothing after it, so it is a field
        // key cut short, and decode must raise inside pcall.
        var r = Lua.DoString(@"
            local pb = require 'pb'
            local item = { { name = 'id', tag = 1, type = 'int32' } }
            local msg = { { name = 'a', tag = 1, type = 'int32' }, { name = 'items', tag = 2, type = item, repeated = true } }
            local bytes = pb.encode(msg, { a = 150, items = { { id = 1 }, { id = 2 } } })
            local back = pb.decode(msg, bytes)
            local hex = bytes:gsub('.', function(c) return string.format('%02x', c:byte()) end)
            return hex, back.a, back.items[2].id, pcall(pb.decode, msg, '\255')");
        // 08 is field 1 as a varint, and 96 01 is 150 (22 + 1 * 128). Each item is 12 for field 2
        // with a length, 02 for its two bytes, then 08 and the id.
        Assert.Equal("089601" + "12020801" + "12020802", r[0]);
        Assert.Equal(150.0, r[1]);
        Assert.Equal(2.0, r[2]);
        Assert.Equal(false, r[3]);
    }

    [Fact]
    public void Sproto_core_packs_and_unpacks_zero_runs()
    {
        // Each group of eight bytes is packed as a tag with one bit per non-zero byte, followed by
        // those bytes. In the first group bytes 0, 4 and 6 are set, so the tag is 1 + 16 + 64 =
        // 0x51. For the dense run, ff marks a full group and the 01 after it counts one further
        // group copied as it is.
        var r = Lua.DoString(@"
            local core = require 'sproto.core'
            local raw = '\8\0\0\0\3\0\2\0' .. '\25\0\0\0\170\1\0\0' .. 'abcdefgh' .. 'ijklmnop'
            local packed = core.pack(raw)
            local hex = packed:gsub('.', function(c) return string.format('%02x', c:byte()) end)
            return hex, core.unpack(packed) == raw");
        // the sproto format's own example: 51 08 03 02 31 19 aa 01, then a dense run of two groups
        Assert.Equal("5108030231" + "19aa01" + "ff01" + "6162636465666768696a6b6c6d6e6f70", r[0]);
        Assert.Equal(true, r[1]);
    }

    [Fact]
    public void Legacy_codec_modules_open_only_when_asked()
    {
        // The fixture's state is opened with the legacy codecs, and there protobuf.c shares its
        // encode function with pb.
        Assert.Equal(true, Eval("return package.loaded['protobuf.c'].encode == require('pb').encode"));
        using var modern = new LuaState(new LuaStateOptions { OpenLegacyCodecs = false });
        Assert.Equal(new object?[] { true, false, false },
            modern.DoString("return package.loaded.pb ~= nil, package.loaded['sproto.core'] ~= nil, package.loaded['protobuf.c'] ~= nil"));
    }
}
