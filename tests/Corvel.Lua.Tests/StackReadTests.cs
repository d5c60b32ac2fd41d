using static Corvel.Lua.Native.LuaApi;

namespace Corvel.Lua.Tests;

/// <summary>
/// The stack reads every bound call makes (top, type, number, boolean, userdata block), which on PUC Lua read
/// the runtime's frame directly: each kind of value, a string the runtime converts to a number, and the slot
/// above the top.
/// </summary>
public sealed unsafe class StackReadTests : LuaTestBase
{
    [Theory]
    [InlineData("nil", LUA_TNIL, 0.0, false)]
    [InlineData("false", LUA_TBOOLEAN, 0.0, false)]
    [InlineData("true", LUA_TBOOLEAN, 0.0, true)]
    [InlineData("0", LUA_TNUMBER, 0.0, true)]
    [InlineData("-1.5", LUA_TNUMBER, -1.5, true)]
    [InlineData("'12'", LUA_TSTRING, 12.0, true)]
    [InlineData("'x'", LUA_TSTRING, 0.0, true)]
    [InlineData("{}", LUA_TTABLE, 0.0, true)]
    [InlineData("print", LUA_TFUNCTION, 0.0, true)]
    [InlineData("coroutine.create(function() end)", LUA_TTHREAD, 0.0, true)]
    [InlineData("Counter.New(3)", LUA_TUSERDATA, 0.0, true)]
    public void Stack_slots_read_as_the_runtime_reads_them(string value, int type, double number, bool truth)
    {
        var L = Lua.L;
        int top = lua_gettop(L);
        Lua.DoString("probe = " + value);
        lua_getglobal(L, "probe");
        lua_pushnumber(L, 7);
        try
        {
            Assert.Equal(top + 2, lua_gettop(L));
            int at = top + 1;
            Assert.Equal(type, lua_type(L, at));
            Assert.Equal(number, lua_tonumber(L, at));
            Assert.Equal(truth, lua_toboolean(L, at));
            Assert.Equal(7.0, lua_tonumber(L, at + 1));
            var block = lua_touserdata(L, at);
            if (type == LUA_TUSERDATA) Assert.Equal(3, Assert.IsType<Counter>(Lua.Objects.ToObject(L, at)).Value);
            else Assert.Equal(0, block);
            // above the top: no value
            Assert.Equal(LUA_TNONE, lua_type(L, at + 2));
            Assert.Equal(0.0, lua_tonumber(L, at + 2));
            Assert.False(lua_toboolean(L, at + 2));
            Assert.Equal(0, lua_touserdata(L, at + 2));
        }
        finally { lua_settop(L, top); }
    }
}
