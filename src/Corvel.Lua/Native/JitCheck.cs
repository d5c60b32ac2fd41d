using System.Text;
using Corvel.Lua.Native;

namespace Corvel.Lua;

/// <summary>
/// Checks once per process that LuaJIT can compile traces. When the runtime was loaded after .NET reserved the
/// address space near it, the JIT cannot place machine code and every call slows down badly: the JIT is then
/// turned off for the state and a loud warning says how to preload the library.
/// </summary>
internal static class JitCheck
{
    private static int s_result; // 0 unknown, 1 fine, 2 broken

    public static bool JitWorks => s_result != 2;

    public static void Run(LuaState state)
    {
        if (s_result == 0)
        {
            var r = state.DoString(
                "local util = require('jit.util') local x = 0 for i = 1, 2000 do x = x + i end " +
                "return util.traceinfo(1) ~= nil", "=corvel.jitcheck");
            s_result = r.Length > 0 && r[0] is true ? 1 : 2;
            if (s_result == 2)
            {
                var msg = new StringBuilder()
                    .AppendLine("==================================================================")
                    .AppendLine("WARNING: LuaJIT cannot allocate machine-code memory in this process;")
                    .AppendLine("the JIT compiler is turned off and Lua runs interpreted.")
                    .AppendLine("Load LuaJIT before the .NET runtime starts, for example:")
                    .AppendLine($"  LD_PRELOAD={LuaLibrary.LoadedPath} <command>")
                    .AppendLine("(scripts/test-env sets this; corvel-player and corvel re-run themselves with it)")
                    .Append("==================================================================");
                Corvel.Engine.EngineLog.Warning(msg.ToString());
            }
        }
        if (s_result == 2) state.DoString("jit.off() jit.flush()", "=corvel.jitoff");
    }
}
