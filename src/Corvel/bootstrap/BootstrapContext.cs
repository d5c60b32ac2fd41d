namespace Corvel;

/// <summary>
/// What the client-resource bootstrap asks of the rest of the client: whether it runs in development
/// mode, where it has nothing to prepare. <see cref="Current"/> is the running client's context
/// (<see cref="AppBootstrapContext"/>); tests and tools substitute their own. This base serves a
/// released client: the bootstrap runs.
/// </summary>
public class BootstrapContext
{
    private static BootstrapContext? s_current;

    /// <summary>The context the bootstrap runs with.</summary>
    public static BootstrapContext Current
    {
        get => s_current ??= new AppBootstrapContext();
        set => s_current = value;
    }

    /// <summary>Puts back the client's context (<see cref="ProcessState.Reset"/>).</summary>
    internal static void Reset() => s_current = null;

    /// <summary>Development mode: the bootstrap leaves the data folder as it is.</summary>
    public virtual bool DebugMode { get; set; }
}
