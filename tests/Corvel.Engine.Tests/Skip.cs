namespace Corvel.Engine.Tests;

/// <summary>Ends a test early as passed-with-reason when the machine lacks what it needs.</summary>
internal static class Skip
{
    public static void IfNot(bool condition, string reason)
    {
        if (!condition) throw new SkipException(reason);
    }
}

public sealed class SkipException(string reason) : Exception("$XunitDynamicSkip$" + reason);
