using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The manager whose creation starts the start-up loop, and whose <see cref="OnInitialize"/> hands
/// control to the game's Lua code.
/// </summary>
public class GameManager : Manager
{
    public List<string> downloadFiles = new();

    /// <summary>The screen's sleep time-out meaning "never sleep".</summary>
    public const int NeverSleep = -1;

    /// <summary>True once <see cref="OnInitialize"/> has handed control to Lua; it runs once.</summary>
    public bool IsInitialized { get; private set; }

    protected override void Awake()
    {
        Screen.sleepTimeout = NeverSleep;
        Application.targetFrameRate = ShellContext.Current.GameFrameRate;
        facade.AddManager<LoopManager>("LoopManager");
        facade.GetManager<LoopManager>("LoopManager")?.SetGameManager(this);
    }

    /// <summary>Initialises the resources, runs the main script and then "game/login/Network".</summary>
    public void OnInitialize()
    {
        if (IsInitialized)
        {
            EngineLog.Warning("GameManager OnInitialize called again; the game is already running");
            return;
        }
        IsInitialized = true;
        StartupPacing.End();
        facade.GetManager<ResourceManager>("ResourceManager")?.Initialize();
        var lua = LuaManager;
        if (lua != null)
        {
            lua.InitStart();
            lua.DoFileReported("game/login/Network");
        }
        EngineLog.Info("GameManager OnInitialize Succeed");
    }

    protected override void OnDestroy()
    {
        facade.GetManager<NetworkManager>("NetworkManager")?.Close();
        LuaManager?.Close();
        facade.GetManager<LoopManager>("LoopManager")?.Close();
    }
}
