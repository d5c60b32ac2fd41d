/*
 * Holds the tree that ObjectTemplate builds scene objects from, and moves it to and from bundle
 * records. Read and Write walk the tree depth first: a node's own state, then its components with
 * their fields, then its children. Both must keep the same field order, since the record carries
 * no names for a node's own state.
 */
using System.Numerics;

namespace Corvel.Engine;

/// <summary>One serialised component of a template node: its type name and field values.</summary>
public sealed class TemplateComponent
{
    public TemplateComponent(string type) => Type = type;

    /// <summary>Type name as registered in <see cref="ComponentTypeRegistry"/> (short or full name).</summary>
    public string Type { get; }
    public List<KeyValuePair<string, TemplateValue>> Fields { get; } = new();

    public TemplateComponent Set(string field, TemplateValue value)
    {
        // Appends without looking for an earlier entry of that name. Instantiate applies fields in
        // list order, so the last value that can be set wins.
        Fields.Add(new(field, value));
        return this;
    }
}

/// <summary>One serialised scene object of an object template: its own state, components and children.</summary>
public sealed class TemplateNode
{
    /// <summary>
    /// The root is at depth 0, so depths 0 to 127 are allowed and a node at 128 fails.
    /// </summary>
    public const int MaxDepth = 128;

    /// <summary>Bytes of the smallest node: empty name and tag, no components, no children.</summary>
    internal const int MinNodeBytes = 4 + 1 + 4 + 4 + 12 + 16 + 12 + 4 + 4;

    public TemplateNode(string name) => Name = name;

    public string Name { get; set; }
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<TemplateComponent> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();

    public TemplateComponent AddComponent(string type)
    {
        var c = new TemplateComponent(type);
        Components.Add(c);
        return c;
    }

    public TemplateNode AddChild(string name)
    {
        var child = new TemplateNode(name);
        Children.Add(child);
        return child;
    }

    /// <summary>
    /// Doesn't check that the record ends here, because it also reads children in the middle of
    /// one; BundleRecords.Decode makes that check after the root returns.
    /// </summary>
    internal static TemplateNode Read(BundleReader r, int depth = 0)
    {
        // Checked before anything is read, so deeply nested data fails with a format error instead
        // of exhausting the stack.
        if (depth >= MaxDepth) throw r.Fail($"object template nests deeper than {MaxDepth} levels");
        // Initialisers run in the order written, which is the record's order; rearranging these
        // lines would misread it.
        var node = new TemplateNode(r.ReadString("object name"))
        {
            Active = r.ReadBool("active flag"),
            Layer = r.ReadInt32("layer"),
            Tag = r.ReadString("tag"),
            Position = r.ReadVector3("position"),
            Rotation = r.ReadQuaternion("rotation"),
            Scale = r.ReadVector3("scale"),
        };
        // 8 is the smallest component: a 4-byte length for an empty type name and a 4-byte field
        // count.
        int components = r.ReadCount("component count", 8);
        for (int i = 0; i < components; i++)
        {
            var c = node.AddComponent(r.ReadString("component type"));
            // 5 covers the 4-byte length of an empty name and leaves at least one byte for the
            // value.
            int fields = r.ReadCount("field count", 5);
            for (int f = 0; f < fields; f++) c.Set(r.ReadString("field name"), TemplateValue.Read(r));
        }
        int children = r.ReadCount("child count", MinNodeBytes);
        for (int i = 0; i < children; i++) node.Children.Add(Read(r, depth + 1));
        return node;
    }

    internal void Write(BundleWriterBuffer w, int depth = 0)
    {
        // Applies Read's limit, so a tree too deep to load is not written. It also ends the
        // recursion if a node was added beneath itself.
        if (depth >= MaxDepth) throw new InvalidOperationException($"object template nests deeper than {MaxDepth} levels");
        w.WriteString(Name);
        w.WriteBool(Active);
        w.WriteInt32(Layer);
        w.WriteString(Tag);
        w.WriteVector3(Position);
        w.WriteQuaternion(Rotation);
        w.WriteVector3(Scale);
        w.WriteCount(Components.Count);
        foreach (var c in Components)
        {
            w.WriteString(c.Type);
            w.WriteCount(c.Fields.Count);
            foreach (var (name, value) in c.Fields)
            {
                w.WriteString(name);
                value.Write(w);
            }
        }
        w.WriteCount(Children.Count);
        foreach (var child in Children) child.Write(w, depth + 1);
    }
}
