using System.Numerics;

namespace Corvel.Engine;

public enum TemplateValueType : byte
{
    Null = 0, Bool = 1, Int = 2, Long = 3, Float = 4, Double = 5, String = 6,
    Vector2 = 7, Vector3 = 8, Vector4 = 9, Quaternion = 10, Color = 11,
    /// <summary>The name of another asset of the same bundle, loaded as the field's type.</summary>
    AssetRef = 12,
    /// <summary>A list of values, set on array or <c>List&lt;T&gt;</c> fields.</summary>
    Array = 13,
    /// <summary>An object of the same template (by path from its root) or one of its components.</summary>
    ObjectRef = 14,
    /// <summary>A plain object or struct given by its field values, for fields of serialisable types.</summary>
    Struct = 15,
}

/// <summary>
/// A reference to an object of the template being instantiated: <see cref="Path"/> from the template's
/// root ("" is the root, "Panel/Button" a descendant) and, optionally, the component type wanted there.
/// </summary>
public sealed record TemplateObjectRef(string Path, string Component = "");

/// <summary>
/// A serialised component field value. On disk: u8 type, then bool (u8), i32, i64, f32, f64, str,
/// 2/3/4×f32, quaternion 4×f32 (x, y, z, w), colour 4×f32 (r, g, b, a), str asset name, or
/// u32 count + values for arrays, str path + str component type for object references, and
/// u32 count + (str name, value) pairs for plain objects (lists and objects nested at most <see cref="MaxDepth"/> deep).
/// </summary>
public sealed record TemplateValue(TemplateValueType Type, object? Value)
{
    public const int MaxDepth = 8;

    public static readonly TemplateValue Null = new(TemplateValueType.Null, null);
    public static TemplateValue Of(bool v) => new(TemplateValueType.Bool, v);
    public static TemplateValue Of(int v) => new(TemplateValueType.Int, v);
    public static TemplateValue Of(long v) => new(TemplateValueType.Long, v);
    public static TemplateValue Of(float v) => new(TemplateValueType.Float, v);
    public static TemplateValue Of(double v) => new(TemplateValueType.Double, v);
    public static TemplateValue Of(string v) => new(TemplateValueType.String, v);
    public static TemplateValue Of(Vector2 v) => new(TemplateValueType.Vector2, v);
    public static TemplateValue Of(Vector3 v) => new(TemplateValueType.Vector3, v);
    public static TemplateValue Of(Vector4 v) => new(TemplateValueType.Vector4, v);
    public static TemplateValue Of(Quaternion v) => new(TemplateValueType.Quaternion, v);
    public static TemplateValue Colour(float r, float g, float b, float a = 1f) => new(TemplateValueType.Color, new Vector4(r, g, b, a));
    public static TemplateValue Asset(string name) => new(TemplateValueType.AssetRef, name);
    public static TemplateValue List(params TemplateValue[] items) => new(TemplateValueType.Array, items);
    public static TemplateValue Ref(string path, string component = "") => new(TemplateValueType.ObjectRef, new TemplateObjectRef(path, component));
    public static TemplateValue Object(params KeyValuePair<string, TemplateValue>[] fields) => new(TemplateValueType.Struct, fields);
    public static TemplateValue Object(params (string name, TemplateValue value)[] fields) =>
        Object(fields.Select(f => new KeyValuePair<string, TemplateValue>(f.name, f.value)).ToArray());

