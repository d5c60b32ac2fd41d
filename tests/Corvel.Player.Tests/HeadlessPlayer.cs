using System.Diagnostics;

namespace Corvel.Player.Tests;

/// <summary>How the tests start the real player headless in a process of its own.</summary>
internal static class HeadlessPlayer
{
    private const string LuaJit = "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2";

    /// <summary>
    /// A start for the player on <paramref name="app"/> and <paramref name="data"/>, with output
    /// redirected; <paramref name="scratch"/> holds the shader cache.
    /// </summary>
    public static ProcessStartInfo StartInfo(string app, string data, string scratch, int frames, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(PlayerHost).Assembly.Location);
        foreach (var a in new[] { "--headless", "--frames", frames.ToString(), "--app", app, "--data-dir", data }.Concat(extra))
            psi.ArgumentList.Add(a);
        // A bounded run steps simulated time back to back; an open-ended one keeps real time.
        if (frames > 0) psi.ArgumentList.Add("--unpaced");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LD_PRELOAD")) && File.Exists(LuaJit))
            psi.Environment["LD_PRELOAD"] = LuaJit;
        psi.Environment["MESA_SHADER_CACHE_DIR"] = Path.Combine(scratch, "mesa");
        return psi;
    }
}
