namespace Corvel;

/// <summary>
/// What the sound and voice classes ask of the rest of the client: the voice-clip cache folder and the
/// way a recording's outcome reaches the game. <see cref="Current"/> is the running client's context
/// (<see cref="AppAudioContext"/>); tests substitute their own. This base keeps clips in a temporary
/// folder and tells nobody.
/// </summary>
public class AudioContext
{
    private static AudioContext? s_current;

    /// <summary>The context the sound classes run with.</summary>
    public static AudioContext Current
    {
        get => s_current ??= new AppAudioContext();
        set => s_current = value;
    }

    /// <summary>Puts back the client's context (<see cref="ProcessState.Reset"/>).</summary>
    internal static void Reset() => s_current = null;

    /// <summary>Folder of the cached voice clips.</summary>
    public virtual string CachedVoicePath => Path.Combine(Path.GetTempPath(), "corvel-voice");

    /// <summary>Hands an event text (a recording's end or failure) to the game.</summary>
    public virtual void NotifyGame(string text) { }
}
