/*
 * Supplies the C# types that the tests' Lua chunks call through the exported binding. Calc covers
 * parameter and return shapes, Counter covers object state, events and members that throw, and the
 * remaining types add enums, inheritance, structs and interfaces. Tests compare returned texts,
 * exception messages and member names literally, so altering one here means altering the tests
 * that quote it.
 */
using System.Runtime.CompilerServices;

namespace Corvel.Lua.Tests;

/// <summary>
/// The values skip from 2 to 7 and leave out 0, so a member's value cannot be mistaken for its
/// position.
/// </summary>
[LuaExport]
public enum Shade { Dark = 1, Light = 2, HIGHT = 7 }

[LuaExport]
public static class Calc
{
    public static double Add(double a, double b) => a + b;

    /// <summary>
    /// Each overload puts its own word in front, so the result reveals which one was chosen: 3
    /// gives "number 3", while 1 and "x" give "pair 1x".
    /// </summary>
    public static string Describe(int n) => "number " + n;
    public static string Describe(string s) => "string " + s;
    public static string Describe(bool b) => "bool " + b;
    public static string Describe(int a, string b) => "pair " + a + b;
    public static string Describe(Counter c) => "counter " + c.Value;
    public static string Describe(object o) => "object " + o;

    public static double Pow(double x, double y = 2) => Math.Pow(x, y);
    public static string Join(string sep, params string[] parts) => string.Join(sep, parts);
    /// <summary>
    /// Both out values are set even when the result is false: 7 gives half 3, note "odd" and false.
    /// </summary>
    public static bool TryHalf(int n, out int half, out string note)
    {
        half = n / 2;
        note = n % 2 == 0 ? "even" : "odd";
        return n % 2 == 0;
    }
    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);
    public static void Fail(string message) => throw new InvalidOperationException(message);
    public static double Apply(Func<double, double> f, double x) => f(x);
    public static string Greet(Func<string, string> f) => f("lua");
    /// <summary>
    /// Reverses a copy, so the caller's array keeps its order.
    /// </summary>
    public static byte[] Reverse(byte[] data) { var c = (byte[])data.Clone(); Array.Reverse(c); return c; }
    public static int Sum(int[] values) => values.Sum();
    public static int[] Range(int n) => Enumerable.Range(0, n).ToArray();
    public static Shade Next(Shade s) => s == Shade.Dark ? Shade.Light : Shade.HIGHT;
    public static string? NullName() => null;
    public static bool IsNull(object? o) => o == null;
    public static int Ignore(int x) => x;
    /// <summary>
    /// Negative numbers are refused only when strict is true; Checked(-1, false) returns -1.
    /// </summary>
    public static int Checked(int a, bool strict) => strict && a < 0 ? throw new ArgumentOutOfRangeException(nameof(a), "negative") : a;
    public static double Excute(double x) => -x;
    public static int Frame;

    // members the generator cannot bind, marked hidden so that they leave no build warning
    [LuaHide] public static unsafe int Peek(int* p) => *p;
    [LuaHide] public static int Len(Span<int> s) => s.Length;
    [LuaHide] public static T Same<T>(T x) => x;
    [LuaHide] public static ref int Slot() => ref s_slot;
    private static int s_slot;
}

[LuaExport]
public class Counter
{
    public static int Created;
    public string Name = "counter";
    public readonly List<int> History = new();
    private int m_value;

    public Counter() => Created++;
    /// <summary>
    /// Chaining to the other constructor counts the object in Created exactly once.
    /// </summary>
    public Counter(int start) : this() => m_value = start;

    public int Value
    {
        get => m_value;
        // Stores before notifying, so a handler that reads Value sees the new number. Assigning an
        // equal value notifies too.
        set { m_value = value; Changed?.Invoke(value); }
    }

    public int ReadOnly => 42;

    public event Action<int>? Changed;
    public static event Action<string>? Announced;

    public int HandlerCount => Changed?.GetInvocationList().Length ?? 0;

    public void Increment(int by = 1)
    {
        // Goes through the property, so Changed handlers run before History receives the entry.
        // Adding 0 still notifies and records.
        Value += by;
        History.Add(Value);
    }

    public Counter Self() => this;
    public Counter? Partner { get; set; }
    public static void Announce(string s) => Announced?.Invoke(s);
    /// <summary>
    /// The callback must not call Increment on the same counter: changing History during the loop
    /// makes the enumeration throw.
    /// </summary>
    public void Each(Action<int> f) { foreach (var h in History) f(h); }
    public void Boom() => throw new ArgumentException("bad counter");
    public int Broken => throw new InvalidOperationException("not readable");
    public string BrokenName => throw new InvalidOperationException("no name");
    /// <summary>
    /// Needs its own zero check because dividing doubles by zero yields infinity or NaN, not an
    /// exception.
    /// </summary>
    public double Ratio(double by) => by == 0 ? throw new DivideByZeroException("by zero") : Value / by;
    public override string ToString() => $"Counter({m_value})";
}

[LuaExport]
public class SpecialCounter : Counter
{
    public string Kind => "special";
    public static string Family() => "counters";
}

[LuaExport]
public struct Vec2
{
    public float x, y;
    public Vec2(float x, float y) { this.x = x; this.y = y; }
    public float Length() => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Changes the struct in place, so only the copy it is called on is scaled.
    /// </summary>
    public void Scale(float k) { x *= k; y *= k; }
}

/// <summary>Not exported itself; its objects reach Lua through the exported interface.</summary>
public sealed class HiddenShape : IShape
{
    public double Area() => 6;
    [LuaHide] public double Secret() => 1;
}

[LuaExport]
public interface IShape
{
    double Area();
}

[LuaExport]
public static class Shapes
{
    /// <summary>
    /// Both methods return the same class, but this one declares the exported interface and the
    /// next one the class that is not exported.
    /// </summary>
    public static IShape Make() => new HiddenShape();
    public static HiddenShape MakeHidden() => new HiddenShape();
}
