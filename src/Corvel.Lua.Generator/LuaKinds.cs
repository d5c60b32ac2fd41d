using System;
using Microsoft.CodeAnalysis;

namespace Corvel.Lua.Generator;

/// <summary>How one C# type crosses into Lua.</summary>
internal enum LuaKind { Unbindable, Number, Bool, String, Bytes, Enum, Delegate, Function, Table, Any, Nullable, Array, Object, Value }

/// <summary>
/// The conversion of one C# type: which Lua values an argument accepts, how it is read and pushed, and its
/// annotation type. Expressions are generated with the callback's locals <c>s</c> (the state) and <c>L</c>.
/// </summary>
internal sealed class LuaTypeInfo
{
    public LuaKind Kind;
    public ITypeSymbol Type = null!;
    public string Name = "";          // fully qualified C# name
    public string Underlying = "";    // enum underlying type / nullable inner
    public LuaTypeInfo? Element;      // array element, nullable inner
    public string? DelegateFactory;   // method name that turns a LuaFunction into the delegate
    public string Reason = "";        // why it is unbindable
    public string? Integer;           // for whole-number types: the LuaBind suffix of its checked conversion (Int32, UInt16, ...)
    public bool IsSingle;             // float: a finite number beyond its range is refused rather than made infinite
    public string? ValueName;         // for vector, quaternion and colour values: Vector2, Vector3, Vector4, Quaternion, Color

    /// <summary>True when the strict and the lenient check differ, so overload choice looks at the value.</summary>
    public bool HasLenientForm => Integer != null || ValueName is "Vector2" or "Vector3" or "Vector4"
        || Kind == LuaKind.Nullable && Element!.HasLenientForm;

    public int Score => Kind switch
    {
        LuaKind.Number or LuaKind.Bool or LuaKind.Enum => 3,
        LuaKind.Any => 0,
        LuaKind.Nullable => 1,
        _ => 2,
    };

    /// <summary>
    /// The check used when several overloads compete: a whole-number type takes only whole numbers that fit,
    /// a vector only a value of its own kind (or a plain table with all its fields).
    /// </summary>
    public string Check(string s, string L, string i) => Kind switch
    {
        LuaKind.Number when Integer != null => $"global::Corvel.Lua.LuaBind.IsWhole{Integer}({L}, {i})",
        LuaKind.Value => $"global::Corvel.Lua.LuaValues.Is{ValueName}({s}, {L}, {i})",
        LuaKind.Nullable => $"(global::Corvel.Lua.LuaBind.IsNil({L}, {i}) || {Element!.Check(s, L, i)})",
        _ => LenientCheck(s, L, i),
    };

    /// <summary>The check used when no overload passed the strict one: any number, any table with numbers x and y.</summary>
    public string LenientCheck(string s, string L, string i) => Kind switch
    {
        LuaKind.Number or LuaKind.Enum => $"global::Corvel.Lua.LuaBind.IsNumber({L}, {i})",
        LuaKind.Value when ValueName is "Vector2" or "Vector3" or "Vector4" => $"global::Corvel.Lua.LuaValues.IsVectorLike({s}, {L}, {i})",
        LuaKind.Value => $"global::Corvel.Lua.LuaValues.Is{ValueName}({s}, {L}, {i})",
        LuaKind.Bool => $"global::Corvel.Lua.LuaBind.IsBool({L}, {i})",
        LuaKind.String => $"global::Corvel.Lua.LuaBind.IsString({L}, {i})",
        LuaKind.Bytes => $"global::Corvel.Lua.LuaBind.IsBytes({s}, {L}, {i})",
        LuaKind.Delegate => $"global::Corvel.Lua.LuaBind.IsDelegate<{Name}>({s}, {L}, {i})",
        LuaKind.Function => $"global::Corvel.Lua.LuaBind.IsFunction({L}, {i})",
        LuaKind.Table => $"global::Corvel.Lua.LuaBind.IsTable({L}, {i})",
        LuaKind.Any => "true",
        LuaKind.Nullable => $"(global::Corvel.Lua.LuaBind.IsNil({L}, {i}) || {Element!.LenientCheck(s, L, i)})",
        LuaKind.Array => $"global::Corvel.Lua.LuaBind.IsArray<{Element!.Name}>({s}, {L}, {i})",
        _ => $"global::Corvel.Lua.LuaBind.Is<{Name}>({s}, {L}, {i})",
    };

