namespace Corvel;

/// <summary>Application switches the maps read.</summary>
internal static class AppSwitches
{
    /// <summary>When set, 3D maps report nothing as blocked for movement.</summary>
    public static bool NoBlockState => false;
}
