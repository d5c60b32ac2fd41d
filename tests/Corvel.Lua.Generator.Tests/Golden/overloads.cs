using Corvel.Lua;

namespace Demo
{
    /// <summary>Overloads chosen by count and by value, optional and params arguments, out and ref.</summary>
    [LuaExport]
    public static class Pick
    {
        public static string One(int a) => "int";
        public static string One(float a) => "float";
        public static string One(string a) => "string";
        public static string One(int a, int b) => "two";
        public static int Many(params int[] values) => values.Length;
        public static bool TryGet(string key, out int value) { value = 1; return true; }
        public static void Swap(ref int a, ref int b) { }
        public static object Any(object o) => o;
    }
}
