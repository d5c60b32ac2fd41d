using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Owns the start-up state machine and steps it once per frame until the game takes over: it leads the
/// client from nothing known to current resources and a running game, reporting to the loading view.
/// </summary>
public sealed class LoopManager : Manager
{
    public const string SinkName = "main";

    private GameStateMachine? m_state_machine;
    private GameState? m_init_state, m_update_config_state, m_check_app_update_state, m_load_bg_state,
        m_extract_res_state, m_update_version_file_state, m_update_state, m_pre_resource_state;
    private GameManager? m_game_manager;
    private GameObject? m_loop_view;
    private bool m_finish_state;
    private uint m_config_try_load_count;

    public BackUpUrlState backupUrlState = BackUpUrlState.None;

    public static LoopManager? Instance { get; private set; }

    /// <summary>The resource update manager, once "UpdateConfig" created it.</summary>
    internal ILoopUpdater? Updater { get; set; }

    internal LoopServices Services => LoopServices.Current;

    /// <summary>The machine while start-up runs; none once destroyed.</summary>
    internal GameStateMachine? StateMachine => m_state_machine;

    internal bool Finished => m_finish_state;

    /// <summary>
    /// Binds the loop to the game manager and starts it: memory class, loading view, the eight states
    /// and their out lists, then "Init".
    /// </summary>
    public void SetGameManager(GameManager? gmr, bool createView = true)
    {
        if (Instance != null && Instance != this && IsLive(Instance))
            throw new InvalidOperationException("try create LoopManager twice!");
        if (m_state_machine != null) throw new InvalidOperationException("try create LoopManager twice!");
        Instance = this;
        m_game_manager = gmr;

        Util.CheckSystemMemoryLevel();

        if (createView)
        {
            m_loop_view = new GameObject("LoopView");
            m_loop_view.AddComponent<LoopView>();
        }

        backupUrlState = BackUpUrlState.None;
        m_state_machine = new GameStateMachine();
        m_state_machine.CreateSink(SinkName);
        m_init_state = CreateState(MainLoopStateType.Init, new InitStateListner(this));
        m_update_config_state = CreateState(MainLoopStateType.UpdateConfig, new UpdateConfigStateListner(this));
        m_check_app_update_state = CreateState(MainLoopStateType.CheckAppUpdate, new CheckAppUpdateStateListner(this));
        m_load_bg_state = CreateState(MainLoopStateType.LoadBg, new LoadBgStateListner(this));
        m_extract_res_state = CreateState(MainLoopStateType.ExtractRes, new ExtractResStateListner(this));
        m_update_version_file_state = CreateState(MainLoopStateType.VersionFile, new UpdateVersionFileStateListner(this));
        m_update_state = CreateState(MainLoopStateType.UpdateRes, new UpdateResStateListner(this));
        m_pre_resource_state = CreateState(MainLoopStateType.PreRes, new PreResStateListner(this));

        Link(m_init_state, MainLoopStateType.LoadBg, MainLoopStateType.UpdateConfig);
        Link(m_update_config_state, MainLoopStateType.LoadBg, MainLoopStateType.UpdateConfig, MainLoopStateType.CheckAppUpdate);
        Link(m_check_app_update_state, MainLoopStateType.LoadBg);
        Link(m_load_bg_state, MainLoopStateType.ExtractRes, MainLoopStateType.VersionFile, MainLoopStateType.PreRes);
        Link(m_extract_res_state, MainLoopStateType.VersionFile, MainLoopStateType.PreRes);
        Link(m_update_version_file_state, MainLoopStateType.UpdateRes);
        Link(m_update_state, MainLoopStateType.PreRes);
        m_update_config_state.SetStateCanReEnter(true);

        ToInitState();
    }

    private GameState CreateState(MainLoopStateType type, IGameStateListner listener)
    {
        var state = m_state_machine!.CreateNormalState(type.ToString(), SinkName)
            ?? throw new InvalidOperationException("could not create start-up state " + type);
        state.SetCallbackAsCListner(listener);
        return state;
    }

    private static void Link(GameState from, params MainLoopStateType[] to)
    {
        foreach (var t in to) from.AddOutStateName(t.ToString());
    }

    public GameManager? GetGameMgr() => m_game_manager;

    /// <summary>Alive in the running engine (an instance left by an engine that was replaced does not count).</summary>
    private static bool IsLive(LoopManager loop) =>
        EngineObject.IsAlive(loop) && Engine.Engine.Current.Objects.Contains(loop.gameObject);

    /// <summary>Where the states run their resumable tasks: the game manager, or this manager without one.</summary>
    internal Component TaskHost => m_game_manager != null && EngineObject.IsAlive(m_game_manager) ? m_game_manager : this;

