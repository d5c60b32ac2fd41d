using Corvel.Lua;

namespace Corvel;

/// <summary>
/// One state of a <see cref="GameStateMachine"/>: normal, composite (one of its sub states runs inside
/// it) or a sub state. Lua may pick a composite's running sub before entering it by writing <see cref="m_cur_run_sub"/>.
/// </summary>
[LuaExport]
public partial class GameState
{
    public const uint NoState = GameStateMachine.INVALID_ID;

    private readonly uint m_state_id;
    private readonly string m_state_name;
    private readonly GameStateMachine m_parent_machine;
    public ushort m_sink_id = GameStateMachine.INVALID_SINK;
    public StateComposeType m_compose_type = StateComposeType.SCT_NORMAL;
    private readonly List<uint> m_out_state_id_list = new();
    private readonly List<string> m_out_state_name_list = new();
    public List<uint> m_sub_state_id_list = new();
    public uint m_cur_run_sub = NoState;
    public uint m_previous_sub = NoState;
    public uint m_parent_state_id = NoState;
    private IGameStateListner? m_listner;
    private uint m_action_flag = 0xFFFFFFFF;
    private bool m_can_re_enter;
    private bool m_is_state_lock;
    private StateCallbackType m_callback_type = StateCallbackType.CALLT_NONE;

    [LuaHide]
    public GameState(uint state_id, string state_name, GameStateMachine machine)
    {
        m_state_id = state_id;
        m_state_name = state_name;
        m_parent_machine = machine;
    }

    public uint GetId() => m_state_id;
    public string GetName() => m_state_name;
    public ushort GetSinkId() => m_sink_id;
    public StateComposeType GetComposeType() => m_compose_type;
    [LuaHide] public StateCallbackType CallbackType => m_callback_type;
    [LuaHide] public IReadOnlyList<uint> OutStateIds => m_out_state_id_list;
    [LuaHide] public IReadOnlyList<string> OutStateNames => m_out_state_name_list;

    public void AddOutStateId(uint id)
    {
        if (!m_out_state_id_list.Contains(id)) m_out_state_id_list.Add(id);
    }

    public void RemoveOutStateId(uint id) => m_out_state_id_list.Remove(id);

    public void AddOutStateName(string name)
    {
        if (!m_out_state_name_list.Contains(name)) m_out_state_name_list.Add(name);
    }

    public void RemoveOutStateName(string name) => m_out_state_name_list.Remove(name);

    /// <summary>Whether this state may be entered from the state <paramref name="old_state_id"/> of the same sink.</summary>
    public bool CanChangeFromState(uint old_state_id)
    {
        var old = m_parent_machine.FindState(old_state_id);
        if (old == null) return true;
        if (old.m_sink_id != m_sink_id) return false;
        return old.m_out_state_id_list.Contains(m_state_id) || old.m_out_state_name_list.Contains(m_state_name);
    }

    public void SetCallbackAsCListner(IGameStateListner? listner) => InstallListener(listner);

    public IGameStateListner? GetListner() => m_listner;

    public void SetActionFlag(uint flags) => m_action_flag = flags;

    /// <summary>The flag of the deepest running state inside this one.</summary>
    public uint GetActionFlag() => RunningSub() is { } sub ? sub.GetActionFlag() : m_action_flag;

    public void SetSingleActionFlag(uint bits) => m_action_flag |= bits;

    public void SetSingleActionFlag(uint bits, bool set)
    {
        if (set) m_action_flag |= bits;
        else m_action_flag &= ~bits;
    }

    /// <summary>For a composite, the lock of its running sub (false without one).</summary>
    public bool IsStateLock()
    {
        if (m_compose_type != StateComposeType.SCT_COMPOSE) return m_is_state_lock;
        return RunningSub()?.IsStateLock() ?? false;
    }

    public void SetIsStateLock(bool b) => m_is_state_lock = b;

    /// <summary>For a composite, the re-entry of its running sub (true without one).</summary>
    public bool IsStateReEnter()
    {
        if (m_compose_type != StateComposeType.SCT_COMPOSE) return m_can_re_enter;
        return RunningSub()?.IsStateReEnter() ?? true;
    }

    public void SetStateCanReEnter(bool b) => m_can_re_enter = b;

    public void DestroyAllSubStates()
    {
        foreach (var id in m_sub_state_id_list.ToArray()) m_parent_machine.DestroyState(id);
        m_sub_state_id_list.Clear();
    }

    /// <summary>Own enter callback, the machine's, then the running sub's (and so on down).</summary>
    public void Enter()
    {
        m_listner?.OnStateEnter(this);
        m_parent_machine.OnStateEnterNotify(this);
        RunningSub()?.Enter();
    }

    /// <summary>Update of this state and, for a composite, of its running sub.</summary>
    public void Excute(float elapsed)
    {
        m_listner?.OnStateUpdate(this, elapsed);
        RunningSub()?.Excute(elapsed);
    }

    /// <summary>The running sub's quit first, then own quit callback and the machine's.</summary>
    public void Exit()
    {
        RunningSub()?.Exit();
        m_listner?.OnStateQuit(this);
        m_parent_machine.OnStateLeaveNotify(this);
    }

    /// <summary>Frees the listener and forgets the lists; the state is not used afterwards.</summary>
    public void Dispose()
    {
        var old = m_listner;
        m_listner = null;
        old?.Free();
        m_out_state_id_list.Clear();
        m_out_state_name_list.Clear();
        m_sub_state_id_list.Clear();
    }

    private GameState? RunningSub() =>
        m_compose_type == StateComposeType.SCT_COMPOSE && m_cur_run_sub != NoState
            ? m_parent_machine.FindState(m_cur_run_sub)
            : null;

    private void InstallListener(IGameStateListner? listner)
    {
        var old = m_listner;
        m_listner = listner;
        if (old != null && !ReferenceEquals(old, listner)) old.Free();
    }

    public override string ToString() => $"GameState({m_state_id}, {m_state_name})";
}
