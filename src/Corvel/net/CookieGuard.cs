using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvel.Engine;
using Corvel.Lua;
using Corvel.Lua.Native;

namespace Corvel;

/// <summary>
/// Creates the global table <c>Cookies</c> whose metatable lets in only storable values: numbers,
/// strings, booleans and tables of those (at most 50 tables in one value). Refusals are logged.
/// Cookie files run in an environment that holds only <c>Cookies</c>: a file in the data folder can
/// fill the settings, but it cannot reach <c>os</c>, <c>io</c>, <c>require</c> or any other global.
/// </summary>
internal static unsafe class CookieGuard
{
    private const string Chunk = """
        local log = ...
        local type, pairs, rawset, getmetatable, setmetatable = type, pairs, rawset, getmetatable, setmetatable
        local loadstring, setfenv, error = loadstring, setfenv, error
        local REFUSED = "This Type Cannot Add to Cookies!Need[Table, Number, String]!"
        local MAX_TABLES = 50

        local function storable(tv)
          return tv == "number" or tv == "string" or tv == "table" or tv == "boolean"
        end

        local function good_key(k)
          local tk = type(k)
          -- NaN can never be a key
          return (tk == "string") or (tk == "number" and k == k)
        end

        local function adopt(t)
          local m = getmetatable(Cookies)
          if m == nil then log("Need Table to SetMetatable!") return false end
          setmetatable(t, m)
          return true
        end

        local function nested(t, counter)
          for k, v in pairs(t) do
            if not good_key(k) then log("Need Number or String Here!") return false end
            local tv = type(v)
            if not storable(tv) then
              log("Table Contains Unsupported Value! Expected [Number, String, Table].")
              return false
            end
            if tv == "table" then
              if counter.n >= MAX_TABLES then log("Table Has Cycle!") return false end
              counter.n = counter.n + 1
              if not nested(v, counter) then return false end
              -- every stored table is guarded, so later new keys inside it are checked too
              if not adopt(v) or not adopt(t) then return false end
            end
          end
          return true
        end

        local meta = {}
        meta.__newindex = function(t, k, v)
          if type(t) ~= "table" then log("Need Table Here!") return end
          if not good_key(k) then log("Need Number or String Here!") return end
          local tv = type(v)
          if not storable(tv) then log(REFUSED) return end
          if tv == "table" then
            if not nested(v, { n = 0 }) or not adopt(v) then log(REFUSED) return end
          end
          rawset(t, k, v)
        end
        Cookies = setmetatable({}, meta)

        -- gives a name an empty, guarded table, replacing what was there
        local function make_empty(name)
          if type(Cookies) ~= "table" or not good_key(name) then return end
          local t = {}
          adopt(t)
          rawset(Cookies, name, t)
        end

        -- runs the text of a cookie file with nothing but Cookies in reach
        local function run(text, name)
          local f, e = loadstring(text, name)
          if f == nil then error(e, 0) end
          setfenv(f, { Cookies = Cookies })
          f()
        end

        return make_empty, run
        """;

    /// <summary>Log lines of refused assignments, for hosts that want to see them (tests).</summary>
    internal static event Action<string>? Logged;

    /// <summary>
    /// Creates Cookies; returns the function that sets an empty table under a name and the one that runs a
    /// cookie file's text (text, chunk name) in the cookie environment.
    /// </summary>
    public static (LuaFunction MakeEmpty, LuaFunction Run) Install(LuaState state)
    {
        var L = state.L;
        int top = LuaApi.lua_gettop(L);
        if (LuaApi.luaL_loadbuffer(L, System.Text.Encoding.UTF8.GetBytes(Chunk), "=CookieGuard") != 0)
        {
            var message = LuaApi.lua_tostring(L, -1);
            LuaApi.lua_settop(L, top);
            throw new LuaException("cookie guard: " + message);
        }
        state.PushCFunction(L, &Log);
        if (LuaApi.lua_pcall(L, 1, 2, 0) != 0)
        {
            var message = LuaApi.lua_tostring(L, -1);
            LuaApi.lua_settop(L, top);
            throw new LuaException("cookie guard: " + message);
        }
        var makeEmpty = state.ToFunction(L, -2)!;
        var run = state.ToFunction(L, -1)!;
        LuaApi.lua_settop(L, top);
        return (makeEmpty, run);
    }

    internal static void Warn(string text)
    {
        Logs.Net.Warning(text);
        Logged?.Invoke(text);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Log(nint L)
    {
        try
        {
            Warn(LuaApi.lua_type(L, 1) == LuaApi.LUA_TSTRING ? LuaApi.lua_tostring(L, 1) ?? "" : "");
        }
        catch (Exception)
        {
            // nothing may escape into Lua
        }
        return 0;
    }
}
