using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Corvel.Engine;

/// <summary>
/// Sends raylib's own messages (warnings and errors by default) to <see cref="EngineLog"/> instead of
/// standard output, so they land wherever the engine log goes.
/// </summary>
internal static unsafe class RaylibLog
{
    private static int s_attached;

    /// <summary>Installs the log bridge once per process; cheap to call before every raylib use.</summary>
    public static void Attach()
    {
        if (Interlocked.Exchange(ref s_attached, 1) != 0) return;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + RL.Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            switch ((RL.TraceLogLevel)level)
            {
                case RL.TraceLogLevel.Warning: EngineLog.Warning(message); break;
                case RL.TraceLogLevel.Error or RL.TraceLogLevel.Fatal: EngineLog.Error(message); break;
                default: EngineLog.Info(message); break;
            }
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }
}
