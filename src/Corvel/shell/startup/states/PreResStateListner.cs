namespace Corvel;

/// <summary>"PreRes": opens the game data and starts the game (or lets the loading view start it after its intro).</summary>
public sealed class PreResStateListner : LoopStateListner
{
    public PreResStateListner(LoopManager loop) : base(loop) { }

    public override void OnStateEnter(GameState state)
    {
        Log("enter PreResStateListner");
        if (ShellContext.Current.UpdateMode && Loop.Updater is { } updater)
        {
            updater.CloseGameDataBase(true);
            updater.OpenGameVersion();
        }
        if (ShellContext.Current.IsIOSShowFromal) Loop.Services.StartGame(Loop.GetGameMgr());
        else Send("ENTER_PRE_RES_STATE", "");
        Send("UpdateMessage", Config(ConfigKeys.EnterGame));
        if (ShellContext.Current.UpdateMode && ShellContext.Current.UseAssetBundlePre == null)
        {
            // A file that counts as done but is not installed keeps the marker at "update": the next
            // start checks again and repairs it instead of skipping the check.
            if (Loop.Updater?.HasUninstalledFiles == true) GameConfig.Instance?.WriteUpdateState("update");
            else GameConfig.Instance?.WriteUpdateState("finish");
        }
    }
}
