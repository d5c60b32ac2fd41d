using System.CommandLine;
using Corvel.Lua;
using Corvel.Lua.Native;

namespace Corvel.Tools;

/// <summary>
/// <c>corvel lua FILE [ARGS…]</c>: runs a Lua script headless in a full framework state (native modules and
/// every exported class), with <c>arg</c> set as the standalone interpreter sets it. Coroutines still waiting
/// when the script returns are pumped frame by frame until they finish. Exits 1 with the traceback when the
/// script raises.
/// </summary>
public sealed class LuaRunCommand : IToolCommand
{
    public Command Build()
    {
        var file = new Argument<string>("file") { Description = "the Lua script to run" };
        var rest = new Argument<string[]>("args") { Description = "arguments passed to the script as arg[1..] and ...", Arity = ArgumentArity.ZeroOrMore };
        var legacy = new Option<bool>("--legacy-codecs") { Description = "also open sproto.core and protobuf.c" };
        var cmd = new Command("lua", "run a Lua script headless in a framework Lua state") { file, rest, legacy };
        cmd.TreatUnmatchedTokensAsErrors = false;
        cmd.SetAction(parse =>
        {
            var args = (parse.GetValue(rest) ?? Array.Empty<string>()).Concat(parse.UnmatchedTokens).ToArray();
            if (LuaPreload.RelaunchIfNeeded(Environment.GetCommandLineArgs().Skip(1).ToArray()) is int code) return code;
            return LuaScriptRunner.Run(parse.GetValue(file)!, args, parse.GetValue(legacy));
        });
        return cmd;
    }
}
