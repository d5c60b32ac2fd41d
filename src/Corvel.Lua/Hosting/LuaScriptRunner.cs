using Corvel.Engine;
using Corvel.Lua.Native;

namespace Corvel.Lua;

/// <summary>
/// Runs a Lua script headless in a full framework state (native modules and every exported class), with
/// <c>arg</c> set as the standalone interpreter sets it and the script's folder on the search path.
/// Coroutines still waiting when the script returns are pumped frame by frame until they finish.
/// Returns 0, or 1 after writing the error and its traceback to standard error.
/// </summary>
public static class LuaScriptRunner
{
    public static int Run(string file, string[] args, bool legacyCodecs = false)
    {
        var path = Path.GetFullPath(file);
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"corvel lua: cannot open {file}: No such file or directory");
            return 1;
        }
        var engine = Corvel.Engine.Engine.Create();
        using var lua = new LuaState(new LuaStateOptions { OpenLegacyCodecs = legacyCodecs });
        lua.ErrorReported += m => Console.Error.WriteLine(m);
        lua.BindAll();
        lua.Loader.AddSearchPath(Path.GetDirectoryName(path)!);
        lua.Loader.AddSearchPath(Environment.CurrentDirectory);
        new GameObject("LuaLooper").AddComponent<LuaLooper>().luaState = lua;
        try
        {
            using (var argTable = (LuaTable)lua.DoString("return {}")[0]!)
            {
                argTable[0] = file;
                for (int i = 0; i < args.Length; i++) argTable[i + 1] = args[i];
                lua["arg"] = argTable;
            }
        }
        catch (LuaException e)
        {
            Console.Error.WriteLine("lua: " + e.Message);
            return 1;
        }
        try
        {
            var bytes = LuaSource.Prepare(File.ReadAllBytes(path));
            using (var main = lua.Load(bytes, "@" + path)) main.Call(args.Cast<object?>().ToArray());
            var last = DateTime.UtcNow;
            while (lua.PendingWaits > 0 && !engine.QuitRequested)
            {
                Thread.Sleep(10);
                var now = DateTime.UtcNow;
                engine.Step((float)(now - last).TotalSeconds);
                last = now;
            }
            return 0;
        }
        catch (LuaException e)
        {
            Console.Out.Flush();
            Console.Error.WriteLine("lua: " + e.Message);
            if (e.LuaTraceback.Length > 0) Console.Error.WriteLine(e.LuaTraceback);
            if (e.InnerException != null) Console.Error.WriteLine(e.InnerException);
            return 1;
        }
    }
}
