using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvel.Bench.World;
using Corvel.Lua;
using Corvel.Lua.Native;

namespace Corvel.Bench.Lua;

/// <summary>
/// <c>lua-calls [ROUNDS]</c>: the cost of Lua→C# calls as ratios against a floor measured in the same
/// process, round after round (cases interleaved, so a load change hits every case alike), and the managed
/// bytes each call allocates. The floor is a bare unmanaged callback behind the same error stub, with no
/// checks and no exception guard. FindWay is queried from Lua on an open grid and a maze. When the NLua peer
/// is built (<c>dotnet build -c Release bench/Corvel.Bench.LuaPeers.NLua</c>) it runs afterwards in its own
/// process and its per-call cost is set against ours.
/// </summary>
public static unsafe class LuaCallRatios
{
    private const int Loop = 1000;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int BareAdd(nint L)
    {
        LuaApi.lua_pushnumber(L, LuaApi.lua_tonumber(L, 1) + LuaApi.lua_tonumber(L, 2));
        return 1;
    }

    private sealed record Case(string Name, LuaFunction Body, int CallsPerRun, int Runs);

    public static int Run(string[] args)
    {
        if (LuaPreload.RelaunchIfNeeded(["lua-calls", .. args]) is int code) return code;
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        using var lua = new LuaState();
        lua.BindAll();
        lua.PushCFunction(lua.L, &BareAdd);
        LuaApi.lua_setglobal(lua.L, "bare_add");
        lua["obj"] = new BenchObject();
        var open = PathGrids.Create(GridKind.Open);
        var maze = PathGrids.Create(GridKind.Maze);
        lua["openMap"] = open.ToMap();
        lua["mazeMap"] = maze.ToMap();
        lua.DoString("openPairs = " + Pairs(open) + " mazePairs = " + Pairs(maze));
        LuaFunction Body(string code) => (LuaFunction)lua.DoString($"return function() {code} end")[0]!;
        string QueryLoop(string map, string pairs, int n, bool read) =>
            $"local m, p, V = {map}, {pairs}, Vector2.New for i = 1, {n} do local q = p[(i - 1) % #p + 1] " +
            $"local w = m:FindWay(V(q[1], q[2]), V(q[3], q[4]), 0) " +
            (read ? "for k = 0, #w - 1 do local v = w[k] end " : "") + "end";

        var cases = new List<Case>
        {
            new("floor: bare add(a,b)", Body($"local f = bare_add for i = 1, {Loop} do f(i, 1) end"), Loop, 200),
            new("static Add(a,b)", Body($"local f = BenchTarget.Add for i = 1, {Loop} do f(i, 1) end"), Loop, 200),
            new("static And(a,b) booleans", Body($"local f, t = BenchValues.And, true for i = 1, {Loop} do f(t, false) end"), Loop, 200),
            new("static AddInt(int,int)", Body($"local f = BenchValues.AddInt for i = 1, {Loop} do f(i, 1) end"), Loop, 200),
            new("instance obj:Mul(k)", Body($"local o = obj for i = 1, {Loop} do o:Mul(2) end"), Loop, 200),
            new("property obj.Value", Body($"local o = obj local x for i = 1, {Loop} do x = o.Value end"), Loop, 200),
            new("Offset(Vector3) -> Vector3", Body($"local f, v = BenchValues.Offset, Vector3.New(1, 2, 3) for i = 1, {Loop} do v = f(v) end"), Loop, 40),
            new("Length(Vector2) -> number", Body($"local f, v = BenchValues.Length, Vector2.New(3, 4) for i = 1, {Loop} do f(v) end"), Loop, 40),
            new("FindWay open 512^2", Body(QueryLoop("openMap", "openPairs", 100, false)), 100, 4),
            new("FindWay open, points read", Body(QueryLoop("openMap", "openPairs", 100, true)), 100, 4),
            new("FindWay maze 512^2", Body(QueryLoop("mazeMap", "mazePairs", 20, false)), 20, 2),
            new("FindWay maze, points read", Body(QueryLoop("mazeMap", "mazePairs", 20, true)), 20, 2),
        };
        // the instance call in parts, and a member read through a plain table __index (the least a member read
        // costs); on PUC Lua only, as LuaJIT's compiler drops a read whose result is not used
        if (!LuaLibrary.IsLuaJit)
            cases.InsertRange(cases.FindIndex(c => c.Name == "property obj.Value"), new Case[]
            {
                new("method read alone o.Mul", Body($"local o, m = obj for i = 1, {Loop} do m = o.Mul end"), Loop, 200),
                new("method call alone f(o,k)", Body($"local o, f = obj, obj.Mul for i = 1, {Loop} do f(o, 2) end"), Loop, 200),
                new("read via table __index", Body($"local u = newproxy(true) getmetatable(u).__index = {{ Mul = bare_add }} local m for i = 1, {Loop} do m = u.Mul end"), Loop, 200),
            });
        // a second argument keeps only the cases whose names contain it (and the floor), for profiling one case
        if (args.Length > 1) cases = cases.Where((c, i) => i == 0 || c.Name.Contains(args[1], StringComparison.OrdinalIgnoreCase)).ToList();
        foreach (var c in cases) Measure(lua, c); // warm-up: JIT traces, first-use tables
        var ns = cases.ToDictionary(c => c.Name, _ => new List<double>());
        var bytes = cases.ToDictionary(c => c.Name, _ => new List<double>());
        // each case is timed right after a floor run of its own, so the ratio compares neighbours in time
        var ratios = cases.ToDictionary(c => c.Name, _ => new List<double>());
        for (int round = 0; round < rounds; round++)
            foreach (var c in cases)
            {
                var (f, _) = Measure(lua, cases[0]);
                var (t, b) = Measure(lua, c);
                ns[c.Name].Add(t);
                bytes[c.Name].Add(b);
                ratios[c.Name].Add(t / f);
            }

        Console.WriteLine($"Lua runtime: {(LuaLibrary.IsLuaJit ? "LuaJIT" : "PUC Lua 5.1")}; {rounds} rounds; load average {LoadAverage()}");
        Console.WriteLine($"{"case",-30} {"ns/call median",14} {"min..max",16} {"x floor median",14} {"min..max",12} {"B/call",8}");
        foreach (var c in cases)
        {
            var q = ratios[c.Name];
            Console.WriteLine($"{c.Name,-30} {Median(ns[c.Name]),14:F1} {ns[c.Name].Min(),7:F1}..{ns[c.Name].Max(),-7:F1} " +
                              $"{Median(q),14:F2} {q.Min(),5:F2}..{q.Max(),-5:F2} {bytes[c.Name].Max(),8:F1}");
        }
        if (args.Length <= 1) Peer(Median(ns["static Add(a,b)"]), Median(ns["instance obj:Mul(k)"]), rounds);
        return 0;
    }

