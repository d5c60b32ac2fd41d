using Corvel.Engine;
using System.Collections.Concurrent;
using System.Reflection;
using Corvel.Lua.Native;

namespace Corvel.Lua;

/// <summary>
/// One Lua 5.1 state with the standard libraries, the binding layer's start-up script, the native modules and
/// the script loader. Use it from the thread that created it; handles collected elsewhere are released there.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly object s_lock = new();
    private static LuaState?[] s_states = new LuaState?[8];

    private readonly ConcurrentQueue<int> m_pendingRelease = new();
    private readonly int m_mainThread;
    private int m_corvelRef;
    private int m_errorHandlerRef;
    private int m_updateRef, m_lateUpdateRef, m_fixedUpdateRef;
    private bool m_disposed;

    internal readonly int Id;
    internal Exception? PendingException;
    internal string? PendingMessage;

    public LuaState() : this(new LuaStateOptions()) { }

    public LuaState(LuaStateOptions options)
    {
        Options = options;
        var lib = LuaLibrary.Handle;
        _ = lib;
        L = LuaApi.luaL_newstate();
        if (L == 0) throw new OutOfMemoryException("luaL_newstate failed");
        m_mainThread = Environment.CurrentManagedThreadId;
        lock (s_lock)
        {
            int id = Array.IndexOf(s_states, null, 1);
            if (id < 0) { id = s_states.Length; Array.Resize(ref s_states, s_states.Length * 2); }
            s_states[id] = this;
            Id = id;
        }
        Objects = new LuaObjectTable();
        Loader = new LuaFileLoader();
        try
        {
            LuaApi.lua_atpanic(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&LuaCallbacks.Panic);
            LuaApi.luaL_openlibs(L);
            Start();
            NativeModules.Open(this, options);
            LuaApi.lua_settop(L, 0);
        }
        catch
        {
            Dispose();
            throw;
        }
        if (LuaLibrary.IsLuaJit) JitCheck.Run(this);
    }

    /// <summary>The raw state handle (the main thread).</summary>
    public nint L { get; private set; }

    public LuaStateOptions Options { get; }

    /// <summary>The C# objects Lua holds.</summary>
    public LuaObjectTable Objects { get; }

    /// <summary>Finds script files for <see cref="DoFile"/> and <c>require</c>.</summary>
    public LuaFileLoader Loader { get; set; }

    /// <summary>Where <c>print</c> of new states goes; the engine log by default, standard output in the player.</summary>
    public static Action<string> DefaultPrint { get; set; } = EngineLog.Info;

    /// <summary>Where Lua's <c>print</c> goes; <see cref="DefaultPrint"/> when the state was made.</summary>
    public Action<string> Print { get; set; } = DefaultPrint;

    /// <summary>Errors raised inside frame handlers and coroutines, which have no caller to throw to.</summary>
    public event Action<string>? ErrorReported;

    /// <summary>
    /// Every Lua error that reaches the host: an error of a frame handler or coroutine, and the failure of a
    /// call the host made from outside Lua (before its <see cref="LuaException"/> is thrown). A failure of a
    /// call made from C# code that Lua itself called is not raised here: it goes on into Lua, where a
    /// <c>pcall</c> may catch it, and is raised when it leaves Lua.
    /// </summary>
    public event Action<LuaException>? ErrorRaised;

    public bool IsLuaJit => LuaLibrary.IsLuaJit;

    /// <summary>The stack top of the main thread; setting it drops or pads values.</summary>
    public int Top
    {
        get => LuaApi.lua_gettop(L);
        set => LuaApi.lua_settop(L, value);
    }

    /// <summary>Lua may only run on the thread that created the state; other threads hand work over.</summary>
    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != m_mainThread)
            throw new InvalidOperationException($"Lua state used from thread {Environment.CurrentManagedThreadId}; only its own thread ({m_mainThread}) may run Lua");
        if (m_disposed) throw new ObjectDisposedException(nameof(LuaState));
    }

    internal static LuaState? FromId(int id) => (uint)id < (uint)s_states.Length ? s_states[id] : null;

    private void Start()
    {
        var objects = Objects;
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 1);
        LuaApi.lua_pushstring(L, "v");
        LuaApi.lua_setfield(L, -2, "__mode");
        LuaApi.lua_setmetatable(L, -2);
        objects.CacheRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);

        var chunk = ReadResource("bootstrap.lua");
        if (LuaApi.luaL_loadbuffer(L, chunk, "=corvel") != 0) throw TakeError(L, 3, 0);
        LuaApi.lua_pushlightuserdata(L, LuaBind.ErrorMarker);
        LuaApi.lua_pushnumber(L, LuaLibrary.IsLuaJit ? 2 : 3);
        PushCFunction(L, &LuaCallbacks.Report);
        PushCFunction(L, &LuaCallbacks.IsDone);
        LuaApi.lua_pushboolean(L, ErrorTrampolines.Enabled);
        PushCFunction(L, &LuaCallbacks.Search);
        PushCFunction(L, &LuaCallbacks.Print);
        if (LuaApi.lua_pcall(L, 7, 1, 0) != 0) throw TakeError(L, 2, 0);
        m_corvelRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        AppendSearcher(L, &LuaCallbacks.SearchEmbedded);

        m_errorHandlerRef = CorvelRef("onerror");
        m_updateRef = CorvelRef("update");
        m_lateUpdateRef = CorvelRef("lateupdate");
        m_fixedUpdateRef = CorvelRef("fixedupdate");
        KeepBeats();

        objects.DefaultMeta = new LuaClassBuilder(this, typeof(object), "", "System.Object").End();
        objects.ListMeta = LuaBuiltinClasses.BindList(this);
        LuaBuiltinClasses.BindEvent(this);
        LuaValues.Open(this);
        LuaValueArrays.Open(this);
    }

    /// <summary>Appends a native <c>require</c> searcher (wrapped so that its failures raise in Lua).</summary>
    private void AppendSearcher(nint L, delegate* unmanaged[Cdecl]<nint, int> searcher)
    {
        LuaApi.lua_getglobal(L, "package");
        LuaApi.lua_getfield(L, -1, "loaders");
        int n = (int)LuaApi.lua_objlen(L, -1);
        PushCorvelField(L, "wrap");
        PushCFunction(L, searcher);
        if (LuaApi.lua_pcall(L, 1, 1, 0) != 0) throw TakeError(L, 2, 0);
        LuaApi.lua_rawseti(L, -2, n + 1);
        LuaApi.lua_pop(L, 2);
    }

    private int CorvelRef(string field)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_corvelRef);
        LuaApi.lua_getfield(L, -1, field);
        int r = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        LuaApi.lua_pop(L, 1);
        return r;
    }

    /// <summary>Pushes the field of the layer's private table.</summary>
    internal void PushCorvelField(nint L, string field)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_corvelRef);
        LuaApi.lua_getfield(L, -1, field);
        LuaApi.lua_remove(L, -2);
    }

    /// <summary>
    /// Pushes a callback as a C closure with this state's id as its upvalue (how callbacks find their state),
    /// through its error stub when stubs are in use. Its failures must go through <see cref="LuaBind.Error"/>.
    /// </summary>
    public void PushCFunction(nint L, delegate* unmanaged[Cdecl]<nint, int> fn) => PushCFunction(L, (nint)fn);

    internal void PushCFunction(nint L, nint fn)
    {
        LuaApi.lua_pushlightuserdata(L, Id);
        LuaApi.lua_pushcclosure(L, ErrorTrampolines.Enabled ? ErrorTrampolines.For(fn) : fn, 1);
    }

    internal static byte[] ReadResource(string name)
    {
        var asm = typeof(LuaState).Assembly;
        using var s = asm.GetManifestResourceStream("Corvel.Lua.Scripts." + name)
            ?? throw new InvalidOperationException("missing embedded script " + name);
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    internal void PushErrorHandler(nint L) => LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_errorHandlerRef);

    internal void Report(string message)
    {
        var handlers = ErrorReported;
        if (handlers != null) handlers(message);
        else Corvel.Engine.EngineLog.Error("[Lua] " + message);
        RaiseError(LuaException.FromReport(message));
    }

    /// <summary>Calls of the host into Lua that are running now (more than one when Lua called C# that called Lua).</summary>
    private int m_callDepth;

    /// <summary>Runs <c>lua_pcall</c> counting the depth; a failure of an outermost call is raised on <see cref="ErrorRaised"/>.</summary>
    internal int ProtectedCall(nint L, int nargs, int nresults, int errfunc)
    {
        m_callDepth++;
        try { return LuaApi.lua_pcall(L, nargs, nresults, errfunc); }
        finally { m_callDepth--; }
    }

    /// <summary>True when no host call into Lua is running: an error now has no Lua code left to catch it.</summary>
    internal bool AtOutermostCall => m_callDepth == 0;

    internal LuaException Raised(LuaException e)
    {
        if (AtOutermostCall) RaiseError(e);
        return e;
    }

    internal void RaiseError(LuaException e)
    {
        var handlers = ErrorRaised;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<LuaException>)h)(e); }
            catch (Exception ex) { Corvel.Engine.EngineLog.Exception(ex, "Lua error listener"); }
        }
    }

    // ---- frame pump entry points -------------------------------------------------------------------------

    /// <summary>Runs the Lua frame step: due coroutine waits, then the UpdateBeat handlers.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        ProcessPendingReleases();
        var L = this.L;
        int top = LuaApi.lua_gettop(L);
        PushErrorHandler(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_updateRef);
        LuaApi.lua_pushnumber(L, deltaTime);
        LuaApi.lua_pushnumber(L, unscaledDeltaTime);
        RunPump(L, top, 2);
    }

    public void LateUpdate()
    {
        var L = this.L;
        if (BeatIsIdle(L, m_lateBeatRef, m_lateBeatNameRef)) return;
        int top = LuaApi.lua_gettop(L);
        PushErrorHandler(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_lateUpdateRef);
        RunPump(L, top, 0);
    }

    public void FixedUpdate(float fixedDeltaTime)
    {
        var L = this.L;
        if (BeatIsIdle(L, m_fixedBeatRef, m_fixedBeatNameRef)) return;
        int top = LuaApi.lua_gettop(L);
        PushErrorHandler(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_fixedUpdateRef);
        LuaApi.lua_pushnumber(L, fixedDeltaTime);
        RunPump(L, top, 1);
    }

    private void RunPump(nint L, int top, int nargs)
    {
        int status = ProtectedCall(L, nargs, 0, top + 1);
        if (status != 0)
        {
            var e = TakeError(L, status, top);
            Report(e.Message + (e.LuaTraceback.Length > 0 ? "\n" + e.LuaTraceback : ""));
        }
        LuaApi.lua_settop(L, top);
    }

    // ---- references --------------------------------------------------------------------------------------

    internal void QueueRelease(int reference)
    {
        if (!m_disposed) m_pendingRelease.Enqueue(reference);
    }

    internal void ReleaseReference(int reference)
    {
        if (m_disposed) return;
        if (Environment.CurrentManagedThreadId != m_mainThread) { m_pendingRelease.Enqueue(reference); return; }
        LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, reference);
    }

    /// <summary>Number of collected handles waiting for the next frame.</summary>
    public int PendingReleaseCount => m_pendingRelease.Count;

    /// <summary>Releases the handles the .NET GC collected; the frame pump calls this every frame.</summary>
    public void ProcessPendingReleases()
    {
        if (m_disposed || Environment.CurrentManagedThreadId != m_mainThread) return;
        while (m_pendingRelease.TryDequeue(out int r)) LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, r);
    }

    /// <summary>A full Lua garbage collection (after releasing collected handles).</summary>
    public void Collect()
    {
        ProcessPendingReleases();
        LuaApi.lua_gc(L, LuaApi.LUA_GCCOLLECT, 0);
    }

    /// <summary>Lua heap in use, in bytes.</summary>
    public long MemoryBytes => LuaApi.lua_gc(L, LuaApi.LUA_GCCOUNT, 0) * 1024L + LuaApi.lua_gc(L, LuaApi.LUA_GCCOUNTB, 0);

    public void Dispose()
    {
        if (m_disposed) return;
        if (L != 0) LuaApi.lua_close(L); // runs the userdata finalisers, which still need this state registered
        m_disposed = true;
        L = 0;
        lock (s_lock) if (s_states[Id] == this) s_states[Id] = null;
        while (m_pendingRelease.TryDequeue(out _)) { }
    }

    public bool IsDisposed => m_disposed;

    internal static Assembly Assembly => typeof(LuaState).Assembly;
}
