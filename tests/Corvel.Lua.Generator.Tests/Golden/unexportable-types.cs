using Corvel.Lua;

[assembly: LuaExportType(typeof(System.Numerics.Vector2))]

namespace Demo
{
    /// <summary>Types that cannot be exported at all: each is a CLUA002 warning at its declaration.</summary>
    [LuaExport]
    public class Box<T>
    {
        public T Item;
    }

    [LuaExport]
    public ref struct Window
    {
        public int Size;
    }

    public class Outer
    {
        [LuaExport]
        private class Inner
        {
        }
    }

    [LuaExport]
    public static class Fine
    {
        public static int One() => 1;
    }
}
