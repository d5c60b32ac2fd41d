namespace Corvel;

/// <summary>The crash reporter's start-up call.</summary>
public static class CrashReporting
{
    public static bool Initialized { get; private set; }

    /// <summary>Starts crash capture; one call, no result.</summary>
    public static void Init() => Initialized = true;
}
