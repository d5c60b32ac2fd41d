namespace Corvel.Lua.Generator;

/// <summary>How one C# type crosses into Lua.</summary>
internal enum LuaKind { Unbindable, Number, Bool, String, Bytes, Enum, Delegate, Function, Table, Any, Nullable, Array, Object, Value, ValueSpan }

/// <summary>
/// The conversion of one C# type: which Lua values an argument accepts, how it is read and pushed, and its
/// annotation type. Expressions are written with the variable names of a <see cref="CallbackScope"/>, which
/// records whether they need the binding state. Plain values only (compared by value), so a type's model that
/// holds them is reused by the generator while the type is unchanged.
/// </summary>
internal sealed record LuaTypeInfo
{
    public LuaKind Kind { get; set; }
    public string Name { get; set; } = "";          // fully qualified C# name
    public string Underlying { get; set; } = "";    // enum underlying type / nullable inner
    public LuaTypeInfo? Element { get; set; }       // array element, nullable inner
    public string? DelegateFactory { get; set; }    // method name that turns a LuaFunction into the delegate
    public string Reason { get; set; } = "";        // why it is unbindable
    public string? Integer { get; set; }            // for whole-number types: the LuaBind suffix of its checked conversion (Int32, UInt16, ...)
    public bool IsSingle { get; set; }              // float: a finite number beyond its range is refused rather than made infinite
    public string? ValueName { get; set; }          // for vector, quaternion and colour values: Vector2, Vector3, Vector4, Quaternion, Color
    public string? LuaClass { get; set; }           // for objects: the Lua class name of the exported type, when it is one

    /// <summary>True when the strict and the lenient check differ, so overload choice looks at the value.</summary>
    public bool HasLenientForm => Integer != null || ValueName is "Vector2" or "Vector3" or "Vector4"
        || Kind == LuaKind.Nullable && Element!.HasLenientForm;

    /// <summary>
    /// A number, boolean or enum that a wrapper's fast path reads without any call that can throw: the type is
    /// checked, the value converted after a range test, and anything else goes to the checked slow path.
    /// </summary>
    public bool IsPlain => Kind is LuaKind.Bool or LuaKind.Enum || Kind == LuaKind.Number && Name != "decimal";

    /// <summary>For a plain number: the test that the double <paramref name="d"/> converts without an error, or null.</summary>
    public string? FitsCheck(string d) =>
        Integer != null ? $"global::Corvel.Lua.LuaBind.Fits{Integer}({d})"
        : IsSingle ? $"global::Corvel.Lua.LuaBind.FitsSingle({d})"
        : null;

    /// <summary>For a plain number or enum: the C# value of the double <paramref name="d"/> (after <see cref="FitsCheck"/>).</summary>
    public string FromDouble(string d) => Kind switch
    {
        LuaKind.Enum => $"({Name})({Underlying}){d}",
        _ when Integer != null => $"global::Corvel.Lua.LuaBind.As{Integer}({d})",
        _ when IsSingle => $"(float){d}",
        _ => d,
    };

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
    public string Check(CallbackScope c, string i) => Kind switch
    {
        LuaKind.Number when Integer != null => $"global::Corvel.Lua.LuaBind.IsWhole{Integer}({c.L}, {i})",
        LuaKind.Value => $"global::Corvel.Lua.LuaValues.Is{ValueName}({c.S}, {c.L}, {i})",
        LuaKind.Nullable => $"(global::Corvel.Lua.LuaBind.IsNil({c.L}, {i}) || {Element!.Check(c, i)})",
        _ => LenientCheck(c, i),
    };

    /// <summary>The check used when no overload passed the strict one: any number, any table with numbers x and y.</summary>
    public string LenientCheck(CallbackScope c, string i) => Kind switch
    {
        LuaKind.Number or LuaKind.Enum => $"global::Corvel.Lua.LuaBind.IsNumber({c.L}, {i})",
        LuaKind.Value when ValueName is "Vector2" or "Vector3" or "Vector4" => $"global::Corvel.Lua.LuaValues.IsVectorLike({c.S}, {c.L}, {i})",
        LuaKind.Value => $"global::Corvel.Lua.LuaValues.Is{ValueName}({c.S}, {c.L}, {i})",
        LuaKind.Bool => $"global::Corvel.Lua.LuaBind.IsBool({c.L}, {i})",
        LuaKind.String => $"global::Corvel.Lua.LuaBind.IsString({c.L}, {i})",
        LuaKind.Bytes => $"global::Corvel.Lua.LuaBind.IsBytes({c.S}, {c.L}, {i})",
        LuaKind.Delegate => $"global::Corvel.Lua.LuaBind.IsDelegate<{Name}>({c.S}, {c.L}, {i})",
        LuaKind.Function => $"global::Corvel.Lua.LuaBind.IsFunction({c.L}, {i})",
        LuaKind.Table => $"global::Corvel.Lua.LuaBind.IsTable({c.L}, {i})",
        LuaKind.Any => "true",
        LuaKind.Nullable => $"(global::Corvel.Lua.LuaBind.IsNil({c.L}, {i}) || {Element!.LenientCheck(c, i)})",
        LuaKind.Array => $"global::Corvel.Lua.LuaBind.IsArray<{Element!.Name}>({c.S}, {c.L}, {i})",
        _ => $"global::Corvel.Lua.LuaBind.Is<{Name}>({c.S}, {c.L}, {i})",
    };

