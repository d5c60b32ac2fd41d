namespace Corvel;

/// <summary>
/// The platform family the client behaves as. The desktop player is neither Android nor iOS; the
/// mobile answers exist so platform-dependent rules can be exercised on the desktop.
/// </summary>
internal static class RuntimeFlavor
{
    internal static bool IsAndroid { get; set; }
    internal static bool IsIOS { get; set; }
    internal static bool IsEditor { get; set; }
    internal static bool IsMobile => IsAndroid || IsIOS;

    /// <summary>Back to the desktop answers (used by tests that pretend to be a phone).</summary>
    internal static void Reset() => IsAndroid = IsIOS = IsEditor = false;
}
