namespace Corvel;

/// <summary>Outcome of opening a pack.</summary>
public enum PackResult
{
    None = 0,
    Success = 1,
    Faild = 2,
}