    public string Read(CallbackScope c, string i) => Kind switch
    {
        LuaKind.Number when Integer != null => $"global::Corvel.Lua.LuaBind.To{Integer}({c.L}, {i})",
        LuaKind.Number when IsSingle => $"global::Corvel.Lua.LuaBind.ToSingle({c.L}, {i})",
        LuaKind.Number => $"({Name})global::Corvel.Lua.Native.LuaApi.lua_tonumber({c.L}, {i})",
        LuaKind.Value => $"global::Corvel.Lua.LuaValues.To{ValueName}({c.S}, {c.L}, {i})",
        LuaKind.Enum => $"({Name})({Underlying})global::Corvel.Lua.Native.LuaApi.lua_tonumber({c.L}, {i})",
        LuaKind.Bool => $"global::Corvel.Lua.Native.LuaApi.lua_toboolean({c.L}, {i})",
        LuaKind.String => $"global::Corvel.Lua.LuaBind.ToStr({c.L}, {i})",
        LuaKind.Bytes => $"global::Corvel.Lua.LuaBind.ToBytes({c.S}, {c.L}, {i})",
        LuaKind.Delegate => $"global::Corvel.Lua.LuaBind.ToDelegate<{Name}>({c.S}, {c.L}, {i}, {DelegateFactory})",
        LuaKind.Function => $"{c.S}.ToFunction({c.L}, {i})",
        LuaKind.Table => $"{c.S}.ToTable({c.L}, {i})",
        LuaKind.Any => $"{c.S}.ToAny({c.L}, {i})",
        LuaKind.Nullable => $"(global::Corvel.Lua.LuaBind.IsNil({c.L}, {i}) ? ({Name})null : {Element!.Read(c, i)})",
        LuaKind.Array => $"global::Corvel.Lua.LuaBind.ToArray<{Element!.Name}>({c.S}, {c.L}, {i}, static (s_, L_, j_) => {Element!.StrictRead(CallbackScope.Lambda(), "j_")})",
        _ => $"global::Corvel.Lua.LuaBind.To<{Name}>({c.S}, {c.L}, {i})",
    };

    /// <summary>A read that raises when the value has the wrong type (array elements, params).</summary>
    public string StrictRead(CallbackScope c, string i) => Kind switch
    {
        LuaKind.Number when Integer != null => $"global::Corvel.Lua.LuaBind.Check{Integer}(global::Corvel.Lua.LuaBind.Number({c.L}, {i}), 0)",
        LuaKind.Number when IsSingle => $"global::Corvel.Lua.LuaBind.CheckSingle(global::Corvel.Lua.LuaBind.Number({c.L}, {i}), 0)",
        LuaKind.Number => $"({Name})global::Corvel.Lua.LuaBind.Number({c.L}, {i})",
        LuaKind.Value => $"global::Corvel.Lua.LuaValues.To{ValueName}({c.S}, {c.L}, global::Corvel.Lua.LuaValues.Expect({c.S}, {c.L}, {i}, \"{ValueName}\"))",
        LuaKind.Enum => $"({Name})({Underlying})global::Corvel.Lua.LuaBind.Number({c.L}, {i})",
        LuaKind.Bool => $"global::Corvel.Lua.LuaBind.Boolean({c.L}, {i})",
        _ => Read(c, i),
    };

    public string Push(CallbackScope c, string value) => Kind switch
    {
        LuaKind.Number => $"global::Corvel.Lua.Native.LuaApi.lua_pushnumber({c.L}, (double)({value}))",
        LuaKind.Enum => $"global::Corvel.Lua.Native.LuaApi.lua_pushnumber({c.L}, (double)({Underlying})({value}))",
        LuaKind.Bool => $"global::Corvel.Lua.Native.LuaApi.lua_pushboolean({c.L}, {value})",
        LuaKind.String => $"global::Corvel.Lua.Native.LuaApi.lua_pushstring({c.L}, {value})",
        LuaKind.Bytes => $"global::Corvel.Lua.LuaBind.PushBytes({c.L}, {value})",
        LuaKind.Value => $"global::Corvel.Lua.LuaValues.Push({c.S}, {c.L}, {value})",
        LuaKind.ValueSpan => $"global::Corvel.Lua.LuaValueArrays.Push({c.S}, {c.L}, {value})",
        LuaKind.Function or LuaKind.Table or LuaKind.Any or LuaKind.Nullable => $"{c.S}.PushAny({c.L}, {value})",
        _ => $"{c.S}.PushObject({c.L}, {value})",
    };

    public string Annotation() => Kind switch
    {
        LuaKind.Number or LuaKind.Enum => "number",
        LuaKind.Bool => "boolean",
        LuaKind.String or LuaKind.Bytes => "string",
        LuaKind.Delegate or LuaKind.Function => "function",
        LuaKind.Table => "table",
        LuaKind.Any => "any",
        LuaKind.Value => ValueName!,
        LuaKind.ValueSpan => ValueName + "[]",
        LuaKind.Nullable => Element!.Annotation() + "?",
        LuaKind.Array => Element!.Annotation() + "[]",
        _ => LuaClass ?? "userdata",
    };
}
