using Corvel.Lua;

namespace Demo
{
    /// <summary>Plain numbers and booleans get a fast path; strings and optional arguments do not.</summary>
    [LuaExport]
    public static class Maths
    {
        public static double Add(double a, double b) => a + b;
        public static int Clamp(int v, byte lo, uint hi) => v;
        public static bool Not(bool b) => !b;
        public static float Half(float f) => f / 2;
        public static void Reset(long seed) { }
        public static string Echo(string s) => s;
        public static int Sum(int a, int b = 2) => a + b;
        public static decimal Money(decimal d) => d;
    }
}
