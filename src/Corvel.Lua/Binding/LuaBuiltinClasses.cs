/*
 * Lets Lua scripts index, measure and modify C# lists and subscribe to C# events, through
 * hand-written native callbacks. The two Bind methods hand the callbacks to a LuaClassBuilder,
 * whose End creates the class and its metatable in the state. Each callback gets its LuaState from
 * the raw pointer, takes the C# object from stack slot 1 and its operands from the slots after it,
 * then returns the number of results it leaves on the stack. Exceptions become a LuaBind.Fail
 * result, because none may cross the unmanaged boundary.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvel.Lua.Native;

namespace Corvel.Lua;

/// <summary>
/// Classes the layer binds itself: arrays and lists (read and written by 0-based index, <c>#</c>, <c>Count</c>,
/// <c>Length</c>) and the event proxy behind <c>obj.Event + f</c>.
/// </summary>
internal static unsafe class LuaBuiltinClasses
{
    public static int BindList(LuaState state)
    {
        var b = new LuaClassBuilder(state, typeof(IList), "", "System.Collections.IList");
        b.Meta("indexer", &ListGet);
        b.Meta("newindexer", &ListSet);
        b.Meta("__len", &ListCount);
        b.Getter("Count", &ListCount);
        b.Getter("Length", &ListCount);
        return b.End();
    }

    /// <summary>
    /// The reference End returns can be dropped because End also records the metatable for LuaEvent
    /// in the state's object table.
    /// </summary>
    public static void BindEvent(LuaState state)
    {
        var b = new LuaClassBuilder(state, typeof(LuaEvent), "", "Corvel.Lua.LuaEvent");
        b.Method("Add", &EventAdd);
        b.Method("Remove", &EventRemove);
        b.Meta("__add", &EventAdd);
        b.Meta("__sub", &EventRemove);
        b.End();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ListGet(nint L)
    {
        try
        {
            var s = LuaBind.State(L);
            var list = LuaBind.Self<IList>(s, L, "[]");
            // The cast truncates toward zero, so 1.9 reads element 1 and -0.5 reads element 0.
            int i = (int)LuaApi.lua_tonumber(L, 2);
            // With Count 3, index 3 or -1 yields nil, whereas ListSet throws for the same index.
            if (i < 0 || i >= list.Count) { LuaApi.lua_pushnil(L); return 1; }
            // Reading through the non-generic IList boxes value-type elements, so it is only the
            // fallback when TryPushElement declines.
            if (!LuaValues.TryPushElement(s, L, list, i)) s.PushAny(L, list[i]);
            return 1;
        }
        catch (Exception e) { return LuaBind.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ListSet(nint L)
    {
        try
        {
            var s = LuaBind.State(L);
            var list = LuaBind.Self<IList>(s, L, "[]");
            int i = (int)LuaApi.lua_tonumber(L, 2);
            if (i < 0 || i >= list.Count) throw new LuaBindException($"index {i} out of range (count {list.Count})");
            // An int[] gives int, a List<float> gives float, and a non-generic list such as
            // ArrayList gives object, which takes the value unconverted.
            var element = list.GetType().IsArray ? list.GetType().GetElementType()! : typeof(object);
            var gen = list.GetType().IsGenericType ? list.GetType().GetGenericArguments()[0] : element;
            list[i] = Convert(s.ToAny(L, 3), gen);
            return 0;
        }
        catch (Exception e) { return LuaBind.Fail(L, e); }
    }

    /// <summary>
    /// Enums need their own branch because ChangeType cannot turn a double into one. That branch
    /// truncates (2.7 becomes member value 2), while ChangeType rounds for an int target (2.7
    /// becomes 3, 2.5 becomes 2) and throws on overflow.
    /// </summary>
    private static object? Convert(object? value, Type target)
    {
        if (value == null || target.IsInstanceOfType(value)) return value;
        if (target.IsEnum && value is double d) return Enum.ToObject(target, (long)d);
        return System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ListCount(nint L)
    {
        try
        {
            var s = LuaBind.State(L);
            LuaApi.lua_pushnumber(L, LuaBind.Self<IList>(s, L, "#").Count);
            return 1;
        }
        catch (Exception e) { return LuaBind.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EventAdd(nint L)
    {
        try
        {
            var s = LuaBind.State(L);
            var ev = LuaBind.Self<LuaEvent>(s, L, "Add");
            // Not disposed here: the LuaEvent stores this function beside its handler and disposes
            // it on removal.
            var f = s.ToFunction(L, 2) ?? throw new LuaBindException("bad argument #1 to 'Add' (function expected, got " + LuaState.TypeName(L, 2) + ")");
            ev.Add(f);
            // Leaves the event itself as the result, so obj.Event = obj.Event + f assigns the
            // event back and calls can be chained.
            LuaApi.lua_settop(L, 1);
            return 1;
        }
        catch (Exception e) { return LuaBind.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EventRemove(nint L)
    {
        try
        {
            var s = LuaBind.State(L);
            var ev = LuaBind.Self<LuaEvent>(s, L, "Remove");
            // This wrapper serves only to find the stored function with the same Lua value, so it
            // is disposed on leaving. An unknown function is ignored, as the result of Remove is
            // not used.
            using var f = s.ToFunction(L, 2) ?? throw new LuaBindException("bad argument #1 to 'Remove' (function expected, got " + LuaState.TypeName(L, 2) + ")");
            ev.Remove(f);
            LuaApi.lua_settop(L, 1);
            return 1;
        }
        catch (Exception e) { return LuaBind.Fail(L, e); }
    }
}