    public bool IsInState(string state_name) => m_state_machine?.IsInState(state_name) ?? false;

    internal bool ChangeTo(MainLoopStateType type) => m_state_machine?.ChangeState(type.ToString()) ?? false;

    public void ToInitState() => ChangeTo(MainLoopStateType.Init);
    public void ToUpdateConfigState() => ChangeTo(MainLoopStateType.UpdateConfig);
    public void ToCheckUpdateAppState() => ChangeTo(MainLoopStateType.CheckAppUpdate);
    public void ToLoadBgState() => ChangeTo(MainLoopStateType.LoadBg);
    public void ToExtractResState() => ChangeTo(MainLoopStateType.ExtractRes);
    public void ToUpdateVersionFileState() => ChangeTo(MainLoopStateType.VersionFile);
    public void ToUpdateResState() => ChangeTo(MainLoopStateType.UpdateRes);
    public void ToPreResState() => ChangeTo(MainLoopStateType.PreRes);

    /// <summary>
    /// Facade message of a start-up step that cannot go on (body: the text shown); the loading view
    /// offers to retry the step or to quit.
    /// </summary>
    public const string StepFailedMessage = "TRY_LOAD_RES";

    private Action? m_step_retry;

    /// <summary>A failed step waits for the user's retry.</summary>
    internal bool WaitingForRetry => m_step_retry != null;

    /// <summary>
    /// A step cannot go on: logs one error line naming it and shows the retry / quit window
    /// (configuration "UpdateStepError", else "NetWorkError"); <paramref name="retry"/> runs when the
    /// user retries.
    /// </summary>
    internal void StepFailed(MainLoopStateType step, string reason, Action retry)
    {
        EngineLog.Error("start-up step " + step + " cannot go on: " + reason);
        m_step_retry = retry;
        var text = Config(ConfigKeys.UpdateStepError);
        Send(StepFailedMessage, text.Length > 0 ? text : Config(ConfigKeys.NetWorkError));
    }

    /// <summary>The loading view's retry button after a step failed: the step tries again.</summary>
    public void RetryStep()
    {
        var retry = m_step_retry;
        m_step_retry = null;
        retry?.Invoke();
    }

    /// <summary>Retries the update manager's failed work, running the task it hands back.</summary>
    internal void RetryUpdater()
    {
        if (Updater?.Retry() is { } task) TaskHost.StartCoroutine(task);
    }

    public void TryLoadConfig() => m_config_try_load_count++;
    public void CleanTryLoadConfig() => m_config_try_load_count = 0;
    public uint ConfigTryLoadCount() => m_config_try_load_count;

    /// <summary>One step of the machine per frame until it is destroyed.</summary>
    protected override void Update()
    {
        StepMachine(Time.deltaTime);
    }

    internal void StepMachine(float elapsed)
    {
        if (m_finish_state || m_state_machine == null) return;
        Services.DeliverRequests();
        if (m_state_machine == null) return;
        m_state_machine.UpdateNow(elapsed);
        if (!m_finish_state) StartupPacing.Follow(this, m_loop_view != null && EngineObject.IsAlive(m_loop_view) ? m_loop_view.GetComponent<LoopView>() : null);
        if (AppPlatform.IsAndroid && Services.BackKeyPressed())
            Send("SHOW_MESSAGE", Config(ConfigKeys.Exitgame));
    }

    /// <summary>Ends start-up: the machine and its states go, and the loading view with them.</summary>
    public void DestoryStateMachine()
    {
        var machine = m_state_machine;
        m_state_machine = null;
        m_init_state = m_update_config_state = m_check_app_update_state = m_load_bg_state = null;
        m_extract_res_state = m_update_version_file_state = m_update_state = m_pre_resource_state = null;
        m_finish_state = true;
        StartupPacing.End();
        machine?.Dispose();
        if (m_loop_view != null && EngineObject.IsAlive(m_loop_view))
        {
            m_loop_view.SetActive(false);
            EngineObject.Destroy(m_loop_view);
        }
        m_loop_view = null;
    }

    /// <summary>Shut-down: the update manager's databases are closed.</summary>
    public void Close()
    {
        if (!ShellContext.Current.UpdateMode) return;
        var updater = Updater ?? Services.ExistingUpdater();
        updater?.CloseGameDataBase(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Forgets the instance (tests and a restarted engine).</summary>
    internal static void ResetInstance() => Instance = null;

    internal static T Config<T>(ConfigKey<T> key) => GameConfig.Instance is { } config ? config.Get(key) : key.Default;

    internal static void Send(string name, object body) => AppFacade.Instance.SendMessageCommand(name, body);

    internal static void Log(string text) => EngineLog.Info(text);
}
