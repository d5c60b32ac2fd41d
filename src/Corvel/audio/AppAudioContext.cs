namespace Corvel;

/// <summary>The running client's sound context: the voice cache in the data folder, events through the SDK manager.</summary>
public sealed class AppAudioContext : AudioContext
{
    public override string CachedVoicePath => AppConst.CachedVoicePath;

    public override void NotifyGame(string text) =>
        AppFacade.Instance.GetManager<SDKManager>("SDKManager")?.EngineCallGameFunc(text);
}
