/*
 * Input for the golden file test, which compares the generator's output with the .g.txt of the
 * same name. Warnings are recorded there with line numbers, so moving a declaration can change the
 * expected text.
 */
using Corvel.Lua;

namespace Demo
{
    public enum Mode { Off, On = 4 }

    /// <summary>Instance methods, properties and fields of a class, an enum, and a struct's members.</summary>
    [LuaExport]
    public sealed class Counter
    {
        public Counter() { }
        public Counter(int start) => Value = start;
        public int Value { get; set; }
        /// <summary>
        /// Readable from outside, but the setter is private.
        /// </summary>
        public Mode Mode { get; private set; }
        public string Name = "";
        public readonly double Rate = 1;
        public int Step(int by) => Value += by;
        public Counter Self() => this;
        public event System.Action<int> Changed;
    }

    [LuaExport(Name = "Cell")]
    public struct Cell
    {
        public int x;
        public int Twice() => x * 2;
    }

    [LuaExport]
    public enum Direction { North, East = 2 }
}
