/*
 * Runs several tracks of states side by side and moves each from state to state, firing enter,
 * update and quit callbacks. Change requests by name or id all end in Change, which checks
 * re-entry, lock and allowed transitions, rewrites the current ids and drives Exit and Enter on
 * the GameState objects. Those report back through OnStateEnterNotify and OnStateLeaveNotify,
 * which pass the event to the one machine-wide listener. A sink must exist before its states, and
 * a composite before its subs, because creation looks both up. A sink records only its normal or
 * composite state; the composite itself holds which sub runs.
 */
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// A hierarchical state machine with parallel tracks (sinks). States (64) and sinks (16) live in
/// fixed tables indexed by small ids with free-id lists; each sink runs at most one state at a time.
/// Every refusal is a return value: false, null, 0xFFFF or "".
/// </summary>
[LuaExport]
public partial class GameStateMachine
{
    /// <summary>
    /// Lies above MaxStates, so FindState answers null for it. A failed name lookup can therefore
    /// be passed straight on and is refused there, without a check at each call.
    /// </summary>
    public const uint INVALID_ID = 0xFFFF;
    public const ushort INVALID_SINK = 0xFFFF;
    public const int MaxStates = 64;
    public const int MaxSinks = 16;
    private const string DefaultNamePrefix = "_def_sink_";

    /// <summary>One track of the machine.</summary>
    public sealed class GameStateSink
    {
        public ushort id;
        public string sink_name = "";
        /// <summary>
        /// Holds a normal or composite state, never a sub: when a sub is entered, its parent's id
        /// is stored here.
        /// </summary>
        public uint cur_state_id = INVALID_ID;
        public uint previous_state_id = INVALID_ID;
        /// <summary>
        /// Ids of the sink's normal and composite states; subs are listed in their parent's
        /// m_sub_state_id_list instead.
        /// </summary>
        public List<uint> contain_state_id_list = new();
    }

    /// <summary>
    /// The index is the id in both tables. An id is either in its free list or has a filled slot,
    /// so creating and destroying must update the two together.
    /// </summary>
    private readonly List<GameStateSink?> m_state_sink_array = EmptySlots<GameStateSink>(MaxSinks);
    private readonly List<GameState?> m_state_array = EmptySlots<GameState>(MaxStates);
    private readonly List<uint> m_free_state_id_list = StateIds();
    private readonly List<ushort> m_free_sink_id_list = SinkIds();

    // The tables are filled with plain loops: query operators over these element types would be
    // compiled at run time when the program makes its first machine, on the way to the first screen.
    private static List<T?> EmptySlots<T>(int count) where T : class
    {
        // The nulls are added so that each id is a valid index from the start; capacity alone
        // would leave Count at 0 and indexing would throw.
        var slots = new List<T?>(count);
        for (var i = 0; i < count; i++) slots.Add(null);
        return slots;
    }

    private static List<uint> StateIds()
    {
        var ids = new List<uint>(MaxStates);
        for (uint i = 0; i < MaxStates; i++) ids.Add(i);
        return ids;
    }

    private static List<ushort> SinkIds()
    {
        var ids = new List<ushort>(MaxSinks);
        for (ushort i = 0; i < MaxSinks; i++) ids.Add(i);
        return ids;
    }
    private IGameStateListner? mAllStateListener;

    // ---- sinks ----

    public bool CreateSink(ushort sink_id) => CreateSinkImpl(sink_id, DefaultNamePrefix + sink_id);

    /// <summary>
    /// Takes the head of the free list, or returns false when all 16 sinks are in use. The name is
    /// not checked for duplicates.
    /// </summary>
    public bool CreateSink(string sink_name) =>
        m_free_sink_id_list.Count > 0 && CreateSinkImpl(m_free_sink_id_list[0], sink_name);

    private bool CreateSinkImpl(ushort sink_id, string name)
    {
        if (sink_id >= MaxSinks || m_state_sink_array[sink_id] != null) return false;
        m_state_sink_array[sink_id] = new GameStateSink { id = sink_id, sink_name = name };
        m_free_sink_id_list.Remove(sink_id);
        return true;
    }

    [LuaHide] public GameStateSink? FindSink(ushort sink_id) => sink_id < MaxSinks ? m_state_sink_array[sink_id] : null;

    // ---- states ----

    public GameState? CreateNormalState(uint state_id, ushort sink_id) =>
        CreateStateImpl(state_id, DefaultNamePrefix + state_id, sink_id, StateComposeType.SCT_NORMAL, INVALID_ID);

    public GameState? CreateComposeState(uint state_id, ushort sink_id) =>
        CreateStateImpl(state_id, DefaultNamePrefix + state_id, sink_id, StateComposeType.SCT_COMPOSE, INVALID_ID);

