/*
 * Binds the socket message name to its command, adds the managers to the shared facade one after
 * another, and last puts the pause component on the facade's manager object. The work runs in a
 * single call of Execute, and nothing is kept in the command itself, so the facade holds the whole
 * result.
 */
namespace Corvel;

/// <summary>Registers the second wave of managers, in their fixed order, then the pause observer.</summary>
public class StartUpCommand : ControllerCommand
{
    public const string DispatchMessage = "DispatchMessage";

    public override void Execute(IMessage message)
    {
        var facade = AppFacade.Instance;
        facade.RegisterCommand(DispatchMessage, typeof(SocketCommand));

        facade.AddManager<PanelManager>("PanelManager");
        facade.AddManager<SoundManager>("SoundManager");
        facade.AddManager<MovieManager>("MovieManager");
        // The string is the registered name and need not match the class: here it is "TimeManager"
        // for TimerManager, and further down "Logic" for LogicManager.
        facade.AddManager<TimerManager>("TimeManager");
        facade.AddManager<NetworkManager>("NetworkManager");
        facade.AddManager<ResourceManager>("ResourceManager");
        facade.AddManager<DownLoadResManager>("DownLoadResManager");
        facade.AddManager<ObjectPoolManager>("ObjectPoolManager");
        facade.AddManager<GameManager>("GameManager");
        facade.AddManager<DBParserManager>("DBParserManager");
        facade.AddManager<MapManager>("MapManager");
        facade.AddManager<GameMachineManager>("GameMachineManager");
        facade.AddManager<LogicManager>("Logic");
        facade.AddManager<OutsideResourceManager>("OutsideResource");
        facade.AddManager<ParticleManager>("Particle");
        facade.AddManager<HTTPManager>("HTTPManager");
        facade.AddManager<CookiesManager>("CookiesManager");
        facade.AddManager<AfterImageManager>("AfterImageManager");

        var go = facade.AppGameManager;
        // The check keeps a repeated Execute from attaching a second AppPaused.
        if (go.GetComponent<AppPaused>() == null) go.AddComponent<AppPaused>();
    }
}
