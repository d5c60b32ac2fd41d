using Corvel.Lua;

namespace Corvel;

/// <summary>A state listener made of three Lua functions: enter(name), update(name, seconds), exit(name). Missing ones are skipped.</summary>
[LuaExport]
public class ScriptStateListner : IGameStateListner
{
    private LuaFunction? m_state_enter_func;
    private LuaFunction? m_state_update_func;
    private LuaFunction? m_state_exit_func;

    public ScriptStateListner(LuaFunction? enter, LuaFunction? update, LuaFunction? exit)
    {
        m_state_enter_func = enter;
        m_state_update_func = update;
        m_state_exit_func = exit;
    }

    public override void OnStateEnter(GameState state) => m_state_enter_func?.Call(state.GetName());

    public override void OnStateUpdate(GameState state, float elapseTime) => m_state_update_func?.Call(state.GetName(), elapseTime);

    public override void OnStateQuit(GameState state) => m_state_exit_func?.Call(state.GetName());

    /// <summary>Lets go of the Lua functions.</summary>
    public override void Free()
    {
        LuaHandles.Release(ref m_state_enter_func);
        LuaHandles.Release(ref m_state_update_func);
        LuaHandles.Release(ref m_state_exit_func);
    }
}
