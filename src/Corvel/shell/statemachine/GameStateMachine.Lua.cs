using Corvel.Lua;

namespace Corvel;

public partial class GameStateMachine
{
    /// <summary>Installs Lua functions that hear every enter and quit: (state name, sink name).</summary>
    public void SetListener(LuaFunction? enter_func, LuaFunction? exit_func) =>
        SetAllStateListener(new ScriptAllStateListner(this, enter_func, exit_func));
}