    private static (double Ns, double Bytes) Measure(LuaState lua, Case c)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < c.Runs; i++)
        {
            // the allocation-free form of a call with no arguments and no results
            var L = c.Body.BeginInvoke(out int top);
            c.Body.EndInvoke(L, top, 0, 0);
            LuaApi.lua_settop(L, top);
        }
        var elapsed = Stopwatch.GetElapsedTime(start);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double calls = (double)c.Runs * c.CallsPerRun;
        return (elapsed.TotalNanoseconds / calls, allocated / calls);
    }

    /// <summary>The grid's start/end pairs as a Lua table of { sx, sy, ex, ey } at cell centres.</summary>
    private static string Pairs(PathGrids grids)
    {
        var sb = new System.Text.StringBuilder("{");
        for (int i = 0; i < PathGrids.PairCount; i++)
            sb.Append(FormattableString.Invariant($"{{{grids.Starts[i].x + 0.5},{grids.Starts[i].y + 0.5},{grids.Ends[i].x + 0.5},{grids.Ends[i].y + 0.5}}},"));
        return sb.Append('}').ToString();
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>Runs the NLua peer's same loops in its own process (two Lua runtimes cannot share one).</summary>
    private static void Peer(double staticNs, double instanceNs, int rounds)
    {
        var dll = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../Corvel.Bench.LuaPeers.NLua/bin/Release/net10.0/Corvel.Bench.LuaPeers.NLua.dll"));
        if (!File.Exists(dll))
        {
            Console.WriteLine("NLua peer not built (dotnet build -c Release bench/Corvel.Bench.LuaPeers.NLua): no peer ratio");
            return;
        }
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("calls");
        psi.ArgumentList.Add(rounds.ToString());
        psi.Environment.Remove("LD_PRELOAD");
        using var p = Process.Start(psi)!;
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        double Read(string key) => lines.Select(l => l.Split(' ')).Where(w => w.Length == 2 && w[0] == key)
            .Select(w => double.Parse(w[1], System.Globalization.CultureInfo.InvariantCulture)).DefaultIfEmpty(double.NaN).First();
        double nluaStatic = Read("static"), nluaInstance = Read("instance");
        Console.WriteLine($"NLua peer (own process, median of {rounds}): static {nluaStatic:F1} ns = {nluaStatic / staticNs:F1}x ours, " +
                          $"instance {nluaInstance:F1} ns = {nluaInstance / instanceNs:F1}x ours; load average {LoadAverage()}");
    }
}
