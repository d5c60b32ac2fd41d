/*
 * Forwards Lua C API calls from managed code to whichever Lua 5.1 runtime LuaLibrary loaded.
 * LuaLibrary.Load calls Bind after it has picked the library, and until then the function pointers
 * are null, so no wrapper may run earlier. Most wrappers pass straight through. A few frequent
 * reads can instead take values out of PUC Lua's own memory, using the PucFrames offsets, once
 * ReadFramesDirectly has switched that on; on LuaJIT they keep calling the library. Names and text
 * cross as UTF-8, either zero-terminated in a temporary buffer or with an explicit length, and
 * strings read back are copied out of Lua's memory. The pointers and the direct-read switch are
 * static, so they hold for every state in the process.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Corvel.Lua.Native;

/// <summary>
/// The Lua 5.1 C API as used by the binding layer, through function pointers resolved from the runtime that
/// <see cref="LuaLibrary"/> loaded. Entry points that neither allocate, call back nor raise skip the GC
/// transition. None of these may be used in a way that raises a Lua error from a managed frame.
/// </summary>
public static unsafe class LuaApi
{
    /// <summary>
    /// These three pseudo-indices lie far below any real stack index. Anything under
    /// LUA_GLOBALSINDEX names an upvalue of the running C function.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// luaL_ref returns LUA_REFNIL when the value it pops is nil, while LUA_NOREF is a value it
    /// never returns. luaL_unref ignores negative references, so releasing either one does nothing.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// PucType returns tags read from raw memory as they are, so these numbers have to equal the
    /// runtime's own tags. LUA_TNONE is not a stored tag: it means that the index is above the top,
    /// which differs from a slot holding nil.
    /// </summary>
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    /// <summary>
    /// Success is 0 and has no constant here. LUA_YIELD is a normal result of lua_resume, so a
    /// non-zero status from it is not always an error.
    /// </summary>
    public const int LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;
    /// <summary>
    /// LUA_GCCOUNT answers in whole kilobytes and LUA_GCCOUNTB gives the remaining bytes: 300 and
    /// 512 mean 300 * 1024 + 512 = 307712 bytes in use.
    /// </summary>
    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4;

    /// <summary>
    /// Upvalues count from 1 downwards from the globals index: upvalue 1 is -10003 and upvalue 2 is
    /// -10004. PucToUserdata reverses the same subtraction.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_GLOBALSINDEX - i;

    /// <summary>
    /// Each signature must match the C prototype exactly, because nothing checks it at run time: a
    /// wrong parameter type corrupts the call instead of throwing.
    /// </summary>
    private static delegate* unmanaged[Cdecl]<nint> p_newstate;
    private static delegate* unmanaged[Cdecl]<nint, void> p_close, p_openlibs;
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> p_atpanic;
    /// <summary>
    /// With SuppressGCTransition the thread stays in cooperative mode, so a garbage collection
    /// cannot begin until the call returns. Put it only on functions that finish quickly and can
    /// never reach managed code, not even through a metamethod or a finalizer.
    /// </summary>
    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int> p_gettop;
    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> p_settop, p_pushvalue, p_remove, p_insert;
    /// <summary>
    /// The get and set calls here can run metamethods, and a raw set can grow the table, so these
    /// keep the normal transition.
    /// </summary>
    private static delegate* unmanaged[Cdecl]<nint, int, void> p_replace, p_gettable, p_settable, p_rawset;
    // raw reads and metatable reads find an existing value: no allocation, no metamethod, no error
    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> p_rawget;
    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> p_getmetatable;
    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> p_type, p_toboolean;
    private static delegate* unmanaged[Cdecl]<nint, int, int> p_checkstack, p_setmetatable, p_next;
    /// <summary>
    /// A numeric string is converted into a temporary and the stack slot stays as it was, so this
    /// read does not allocate, unlike p_tolstring.
    /// </summary>
    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, double> p_tonumber;
    /// <summary>
    /// Converting a number creates a new Lua string, which may start a Lua collection and with it
    /// finalizers, so the transition has to stay.
    /// </summary>
    private static delegate* unmanaged[Cdecl]<nint, int, nuint*, byte*> p_tolstring;
    /// <summary>
    /// In Lua 5.1 asking for the length of a number first turns it into a string, so even this
    /// apparent read can allocate.
    /// </summary>
    private static delegate* unmanaged[Cdecl]<nint, int, nuint> p_objlen;
    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint> p_touserdata;
    private static delegate* unmanaged[Cdecl]<nint, int, nint> p_tothread, p_topointer;
    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int> p_rawequal;
    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void> p_pushnil;
    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, double, void> p_pushnumber;
    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> p_pushboolean;
    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint, void> p_pushlightuserdata;
    private static delegate* unmanaged[Cdecl]<nint, byte*, nuint, void> p_pushlstring;
    private static delegate* unmanaged[Cdecl]<nint, nint, int, void> p_pushcclosure;
    private static delegate* unmanaged[Cdecl]<nint, int, byte*, void> p_getfield, p_setfield;
    /// <summary>
    /// Reading an integer key only finds an existing value, while p_rawseti may have to enlarge the
    /// table; that is why only the read skips the transition.
    /// </summary>
    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void> p_rawgeti;
    private static delegate* unmanaged[Cdecl]<nint, int, int, void> p_rawseti, p_createtable;
    private static delegate* unmanaged[Cdecl]<nint, nuint, nint> p_newuserdata;
    /// <summary>
    /// Runs arbitrary Lua code, which may call back into managed functions, so the transition is
    /// required.
    /// </summary>
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int> p_pcall;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int> p_gc;
    private static delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*, int> p_loadbuffer;
    private static delegate* unmanaged[Cdecl]<nint, int, int> p_ref;
    private static delegate* unmanaged[Cdecl]<nint, int, int, void> p_unref;
    private static delegate* unmanaged[Cdecl]<nint, nint> p_newthread;
    private static delegate* unmanaged[Cdecl]<nint, int, int> p_resume;
    private static delegate* unmanaged[Cdecl]<nint, int> p_status;
    private static delegate* unmanaged[Cdecl]<nint, int, byte*, int> p_getstack;
    private static delegate* unmanaged[Cdecl]<nint, byte*, byte*, int> p_getinfo;
    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint> p_tocfunction;

    /// <summary>
    /// LuaLibrary.Load calls this after setting IsLuaJit, an order DirectReads relies on.
    /// </summary>
    internal static void Bind(nint lib)
    {
        // GetExport throws when a symbol is missing, so every name below must be exported by both
        // LuaJIT and PUC Lua. The calling convention in each cast has to agree with its field,
        // including SuppressGCTransition.
        nint F(string name) => NativeLibrary.GetExport(lib, name);
        p_newstate = (delegate* unmanaged[Cdecl]<nint>)F("luaL_newstate");
        p_close = (delegate* unmanaged[Cdecl]<nint, void>)F("lua_close");
        p_openlibs = (delegate* unmanaged[Cdecl]<nint, void>)F("luaL_openlibs");
        p_atpanic = (delegate* unmanaged[Cdecl]<nint, nint, nint>)F("lua_atpanic");
        p_gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int>)F("lua_gettop");
        p_settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)F("lua_settop");
        p_pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)F("lua_pushvalue");
        p_remove = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)F("lua_remove");
        p_insert = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)F("lua_insert");
        p_replace = (delegate* unmanaged[Cdecl]<nint, int, void>)F("lua_replace");
        p_gettable = (delegate* unmanaged[Cdecl]<nint, int, void>)F("lua_gettable");
        p_settable = (delegate* unmanaged[Cdecl]<nint, int, void>)F("lua_settable");
        p_rawget = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)F("lua_rawget");
        p_rawset = (delegate* unmanaged[Cdecl]<nint, int, void>)F("lua_rawset");
        p_type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)F("lua_type");
        p_toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)F("lua_toboolean");
        p_checkstack = (delegate* unmanaged[Cdecl]<nint, int, int>)F("lua_checkstack");
        p_getmetatable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)F("lua_getmetatable");
        p_setmetatable = (delegate* unmanaged[Cdecl]<nint, int, int>)F("lua_setmetatable");
        p_next = (delegate* unmanaged[Cdecl]<nint, int, int>)F("lua_next");
        p_tonumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, double>)F("lua_tonumber");
        p_tolstring = (delegate* unmanaged[Cdecl]<nint, int, nuint*, byte*>)F("lua_tolstring");
        p_objlen = (delegate* unmanaged[Cdecl]<nint, int, nuint>)F("lua_objlen");
        p_touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint>)F("lua_touserdata");
        p_tothread = (delegate* unmanaged[Cdecl]<nint, int, nint>)F("lua_tothread");
        p_topointer = (delegate* unmanaged[Cdecl]<nint, int, nint>)F("lua_topointer");
        p_rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int>)F("lua_rawequal");
        p_pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void>)F("lua_pushnil");
        p_pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, double, void>)F("lua_pushnumber");
        p_pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)F("lua_pushboolean");
        p_pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint, void>)F("lua_pushlightuserdata");
        p_pushlstring = (delegate* unmanaged[Cdecl]<nint, byte*, nuint, void>)F("lua_pushlstring");
        p_pushcclosure = (delegate* unmanaged[Cdecl]<nint, nint, int, void>)F("lua_pushcclosure");
        p_getfield = (delegate* unmanaged[Cdecl]<nint, int, byte*, void>)F("lua_getfield");
        p_setfield = (delegate* unmanaged[Cdecl]<nint, int, byte*, void>)F("lua_setfield");
        p_rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void>)F("lua_rawgeti");
        p_rawseti = (delegate* unmanaged[Cdecl]<nint, int, int, void>)F("lua_rawseti");
        p_createtable = (delegate* unmanaged[Cdecl]<nint, int, int, void>)F("lua_createtable");
        p_newuserdata = (delegate* unmanaged[Cdecl]<nint, nuint, nint>)F("lua_newuserdata");
        p_pcall = (delegate* unmanaged[Cdecl]<nint, int, int, int, int>)F("lua_pcall");
        p_gc = (delegate* unmanaged[Cdecl]<nint, int, int, int>)F("lua_gc");
        p_loadbuffer = (delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*, int>)F("luaL_loadbuffer");
        p_ref = (delegate* unmanaged[Cdecl]<nint, int, int>)F("luaL_ref");
        p_unref = (delegate* unmanaged[Cdecl]<nint, int, int, void>)F("luaL_unref");
        p_newthread = (delegate* unmanaged[Cdecl]<nint, nint>)F("lua_newthread");
        p_resume = (delegate* unmanaged[Cdecl]<nint, int, int>)F("lua_resume");
        p_status = (delegate* unmanaged[Cdecl]<nint, int>)F("lua_status");
        p_getstack = (delegate* unmanaged[Cdecl]<nint, int, byte*, int>)F("lua_getstack");
        p_getinfo = (delegate* unmanaged[Cdecl]<nint, byte*, byte*, int>)F("lua_getinfo");
        p_tocfunction = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint>)F("lua_tocfunction");
    }

    /// <summary>
    /// Whether the hot reads (<see cref="lua_gettop"/>, <see cref="lua_type"/>, <see cref="lua_tonumber"/>,
    /// <see cref="lua_toboolean"/>, <see cref="lua_touserdata"/> of a stack slot or an upvalue) read PUC Lua's
    /// frame themselves, as the library does, instead of calling it; set once its layout has been checked
    /// (<see cref="PucFrames.Check"/>).
    /// </summary>
    private static bool s_frames;

    /// <summary>
    /// Nothing in this class turns the switch off again. On LuaJIT it has no effect, since
    /// DirectReads.Possible is tested first.
    /// </summary>
    internal static void ReadFramesDirectly() => s_frames = true;

    // Read-only once the library is bound (every read comes after that), so on LuaJIT the compiled reads test a
    // constant and keep only the library call.
    private static class DirectReads
    {
        /// <summary>
        /// Takes the value IsLuaJit has when this class is first used and keeps it. A read before
        /// the library is loaded would see the default false and fix Possible at true, even if
        /// LuaJIT were loaded afterwards.
        /// </summary>
        public static readonly bool Possible = !LuaLibrary.IsLuaJit;
    }

    /// <summary>
    /// Top points just past the last value, so the byte distance from base divided by the value
    /// size is the count; an empty frame gives 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PucGetTop(nint L) => s_frames
        ? (int)((*(byte**)((byte*)L + PucFrames.StateTop) - *(byte**)((byte*)L + PucFrames.StateBase)) / PucFrames.ValueSize)
        : p_gettop(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PucType(nint L, int i)
    {
        // Only positive indices are read directly, because Slot does no lower bound check.
        // Negative and pseudo-indices go to the library, which resolves them.
        if (s_frames && i > 0) { var v = Slot(L, i); return v == null ? LUA_TNONE : *(int*)(v + PucFrames.ValueTag); }
        return p_type(L, i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double PucToNumber(nint L, int i)
    {
        // The value sits at offset 0 of the slot, so a slot tagged as a number can be read as a
        // double at once. An empty index or another type falls through to the library call.
        if (s_frames && i > 0) { var v = Slot(L, i); if (v != null && *(int*)(v + PucFrames.ValueTag) == LUA_TNUMBER) return *(double*)v; }
        return p_tonumber(L, i); // strings that read as numbers, and everything else
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool PucToBoolean(nint L, int i)
    {
        if (s_frames && i > 0)
        {
            // An index above the top counts as false, as it does in the library.
            var v = Slot(L, i);
            if (v == null) return false;
            int t = *(int*)(v + PucFrames.ValueTag);
            // Only nil and false are false in Lua. The number 0 and the empty string give true,
            // because the payload is examined for booleans alone.
            return t != LUA_TNIL && (t != LUA_TBOOLEAN || *(int*)v != 0);
        }
        return p_toboolean(L, i) != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static nint PucToUserdata(nint L, int i)
    {
        // Besides stack slots this also covers upvalue indices, which are those below -10002. The
        // registry, environment and globals indices and the negative stack indices go to the
        // library.
        if (s_frames && (i > 0 || i < LUA_GLOBALSINDEX))
        {
            // Turns the pseudo-index back into a 1-based upvalue number: for -10003, -10002 +
            // 10003 = 1.
            var v = i > 0 ? Slot(L, i) : UpvalueSlot(L, LUA_GLOBALSINDEX - i);
            if (v == null) return 0;
            int t = *(int*)(v + PucFrames.ValueTag);
            // A full userdata slot points at the object's header, so the header size is added to
            // reach the block that lua_newuserdata returned. A light userdata is the stored
            // pointer itself, and any other type gives 0.
            return t == LUA_TUSERDATA ? (nint)(*(byte**)v + PucFrames.UdataSize) : t == LUA_TLIGHTUSERDATA ? *(nint*)v : 0;
        }
        return p_touserdata(L, i);
    }

    /// <summary>The value at stack index <paramref name="i"/> (1-based) of the running C function, or null above its top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte* Slot(nint L, int i)
    {
        // Index 1 is the base itself. Widening to long before multiplying keeps a large index from
        // overflowing 32 bits.
        byte* v = *(byte**)((byte*)L + PucFrames.StateBase) + (long)(i - 1) * PucFrames.ValueSize;
        // Slots at or past top may hold stale values, so they are reported as absent. With three
        // values, index 3 is the last one found and index 4 gives null.
        return v < *(byte**)((byte*)L + PucFrames.StateTop) ? v : null;
    }

    /// <summary>Upvalue <paramref name="n"/> (1-based) of the running C function, or null when it has fewer (or none runs).</summary>
    private static byte* UpvalueSlot(nint L, int n)
    {
        // Goes from the state to its current call record, and from there to the slot that holds
        // the function being run.
        byte* func = *(byte**)(*(byte**)((byte*)L + PucFrames.StateCi) + PucFrames.CiFunc);
        // The slot need not hold a function when no call is active, so the tag is checked before
        // the value is followed as a closure pointer.
        if (*(int*)(func + PucFrames.ValueTag) != LUA_TFUNCTION) return null;
        byte* closure = *(byte**)func;
        // The byte after the is-C flag is the upvalue count. Lua closures are refused because
        // their upvalues are not stored inline as values the way a C closure's are.
        if (closure[PucFrames.ClosureIsC] == 0 || n > closure[PucFrames.ClosureIsC + 1]) return null;
        return closure + PucFrames.CClosureUpvalues + (long)(n - 1) * PucFrames.ValueSize;
    }

    public static nint luaL_newstate() => p_newstate();
    public static void lua_close(nint L) => p_close(L);
    public static void luaL_openlibs(nint L) => p_openlibs(L);
    public static nint lua_atpanic(nint L, nint f) => p_atpanic(L, f);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_gettop(nint L) => DirectReads.Possible ? PucGetTop(L) : p_gettop(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_settop(nint L, int i) => p_settop(L, i);
    /// <summary>
    /// A negative argument to settop counts from the top: popping 1 passes -2, which makes the
    /// second value the new top, and popping 0 passes -1, which changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pop(nint L, int n) => p_settop(L, -n - 1);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushvalue(nint L, int i) => p_pushvalue(L, i);
    public static void lua_remove(nint L, int i) => p_remove(L, i);
    public static void lua_insert(nint L, int i) => p_insert(L, i);
    public static void lua_replace(nint L, int i) => p_replace(L, i);
    /// <summary>
    /// False means the stack could not grow. Lua only guarantees a C function 20 free slots, so
    /// code that pushes more has to ask first.
    /// </summary>
    public static bool lua_checkstack(nint L, int n) => p_checkstack(L, n) != 0;
    // each read first tests a constant, so on LuaJIT the compiled read is the library call alone and the PUC
    // form (a method of its own) is not even imported into the caller
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_type(nint L, int i) => DirectReads.Possible ? PucType(L, i) : p_type(L, i);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double lua_tonumber(nint L, int i) => DirectReads.Possible ? PucToNumber(L, i) : p_tonumber(L, i);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_toboolean(nint L, int i) => DirectReads.Possible ? PucToBoolean(L, i) : p_toboolean(L, i) != 0;
    public static byte* lua_tolstring(nint L, int i, nuint* len) => p_tolstring(L, i, len);
    public static nuint lua_objlen(nint L, int i) => p_objlen(L, i);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static nint lua_touserdata(nint L, int i) => DirectReads.Possible ? PucToUserdata(L, i) : p_touserdata(L, i);
    public static nint lua_tocfunction(nint L, int i) => p_tocfunction(L, i);
    public static nint lua_tothread(nint L, int i) => p_tothread(L, i);
    public static nint lua_topointer(nint L, int i) => p_topointer(L, i);
    public static bool lua_rawequal(nint L, int a, int b) => p_rawequal(L, a, b) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushnil(nint L) => p_pushnil(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushnumber(nint L, double n) => p_pushnumber(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushboolean(nint L, bool b) => p_pushboolean(L, b ? 1 : 0);
    public static void lua_pushlightuserdata(nint L, nint p) => p_pushlightuserdata(L, p);
    public static void lua_pushlstring(nint L, byte* s, nuint len) => p_pushlstring(L, s, len);
    /// <summary>
    /// Pops n values as the upvalues and pushes the closure. Lua keeps only the raw address, so the
    /// code behind f must stay alive for as long as the closure can be called.
    /// </summary>
    public static void lua_pushcclosure(nint L, nint f, int n) => p_pushcclosure(L, f, n);
    public static void lua_gettable(nint L, int i) => p_gettable(L, i);
    public static void lua_settable(nint L, int i) => p_settable(L, i);
    /// <summary>
    /// Replaces the key on top with the value found. A relative index is resolved with the key
    /// already pushed, so a table directly beneath it is -2.
    /// </summary>
    public static void lua_rawget(nint L, int i) => p_rawget(L, i);
    public static void lua_rawset(nint L, int i) => p_rawset(L, i);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_rawgeti(nint L, int i, int n) => p_rawgeti(L, i, n);
    public static void lua_rawseti(nint L, int i, int n) => p_rawseti(L, i, n);
    public static void lua_createtable(nint L, int narr, int nrec) => p_createtable(L, narr, nrec);
    public static void lua_newtable(nint L) => p_createtable(L, 0, 0);
    public static nint lua_newuserdata(nint L, nuint size) => p_newuserdata(L, size);
    /// <summary>
    /// Pushes the metatable only when it returns true; after false the stack is unchanged and there
    /// is nothing to pop.
    /// </summary>
    public static bool lua_getmetatable(nint L, int i) => p_getmetatable(L, i) != 0;
    public static void lua_setmetatable(nint L, int i) => p_setmetatable(L, i);
    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// Start with nil as the key, and leave the key on the stack for the following step.
    /// </summary>
    public static int lua_next(nint L, int i) => p_next(L, i);
    /// <summary>
    /// Pops the function and its arguments. On failure exactly one error value is left in place of
    /// the results, whatever nresults says.
    /// </summary>
    public static int lua_pcall(nint L, int nargs, int nresults, int errfunc) => p_pcall(L, nargs, nresults, errfunc);
    public static int lua_gc(nint L, int what, int data) => p_gc(L, what, data);
    public static int luaL_ref(nint L, int t) => p_ref(L, t);
    public static void luaL_unref(nint L, int t, int r) => p_unref(L, t, r);
    /// <summary>
    /// The new thread is also pushed on L and is collected like any other value, so keep a
    /// reference to it for as long as the returned pointer is used.
    /// </summary>
    public static nint lua_newthread(nint L) => p_newthread(L);
    public static int lua_resume(nint L, int narg) => p_resume(L, narg);
    public static int lua_status(nint L) => p_status(L);

    /// <summary>
    /// "chunk:line: " of the first Lua frame at or above <paramref name="level"/> that is not part of the
    /// binding layer's own script (chunk "=corvel"), a tail-call marker or the native <c>__index</c> a member
    /// read went through; "" when that frame is another C function.
    /// </summary>
    public static string Where(nint L, int level)
    {
        // lua_Debug (5.1 and LuaJIT): event, name, namewhat, what, source, currentline, nups, linedefined,
        // lastlinedefined, short_src[60], i_ci
        byte* ar = stackalloc byte[256];
        // S fills in what, source and short_src, l fills in the current line, and f pushes the
        // function itself.
        byte* opts = stackalloc byte[4] { (byte)'S', (byte)'l', (byte)'f', 0 };
        // Looks at no more than 32 levels, so a long run of skipped frames ends in an empty prefix
        // rather than a walk of the whole stack.
        for (int lv = level; lv < level + 32; lv++)
        {
            // The buffer is reused for each level, so it is cleared to keep one frame's fields
            // from being read as the next one's.
            new Span<byte>(ar, 256).Clear();
            // Zero means that the level is deeper than the call stack.
            if (p_getstack(L, lv, ar) == 0) return "";
            if (p_getinfo(L, opts, ar) == 0) return "";
            // 'f' pushed the frame's function: a member read through the native __index is the reader's frame
            bool throughIndex = NativeIndex.IsIndex(p_tocfunction(L, -1));
            // Removes the pushed function before any continue or return, so that the stack height
            // is the same after every pass.
            p_settop(L, -2);
            if (throughIndex) continue;
            // Offset 24 is the event int padded to 8 bytes, followed by the two 8-byte pointers
            // name and namewhat; source is the next pointer, at 32.
            var what = Marshal.PtrToStringUTF8(*(nint*)(ar + 24)) ?? "";
            var source = Marshal.PtrToStringUTF8(*(nint*)(ar + 32)) ?? "";
            if (what == "tail" || source == "=corvel") continue;
            if (what == "C") return "";
            // The current line follows source at 40. Three more ints come after it, which puts the
            // inline short_src text at 56.
            int line = *(int*)(ar + 40);
            var shortSrc = Marshal.PtrToStringUTF8((nint)(ar + 56)) ?? "?";
            // The line is -1 when the runtime does not know it, and then only the chunk name is
            // given. A known one reads like "main.lua:12: ", ready to put in front of a message.
            return line > 0 ? shortSrc + ":" + line + ": " : shortSrc + ": ";
        }
        return "";
    }

    /// <summary>
    /// Compiles the chunk without running it. A result of 0 leaves the function on the stack, and
    /// any other status leaves an error message. The chunk goes with its length and needs no
    /// terminator, while the name does.
    /// </summary>
    public static int luaL_loadbuffer(nint L, ReadOnlySpan<byte> chunk, string name)
    {
        var nameBytes = Utf8Z(name);
        fixed (byte* c = chunk)
        fixed (byte* n = nameBytes)
            return p_loadbuffer(L, c, (nuint)chunk.Length, n);
    }

    /// <summary>
    /// Pushes the field's value and may run an __index metamethod. The key ends at its first zero
    /// byte, because the C function takes no length.
    /// </summary>
    public static void lua_getfield(nint L, int i, string k)
    {
        Span<byte> buf = stackalloc byte[256];
        var z = Utf8Z(k, buf);
        fixed (byte* p = z) p_getfield(L, i, p);
    }

    /// <summary>
    /// Pops the value on top and stores it under k, possibly through __newindex. A relative index
    /// is resolved while that value is still on the stack.
    /// </summary>
    public static void lua_setfield(nint L, int i, string k)
    {
        Span<byte> buf = stackalloc byte[256];
        var z = Utf8Z(k, buf);
        fixed (byte* p = z) p_setfield(L, i, p);
    }

    public static void lua_getglobal(nint L, string name) => lua_getfield(L, LUA_GLOBALSINDEX, name);
    public static void lua_setglobal(nint L, string name) => lua_setfield(L, LUA_GLOBALSINDEX, name);

    /// <summary>Pushes a .NET string as UTF-8 without a heap allocation for short strings.</summary>
    public static void lua_pushstring(nint L, string? s)
    {
        if (s == null) { p_pushnil(L); return; }
        // Uses the worst case of three bytes for each of length + 1 characters, which avoids a
        // separate counting pass: 169 characters give 510 and use the stack, 170 give 513 and use
        // an array.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = Encoding.UTF8.GetBytes(c, s.Length, buf, max);
            p_pushlstring(L, buf, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* b = bytes) p_pushlstring(L, b, (nuint)bytes.Length);
    }

    public static void lua_pushbytes(nint L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span gives a null pointer, so the address of the local L stands in as a
        // valid one. The length is 0 then, so nothing is read from it.
        fixed (byte* b = bytes) p_pushlstring(L, b == null ? (byte*)&L : b, (nuint)bytes.Length);
    }

    /// <summary>Reads a string or number at <paramref name="i"/> as UTF-8 text; null for any other type.</summary>
    public static string? lua_tostring(nint L, int i)
    {
        int t = p_type(L, i);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        nuint len;
        // A number is converted in its slot, so 42 becomes the string "42" there. Do not call this
        // on a key during lua_next, which would then fail to find its place.
        var p = p_tolstring(L, i, &len);
        // Decoding copies the text, so the result outlives the Lua string. Bytes that are not
        // valid UTF-8 become replacement characters; lua_tobytes keeps them unchanged.
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>The raw bytes of the string at <paramref name="i"/>; null unless it is a string or number.</summary>
    public static byte[]? lua_tobytes(nint L, int i)
    {
        int t = p_type(L, i);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        nuint len;
        // Converts a number in its slot just as lua_tostring does, so the same care is needed with
        // lua_next keys.
        var p = p_tolstring(L, i, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    private static byte[] Utf8Z(string s)
    {
        // The extra byte is the terminator: a new array is zeroed and the encoding leaves the last
        // byte untouched.
        var b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
        return b;
    }

    private static ReadOnlySpan<byte> Utf8Z(string s, Span<byte> buf)
    {
        // The worst case plus the terminator must fit. With a 256-byte buffer, 84 characters need
        // 85 * 3 + 1 = 256 and fit, while 85 need 259 and go to a heap array.
        if (Encoding.UTF8.GetMaxByteCount(s.Length) + 1 > buf.Length) return Utf8Z(s);
        int n = Encoding.UTF8.GetBytes(s, buf);
        buf[n] = 0;
        // The span includes the terminator and may point into buf, so it must not be used after
        // the caller's buffer is gone.
        return buf[..(n + 1)];
    }
}