    public GameState? CreateSubState(uint state_id, ushort sink_id, uint parent_id) =>
        CreateStateImpl(state_id, DefaultNamePrefix + state_id, sink_id, StateComposeType.SCT_SUB, parent_id);

    public GameState? CreateNormalState(string state_name, string sink_name) =>
        CreateStateImpl(FirstFreeStateId(), state_name, GetSinkIdFromName(sink_name), StateComposeType.SCT_NORMAL, INVALID_ID);

    public GameState? CreateComposeState(string state_name, string sink_name) =>
        CreateStateImpl(FirstFreeStateId(), state_name, GetSinkIdFromName(sink_name), StateComposeType.SCT_COMPOSE, INVALID_ID);

    public GameState? CreateSubState(string state_name, string sink_name, string parent_name) =>
        CreateStateImpl(FirstFreeStateId(), state_name, GetSinkIdFromName(sink_name), StateComposeType.SCT_SUB, GetStateIdFromName(parent_name));

    /// <summary>
    /// Only looks at the head; CreateStateImpl removes the id once creation succeeds, so a refused
    /// creation uses up no id. With the table full, INVALID_ID fails the range check there and the
    /// caller gets null.
    /// </summary>
    private uint FirstFreeStateId() => m_free_state_id_list.Count > 0 ? m_free_state_id_list[0] : INVALID_ID;

    /// <summary>
    /// All six public creators end here. Each check comes before the first write to a table or
    /// list, so a null result leaves the machine unchanged.
    /// </summary>
    private GameState? CreateStateImpl(uint state_id, string name, ushort sink_id, StateComposeType kind, uint parent_id)
    {
        var sink = FindSink(sink_id);
        if (sink == null) return null;
        if (state_id >= MaxStates || m_state_array[(int)state_id] != null) return null;
        GameState state;
        switch (kind)
        {
            case StateComposeType.SCT_NORMAL:
            case StateComposeType.SCT_COMPOSE:
                state = new GameState(state_id, name, this);
                sink.contain_state_id_list.Add(state_id);
                break;
            case StateComposeType.SCT_SUB:
                var parent = FindState(parent_id);
                // A sub needs an existing composite as parent, and in the same sink, since the two
                // share one track. Subs cannot hold subs, so nesting stops at one level.
                if (parent == null || parent.m_compose_type != StateComposeType.SCT_COMPOSE || parent.m_sink_id != sink_id) return null;
                state = new GameState(state_id, name, this) { m_parent_state_id = parent_id };
                parent.m_sub_state_id_list.Add(state_id);
                break;
            default:
                return null;
        }
        state.m_sink_id = sink_id;
        state.m_compose_type = kind;
        m_state_array[(int)state_id] = state;
        // Removes by value because an explicit id may sit anywhere in the list: after creating id
        // 5 on a new machine, the next state created by name still gets 0.
        m_free_state_id_list.Remove(state_id);
        return state;
    }

    public void DestroyState(string state_name) => DestroyState(GetStateIdFromName(state_name));

    /// <summary>
    /// Quits the state if it is running, unhooks it from its parent or sink, and frees its listener
    /// before the id becomes available again. An unknown id is ignored.
    /// </summary>
    public void DestroyState(uint state_id)
    {
        var state = FindState(state_id);
        if (state == null) return;
        var sink = FindSink(state.m_sink_id);
        sink?.contain_state_id_list.Remove(state_id);
        // Must be read before the ids below are cleared. Exit then runs while the state is still
        // in the table and still current, so quit callbacks can look it up.
        bool running = IsInState(state_id);
        if (running) state.Exit();

        if (state.m_compose_type == StateComposeType.SCT_SUB)
        {
            var parent = FindState(state.m_parent_state_id);
            if (parent != null)
            {
                // A sub chosen but not running must not be left behind either: its id is reused later.
                if (running || parent.m_cur_run_sub == state_id) parent.m_cur_run_sub = INVALID_ID;
                if (running || parent.m_previous_sub == state_id) parent.m_previous_sub = INVALID_ID;
                parent.m_sub_state_id_list.Remove(state_id);
            }
        }
        else
        {
            if (sink != null)
            {
                // Cleared before the subs are destroyed. Exit has already quit the running sub,
                // and with the sink empty IsInState is false for it, so the nested DestroyState
                // does not quit it a second time.
                if (running) sink.cur_state_id = sink.previous_state_id = INVALID_ID;
                else if (sink.previous_state_id == state_id) sink.previous_state_id = INVALID_ID;
            }
            if (state.m_compose_type == StateComposeType.SCT_COMPOSE)
            {
                // Iterates over a copy, because each nested call removes its id from this same
                // list.
                foreach (var sub in state.m_sub_state_id_list.ToArray()) DestroyState(sub);
                state.m_sub_state_id_list.Clear();
            }
        }

        state.Dispose();
        m_state_array[(int)state_id] = null;
        // Goes to the tail, so a freed id is reused only after the ids already waiting: destroy
        // state 0 on a machine with 1 to 63 free and the next named state gets 1.
        m_free_state_id_list.Add(state_id);
    }

