using System.Numerics;
using Corvel.Engine;

namespace Corvel.Lua.Tests;

/// <summary>Members that take and return the engine's value types, as maps, transforms and raycasts do.</summary>
[LuaExport]
public static class Geometry
{
    public static float Sum(Vector3 v) => v.X + v.Y + v.Z;
    public static Vector3 Offset(Vector3 v, float dx) => v + new Vector3(dx, 0, 0);
    public static string Kind(Vector2 v) => "vector2 " + v.X + "," + v.Y;
    public static string Kind(Vector3 v) => "vector3 " + v.X + "," + v.Y + "," + v.Z;
    public static float Length2(Vector2 v) => v.Length();
    public static Vector2[] Path() => new[] { new Vector2(1, 2), new Vector2(3, 4) };
    private static readonly Vector2[] s_route = { new(1, 2), new(3, 4), new(5, 6) };
    private static readonly Vector3[] s_corners = { new(1, 2, 3), new(4, 5, 6) };
    /// <summary>A span over a buffer C# keeps (and changes after the call): Lua keeps its own copy.</summary>
    public static ReadOnlySpan<Vector2> Route(int n) => s_route.AsSpan(0, n);
    public static Span<Vector3> Corners() => s_corners;
    public static object Back(object o) => o;
    public static float SumAll(Vector2[] points) => points.Sum(p => p.X + p.Y);
    public static Quaternion Euler(float x, float y, float z) => EulerAngles.To(new Vector3(x, y, z));
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
    public static Vector3 EulerOf(Quaternion q) => EulerAngles.From(q);
    public static Color Dim(Color c) => c * 0.5f;
    public static Vector4 Widen(Vector3 v) => new(v, 1);
    public static Vector3? Maybe(bool some) => some ? new Vector3(7, 8, 9) : null;
    public static float Apply(Func<Vector3, float> f) => f(new Vector3(1, 2, 3));
}

/// <summary>An object with a vector property, as transforms have.</summary>
[LuaExport]
public sealed class Mover
{
    public Vector3 position { get; set; }
    public Color tint = new(1, 1, 1);
}

/// <summary>Overload pairs that differ only in integer against floating-point parameters.</summary>
[LuaExport]
public static class Dice
{
    public static string Random(int min, int max) => "int " + min + " " + max;
    public static string Random(float min, float max) => "float " + min.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + max.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Pick(double v) => "double";
    public static string Pick(long v) => "long";
    public static int Whole(int v) => v;
    public static short Short(short v) => v;
    public static uint Unsigned(uint v) => v;
    public static byte Byte(byte v) => v;
}
