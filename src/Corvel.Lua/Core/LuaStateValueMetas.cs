namespace Corvel.Lua;

// The metatables of the value kinds (Vector2, Vector3, Vector4, Quaternion, Color), as registry references.
public sealed partial class LuaState
{
    internal int[]? ValueMetas;

    // The registry references of the field names x y z w r g b a.
    internal int[]? ValueKeys;

    // The metatable of vector spans copied into Lua (LuaValueArrays).
    internal int ValueArrayMeta;
}
