/*
 * Starts the built tool in a child dotnet process and learns its address from the first line the
 * child prints. The constructor returns only after that line has arrived, so a caller can connect
 * to EndPoint at once. Type feeds the child's console input, and Dispose kills the child if it
 * still runs.
 */
using System.Diagnostics;
using System.Net;

namespace Corvel.Tests.Net;

/// <summary>The demo game server (<c>corvel game-server</c>) running as a child process on loopback.</summary>
internal sealed class DemoServerProcess : IDisposable
{
    private readonly Process m_process;

    public DemoServerProcess(params string[] extraArgs)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(ToolPath());
        // Port 0 lets the system choose a free port, so several servers can run side by side; the
        // chosen number comes back in the greeting line.
        foreach (var a in new[] { "game-server", "--port", "0", "--host", "127.0.0.1" }.Concat(extraArgs)) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so a library preloaded into the test run
        // would otherwise load in the server too.
        psi.Environment.Remove("LD_PRELOAD");
        m_process = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the game server");
        var line = m_process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result == null)
            throw new InvalidOperationException("game server did not start: " + m_process.StandardError.ReadToEnd());
        const string prefix = "game-server listening on ";
        Assert.StartsWith(prefix, line.Result);
        EndPoint = IPEndPoint.Parse(line.Result[prefix.Length..]);
        // The server logs a line per connection, log-in and disconnect: keep its pipes drained.
        _ = m_process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        _ = m_process.StandardError.BaseStream.CopyToAsync(Stream.Null);
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>Types one line on the server's console.</summary>
    public void Type(string line)
    {
        m_process.StandardInput.WriteLine(line);
        m_process.StandardInput.Flush();
    }
    public int ProcessId => m_process.Id;

    /// <summary>The built <c>corvel</c> tool next to this test build (same configuration).</summary>
    public static string ToolPath()
    {
        var here = AppContext.BaseDirectory; // .../tests/Corvel.Tests/bin/<cfg>/net10.0/
        var dir = new DirectoryInfo(here);
        // The last two folders of the test output name the framework and the configuration, for
        // example net10.0 and Debug, and are reused below to find the matching build of the tool.
        string tfm = dir.Name, cfg = dir.Parent!.Name;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvel.sln"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("repository root not found above " + here);
        var path = Path.Combine(dir.FullName, "src", "Corvel.Tools", "bin", cfg, tfm, "Corvel.Tools.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("build src/Corvel.Tools first", path);
        return path;
    }

    private bool m_disposed;

    public void Dispose()
    {
        // A second call must stop here, because HasExited throws on a disposed Process.
        if (m_disposed) return;
        m_disposed = true;
        if (!m_process.HasExited)
        {
            m_process.Kill();
            m_process.WaitForExit(5000);
        }
        m_process.Dispose();
    }
}