    public string Read(string s, string L, string i) => Kind switch
    {
        LuaKind.Number when Integer != null => $"global::Corvel.Lua.LuaBind.To{Integer}({L}, {i})",
        LuaKind.Number when IsSingle => $"global::Corvel.Lua.LuaBind.ToSingle({L}, {i})",
        LuaKind.Number => $"({Name})global::Corvel.Lua.Native.LuaApi.lua_tonumber({L}, {i})",
        LuaKind.Value => $"global::Corvel.Lua.LuaValues.To{ValueName}({s}, {L}, {i})",
        LuaKind.Enum => $"({Name})({Underlying})global::Corvel.Lua.Native.LuaApi.lua_tonumber({L}, {i})",
        LuaKind.Bool => $"global::Corvel.Lua.Native.LuaApi.lua_toboolean({L}, {i})",
        LuaKind.String => $"global::Corvel.Lua.LuaBind.ToStr({L}, {i})",
        LuaKind.Bytes => $"global::Corvel.Lua.LuaBind.ToBytes({s}, {L}, {i})",
        LuaKind.Delegate => $"global::Corvel.Lua.LuaBind.ToDelegate<{Name}>({s}, {L}, {i}, {DelegateFactory})",
        LuaKind.Function => $"{s}.ToFunction({L}, {i})",
        LuaKind.Table => $"{s}.ToTable({L}, {i})",
        LuaKind.Any => $"{s}.ToAny({L}, {i})",
        LuaKind.Nullable => $"(global::Corvel.Lua.LuaBind.IsNil({L}, {i}) ? ({Name})null : {Element!.Read(s, L, i)})",
        LuaKind.Array => $"global::Corvel.Lua.LuaBind.ToArray<{Element!.Name}>({s}, {L}, {i}, static (s_, L_, j_) => {Element!.StrictRead("s_", "L_", "j_")})",
        _ => $"global::Corvel.Lua.LuaBind.To<{Name}>({s}, {L}, {i})",
    };

    /// <summary>A read that raises when the value has the wrong type (array elements, params).</summary>
    public string StrictRead(string s, string L, string i) => Kind switch
    {
        LuaKind.Number when Integer != null => $"global::Corvel.Lua.LuaBind.Check{Integer}(global::Corvel.Lua.LuaBind.Number({L}, {i}), 0)",
        LuaKind.Number when IsSingle => $"global::Corvel.Lua.LuaBind.CheckSingle(global::Corvel.Lua.LuaBind.Number({L}, {i}), 0)",
        LuaKind.Number => $"({Name})global::Corvel.Lua.LuaBind.Number({L}, {i})",
        LuaKind.Value => $"global::Corvel.Lua.LuaValues.To{ValueName}({s}, {L}, global::Corvel.Lua.LuaValues.Expect({s}, {L}, {i}, \"{ValueName}\"))",
        LuaKind.Enum => $"({Name})({Underlying})global::Corvel.Lua.LuaBind.Number({L}, {i})",
        LuaKind.Bool => $"global::Corvel.Lua.LuaBind.Boolean({L}, {i})",
        _ => Read(s, L, i),
    };

    public string Push(string s, string L, string value) => Kind switch
    {
        LuaKind.Number => $"global::Corvel.Lua.Native.LuaApi.lua_pushnumber({L}, (double)({value}))",
        LuaKind.Enum => $"global::Corvel.Lua.Native.LuaApi.lua_pushnumber({L}, (double)({Underlying})({value}))",
        LuaKind.Bool => $"global::Corvel.Lua.Native.LuaApi.lua_pushboolean({L}, {value})",
        LuaKind.String => $"global::Corvel.Lua.Native.LuaApi.lua_pushstring({L}, {value})",
        LuaKind.Bytes => $"global::Corvel.Lua.LuaBind.PushBytes({L}, {value})",
        LuaKind.Value => $"global::Corvel.Lua.LuaValues.Push({s}, {L}, {value})",
        LuaKind.Function or LuaKind.Table or LuaKind.Any or LuaKind.Nullable => $"{s}.PushAny({L}, {value})",
        _ => $"{s}.PushObject({L}, {value})",
    };

    public string Annotation(Func<ITypeSymbol, string?> luaNameOf) => Kind switch
    {
        LuaKind.Number or LuaKind.Enum => "number",
        LuaKind.Bool => "boolean",
        LuaKind.String or LuaKind.Bytes => "string",
        LuaKind.Delegate or LuaKind.Function => "function",
        LuaKind.Table => "table",
        LuaKind.Any => "any",
        LuaKind.Value => ValueName!,
        LuaKind.Nullable => Element!.Annotation(luaNameOf) + "?",
        LuaKind.Array => Element!.Annotation(luaNameOf) + "[]",
        _ => luaNameOf(Type) ?? "userdata",
    };
}
