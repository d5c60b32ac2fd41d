namespace Corvel;

/// <summary>The adapter between the game's channel SDK requests and the channel SDK.</summary>
public static class PellarBridge
{
    private static SDKManager? s_manager;

    /// <summary>Starts the bridge for the given SDK manager.</summary>
    public static void Bootstrap(SDKManager? manager) => s_manager = manager;

    internal static SDKManager? Manager => s_manager;
}
