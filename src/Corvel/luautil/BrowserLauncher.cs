using System.Diagnostics;
using Corvel.Engine;

namespace Corvel;

/// <summary>Hands a web address to the desktop's browser. Anything but http(s) is refused.</summary>
internal static class BrowserLauncher
{
    /// <summary>Replaces the real launch (tests record the address instead of opening a browser).</summary>
    internal static Action<string>? Override { get; set; }

    internal static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Logs.Util.Warning("OpenWeb refused a non-web address: " + url);
            return false;
        }
        if (Override != null) { Override(uri.AbsoluteUri); return true; }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var _ = Process.Start(psi);
            return true;
        }
        catch (Exception ex)
        {
            Logs.Util.Warning("OpenWeb could not start a browser: " + ex.Message);
            return false;
        }
    }
}
