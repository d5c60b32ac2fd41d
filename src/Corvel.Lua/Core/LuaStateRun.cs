using System.Text;
using Corvel.Lua.Native;

namespace Corvel.Lua;

// Running chunks and files, calling functions by name, reading globals.
public sealed unsafe partial class LuaState
{
    /// <summary>Runs a chunk of Lua text and returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") =>
        DoBuffer(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Runs a compiled or text chunk and returns its results.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        CheckThread();
        ProcessPendingReleases();
        var L = this.L;
        int top = LuaApi.lua_gettop(L);
        PushErrorHandler(L);
        int status = LuaApi.luaL_loadbuffer(L, chunk, chunkName);
        if (status != 0) throw Raised(TakeError(L, status, top));
        return FinishCall(L, top, 0);
    }

    /// <summary>Compiles a chunk into a function without running it; a syntax error raises.</summary>
    public LuaFunction Load(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var L = this.L;
        int top = LuaApi.lua_gettop(L);
        int status = LuaApi.luaL_loadbuffer(L, chunk, chunkName);
        if (status != 0) throw TakeError(L, status, top);
        return new LuaFunction(this, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// Runs a script found through <see cref="Loader"/> (".lua" is added when missing) and returns its results.
    /// A file that cannot be found raises "cannot open NAME: No such file or directory" with where it looked.
    /// </summary>
    public object?[] DoFile(string name)
    {
        var script = Loader.Find(name) ?? throw new LuaException(Loader.NotFoundMessage(name));
        return RunScript(script.Bytes, script.ChunkName);
    }

    /// <summary>Runs a file given by its full path.</summary>
    public object?[] DoOutsideFile(string path)
    {
        if (!File.Exists(path)) throw new LuaException($"cannot open {path}: No such file or directory");
        return RunScript(LuaSource.Prepare(File.ReadAllBytes(path)), "@" + LuaFileLoader.RealPath(Path.GetFullPath(path)));
    }

    /// <summary>Set while scripts are reloadable: runs a loose file's chunk, remembering what it defined.</summary>
    internal LuaFunction? FileRunner;

    private object?[] RunScript(byte[] bytes, string chunkName)
    {
        if (FileRunner == null || !chunkName.StartsWith('@')) return DoBuffer(bytes, chunkName);
        CheckThread();
        ProcessPendingReleases();
        var L = this.L;
        int top = LuaApi.lua_gettop(L);
        PushErrorHandler(L);
        FileRunner.Push(L);
        int status = LuaApi.luaL_loadbuffer(L, bytes, chunkName);
        if (status != 0) throw Raised(TakeError(L, status, top));
        LuaApi.lua_pushstring(L, chunkName[1..]);
        return FinishCall(L, top, 2);
    }

    /// <summary>
    /// Calls the global function at a dotted name ("Network.OnSocket") with the arguments and returns its
    /// results; returns an empty array and does nothing when there is no function there.
    /// </summary>
    public object?[] CallFunction(string dottedName, params object?[] args)
    {
        CheckThread();
        ProcessPendingReleases();
        var L = this.L;
        int top = LuaApi.lua_gettop(L);
        PushErrorHandler(L);
        if (!PushPath(L, dottedName) || LuaApi.lua_type(L, -1) != LuaApi.LUA_TFUNCTION)
        {
            LuaApi.lua_settop(L, top);
            return Array.Empty<object?>();
        }
        foreach (var a in args) PushAny(L, a);
        return FinishCall(L, top, args.Length);
    }

    /// <summary>A handle to the function at a dotted name, or null when there is none.</summary>
    public LuaFunction? GetFunction(string dottedName)
    {
        var L = this.L;
        int top = LuaApi.lua_gettop(L);
        LuaFunction? f = null;
        if (PushPath(L, dottedName) && LuaApi.lua_type(L, -1) == LuaApi.LUA_TFUNCTION)
            f = new LuaFunction(this, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
        LuaApi.lua_settop(L, top);
        return f;
    }

    /// <summary>A handle to the table at a dotted name, or null when there is none.</summary>
    public LuaTable? GetTable(string dottedName)
    {
        var L = this.L;
        int top = LuaApi.lua_gettop(L);
        LuaTable? t = null;
        if (PushPath(L, dottedName) && LuaApi.lua_type(L, -1) == LuaApi.LUA_TTABLE)
            t = new LuaTable(this, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
        LuaApi.lua_settop(L, top);
        return t;
    }

    /// <summary>Reads or writes the value at a dotted global name; writing creates no intermediate tables.</summary>
    public object? this[string dottedName]
    {
        get
        {
            var L = this.L;
            int top = LuaApi.lua_gettop(L);
            object? v = PushPath(L, dottedName) ? ToAny(L, -1) : null;
            LuaApi.lua_settop(L, top);
            return v;
        }
        set
        {
            var L = this.L;
            int top = LuaApi.lua_gettop(L);
            int dot = dottedName.LastIndexOf('.');
            if (dot < 0) LuaApi.lua_pushvalue(L, LuaApi.LUA_GLOBALSINDEX);
            else if (!PushPath(L, dottedName[..dot]) || LuaApi.lua_type(L, -1) != LuaApi.LUA_TTABLE)
            {
                LuaApi.lua_settop(L, top);
                throw new InvalidOperationException($"'{dottedName[..dot]}' is not a table");
            }
            LuaApi.lua_pushstring(L, dottedName[(dot + 1)..]);
            PushAny(L, value);
            LuaApi.lua_rawset(L, -3);
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Pushes the value at a dotted name (raw reads, so no Lua code runs); false when a part is missing.</summary>
    private bool PushPath(nint L, string dottedName)
    {
        LuaApi.lua_pushvalue(L, LuaApi.LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = dottedName.IndexOf('.', start);
            var part = dot < 0 ? dottedName[start..] : dottedName[start..dot];
            if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TTABLE) return false;
            LuaApi.lua_pushstring(L, part);
            LuaApi.lua_rawget(L, -2);
            if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TNIL && LuaApi.lua_getmetatable(L, -2))
            {
                // not a raw field, but the table has a metatable (a class-style module): index it through
                // Lua, protected, so that __index runs
                LuaApi.lua_settop(L, -3);
                PushCorvelField(L, "index");
                LuaApi.lua_insert(L, -2);
                LuaApi.lua_pushstring(L, part);
                if (LuaApi.lua_pcall(L, 2, 1, 0) != 0) { LuaApi.lua_pop(L, 1); LuaApi.lua_pushnil(L); }
                LuaApi.lua_pushnil(L); // keeps the layout below: value, placeholder
                LuaApi.lua_insert(L, -2);
            }
            LuaApi.lua_remove(L, -2);
            if (dot < 0) return LuaApi.lua_type(L, -1) != LuaApi.LUA_TNIL;
            start = dot + 1;
        }
    }

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments (the error handler sits at top + 1) and
    /// collects every result, restoring the stack to <paramref name="top"/>.
    /// </summary>
    internal object?[] FinishCall(nint L, int top, int nargs)
    {
        int status = ProtectedCall(L, nargs, LuaApi.LUA_MULTRET, top + 1);
        if (status != 0) throw Raised(TakeError(L, status, top));
        int n = LuaApi.lua_gettop(L) - top - 1;
        if (n <= 0) { LuaApi.lua_settop(L, top); return Array.Empty<object?>(); }
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToAny(L, top + 2 + i);
        LuaApi.lua_settop(L, top);
        return results;
    }

    /// <summary>Turns the error value on top of the stack into an exception and restores the stack.</summary>
    internal LuaException TakeError(nint L, int status, int top)
    {
        string message;
        int t = LuaApi.lua_type(L, -1);
        if (t == LuaApi.LUA_TSTRING || t == LuaApi.LUA_TNUMBER) message = LuaApi.lua_tostring(L, -1) ?? "";
        else if (t == LuaApi.LUA_TNIL) message = "nil";
        else if (Objects.ToObject(L, -1) is Exception ex) message = ex.Message;
        else message = "(error object is a " + TypeName(L, -1) + " value)";
        if (status == LuaApi.LUA_ERRMEM) message = "not enough memory";

        string? traceback = null;
        if (status == LuaApi.LUA_ERRRUN)
        {
            LuaApi.lua_getfield(L, LuaApi.LUA_REGISTRYINDEX, "corvel.traceback");
            traceback = LuaApi.lua_tostring(L, -1);
            LuaApi.lua_pop(L, 1);
            LuaApi.lua_pushnil(L);
            LuaApi.lua_setfield(L, LuaApi.LUA_REGISTRYINDEX, "corvel.traceback");
        }
        Exception? inner = null;
        if (PendingException != null)
        {
            if (PendingMessage != null && message.Contains(PendingMessage, StringComparison.Ordinal)) inner = PendingException;
            PendingException = null;
            PendingMessage = null;
        }
        LuaApi.lua_settop(L, top);
        return new LuaException(message, traceback, inner);
    }

    /// <summary>The Lua type name of the value at <paramref name="idx"/> ("nil", "number", …).</summary>
    public static string TypeName(nint L, int idx) => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.LUA_TNONE => "no value",
        LuaApi.LUA_TNIL => "nil",
        LuaApi.LUA_TBOOLEAN => "boolean",
        LuaApi.LUA_TLIGHTUSERDATA => "userdata",
        LuaApi.LUA_TNUMBER => "number",
        LuaApi.LUA_TSTRING => "string",
        LuaApi.LUA_TTABLE => "table",
        LuaApi.LUA_TFUNCTION => "function",
        LuaApi.LUA_TUSERDATA => "userdata",
        LuaApi.LUA_TTHREAD => "thread",
        _ => "?",
    };
}
