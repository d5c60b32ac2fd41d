using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Corvel.Engine;

/// <summary>
/// Waits for the next frame without burning the core: on Linux and macOS the thread sleeps the
/// remaining time in one <c>nanosleep</c> (the kernel wakes it within tens of microseconds), so an
/// idle client costs only its frames. <see cref="Thread.Sleep(int)"/> counts whole milliseconds and
/// would need a spin for the rest; that is what other systems still do for the last millisecond.
/// </summary>
internal static partial class FrameWait
{
    /// <summary>Remaining time below which the wait returns at once: a sleep this short would only oversleep.</summary>
    private const double Negligible = 20e-6;

    private static readonly bool s_nanosleep = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [LibraryImport("libc")]
    private static partial int nanosleep(in Timespec request, out Timespec remaining);

    /// <summary>Returns once <paramref name="clock"/> reads at least <paramref name="until"/> seconds (or very nearly).</summary>
    public static void Until(Stopwatch clock, double until)
    {
        while (true)
        {
            double left = until - clock.Elapsed.TotalSeconds;
            if (left <= Negligible) return;
            if (s_nanosleep) Nanosleep(left);
            else if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
            else Thread.SpinWait(64);
        }
    }

    /// <summary>Sleeps about <paramref name="seconds"/>; a signal that cuts it short makes the caller's loop sleep the rest.</summary>
    private static void Nanosleep(double seconds)
    {
        long ns = (long)(seconds * 1e9);
        var request = new Timespec { Seconds = (nint)(ns / 1_000_000_000), Nanoseconds = (nint)(ns % 1_000_000_000) };
        nanosleep(in request, out _);
    }
}
