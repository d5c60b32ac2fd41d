using Corvel.Lua;

[assembly: LuaExportType(typeof(Demo.Lower), Hide = new[] { "Secret", "Make<>" })]

namespace Demo
{
    /// <summary>Members Lua cannot call: each is a warning unless hidden.</summary>
    [LuaExport]
    public static unsafe class Tools
    {
        public static int Peek(int* p) => *p;
        public static T Same<T>(T x) => x;
        public static int Length(System.Span<int> s) => s.Length;
        [LuaHide] public static int Hidden(System.Span<int> s) => s.Length;
        public static ref int Slot(int[] a) => ref a[0];
        public static int Read(ref readonly int v) => v;
    }

    /// <summary>A type of a lower layer, exported from here with some of its members hidden.</summary>
    public class Lower
    {
        public bool Secret => true;
        public T Make<T>() where T : new() => new T();
        public object Make(System.Type t) => null;
        public int this[int i] => i;
        public int Visible => 1;
        [LuaName("Update")] public void Step() { }
    }
}
