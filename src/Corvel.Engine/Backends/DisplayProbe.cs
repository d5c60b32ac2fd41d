using System.Runtime.InteropServices;

namespace Corvel.Engine;

/// <summary>
/// Checks that a window can be opened before asking raylib for one: on Linux raylib crashes the process
/// instead of failing when there is no X display, so the display is opened (and closed) through libX11 first.
/// </summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    private static readonly object s_lock = new();
    private static (string? display, bool ok, string reason)? s_last;

    /// <summary>
    /// True when a window can be shown; <paramref name="reason"/> says why not otherwise. Xlib is not
    /// thread-safe, so probes are serialised, and the answer is kept for as long as DISPLAY stays the same.
    /// A failed probe is tried again a few times, since a display server that is still starting refuses
    /// connections for a moment.
    /// </summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        lock (s_lock)
        {
            if (s_last is { } last && last.display == display) { reason = last.reason; return last.ok; }
            bool ok = false;
            for (int attempt = 0; attempt < 3 && !ok; attempt++)
            {
                if (attempt > 0) Thread.Sleep(100);
                ok = Probe(out reason);
                if (string.IsNullOrEmpty(display)) break; // nothing to wait for
            }
            s_last = (display, ok, reason);
            return ok;
        }
    }

    private static bool Probe(out string reason)
    {
        reason = "";
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                var name = Environment.GetEnvironmentVariable("DISPLAY");
                reason = string.IsNullOrEmpty(name)
                    ? "no display: DISPLAY is not set (run under a desktop session or xvfb-run, or use --headless)"
                    : $"no display: cannot open X display '{name}' (use --headless to run without a window)";
                return false;
            }
            XCloseDisplay(display);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "no display: libX11.so.6 is not installed (install libx11-6, or use --headless)";
            return false;
        }
    }

    public static bool HasDisplay() => HasDisplay(out _);
}
