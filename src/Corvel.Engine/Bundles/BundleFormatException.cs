namespace Corvel.Engine;

/// <summary>A bundle's bytes do not follow the container layout (truncated, garbled or lying about lengths).</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
    public BundleFormatException(string message, Exception inner) : base(message, inner) { }
}
