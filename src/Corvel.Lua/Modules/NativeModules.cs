/*
 * Fills a Lua state's table of loaded modules, so that a later require finds these modules without
 * searching for them. Modules come either from embedded Lua scripts or from native libraries; both
 * are called with the module name as their argument and their result is stored by StoreLoaded. A
 * native library or symbol that is missing only logs a warning, while an opener or script that
 * raises throws out of Open.
 */
using System.Runtime.InteropServices;
using Corvel.Engine;
using Corvel.Lua.Native;

namespace Corvel.Lua;

/// <summary>
/// Opens the C modules the client starts with, through their own <c>luaopen_*</c> functions, and stores them
/// in <c>package.loaded</c>: lpeg, bit, socket.core, cjson and cjson.safe from the Debian builds, and the
/// message-codec modules pb (always), sproto.core and protobuf.c (when asked for), which are our own.
/// </summary>
internal static unsafe class NativeModules
{
    /// <summary>
    /// Handles by full path, shared by all states in the process. They are kept loaded because
    /// states hold pointers into the library code; cjson and cjson.safe use one handle.
    /// </summary>
    private static readonly Dictionary<string, nint> s_libraries = new();

    public static void Open(LuaState state, LuaStateOptions options)
    {
        OpenScript(state, "pb", "pb.lua");
        if (options.OpenLegacyCodecs)
        {
            OpenScript(state, "sproto.core", "sproto_core.lua");
            OpenScript(state, "protobuf.c", "protobuf_c.lua");
        }
        // The script modules above do not depend on this option.
        if (!options.OpenNativeModules) return;
        OpenNative(state, "lpeg", "lpeg.so", "luaopen_lpeg");
        // Prefers the bit module built into the Lua library itself, when it exports one, over the
        // separate file.
        if (NativeLibrary.TryGetExport(LuaLibrary.Handle, "luaopen_bit", out var jitBit)) OpenFunction(state, "bit", jitBit);
        else OpenNative(state, "bit", "bit.so", "luaopen_bit");
        OpenNative(state, "socket.core", "socket/core.so", "luaopen_socket_core");
        OpenNative(state, "cjson", "cjson.so", "luaopen_cjson");
        OpenNative(state, "cjson.safe", "cjson.so", "luaopen_cjson_safe");
    }

    private static void OpenNative(LuaState state, string module, string file, string symbol)
    {
        var path = Path.Combine(LuaLibrary.ModuleFolder, file);
        nint lib;
        // The dictionary is static, so states opened on different threads can meet here. A failed
        // load is not remembered and is tried again for the next state.
        lock (s_libraries)
        {
            if (!s_libraries.TryGetValue(path, out lib))
            {
                if (!NativeLibrary.TryLoad(path, out lib)) { EngineLog.Warning($"Lua module {module}: cannot load {path}"); return; }
                s_libraries[path] = lib;
            }
        }
        if (!NativeLibrary.TryGetExport(lib, symbol, out var open)) { EngineLog.Warning($"Lua module {module}: {path} has no {symbol}"); return; }
        OpenFunction(state, module, open);
    }

    private static void OpenFunction(LuaState state, string module, nint open)
    {
        var L = state.L;
        // The opener's result and anything else left above this height is dropped by the final
        // settop, so the caller's stack is unchanged.
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_pushcclosure(L, open, 0);
        LuaApi.lua_pushstring(L, module);
        int status = LuaApi.lua_pcall(L, 1, 1, 0);
        if (status != 0) throw state.TakeError(L, status, top);
        StoreLoaded(L, module);
        LuaApi.lua_settop(L, top);
    }

    private static void OpenScript(LuaState state, string module, string resource)
    {
        var L = state.L;
        int top = LuaApi.lua_gettop(L);
        // The "=" makes Lua show the module name as it stands in errors and tracebacks.
        if (LuaApi.luaL_loadbuffer(L, LuaState.ReadResource(resource), "=" + module) != 0) throw state.TakeError(L, 3, top);
        LuaApi.lua_pushstring(L, module);
        int status = LuaApi.lua_pcall(L, 1, 1, 0);
        if (status != 0) throw state.TakeError(L, status, top);
        StoreLoaded(L, module);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>package.loaded[module] = the value on top (when it is not nil).</summary>
    private static void StoreLoaded(nint L, string module)
    {
        // With a nil result, an entry the module registered for itself is left alone.
        if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TNIL) return;
        LuaApi.lua_getfield(L, LuaApi.LUA_REGISTRYINDEX, "_LOADED");
        LuaApi.lua_pushstring(L, module);
        // The value was at -1; the table and the name pushed since then move it to -3. The rawset
        // pops name and value, and the last pop removes the table.
        LuaApi.lua_pushvalue(L, -3);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_pop(L, 1);
    }
}
