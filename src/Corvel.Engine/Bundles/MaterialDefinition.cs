/*
 * Stores a material as a shader name, a property count and then, for each property, a name, a type
 * byte and a payload whose size follows from that type. The enum's numbers are the stored type
 * bytes, so renumbering a member changes the meaning of existing records. Read and Write must
 * therefore agree on the payload of every type.
 */
using System.Numerics;

namespace Corvel.Engine;

public enum MaterialPropertyType : byte { Float = 0, Vector = 1, Color = 2, Texture = 3 }

/// <summary>One named material property: a float (in <c>Value.X</c>), a vector, a colour, or a texture asset name.</summary>
public sealed record MaterialProperty(string Name, MaterialPropertyType Type, Vector4 Value, string Texture = "")
{
    /// <summary>
    /// Only X carries the number; Write stores X alone, so the other three components don't survive
    /// a round trip.
    /// </summary>
    public static MaterialProperty Float(string name, float value) => new(name, MaterialPropertyType.Float, new Vector4(value, 0, 0, 0));
    public static MaterialProperty Vector(string name, Vector4 value) => new(name, MaterialPropertyType.Vector, value);
    public static MaterialProperty Color(string name, Vector4 rgba) => new(name, MaterialPropertyType.Color, rgba);
    public static MaterialProperty TextureRef(string name, string texture) => new(name, MaterialPropertyType.Texture, default, texture);
}

/// <summary>A material record: the shader asset it uses (empty: the default shader) and its properties.</summary>
public sealed record MaterialDefinition(string Shader, IReadOnlyList<MaterialProperty> Properties)
{
    internal static MaterialDefinition Read(BundleReader r)
    {
        string shader = r.ReadString("material shader name");
        // 9 is the smallest property: 4 bytes for the length of an empty name, 1 type byte, and 4
        // more for a float or the length of an empty texture name.
        int count = r.ReadCount("material property count", 9);
        var props = new MaterialProperty[count];
        for (int i = 0; i < count; i++)
        {
            string name = r.ReadString("material property name");
            byte type = r.ReadByte("material property type");
            // The payload has no length of its own, so an unknown type can't be skipped and fails
            // the whole record.
            props[i] = type switch
            {
                (byte)MaterialPropertyType.Float => MaterialProperty.Float(name, r.ReadSingle("float property")),
                (byte)MaterialPropertyType.Vector => MaterialProperty.Vector(name, r.ReadVector4("vector property")),
                (byte)MaterialPropertyType.Color => MaterialProperty.Color(name, r.ReadVector4("colour property")),
                (byte)MaterialPropertyType.Texture => MaterialProperty.TextureRef(name, r.ReadString("texture property")),
                _ => throw r.Fail($"material property '{name}' has unknown type {type}"),
            };
        }
        r.ExpectEnd();
        return new MaterialDefinition(shader, props);
    }

    internal void Write(BundleWriterBuffer w)
    {
        w.WriteString(Shader);
        w.WriteCount(Properties.Count);
        foreach (var p in Properties)
        {
            w.WriteString(p.Name);
            w.WriteByte((byte)p.Type);
            switch (p.Type)
            {
                case MaterialPropertyType.Float: w.WriteSingle(p.Value.X); break;
                case MaterialPropertyType.Texture: w.WriteString(p.Texture); break;
                // Vector and Color share this 16-byte form and differ only in the type byte. A new
                // enum member would land here too, so give it a case in both methods.
                default: w.WriteVector4(p.Value); break;
            }
        }
    }
}
