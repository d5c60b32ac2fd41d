/*
 * Times two Lua-to-C# loops on NLua and prints one median line for each. Run builds the Lua
 * functions, warms each one up, then times them alternately for the given number of rounds, so
 * that drift in machine load touches both. Time does the measuring and returns nanoseconds per
 * call.
 */
using System.Diagnostics;
using System.Globalization;
using NLua;

namespace Corvel.Bench.LuaPeers.NLua;

/// <summary>
/// <c>calls ROUNDS</c>: the static and instance loops of Corvel.Bench's <c>lua-calls</c>, on NLua, printed as
/// "static NS" and "instance NS" (median nanoseconds per call) for that harness to read.
/// </summary>
public static class CallMedians
{
    private const int Loop = 1000;

    public static int Run(int rounds)
    {
        using var lua = new Lua();
        lua.RegisterFunction("Add", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        lua["obj"] = new BenchObject();
        LuaFunction Body(string code) => (LuaFunction)lua.DoString($"return function() {code} end")[0];
        var cases = new (string Name, LuaFunction Body)[]
        {
            ("static", Body($"local add = Add for i = 1, {Loop} do add(i, 1) end")),
            ("instance", Body($"local o = obj for i = 1, {Loop} do o:Mul(2) end")),
        };
        var ns = cases.ToDictionary(c => c.Name, _ => new List<double>());
        // This result is dropped: the first run pays for JIT compilation and first-use set-up.
        foreach (var c in cases) Time(c.Body);
        for (int r = 0; r < rounds; r++)
            foreach (var c in cases) ns[c.Name].Add(Time(c.Body));
        foreach (var c in cases)
        {
            var s = ns[c.Name].OrderBy(x => x).ToList();
            // Takes the middle of the sorted times: index 2 of 5, or the upper middle one, index
            // 2, of 4.
            Console.WriteLine(c.Name + " " + s[s.Count / 2].ToString("F1", CultureInfo.InvariantCulture));
        }
        return 0;
    }

    private static double Time(LuaFunction body)
    {
        const int runs = 20;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++) body.Call();
        // Divides by 20 * 1000 = 20,000 calls, so 1 ms in total reads as 50 ns.
        return sw.Elapsed.TotalNanoseconds / (runs * Loop);
    }
}
