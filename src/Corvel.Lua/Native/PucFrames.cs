using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvel.Lua.Native;

/// <summary>
/// Reads PUC Lua 5.1's call frames directly (x86-64 layout of <c>lua_State</c>, <c>CallInfo</c>, closures,
/// userdata and stack values), for the native <c>__index</c> of bound objects: when a member read misses the
/// methods table that <c>__index</c> points to, Lua calls the table's own <c>__index</c> with that table, not
/// with the object, so the object is found again in the frame of the Lua function that read the member
/// (the register named by its <c>GETTABLE</c>/<c>SELF</c> instruction). The layout is checked once against
/// the public API on a live frame (<see cref="Check"/>) before anything relies on it.
/// </summary>
internal static unsafe class PucFrames
{
    // lua_State: top, base, ci; CallInfo: base, func, savedpc and its size
    public const int StateTop = 0x10, StateBase = 0x18, StateCi = 0x28;
    public const int CiBase = 0x00, CiFunc = 0x08, CiSavedPc = 0x18, CiSize = 0x28;
    // closures: isC, the C function, the first C upvalue, a Lua closure's environment; userdata: metatable
    public const int ClosureIsC = 0x0a, CClosureF = 0x20, CClosureUpvalues = 0x28, LClosureEnv = 0x18, UdataMeta = 0x10, UdataSize = 0x28;
    public const int ValueTag = 0x08, ValueSize = 0x10;
    public const int OpGetGlobal = 5, OpGetTable = 6, OpSelf = 11, OpCall = 28;

    private static int s_checked; // 0 not yet, 1 holds, -1 does not

    /// <summary>Whether <see cref="Check"/> found the layout on this library.</summary>
    public static bool Holds => Volatile.Read(ref s_checked) == 1;

    /// <summary>
    /// Checks the layout from inside a C function that a Lua function called with <c>OP_CALL</c> and whose
    /// first upvalue is a light userdata (the binding layer's callbacks); only reads memory the API confirms
    /// step by step. The first answer is kept for the process.
    /// </summary>
    public static bool Check(nint L)
    {
        if (s_checked != 0) return s_checked == 1;
        bool ok = false;
        int top = LuaApi.lua_gettop(L);
        try { ok = Probe(L, top); }
        catch (Exception) { ok = false; }
        LuaApi.lua_settop(L, top);
        s_checked = ok ? 1 : -1;
        if (ok) LuaApi.ReadFramesDirectly();
        return ok;
    }

    private static bool Probe(nint L, int top)
    {
        byte* l = (byte*)L;
        byte* stackTop = *(byte**)(l + StateTop), stackBase = *(byte**)(l + StateBase);
        if (stackTop - stackBase != (long)top * ValueSize) return false;
        byte* ci = *(byte**)(l + StateCi);
        if (*(byte**)(ci + CiBase) != stackBase) return false;
        // our own closure: a C function whose first upvalue the API reads back
        byte* func = *(byte**)(ci + CiFunc);
        if (*(int*)(func + ValueTag) != LuaApi.LUA_TFUNCTION) return false;
        byte* self = *(byte**)func;
        if (self[ClosureIsC] != 1) return false;
        if (*(nint*)(self + CClosureUpvalues) != LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(1))) return false;
        LuaApi.lua_pushnil(L);
        *(Value*)(*(byte**)(l + StateTop) - ValueSize) = *(Value*)func;
        if (LuaApi.lua_tocfunction(L, -1) != *(nint*)(self + CClosureF)) return false;
        LuaApi.lua_settop(L, top);
        // the caller: a Lua function whose current instruction is the call of our closure
        byte* prev = ci - CiSize;
        byte* caller = *(byte**)(prev + CiFunc);
        if (*(int*)(caller + ValueTag) != LuaApi.LUA_TFUNCTION || (*(byte**)caller)[ClosureIsC] != 0) return false;
        uint instruction = *(uint*)(*(byte**)(prev + CiSavedPc) - 4);
        if ((instruction & 0x3f) != OpCall) return false;
        if (*(byte**)(prev + CiBase) + ((instruction >> 6) & 0xff) * ValueSize != func) return false;
        // a userdata's block and metatable
        var data = LuaApi.lua_newuserdata(L, 8);
        LuaApi.lua_newtable(L);
        nint meta = LuaApi.lua_topointer(L, -1);
        LuaApi.lua_setmetatable(L, -2);
        byte* ud = *(byte**)(*(byte**)(l + StateTop) - ValueSize);
        if (*(int*)(*(byte**)(l + StateTop) - ValueSize + ValueTag) != LuaApi.LUA_TUSERDATA) return false;
        return (nint)(ud + UdataSize) == data && *(nint*)(ud + UdataMeta) == meta;
    }

    [StructLayout(LayoutKind.Sequential, Size = ValueSize)]
    private struct Value { public long A, B; }

    /// <summary>
    /// The slow way to the object of a member read (the native code tries the reader's register first): stack
    /// <c>(lookup, key)</c> becomes <c>(object, key)</c>, the object being the value whose metatable's
    /// <c>__index</c> is the lookup table, found by following the reader's value through the <c>__index</c>
    /// tables and userdata that led Lua to it; nil when there is no Lua reader (a C function read the member).
    /// Never raises.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int FindSelf(nint L)
    {
        try
        {
            LuaApi.lua_settop(L, 2);
            if (PushStart(L))
                for (int n = 0; n < 100; n++)                         // lookup key v
                {
                    if (!LuaApi.lua_getmetatable(L, -1)) break;       // lookup key v mt
                    LuaApi.lua_pushstring(L, "__index");
                    LuaApi.lua_rawget(L, -2);                         // lookup key v mt h
                    if (LuaApi.lua_rawequal(L, -1, 1))
                    {
                        LuaApi.lua_settop(L, 3);
                        LuaApi.lua_replace(L, 1);                     // v key
                        return 0;
                    }
                    int t = LuaApi.lua_type(L, -1);
                    if (t != LuaApi.LUA_TTABLE && t != LuaApi.LUA_TUSERDATA) break;
                    LuaApi.lua_replace(L, 3);
                    LuaApi.lua_settop(L, 3);                          // lookup key h
                }
            LuaApi.lua_settop(L, 2);
            LuaApi.lua_pushnil(L);
            LuaApi.lua_replace(L, 1);
        }
        catch (Exception) { }
        return 0;
    }

    /// <summary>Pushes the value the calling Lua function indexed, if its current instruction says which.</summary>
    private static bool PushStart(nint L)
    {
        byte* l = (byte*)L;
        byte* prev = *(byte**)(l + StateCi) - CiSize;
        byte* caller = *(byte**)(prev + CiFunc);
        if (*(int*)(caller + ValueTag) != LuaApi.LUA_TFUNCTION) return false;
        byte* closure = *(byte**)caller;
        if (closure[ClosureIsC] != 0) return false;
        uint instruction = *(uint*)(*(byte**)(prev + CiSavedPc) - 4);
        uint op = instruction & 0x3f;
        Value v;
        if (op is OpGetTable or OpSelf) v = *(Value*)(*(byte**)(prev + CiBase) + (instruction >> 23) * ValueSize);
        else if (op == OpGetGlobal) v = new Value { A = *(long*)(closure + LClosureEnv), B = LuaApi.LUA_TTABLE };
        else return false;
        LuaApi.lua_pushnil(L);
        *(Value*)(*(byte**)(l + StateTop) - ValueSize) = v;
        return true;
    }
}
