using Corvel.Lua.Native;

namespace Corvel.Lua;

// Moving values between C# and the Lua stack.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Pushes any C# value: null as nil, numbers (and enums) as numbers, strings, <c>byte[]</c> as Lua strings,
    /// handles as their Lua value, vectors, quaternions and colours as value tables, everything else as the
    /// object's userdata.
    /// </summary>
    public void PushAny(nint L, object? value)
    {
        switch (value)
        {
            case null: LuaApi.lua_pushnil(L); return;
            case string s: LuaApi.lua_pushstring(L, s); return;
            case double d: LuaApi.lua_pushnumber(L, d); return;
            case int i: LuaApi.lua_pushnumber(L, i); return;
            case bool b: LuaApi.lua_pushboolean(L, b); return;
            case float f: LuaApi.lua_pushnumber(L, f); return;
            case long l: LuaApi.lua_pushnumber(L, l); return;
            case uint u: LuaApi.lua_pushnumber(L, u); return;
            case short sh: LuaApi.lua_pushnumber(L, sh); return;
            case ushort us: LuaApi.lua_pushnumber(L, us); return;
            case byte by: LuaApi.lua_pushnumber(L, by); return;
            case sbyte sb: LuaApi.lua_pushnumber(L, sb); return;
            case ulong ul: LuaApi.lua_pushnumber(L, ul); return;
            case decimal m: LuaApi.lua_pushnumber(L, (double)m); return;
            case char c: LuaApi.lua_pushnumber(L, c); return;
            case byte[] bytes: LuaApi.lua_pushbytes(L, bytes); return;
            case LuaRef r when r.State == this: r.Push(L); return;
            case Enum e: LuaApi.lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            default:
                if (!value.GetType().IsValueType || !LuaValues.TryPush(this, L, value)) Objects.Push(L, value);
                return;
        }
    }

    /// <summary>Pushes a C# object as its userdata (the same userdata for the same object).</summary>
    public void PushObject(nint L, object? value) => Objects.Push(L, value);

    /// <summary>
    /// Reads any Lua value: nil as null, booleans, numbers as double, strings, value tables (Vector3 ...) as the
    /// C# value, other tables and functions as handles, our userdata as the C# object, other userdata as its
    /// pointer.
    /// </summary>
    public object? ToAny(nint L, int idx)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.LUA_TNIL or LuaApi.LUA_TNONE: return null;
            case LuaApi.LUA_TBOOLEAN: return LuaApi.lua_toboolean(L, idx);
            case LuaApi.LUA_TNUMBER: return LuaApi.lua_tonumber(L, idx);
            case LuaApi.LUA_TSTRING: return LuaApi.lua_tostring(L, idx);
            case LuaApi.LUA_TTABLE: return LuaValues.ToBoxed(this, L, idx) ?? new LuaTable(this, RefValue(L, idx));
            case LuaApi.LUA_TFUNCTION: return new LuaFunction(this, RefValue(L, idx));
            case LuaApi.LUA_TUSERDATA: return Objects.ToObject(L, idx) ?? LuaValueArrays.ToArray(L, idx) ?? (object)LuaApi.lua_touserdata(L, idx);
            case LuaApi.LUA_TLIGHTUSERDATA: return LuaApi.lua_touserdata(L, idx);
            default: return null;
        }
    }

    /// <summary>A new handle to the function at <paramref name="idx"/>; null unless it is a function.</summary>
    public LuaFunction? ToFunction(nint L, int idx) =>
        LuaApi.lua_type(L, idx) == LuaApi.LUA_TFUNCTION ? new LuaFunction(this, RefValue(L, idx)) : null;

    /// <summary>A new handle to the table at <paramref name="idx"/>; null unless it is a table.</summary>
    public LuaTable? ToTable(nint L, int idx) =>
        LuaApi.lua_type(L, idx) == LuaApi.LUA_TTABLE ? new LuaTable(this, RefValue(L, idx)) : null;

    private static int RefValue(nint L, int idx)
    {
        LuaApi.lua_pushvalue(L, idx);
        return LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
    }
}