    internal static TemplateValue Read(BundleReader r, int depth = 0)
    {
        byte type = r.ReadByte("field value type");
        return type switch
        {
            (byte)TemplateValueType.Null => Null,
            (byte)TemplateValueType.Bool => Of(r.ReadBool("bool value")),
            (byte)TemplateValueType.Int => Of(r.ReadInt32("int value")),
            (byte)TemplateValueType.Long => Of(r.ReadInt64("long value")),
            (byte)TemplateValueType.Float => Of(r.ReadSingle("float value")),
            (byte)TemplateValueType.Double => Of(r.ReadDouble("double value")),
            (byte)TemplateValueType.String => Of(r.ReadString("string value")),
            (byte)TemplateValueType.Vector2 => Of(r.ReadVector2("vector value")),
            (byte)TemplateValueType.Vector3 => Of(r.ReadVector3("vector value")),
            (byte)TemplateValueType.Vector4 => Of(r.ReadVector4("vector value")),
            (byte)TemplateValueType.Quaternion => Of(r.ReadQuaternion("rotation value")),
            (byte)TemplateValueType.Color => new(TemplateValueType.Color, r.ReadVector4("colour value")),
            (byte)TemplateValueType.AssetRef => Asset(r.ReadString("asset reference")),
            (byte)TemplateValueType.Array => ReadArray(r, depth),
            (byte)TemplateValueType.ObjectRef => Ref(r.ReadString("object path"), r.ReadString("component type")),
            (byte)TemplateValueType.Struct => ReadStruct(r, depth),
            _ => throw r.Fail($"unknown field value type {type}"),
        };
    }

    private static TemplateValue ReadArray(BundleReader r, int depth)
    {
        if (depth >= MaxDepth) throw r.Fail($"field values nest deeper than {MaxDepth} levels");
        int count = r.ReadCount("array length", 1);
        var items = new TemplateValue[count];
        for (int i = 0; i < count; i++) items[i] = Read(r, depth + 1);
        return List(items);
    }

    private static TemplateValue ReadStruct(BundleReader r, int depth)
    {
        if (depth >= MaxDepth) throw r.Fail($"field values nest deeper than {MaxDepth} levels");
        int count = r.ReadCount("object field count", 5);
        var fields = new KeyValuePair<string, TemplateValue>[count];
        for (int i = 0; i < count; i++) fields[i] = new(r.ReadString("object field name"), Read(r, depth + 1));
        return Object(fields);
    }

    internal void Write(BundleWriterBuffer w)
    {
        w.WriteByte((byte)Type);
        switch (Type)
        {
            case TemplateValueType.Null: break;
            case TemplateValueType.Bool: w.WriteBool((bool)Value!); break;
            case TemplateValueType.Int: w.WriteInt32((int)Value!); break;
            case TemplateValueType.Long: w.WriteInt64((long)Value!); break;
            case TemplateValueType.Float: w.WriteSingle((float)Value!); break;
            case TemplateValueType.Double: w.WriteDouble((double)Value!); break;
            case TemplateValueType.String:
            case TemplateValueType.AssetRef: w.WriteString((string)Value!); break;
            case TemplateValueType.Vector2: w.WriteVector2((Vector2)Value!); break;
            case TemplateValueType.Vector3: w.WriteVector3((Vector3)Value!); break;
            case TemplateValueType.Vector4:
            case TemplateValueType.Color: w.WriteVector4((Vector4)Value!); break;
            case TemplateValueType.Quaternion: w.WriteQuaternion((Quaternion)Value!); break;
            case TemplateValueType.Array:
                var items = (TemplateValue[])Value!;
                w.WriteCount(items.Length);
                foreach (var item in items) item.Write(w);
                break;
            case TemplateValueType.ObjectRef:
                var target = (TemplateObjectRef)Value!;
                w.WriteString(target.Path);
                w.WriteString(target.Component);
                break;
            case TemplateValueType.Struct:
                var fields = (KeyValuePair<string, TemplateValue>[])Value!;
                w.WriteCount(fields.Length);
                foreach (var (name, value) in fields)
                {
                    w.WriteString(name);
                    value.Write(w);
                }
                break;
            default: throw new InvalidOperationException($"cannot write field value type {Type}");
        }
    }

    public bool Equals(TemplateValue? other) =>
        other is not null && Type == other.Type && Value switch
        {
            TemplateValue[] a => other.Value is TemplateValue[] b && a.SequenceEqual(b),
            KeyValuePair<string, TemplateValue>[] a => other.Value is KeyValuePair<string, TemplateValue>[] b && a.SequenceEqual(b),
            _ => Equals(Value, other.Value),
        };

    public override int GetHashCode() => HashCode.Combine(Type, Value is Array ? 0 : Value?.GetHashCode() ?? 0);
}
