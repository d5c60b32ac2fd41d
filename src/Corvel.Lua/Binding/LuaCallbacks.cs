/*
 * Implements the functions Lua calls back into for object metamethods, printing, error reporting,
 * waiting on tasks and loading modules with require. Lua passes arguments from stack slot 1
 * upwards, and each callback returns how many values it leaves on top as results. Most look up
 * their LuaState from the raw pointer and use its object table, loader or output. LuaClassBuilder
 * installs Gc, ToString and Eq in class metatables and passes MakeIndex to the Lua-side class
 * function. The two searchers follow the require protocol: a compiled chunk means found, a string
 * means keep looking.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Corvel.Engine;
using Corvel.Lua.Native;

namespace Corvel.Lua;

/// <summary>
/// The layer's own native callbacks. Each body catches everything: an exception must never leave a callback,
/// and none of them raises a Lua error (failures go back through <see cref="LuaBind.Fail"/>).
/// </summary>
internal static unsafe class LuaCallbacks
{
    /// <summary>
    /// Lua calls this for an error outside any protected call, with the error value on top of the
    /// stack. A value that has no string form, or a failure while reading it, falls back to fixed
    /// text so that the process still ends with a message. FailFast does not return; the return
    /// statement only satisfies the signature.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Panic(nint L)
    {
        string message;
        try { message = LuaApi.lua_tostring(L, -1) ?? "unknown error"; }
        catch { message = "unknown error"; }
        Environment.FailFast("Lua panic (unprotected error): " + message);
        return 0;
    }

    /// <summary>
    /// Makes a class's native <c>__index</c> from its methods, getters, fallback and metatable (arguments 1 to 4):
    /// the lookup form's closure and true where the call frames can be read (<see cref="PucFrames"/>), else the
    /// object form's closure.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int MakeIndex(nint L)
    {
        try
        {
            // Pads with nil or trims to exactly four slots, since the closures below take their
            // upvalues by position.
            LuaApi.lua_settop(L, 4);
            if (PucFrames.Check(L))
            {
                // Passes on the pointer held in this callback's own first upvalue. Inserting it at
                // slot 1 shifts the four arguments up, so the new closure has the pointer as
                // upvalue 1 and methods, getters, fallback and metatable as upvalues 2 to 5.
                LuaApi.lua_pushlightuserdata(L, LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(1)));
                LuaApi.lua_insert(L, 1);
                LuaApi.lua_pushcclosure(L, NativeIndex.LookupAddress, 5);
                LuaApi.lua_pushboolean(L, true);
                return 2;
            }
            // The object form takes no metatable, so slot 4 is dropped and methods, getters and
            // fallback become upvalues 1 to 3. Returning one value leaves the caller's second
            // result nil, which tells the two forms apart.
            LuaApi.lua_settop(L, 3);
            LuaApi.lua_pushcclosure(L, NativeIndex.Address, 3);
            return 1;
        }
        catch (Exception e) { return LuaBind.Fail(L, e); }
    }

    /// <summary>
    /// Frees the object-table slot that the collected userdata refers to. If no state is found,
    /// nothing is released. Failures are logged instead of going through LuaBind.Fail, as a
    /// finaliser has no caller to receive them.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Gc(nint L)
    {
        try
        {
            var s = LuaBind.State(L);
            s?.Objects.Release(s.Objects.SlotOf(L, 1));
        }
        catch (Exception e) { EngineLog.Exception(e, "Lua object finaliser"); }
        return 0;
    }

    /// <summary>
    /// LuaClassBuilder installs this only when the class supplies no __tostring. A missing object
    /// and a ToString that returns null both give "null".
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int ToString(nint L)
    {
        try
        {
            var s = LuaBind.State(L);
            var o = s.Objects.ToObject(L, 1);
            LuaApi.lua_pushstring(L, o?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e) { return LuaBind.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Eq(nint L)
    {
        try
        {
            var s = LuaBind.State(L);
            var a = s.Objects.ToObject(L, 1);
            var b = s.Objects.ToObject(L, 2);
            // Uses Equals rather than reference identity, so two userdata holding equal boxed
            // structs compare equal. A missing left object gives false, even when the right one is
            // missing too.
            LuaApi.lua_pushboolean(L, a != null && a.Equals(b));
            return 1;
        }
        catch (Exception e) { return LuaBind.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Report(nint L)
    {
        // Errors raised while reporting go to the engine log, so a failing report does not start
        // another Lua error.
        try { LuaBind.State(L).Report(LuaApi.lua_tostring(L, 1) ?? "(no message)"); }
        catch (Exception e) { EngineLog.Exception(e, "Lua error report"); }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Print(nint L)
    {
        try
        {
            var s = LuaBind.State(L);
            // The top of the stack is the argument count, so nil arguments are kept: print(1, nil,
            // "a") gives 1, nil and a separated by tabs, and no arguments print an empty line of
            // text.
            int n = LuaApi.lua_gettop(L);
            var sb = new StringBuilder();
            for (int i = 1; i <= n; i++)
            {
                if (i > 1) sb.Append('\t');
                sb.Append(Describe(s, L, i));
            }
            s.Print(sb.ToString());
            return 0;
        }
        catch (Exception e) { return LuaBind.Fail(L, e); }
    }

    /// <summary>
    /// Must leave the stack as it found it, because Print walks the arguments by absolute index.
    /// Tables and functions show type and address, without consulting a __tostring metamethod;
    /// userdata without a C# object does the same. The address is padded to at least eight hex
    /// digits, so 0x1a2b prints as 0x00001a2b.
    /// </summary>
    private static string Describe(LuaState s, nint L, int i)
    {
        switch (LuaApi.lua_type(L, i))
        {
            case LuaApi.LUA_TNIL: return "nil";
            case LuaApi.LUA_TBOOLEAN: return LuaApi.lua_toboolean(L, i) ? "true" : "false";
            case LuaApi.LUA_TNUMBER:
            case LuaApi.LUA_TSTRING:
            {
                // copy first: lua_tolstring turns a number slot into a string in place
                LuaApi.lua_pushvalue(L, i);
                var text = LuaApi.lua_tostring(L, -1) ?? "";
                LuaApi.lua_pop(L, 1);
                return text;
            }
            case LuaApi.LUA_TUSERDATA when s.Objects.ToObject(L, i) is { } o: return o.ToString() ?? "";
            default: return $"{LuaState.TypeName(L, i)}: 0x{LuaApi.lua_topointer(L, i):x8}";
        }
    }

    /// <summary><c>coroutine.www</c>'s completion check for tasks and engine operations.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int IsDone(nint L)
    {
        try
        {
            var s = LuaBind.State(L);
            // The first matching arm wins. A Task counts as done when it has faulted or been
            // cancelled as well, so waiting ends but the failure is not raised here. Anything that
            // is not a C# object yields null and reaches the throwing arm.
            bool done = s.Objects.ToObject(L, 1) switch
            {
                AsyncOperation op => op.isDone,
                YieldInstruction y => !y.KeepWaiting,
                Task t => t.IsCompleted,
                IAsyncResult r => r.IsCompleted,
                _ => throw new LuaBindException($"bad argument #1 to 'www' (task or operation expected, got {LuaState.TypeName(L, 1)})"),
            };
            LuaApi.lua_pushboolean(L, done);
            return 1;
        }
        catch (Exception e) { return LuaBind.Fail(L, e); }
    }

    /// <summary>Modules of the layer's own that <c>require</c> finds after every other searcher.</summary>
    private static readonly string[] s_embeddedModules = ["mobdebug"];

    /// <summary>The last <c>require</c> searcher: the layer's own Lua modules (a studio's file of the same name wins).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int SearchEmbedded(nint L)
    {
        try
        {
            var name = LuaApi.lua_tostring(L, 1) ?? "";
            // Only listed names reach ReadResource, so a new embedded module needs both an entry
            // in the array and a resource called name + ".lua". For other names the string result
            // lets require carry on.
            if (Array.IndexOf(s_embeddedModules, name) < 0)
            {
                LuaApi.lua_pushstring(L, "");
                return 1;
            }
            var chunk = LuaState.ReadResource(name + ".lua");
            // Compiles without running; require calls the resulting chunk. The "=" prefix makes
            // Lua show the name as it stands in messages.
            if (LuaApi.luaL_loadbuffer(L, chunk, "=" + name) != 0) return LuaBind.Error(L, LuaApi.lua_tostring(L, -1) ?? "cannot load " + name);
            return 1;
        }
        catch (Exception e) { return LuaBind.Fail(L, e); }
    }

    /// <summary>The <c>require</c> searcher: finds a module through the state's loader.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Search(nint L)
    {
        try
        {
            var s = LuaBind.State(L);
            var name = LuaApi.lua_tostring(L, 1) ?? "";
            // Dots in a module name separate folders, so "ui.menu" is looked up as "ui/menu".
            var file = name.Replace('.', '/');
            var script = s.Loader.Find(file);
            if (script == null)
            {
                // The returned text becomes part of the message require raises if no searcher
                // finds the module.
                LuaApi.lua_pushstring(L, s.Loader.DescribeSearch(file));
                return 1;
            }
            // A script that exists but does not compile is reported as an error rather than as not
            // found, so its syntax message is not hidden by a later searcher. The leading "@",
            // Lua's mark for a file name, is stripped for display.
            if (LuaApi.luaL_loadbuffer(L, script.Bytes, script.ChunkName) != 0)
            {
                var msg = LuaApi.lua_tostring(L, -1) ?? "syntax error";
                return LuaBind.Error(L, $"error loading module '{name}' from file '{script.ChunkName.TrimStart('@')}':\n\t{msg}");
            }
            return 1;
        }
        catch (Exception e) { return LuaBind.Fail(L, e); }
    }
}
