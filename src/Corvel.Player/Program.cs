using Corvel.Lua.Native;

namespace Corvel.Player;

public static class Program
{
    public static int Main(string[] args)
    {
        // LuaJIT needs to be mapped before the runtime reserves the address space around it.
        if (LuaPreload.RelaunchIfNeeded(args) is int code) return code;
        return PlayerHost.Run(args);
    }
}
