/*
 * Tests the registry of managers and the message routing that AppFacade and Controller share.
 * Managers are components on one GameManager object, looked up by name; messages go by name either
 * to a command, created from its type, or to the views registered for it. The small managers, view
 * and command declared here record what reaches them. Facade and controller are reached through
 * static instances, so each test that touches them opens a ShellSandbox first.
 */
using Corvel.Engine;

namespace Corvel.Tests.Shell;

public class FacadeTests
{
    /// <summary>
    /// Two unrelated manager types, needed to ask for a name under the wrong type.
    /// </summary>
    private sealed class Probe : Manager { }
    private sealed class Other : Manager { }

    private sealed class RecordingView : IView
    {
        public readonly List<string> Heard = new();
        public void OnMessage(IMessage message) => Heard.Add(message.Name + ":" + message.Body);
    }

    private sealed class RecordingCommand : ControllerCommand
    {
        /// <summary>
        /// Static because the test registers a type and never holds the command object. The
        /// contents outlive a test, so they are cleared before use.
        /// </summary>
        public static readonly List<object?> Bodies = new();
        public static readonly HashSet<RecordingCommand> Instances = new();
        public override void Execute(IMessage message)
        {
            Instances.Add(this);
            Bodies.Add(message.Body);
        }
    }

    [Fact]
    public void AddManagerCreatesOneComponentOnTheGameManagerObject()
    {
        using var _ = new ShellSandbox();
        var facade = AppFacade.Instance;
        var first = facade.AddManager<Probe>("Probe");
        // Adding the same name again returns the existing component and does not put a second one
        // on the object.
        var second = facade.AddManager<Probe>("Probe");
        Assert.Same(first, second);
        Assert.Same(first, facade.GetManager<Probe>("Probe"));
        Assert.Single(facade.AppGameManager.GetComponents<Probe>());
        Assert.Equal("GameManager", first.gameObject.name);
        // A wrong type is an error for both lookup and add, whereas an unknown name simply gives
        // null.
        Assert.Throws<InvalidCastException>(() => facade.GetManager<Other>("Probe"));
        Assert.Throws<InvalidCastException>(() => facade.AddManager<Other>("Probe"));
        Assert.Null(facade.GetManager<Probe>("Missing"));
    }

    [Fact]
    public void AddManagerByObjectKeepsTheFirstAndRemoveDestroysComponents()
    {
        using var box = new ShellSandbox();
        var facade = AppFacade.Instance;
        var a = new object();
        facade.AddManager("Plain", a);
        facade.AddManager("Plain", new object());
        Assert.Same(a, facade.GetManager<object>("Plain"));

        var probe = facade.AddManager<Probe>("Probe");
        facade.RemoveManager("Probe");
        Assert.Null(facade.GetManager<Probe>("Probe"));
        // The name is gone from the registry at once; the component's death is checked after an
        // engine step.
        box.Engine.Step(0.016f);
        Assert.True(probe.IsDead);
    }

    [Fact]
    public void ACommandNameIsNeverDeliveredToViewsAndEachMessageGetsAFreshCommand()
    {
        using var _ = new ShellSandbox();
        var facade = AppFacade.Instance;
        var view = new RecordingView();
        // The view asks for "Cmd" too, so its silence there shows that the command takes
        // precedence.
        Controller.Instance.RegisterViewCommand(view, ["Ping", "Cmd"]);
        facade.RegisterCommand("Cmd", typeof(RecordingCommand));
        RecordingCommand.Bodies.Clear();
        RecordingCommand.Instances.Clear();

        facade.SendMessageCommand("Cmd", 1);
        facade.SendMessageCommand("Cmd", 2);
        facade.SendMessageCommand("Ping", "x");
        // A message nobody registered for is dropped without an exception.
        facade.SendMessageCommand("Nobody", "y");

        Assert.Equal(new object?[] { 1, 2 }, RecordingCommand.Bodies);
        Assert.Equal(2, RecordingCommand.Instances.Count);
        Assert.Equal(["Ping:x"], view.Heard);
    }

