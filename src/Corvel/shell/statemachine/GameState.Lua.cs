using Corvel.Lua;

namespace Corvel;

public partial class GameState
{
    /// <summary>Installs three Lua functions as the listener: enter(name), update(name, seconds), exit(name).</summary>
    public void SetCallbackAsMultiFuctions(LuaFunction? enter_func, LuaFunction? excute_func, LuaFunction? exit_func) =>
        InstallListener(new ScriptStateListner(enter_func, excute_func, exit_func));

    /// <summary>Installs a Lua table with "StateEnter", "StateUpdate" and "StateQuit" fields as the listener.</summary>
    public void SetCallbackAsTable(LuaTable? table_func) => InstallListener(new ScriptStateTableListner(table_func));
}
