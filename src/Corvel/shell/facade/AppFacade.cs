namespace Corvel;

/// <summary>The application's one facade.</summary>
public class AppFacade : Facade
{
    public const string StartUpMessage = "StartUp";

    private static AppFacade? _instance;

    public static AppFacade Instance => _instance ??= new AppFacade();

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(StartUpMessage, typeof(StartUpCommand));
    }

    /// <summary>Runs the start-up command once; it can never run again.</summary>
    public void StartUp()
    {
        SendMessageCommand(StartUpMessage, null);
        RemoveMultiCommand(StartUpMessage);
    }

    /// <summary>Forgets the facade, the registry and the controller's maps; for hosts that restart in one process.</summary>
    internal static void Reset()
    {
        ResetRegistry();
        (Controller.Instance as Controller)?.Clear();
        _instance = null;
    }
}
