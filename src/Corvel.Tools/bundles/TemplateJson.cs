/*
 * Builds a TemplateNode tree from parsed JSON by recursive descent. Parse starts Node at depth 0;
 * Node fills in one object, hands each component field to Value and calls itself for each child.
 * Value recurses into lists directly and into plain objects through Fields, and both count against
 * one value depth that is separate from the node depth. The where argument grows into a path as
 * the descent goes on and serves only the error messages. No state is kept between calls, and the
 * checks made here report bad input as a FormatException that starts with that path.
 */
using Corvel.Engine;
using System.Numerics;
using System.Text.Json;

namespace Corvel.Tools;

/// <summary>
/// Reads an object template description (".prefab.json"):
/// <code>
/// { "name": "Hero", "active": true, "layer": 0, "tag": "Player",
///   "position": [0,0,0], "rotation": [0,0,0,1], "scale": [1,1,1],
///   "components": [ { "type": "Mover", "fields": { "speed": 2.5, "label": "hi" } } ],
///   "children": [ { "name": "Weapon" } ] }
/// </code>
/// Field values: true/false, whole numbers (int, or long when large), numbers with a fraction or
/// exponent (float), strings, null, plain arrays (lists), and typed objects with one key:
/// "long", "double", "vector2", "vector3", "vector4", "quaternion", "color" (r,g,b[,a]), "asset" (an asset name),
/// "object" (the fields of a plain object, for fields of serialisable class or struct types);
/// and references into the same template: { "ref": "Panel/Button", "component": "Text" } ("" is the root;
/// without "component", the object itself, or the component of the field's type).
/// </summary>
public static class TemplateJson
{
    public static TemplateNode Parse(JsonElement e, string where) => Node(e, where, 0);

