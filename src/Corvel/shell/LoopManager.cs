namespace Corvel;

/// <summary>Drives the start-up states; created by the game manager.</summary>
public class LoopManager : Manager
{
    private GameManager? m_game_manager;

    public static LoopManager? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    public void SetGameManager(GameManager gmr) => m_game_manager = gmr;

    public GameManager? GetGameMgr() => m_game_manager;

    public void Close() { }
}
