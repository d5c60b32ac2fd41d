using Corvel.Lua;

namespace Corvel;

/// <summary>
/// A state listener that is a Lua table with the fields "StateEnter", "StateUpdate" and "StateQuit",
/// looked up at every call so the game may replace them; a missing field is skipped.
/// </summary>
[LuaExport]
public class ScriptStateTableListner : IGameStateListner
{
    private LuaTable? m_state_func_table;
    private bool m_is_table_valid;

    public ScriptStateTableListner(LuaTable? table)
    {
        m_state_func_table = table;
        m_is_table_valid = true;
    }

    public override void OnStateEnter(GameState state) => CallField("StateEnter", state.GetName());

    public override void OnStateUpdate(GameState state, float elapseTime) => CallField("StateUpdate", state.GetName(), elapseTime);

    public override void OnStateQuit(GameState state) => CallField("StateQuit", state.GetName());

    public override void Free()
    {
        m_is_table_valid = false;
        LuaHandles.Release(ref m_state_func_table);
    }

    private void CallField(string field, params object?[] args)
    {
        if (!m_is_table_valid || m_state_func_table is not { IsDisposed: false } table || table.State.IsDisposed) return;
        if (table[field] is not LuaFunction f) return;
        using (f) f.Call(args);
    }
}