    /// <summary>
    /// Properties missing from the JSON are not assigned, so the node keeps the values it was
    /// constructed with.
    /// </summary>
    private static TemplateNode Node(JsonElement e, string where, int depth)
    {
        // Checked before any property is read, because TryGetProperty throws
        // InvalidOperationException on anything but an object.
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: an object description must be a JSON object");
        // The root is depth 0, so exactly MaxDepth levels pass. The check runs before the children
        // are visited, which bounds the recursion.
        if (depth >= TemplateNode.MaxDepth) throw new FormatException($"{where}: objects nest deeper than {TemplateNode.MaxDepth} levels");
        var node = new TemplateNode(Str(e, "name", where) ?? "GameObject");
        if (e.TryGetProperty("active", out var active)) node.Active = active.GetBoolean();
        if (e.TryGetProperty("layer", out var layer)) node.Layer = layer.GetInt32();
        node.Tag = Str(e, "tag", where) ?? node.Tag;
        if (e.TryGetProperty("position", out var p)) node.Position = V3(Floats(p, 3, where + ".position"));
        // The four numbers are taken in the order x, y, z, w.
        if (e.TryGetProperty("rotation", out var r)) { var f = Floats(r, 4, where + ".rotation"); node.Rotation = new Quaternion(f[0], f[1], f[2], f[3]); }
        if (e.TryGetProperty("scale", out var s)) node.Scale = V3(Floats(s, 3, where + ".scale"));
        if (e.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
            {
                var type = Str(c, "type", where) ?? throw new FormatException($"{where}: a component needs a \"type\"");
                var comp = node.AddComponent(type);
                // Each field starts its value depth at 0 again, however deep the node itself lies.
                // The path names the field, as in "Hero.Mover.speed" when where is "Hero".
                if (c.TryGetProperty("fields", out var fields))
                    foreach (var f in fields.EnumerateObject()) comp.Set(f.Name, Value(f.Value, $"{where}.{type}.{f.Name}", 0));
            }
        if (e.TryGetProperty("children", out var children))
        {
            int i = 0;
            // Children are labelled by their index from 0, so the third child of the first child
            // of "Hero" is reported as "Hero/0/2".
            foreach (var child in children.EnumerateArray()) node.Children.Add(Node(child, $"{where}/{i++}", depth + 1));
        }
        return node;
    }

    /// <summary>
    /// Maps one JSON value to a template value; depth counts the lists and "object" values around
    /// it, 0 for a field's own value.
    /// </summary>
    public static TemplateValue Value(JsonElement v, string where, int depth)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Null: return TemplateValue.Null;
            case JsonValueKind.True: return TemplateValue.Of(true);
            case JsonValueKind.False: return TemplateValue.Of(false);
            case JsonValueKind.String: return TemplateValue.Of(v.GetString()!);
            case JsonValueKind.Number:
                var raw = v.GetRawText();
                // The spelling decides the type, not the size: 2 is an int, while 2.0 and 2e0 are
                // floats. Without this test the last two would reach GetInt64, which rejects them.
                if (raw.IndexOfAny(new[] { '.', 'e', 'E' }) >= 0) return TemplateValue.Of(v.GetSingle());
                // 2147483647 still fits an int and 2147483648 becomes a long. Beyond the range of
                // a long, GetInt64 throws a FormatException.
                return v.TryGetInt32(out var i) ? TemplateValue.Of(i) : TemplateValue.Of(v.GetInt64());
            case JsonValueKind.Array:
                if (depth >= TemplateValue.MaxDepth) throw new FormatException($"{where}: lists nest deeper than {TemplateValue.MaxDepth} levels");
                // Elements keep the path of the list, so a message names the field but not the
                // index.
                return TemplateValue.List(v.EnumerateArray().Select(x => Value(x, where, depth + 1)).ToArray());
            case JsonValueKind.Object:
                // References are recognised before the one-key rule below, since "ref" with
                // "component" has two keys. A plain object may still have a field called "ref",
                // because Fields passes on the field values and not the object itself.
                if (v.TryGetProperty("ref", out var path))
                {
                    // A missing or null "component" becomes the empty string, and a null "ref"
                    // likewise becomes "", the root.
                    var component = Str(v, "component", where) ?? "";
                    if (v.EnumerateObject().Any(p => p.Name is not ("ref" or "component")))
                        throw new FormatException($"{where}: a reference has only \"ref\" and \"component\"");
                    return TemplateValue.Ref(path.GetString() ?? "", component);
                }
                var props = v.EnumerateObject().ToArray();
                // An empty object fails here too, as there is no key to name its type.
                if (props.Length != 1) throw new FormatException($"{where}: a typed value is an object with exactly one key");
                var (key, val) = (props[0].Name, props[0].Value);
                return key switch
                {
                    "long" => TemplateValue.Of(val.GetInt64()),
                    "double" => TemplateValue.Of(val.GetDouble()),
                    "vector2" => TemplateValue.Of(new Vector2(Floats(val, 2, where))),
                    "vector3" => TemplateValue.Of(V3(Floats(val, 3, where))),
                    "vector4" => TemplateValue.Of(new Vector4(Floats(val, 4, where))),
                    "quaternion" => Rotation(Floats(val, 4, where)),
                    "color" => Colour(val, where),
                    "asset" => TemplateValue.Asset(val.GetString() ?? throw new FormatException($"{where}: \"asset\" needs a name")),
                    "object" => Fields(val, where, depth),
                    _ => throw new FormatException($"{where}: unknown value type \"{key}\""),
                };
            default: throw new FormatException($"{where}: unsupported value");
        }
    }

    /// <summary>
    /// Reads the content of an "object" value. It adds one to the same depth that lists use, so a
    /// mix of lists and objects is bounded as a whole.
    /// </summary>
    private static TemplateValue Fields(JsonElement val, string where, int depth)
    {
        if (val.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: \"object\" holds the fields as a JSON object");
        if (depth >= TemplateValue.MaxDepth) throw new FormatException($"{where}: objects nest deeper than {TemplateValue.MaxDepth} levels");
        return TemplateValue.Object(val.EnumerateObject().Select(f => (f.Name, Value(f.Value, $"{where}.{f.Name}", depth + 1))).ToArray());
    }

    private static TemplateValue Colour(JsonElement val, string where)
    {
        // Anything but an array counts as length 0 and so gets the same message as a wrong length;
        // GetArrayLength would throw on it.
        var n = val.ValueKind == JsonValueKind.Array ? val.GetArrayLength() : 0;
        if (n is not (3 or 4)) throw new FormatException($"{where}: a colour has 3 or 4 numbers");
        var f = Floats(val, n, where);
        // With three numbers alpha is 1: [1, 0.5, 0] gives (1, 0.5, 0, 1).
        return TemplateValue.Colour(f[0], f[1], f[2], n == 4 ? f[3] : 1f);
    }

    /// <summary>
    /// The exact length is checked up front, so callers can index the result up to count - 1
    /// without a test of their own.
    /// </summary>
    public static float[] Floats(JsonElement e, int count, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new FormatException($"{where}: expected an array of {count} numbers");
        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    private static Vector3 V3(float[] f) => new(f[0], f[1], f[2]);
    private static TemplateValue Rotation(float[] f) => TemplateValue.Of(new Quaternion(f[0], f[1], f[2], f[3]));

    /// <summary>
    /// Missing and null both give null, which lets callers pick a default or raise their own error
    /// with ??. Any other kind that is not a string is refused rather than converted.
    /// </summary>
    public static string? Str(JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"{where}: \"{name}\" must be a string");
        return v.GetString();
    }
}
