using System.Numerics;
using Corvel.Lua;

namespace Demo
{
    /// <summary>Vectors cross as value tables both ways, arrays of them as userdata, spans of them as Lua's own copy.</summary>
    [LuaExport]
    public sealed class Walker
    {
        public Vector2 Position { get; set; }
        public Vector3 Move(Vector3 by, float scale) => by * scale;
        public float Length(Vector2 v) => v.Length();
        public Vector2[] Path(Vector2 from, Vector2 to) => new[] { from, to };
        public Quaternion Turn(Quaternion q) => q;
        public Vector3? Maybe(Vector3? v) => v;
        public System.ReadOnlySpan<Vector2> Route() => default;
        public float Total(System.ReadOnlySpan<Vector2> points) => 0;
    }
}
