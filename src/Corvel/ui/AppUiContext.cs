/*
 * Answers the UI's questions by forwarding each one to the program's global objects: AppConst,
 * GameConfig, Util, AppFacade, LoopManager and LoopServices. It keeps no state of its own, so each
 * read shows their current values, and setting IsLowMemoryState writes through to AppConst.
 */
namespace Corvel;

/// <summary>The running client's UI context: the switches, the configuration, the folders, the facade's managers and the start-up loop.</summary>
public sealed class AppUiContext : UiContext
{
    public override bool IOSAlphaState => AppConst.IOSAlphaState;
    public override bool IsIOSShowFromal => AppConst.IsIOSShowFromal;
    public override bool IgnoreShowVersion => AppConst.IgnoreShowVersion;
    public override int ShowEngineVersion => AppConst.ShowEngineVersion;

    public override bool IsLowMemoryState
    {
        get => AppConst.IsLowMemoryState;
        set => AppConst.IsLowMemoryState = value;
    }

    public override T Config<T>(ConfigKey<T> key) => GameConfig.Instance.Get(key);

    public override string AppUrl() => GameConfig.Instance.GetAppUrl();

    public override string DataPath => Util.DataPath;

    public override string ContentPath() => Util.AppContentPath();

    /// <summary>
    /// Null when the facade has no such manager.
    /// </summary>
    public override SpriteAsset? FaceSprites() =>
        AppFacade.Instance.GetManager<InlineSpriteManager>("InlineSprite")?.m_spriteAsset;

    /// <summary>
    /// Comparing with true turns a missing loop manager into false; the three calls below do
    /// nothing in that case.
    /// </summary>
    public override bool LoopIsInState(string state) => LoopManager.Instance?.IsInState(state) == true;
    public override void LoopToUpdateConfigState() => LoopManager.Instance?.ToUpdateConfigState();
    public override void LoopRetryStep() => LoopManager.Instance?.RetryStep();
    public override void LoopToLoadBgState() => LoopManager.Instance?.ToLoadBgState();
    public override void ConfirmUpdateList() => LoopServices.Current.ConfirmUpdateList();

    /// <summary>
    /// Prefers the loop's game manager and asks the facade only when there is no loop manager or it
    /// returns null.
    /// </summary>
    public override void StartGame() =>
        LoopServices.Current.StartGame(LoopManager.Instance?.GetGameMgr() ?? AppFacade.Instance.GetManager<GameManager>("GameManager"));
}
