/*
 * Forwards each enter and quit reported by the machine to a pair of optional Lua functions, which
 * it holds until Free.
 */
using Corvel.Lua;

namespace Corvel;

/// <summary>The machine-wide Lua listener: enter(state name, sink name) and exit(state name, sink name).</summary>
[LuaExport]
public class ScriptAllStateListner : IGameStateListner
{
    private readonly GameStateMachine m_state_machine;
    private LuaFunction? m_state_enter_func;
    private LuaFunction? m_state_exit_func;

    public ScriptAllStateListner(GameStateMachine machine, LuaFunction? enter, LuaFunction? exit)
    {
        m_state_machine = machine;
        m_state_enter_func = enter;
        m_state_exit_func = exit;
    }

    /// <summary>
    /// The sink name is looked up through the machine at each call, and is "" if the sink is
    /// unknown. Without a function nothing is looked up.
    /// </summary>
    public override void OnStateEnter(GameState state) =>
        m_state_enter_func?.Call(state.GetName(), m_state_machine.GetSinkNameFromId(state.GetSinkId()));

    public override void OnStateQuit(GameState state) =>
        m_state_exit_func?.Call(state.GetName(), m_state_machine.GetSinkNameFromId(state.GetSinkId()));

    /// <summary>
    /// Reached through SetAllStateListener, when another listener replaces this one or the machine
    /// is disposed.
    /// </summary>
    public override void Free()
    {
        LuaHandles.Release(ref m_state_enter_func);
        LuaHandles.Release(ref m_state_exit_func);
    }
}
