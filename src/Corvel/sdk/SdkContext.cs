namespace Corvel;

/// <summary>
/// What the SDK bridge, the logs, crash reports and screenshots ask of the rest of the client: the data
/// folder, the application's name, the run switches they obey and the configuration.
/// <see cref="Current"/> is the running client's context (<see cref="AppSdkContext"/>); tests substitute
/// their own. This base writes under a temporary folder with the SDK mode on.
/// </summary>
public class SdkContext
{
    private static SdkContext? s_current;

    /// <summary>The context the SDK classes run with.</summary>
    public static SdkContext Current
    {
        get => s_current ??= new AppSdkContext();
        set => s_current = value;
    }

    /// <summary>Puts back the client's context (<see cref="ProcessState.Reset"/>).</summary>
    internal static void Reset() => s_current = null;

    /// <summary>The writable data folder, ending in "/".</summary>
    public virtual string DataPath => Path.Combine(Path.GetTempPath(), "corvel-data") + "/";

    /// <summary>The application's name (crash-report releases).</summary>
    public virtual string AppName => AppConst.AppName;

    /// <summary>Whether the channel SDK is used at all.</summary>
    public virtual bool SupportSDKMode => true;

    /// <summary>Review mode: the game's log lines are not written.</summary>
    public virtual bool IOSAlphaState => false;

    /// <summary>Whether repeated memory warnings should put up the low-memory message.</summary>
    public virtual bool ShowMemoryWarning => ConfigKeys.ShowMemoryWarning.Default;

    /// <summary>Puts up the low-memory message on the loading view.</summary>
    public virtual void EnterLowMemoryState() { }

    /// <summary>Keeps the Android host object where Lua finds it.</summary>
    public virtual void KeepAndroidObject(object? host) { }
}
