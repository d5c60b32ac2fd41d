namespace Corvel.Engine.Tests;

/// <summary>A test that needs a real window: skipped, with the probe's reason, only when no display can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayProbe.HasDisplay(out var reason)) Skip = reason;
    }
}

/// <summary>A table of cases that needs a real window, skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DisplayProbe.HasDisplay(out var reason)) Skip = reason;
    }
}