    // ---- queries ----

    public GameState? FindState(uint state_id) => state_id < MaxStates ? m_state_array[(int)state_id] : null;

    public GameState? FindState(string state_name) => FindState(GetStateIdFromName(state_name));

    public bool IsInState(string state_name) => IsInState(GetStateIdFromName(state_name));

    /// <summary>
    /// A sub counts as running only if its parent runs too. The parent check is needed because a
    /// composite keeps m_cur_run_sub after it has been left.
    /// </summary>
    public bool IsInState(uint state_id)
    {
        var state = FindState(state_id);
        if (state == null) return false;
        if (state.m_compose_type == StateComposeType.SCT_SUB)
        {
            var parent = FindState(state.m_parent_state_id);
            return parent != null && IsInState(parent.GetId()) && parent.m_cur_run_sub == state_id;
        }
        var sink = FindSink(state.m_sink_id);
        return sink != null && sink.cur_state_id == state_id;
    }

    /// <summary>
    /// For a running composite this is the composite's id, not its sub's. INVALID_ID means either
    /// an idle sink or an unknown one.
    /// </summary>
    public uint GetSinkRunState(ushort sink_id) => FindSink(sink_id)?.cur_state_id ?? INVALID_ID;

    public string GetSinkRunState(string sink_name)
    {
        var sink = FindSink(GetSinkIdFromName(sink_name));
        return sink == null ? "" : GetStateNameFromId(sink.cur_state_id);
    }

    public string GetStateNameFromId(uint id) => FindState(id)?.GetName() ?? "";

    public string GetSinkNameFromId(ushort id) => FindSink(id)?.sink_name ?? "";

    /// <summary>
    /// Linear search by slot. Names need not be unique, and the lowest id wins when two states
    /// share one.
    /// </summary>
    public uint GetStateIdFromName(string name)
    {
        for (int i = 0; i < MaxStates; i++)
            if (m_state_array[i] is { } s && s.GetName() == name) return (uint)i;
        return INVALID_ID;
    }

    public ushort GetSinkIdFromName(string name)
    {
        for (int i = 0; i < MaxSinks; i++)
            if (m_state_sink_array[i] is { } s && s.sink_name == name) return (ushort)i;
        return INVALID_SINK;
    }

    public uint GetCurActionFlag() => 0xFFFFFFFF;

    // ---- changes ----

    public bool ChangeState(string state_name) => ChangeState(GetStateIdFromName(state_name), false);
    public bool ChangeState(string state_name, bool ignore_state_lock) => ChangeState(GetStateIdFromName(state_name), ignore_state_lock);
    public bool ChangeState(uint state_id) => ChangeState(state_id, false);
    public bool ChangeState(uint state_id, bool ignore_state_lock) => Change(state_id, ignore_state_lock, force: false, test: false);

    public bool ChangeStateForce(string state_name) => ChangeStateForce(GetStateIdFromName(state_name));
    public bool ChangeStateForce(uint state_id) => Change(state_id, true, force: true, test: false);

    public bool ChangeStateTest(string state_name) => ChangeStateTest(GetStateIdFromName(state_name), false);
    public bool ChangeStateTest(string state_name, bool ignore_state_lock) => ChangeStateTest(GetStateIdFromName(state_name), ignore_state_lock);
    public bool ChangeStateTest(uint state_id) => ChangeStateTest(state_id, false);
    public bool ChangeStateTest(uint state_id, bool ignore_state_lock) => Change(state_id, ignore_state_lock, force: false, test: true);