    [Fact]
    public void RemovingViewNamesKeepsTheViewButSilencesThem()
    {
        using var _ = new ShellSandbox();
        var a = new RecordingView();
        var b = new RecordingView();
        var c = Controller.Instance;
        // View a registers "M" three times in all, yet a single removal silences it. So M:1
        // reaches b alone, N:2 reaches a, and N:3 comes after the last removal and reaches
        // neither.
        c.RegisterViewCommand(a, ["M", "M"]);
        c.RegisterViewCommand(a, ["M", "N"]);
        c.RegisterViewCommand(b, ["M"]);
        c.RemoveViewCommand(a, ["M"]);
        AppFacade.Instance.SendMessageCommand("M", 1);
        AppFacade.Instance.SendMessageCommand("N", 2);
        c.RemoveViewCommand(a, ["N"]);
        AppFacade.Instance.SendMessageCommand("N", 3);
        Assert.Equal(["N:2"], a.Heard);
        Assert.Equal(["M:1"], b.Heard);
    }

    [Fact]
    public void StartUpRegistersEveryManagerInOrderAndCannotRunTwice()
    {
        using var _ = new ShellSandbox();
        var facade = AppFacade.Instance;
        Assert.True(facade.HasCommand("StartUp"));
        // The first run removes its own command, which is why the second call below adds no
        // components.
        facade.StartUp();
        Assert.False(facade.HasCommand("StartUp"));
        Assert.True(facade.HasCommand("DispatchMessage"));
        // The order is part of the check, so a new manager must be entered at the place where it
        // is registered.
        Assert.Equal(new[]
        {
            "PanelManager", "SoundManager", "MovieManager", "TimeManager", "NetworkManager", "ResourceManager",
            "DownLoadResManager", "ObjectPoolManager", "GameManager", "LoopManager", "DBParserManager", "MapManager",
            "GameMachineManager", "Logic", "OutsideResource", "Particle", "HTTPManager", "CookiesManager", "AfterImageManager",
        }, facade.ManagerNames);
        // Some registry names differ from the type names. The lookup goes through the base type
        // and IsType then demands the exact class.
        Assert.IsType<TimerManager>(facade.GetManager<Manager>("TimeManager"));
        Assert.IsType<LogicManager>(facade.GetManager<Manager>("Logic"));
        Assert.NotNull(facade.AppGameManager.GetComponent<AppPaused>());
        Assert.Same(facade.GetManager<GameManager>("GameManager"), facade.GetManager<LoopManager>("LoopManager")!.GetGameMgr());

        var before = facade.AppGameManager.Components.Count;
        facade.StartUp();
        Assert.Equal(before, facade.AppGameManager.Components.Count);
    }

    [Fact]
    public void BaseAccessorsFollowTheRegistryAndForgetDestroyedManagers()
    {
        using var box = new ShellSandbox();
        var facade = AppFacade.Instance;
        var probe = facade.AddManager<Probe>("Probe");
        // The null result must not stick: once a timer is registered, the same accessor finds it.
        Assert.Null(probe.TimerManager);
        var timer = facade.AddManager<TimerManager>("TimeManager");
        Assert.Same(timer, probe.TimerManager);
        facade.RemoveManager("TimeManager");
        box.Engine.Step(0.016f);
        var again = facade.AddManager<TimerManager>("TimeManager");
        // After removal and a step, the accessor has to return the new timer and not a remembered
        // one that was destroyed.
        Assert.Same(again, probe.TimerManager);
    }

    [Fact]
    public void MessageTextForm()
    {
        // A null body or type is printed as the word null.
        Assert.Equal("Notification Name: A\nBody:5\nType:null", new Message("A", 5).ToString());
        Assert.Equal("Notification Name: A\nBody:null\nType:t", new Message("A", null, "t").ToString());
    }
}
