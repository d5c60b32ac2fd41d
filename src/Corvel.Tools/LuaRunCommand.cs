using System.CommandLine;
using Corvel.Lua;
using Corvel.Lua.Native;

namespace Corvel.Tools;

/// <summary>
/// <c>corvel lua FILE [ARGS…]</c>: runs a Lua script headless in a full framework state (native modules and
/// every exported class), with <c>arg</c> set as the standalone interpreter sets it. After the script returns
/// the frame pump runs for <c>--frames N</c> and/or <c>--seconds S</c> in real time, or else until no coroutine
/// waits. Exits 1 with the traceback when the script raises, or when any Lua error happened while it ran.
/// </summary>
public sealed class LuaRunCommand : IToolCommand
{
    public Command Build()
    {
        var file = new Argument<string>("file") { Description = "the Lua script to run" };
        var rest = new Argument<string[]>("args") { Description = "arguments passed to the script as arg[1..] and ...", Arity = ArgumentArity.ZeroOrMore };
        var legacy = new Option<bool>("--legacy-codecs") { Description = "also open sproto.core and protobuf.c" };
        var frames = new Option<int>("--frames") { Description = "run N frames of the frame pump after the script returns" };
        var seconds = new Option<double>("--seconds") { Description = "run frames for S seconds of real time after the script returns" };
        frames.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 0) r.AddError("--frames needs a whole number of 0 or more"); });
        seconds.Validators.Add(r => { var v = r.GetValueOrDefault<double>(); if (v < 0 || double.IsNaN(v) || double.IsInfinity(v)) r.AddError("--seconds needs a number of 0 or more"); });
        var cmd = new Command("lua", "run a Lua script headless in a framework Lua state") { file, rest, legacy, frames, seconds };
        cmd.TreatUnmatchedTokensAsErrors = false;
        cmd.SetAction(parse =>
        {
            var args = (parse.GetValue(rest) ?? Array.Empty<string>()).Concat(parse.UnmatchedTokens).ToArray();
            if (LuaPreload.RelaunchIfNeeded(Environment.GetCommandLineArgs().Skip(1).ToArray()) is int code) return code;
            return LuaScriptRunner.Run(parse.GetValue(file)!, args, new LuaRunOptions
            {
                LegacyCodecs = parse.GetValue(legacy),
                Frames = parse.GetValue(frames),
                Seconds = parse.GetValue(seconds),
                Output = Console.Out,
                Errors = Console.Error,
            });
        });
        return cmd;
    }
}
