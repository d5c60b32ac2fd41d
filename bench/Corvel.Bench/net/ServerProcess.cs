using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Corvel.Bench;

/// <summary>The demo game server in its own process, with its CPU time and memory read from /proc.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process m_process;

    public ServerProcess(string toolDll, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { toolDll, "game-server", "--port", "0", "--host", "127.0.0.1", "--idle-timeout", "60" }.Concat(extra)) psi.ArgumentList.Add(a);
        psi.Environment.Remove("LD_PRELOAD");
        m_process = Process.Start(psi)!;
        var line = m_process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the game server did not start");
        while (!line.StartsWith("game-server listening on ", StringComparison.Ordinal))
            line = m_process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the game server did not start");
        EndPoint = IPEndPoint.Parse(line[(line.LastIndexOf(' ') + 1)..]);
        // The server logs a line per connection, log-in and disconnect: keep its output drained.
        _ = m_process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>User plus system CPU seconds used so far.</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{m_process.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // fields[11] and fields[12] are utime and stime (14th and 15th of the whole line), in clock ticks
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>Resident memory now and at its peak, in MiB.</summary>
    public (double rss, double peak) MemoryMiB()
    {
        double rss = 0, peak = 0;
        foreach (var line in File.ReadLines($"/proc/{m_process.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line);
        }
        return (rss / 1024, peak / 1024);
    }

    private static double Kb(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (!m_process.HasExited)
        {
            m_process.Kill();
            m_process.WaitForExit(5000);
        }
        m_process.Dispose();
    }
}