    /// <summary>
    /// Common path of the three change families. With test set, it returns the verdict after the
    /// checks and before any id is written or callback fired; force skips the lock and transition
    /// checks but not the re-entry rule.
    /// </summary>
    private bool Change(uint state_id, bool ignore_state_lock, bool force, bool test)
    {
        var target = FindState(state_id);
        if (target == null) return false;

        if (IsInState(state_id))
        {
            // This branch comes before the lock check, so a lock does not stop a re-entry. A
            // composite answers for its running sub.
            if (!target.IsStateReEnter()) return false;
            if (test) return true;
            target.Exit();
            target.Enter();
            return true;
        }

        var sink = FindSink(target.m_sink_id);
        if (sink == null) return false;
        // Null when the sink is idle; then there is no lock to respect, and CanChangeFromState
        // allows entry from no state.
        var old = FindState(sink.cur_state_id);
        if (!force && old != null && old.IsStateLock() && !ignore_state_lock) return false;

        if (target.m_compose_type == StateComposeType.SCT_SUB)
        {
            var parent = FindState(target.m_parent_state_id);
            if (parent == null) return false;
            if (IsInState(parent.GetId()))
            {
                // Inside a running composite the transition is judged between subs; the sink's ids
                // stay as they are and the parent gets neither quit nor enter.
                if (!force && !target.CanChangeFromState(parent.m_cur_run_sub)) return false;
                if (test) return true;
                var oldSubId = parent.m_cur_run_sub;
                var oldSub = FindState(oldSubId);
                if (force)
                {
                    // Forced: the old sub quits while it is still the current one, so its
                    // callbacks see IsInState true for it.
                    oldSub?.Exit();
                    parent.m_previous_sub = oldSubId;
                    parent.m_cur_run_sub = state_id;
                }
                else
                {
                    // Unforced: the ids move first, so during the old sub's quit callbacks
                    // IsInState is already true for the target.
                    parent.m_previous_sub = oldSubId;
                    parent.m_cur_run_sub = state_id;
                    oldSub?.Exit();
                }
                target.Enter();
                return true;
            }
            // With the parent not running, the parent's transition from the sink's state decides;
            // the sub's own is not consulted.
            if (!force && !parent.CanChangeFromState(sink.cur_state_id)) return false;
            if (test) return true;
            parent.m_previous_sub = parent.m_cur_run_sub;
            // Has to be set before parent.Enter, which goes on into whichever sub is stored here.
            parent.m_cur_run_sub = state_id;
            sink.previous_state_id = sink.cur_state_id;
            sink.cur_state_id = parent.GetId();
            old?.Exit();
            parent.Enter();
            return true;
        }

        if (!force && !target.CanChangeFromState(sink.cur_state_id)) return false;
        if (test) return true;
        sink.previous_state_id = sink.cur_state_id;
        sink.cur_state_id = state_id;
        old?.Exit();
        // A composite entered by its own id resumes the sub left in m_cur_run_sub, if there is
        // one.
        target.Enter();
        return true;
    }

    public void SinkToNullState(string sink_name) => SinkToNullState(GetSinkIdFromName(sink_name));

    /// <summary>
    /// Empties the track without consulting lock or transitions. The id is cleared after Exit, so
    /// quit callbacks still find the state current.
    /// </summary>
    public void SinkToNullState(ushort sink_id)
    {
        var sink = FindSink(sink_id);
        if (sink == null) return;
        sink.previous_state_id = sink.cur_state_id;
        FindState(sink.cur_state_id)?.Exit();
        sink.cur_state_id = INVALID_ID;
    }

    /// <summary>One update step of every sink's running state, sinks in id order.</summary>
    public void UpdateNow(float elapse_time)
    {
        // Slots are read as the loop reaches them: if sink 0's update callback changes sink 1, the
        // new state there is updated in this same step.
        for (int i = 0; i < MaxSinks; i++)
        {
            var sink = m_state_sink_array[i];
            if (sink == null) continue;
            FindState(sink.cur_state_id)?.Excute(elapse_time);
        }
    }

    // ---- machine listener ----

    /// <summary>Installs a listener that hears every enter and quit; frees the one before.</summary>
    [LuaHide]
    public void SetAllStateListener(IGameStateListner? listener)
    {
        // The new listener is in place before the old one is freed, and installing the same object
        // again does not free it.
        var old = mAllStateListener;
        mAllStateListener = listener;
        if (old != null && !ReferenceEquals(old, listener)) old.Free();
    }

    public void OnStateEnterNotify(GameState state) => mAllStateListener?.OnStateEnter(state);

    public void OnStateLeaveNotify(GameState state) => mAllStateListener?.OnStateQuit(state);

    /// <summary>Frees every listener and empties all tables; the machine is not used afterwards.</summary>
    public void Dispose()
    {
        // States are disposed without Exit, so running ones get no quit callback.
        foreach (var state in m_state_array) state?.Dispose();
        for (int i = 0; i < MaxStates; i++) m_state_array[i] = null;
        for (int i = 0; i < MaxSinks; i++) m_state_sink_array[i] = null;
        m_free_state_id_list.Clear();
        m_free_sink_id_list.Clear();
        SetAllStateListener(null);
    }
}
