using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// What an executable hands the log at start: where warnings and errors go while nothing else
/// takes them, where Lua's <c>print</c> goes, and the category levels ("net=Warning,packs=Error",
/// usually from <c>CORVEL_LOG_LEVELS</c>). The libraries themselves never write to the console.
/// </summary>
public static class HostLog
{
    public static void Attach(TextWriter output, TextWriter errors, string? levels)
    {
        EngineLog.Fallback = errors;
        LuaState.DefaultPrint = output.WriteLine;
        foreach (var refused in EngineLog.SetLevels(levels))
            errors.WriteLine($"CORVEL_LOG_LEVELS: \"{refused}\" is not name=Info|Warning|Error; ignored");
    }
}
