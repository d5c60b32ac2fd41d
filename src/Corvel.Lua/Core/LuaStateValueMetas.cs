namespace Corvel.Lua;

// The metatables of the value kinds (Vector2, Vector3, Vector4, Quaternion, Color), as registry references.
public sealed partial class LuaState
{
    internal int[]? ValueMetas;
}
