using System.Runtime.CompilerServices;
using Corvel.Engine;

namespace Corvel.Player;

/// <summary>
/// With CORVEL_LOG=1 in the environment, every engine log line goes to standard error, stamped with
/// the milliseconds since the process started and the frame it was written in (scripts read start-up
/// timings from it: "[  412 ms f  9] Info: ...").
/// </summary>
internal static class ConsoleLog
{
    [ModuleInitializer]
    internal static void Attach()
    {
        if (Environment.GetEnvironmentVariable("CORVEL_LOG") != "1") return;
        var started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
        EngineLog.Written += (level, category, text) =>
        {
            if (category.Length > 0) text = "[" + category + "] " + text;
            var ms = (long)(DateTime.UtcNow - started).TotalMilliseconds;
            Console.Error.WriteLine($"[{ms,6} ms f{Time.frameCount,3}] {level}: {text}");
        };
    }
}
