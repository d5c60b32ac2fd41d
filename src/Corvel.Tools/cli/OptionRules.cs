using System.CommandLine;

namespace Corvel.Tools;

/// <summary>Range checks for command-line options, reported as parse errors before a verb runs.</summary>
public static class OptionRules
{
    /// <summary>A TCP port: 0 (pick a free one) to 65535.</summary>
    public static Option<int> IsPort(this Option<int> option) => option.InRange(0, 65535, "a TCP port");

    /// <summary>A share from 0 to 1.</summary>
    public static Option<double> IsFraction(this Option<double> option)
    {
        option.Validators.Add(result =>
        {
            double v = result.GetValueOrDefault<double>();
            if (!(v >= 0 && v <= 1)) result.AddError($"{option.Name} must be a share from 0 to 1, not {v}");
        });
        return option;
    }

    public static Option<int> NotNegative(this Option<int> option) => option.InRange(0, int.MaxValue, "a count");

    /// <summary>A finite number above 0 (durations).</summary>
    public static Option<double> IsPositive(this Option<double> option)
    {
        option.Validators.Add(result =>
        {
            double v = result.GetValueOrDefault<double>();
            if (!(v > 0) || double.IsInfinity(v)) result.AddError($"{option.Name} must be a number above 0, not {v}");
        });
        return option;
    }

    public static Option<int> InRange(this Option<int> option, int min, int max, string what)
    {
        option.Validators.Add(result =>
        {
            int v = result.GetValueOrDefault<int>();
            if (v < min || v > max) result.AddError($"{option.Name} must be {what} from {min} to {max}, not {v}");
        });
        return option;
    }
}
