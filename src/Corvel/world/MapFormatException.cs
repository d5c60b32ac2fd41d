namespace Corvel;

/// <summary>A map file that is truncated, inconsistent with its own length, or otherwise malformed.</summary>
public sealed class MapFormatException : FormatException
{
    public MapFormatException(string message) : base(message) { }
}
