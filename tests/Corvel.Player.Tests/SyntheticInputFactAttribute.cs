using Corvel.Engine;

namespace Corvel.Player.Tests;

/// <summary>A test that needs a display and xdotool; skipped with the reason otherwise.</summary>
public sealed class SyntheticInputFactAttribute : FactAttribute
{
    public SyntheticInputFactAttribute()
    {
        if (!DisplayProbe.HasDisplay(out var reason)) Skip = reason;
        else if (!File.Exists("/usr/bin/xdotool")) Skip = "xdotool is not installed (scripts/setup installs it)";
    }
}
