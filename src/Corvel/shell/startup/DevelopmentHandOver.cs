using Corvel.Engine;

namespace Corvel;

/// <summary>
/// In development mode, hands control to the game's Lua code right after start-up when no start-up
/// loop is walking its states (the loop's last state does the hand-over itself). Decides once.
/// </summary>
public class DevelopmentHandOver : Component
{
    private static readonly string[] s_loop_states =
        ["Init", "UpdateConfig", "CheckAppUpdate", "LoadBg", "ExtractRes", "VersionFile", "UpdateRes", "PreRes"];

    public Main? main;
    private bool m_decided;

    /// <summary>True when this component called <see cref="GameManager.OnInitialize"/>.</summary>
    public bool HandedOver { get; private set; }

    protected override void Update()
    {
        if (m_decided || main == null || !main.StartUpDone) return;
        m_decided = true;
        enabled = false;
        if (!ShellContext.Current.DebugMode) return;
        var facade = AppFacade.Instance;
        var loop = facade.GetManager<LoopManager>("LoopManager");
        if (loop != null && s_loop_states.Any(loop.IsInState)) return;
        var game = facade.GetManager<GameManager>("GameManager");
        if (game == null || game.IsInitialized) return;
        HandedOver = true;
        game.OnInitialize();
    }
}
