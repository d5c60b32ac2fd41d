namespace Corvel;

/// <summary>
/// What the UI classes (the loading view, rich text) ask of the rest of the client: the run switches
/// the loading view shows, the configuration, the data and content folders, the face sprites and the
/// start-up loop the tips window's buttons lead back into. <see cref="Current"/> is the running client's
/// context (<see cref="AppUiContext"/>); tests substitute their own. This base serves a view with no
/// client behind it: compiled-in switches, catalogue defaults, no loop.
/// </summary>
public class UiContext
{
    private static UiContext? s_current;

    /// <summary>The context the UI classes run with.</summary>
    public static UiContext Current
    {
        get => s_current ??= new AppUiContext();
        set => s_current = value;
    }

    /// <summary>Puts back the client's context (<see cref="ProcessState.Reset"/>).</summary>
    internal static void Reset() => s_current = null;

    // Run switches the loading view reads.
    public virtual bool IOSAlphaState => false;
    public virtual bool IsIOSShowFromal => false;
    public virtual bool IgnoreShowVersion => false;
    public virtual int ShowEngineVersion => -1;
    /// <summary>The low-memory warning is up; the tips window's right button clears it.</summary>
    public virtual bool IsLowMemoryState { get; set; }

    /// <summary>The value of a catalogued configuration key.</summary>
    public virtual T Config<T>(ConfigKey<T> key) => key.Default;

    /// <summary>Where the player gets a newer application.</summary>
    public virtual string AppUrl() => "";

    /// <summary>The writable data folder, ending in "/".</summary>
    public virtual string DataPath => Path.Combine(Path.GetTempPath(), "corvel-data") + "/";

    /// <summary>The packaged-content folder, ending in "/".</summary>
    public virtual string ContentPath() => AppContext.BaseDirectory.Replace('\\', '/').TrimEnd('/') + "/StreamingAssets/";

    /// <summary>The face sprites rich text draws, or null before they are loaded.</summary>
    public virtual SpriteAsset? FaceSprites() => null;

    // The start-up loop behind the loading view.
    public virtual bool LoopIsInState(string state) => false;
    public virtual void LoopToUpdateConfigState() { }
    public virtual void LoopRetryStep() { }
    public virtual void LoopToLoadBgState() { }
    /// <summary>The player accepted a large update.</summary>
    public virtual void ConfirmUpdateList() { }
    /// <summary>Hands control to the Lua game.</summary>
    public virtual void StartGame() { }
}
