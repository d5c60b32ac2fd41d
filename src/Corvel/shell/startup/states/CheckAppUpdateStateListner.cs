namespace Corvel;

/// <summary>"CheckAppUpdate": asks the player to install a newer published application (Android).</summary>
public sealed class CheckAppUpdateStateListner : LoopStateListner
{
    public bool m_finish_state;

    public CheckAppUpdateStateListner(LoopManager loop) : base(loop) { }

    public override void OnStateEnter(GameState state)
    {
        Log("enter CheckAppUpdateStateListner");
        if (AppPlatform.IsAndroid && GameConfig.Instance!.IsAppChange())
        {
            // The view offers to fetch the new package or to go on (which moves to "LoadBg").
            Send("UPDATE_APP_MESSAGE", Config(ConfigKeys.UpdateApp));
            return;
        }
        m_finish_state = true;
    }

    public override void OnStateUpdate(GameState state, float elapseTime)
    {
        if (!m_finish_state || Held) return;
        m_finish_state = false;
        Loop.ChangeTo(MainLoopStateType.LoadBg);
    }
}
