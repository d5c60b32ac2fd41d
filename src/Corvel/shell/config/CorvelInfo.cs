namespace Corvel;

/// <summary>Product facts of the framework build.</summary>
public static class CorvelInfo
{
    public const string ProductName = "Corvel";
}
