/*
 * Starts the background preparation, then builds the configuration. In update mode it loads in a
 * coroutine that OnStateUpdate polls until Finish reports true, and UpdateConfig follows;
 * otherwise OnStateEnter moves straight on to LoadBg.
 */
namespace Corvel;

/// <summary>"Init": loads the packaged configuration.</summary>
public sealed class InitStateListner : LoopStateListner
{
    public InitStateListner(LoopManager loop) : base(loop) { }

    public override void OnStateEnter(GameState state)
    {
        Log("enter InitStateListner");
        StartupAhead.Begin();
        var config = new GameConfig();
        config.Init();
        if (ShellContext.Current.UpdateMode)
        {
            Loop.TaskHost.StartCoroutine(config.Load());
        }
        else
        {
            Send("UpdateProgress", 100);
            Loop.ChangeTo(MainLoopStateType.LoadBg);
        }
    }

    public override void OnStateUpdate(GameState state, float elapseTime)
    {
        if (Held || GameConfig.Instance?.Finish() != true) return;
        // Has to come before the change of state, because UpdateConfig requests its download from
        // the same Services on entry.
        Loop.Services.CreateResRequest();
        Send("SHOW_WINDOW_TEXT", "");
        Loop.ChangeTo(MainLoopStateType.UpdateConfig);
    }
}
