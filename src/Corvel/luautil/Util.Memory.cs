using System.Globalization;
using System.Net.NetworkInformation;

namespace Corvel;

public static partial class Util
{
    private static long s_total_memory_mb = -1;

    /// <summary>Total system memory in MB (measured once).</summary>
    public static int GetSystemMemorySize()
    {
        if (s_total_memory_mb < 0) s_total_memory_mb = MeasureTotalMemoryMb();
        return (int)s_total_memory_mb;
    }

    private static long MeasureTotalMemoryMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var digits = new string(line.Where(char.IsDigit).ToArray());
                if (long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var kb)) return kb / 1024;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
    }

    /// <summary>
    /// The memory class of a device with <paramref name="totalMb"/> MB: whole gigabytes rounded half up,
    /// then the Android or iOS thresholds; every other platform counts as high.
    /// </summary>
    internal static uint MemoryLevelFor(long totalMb, bool android, bool ios)
    {
        int gb = (int)(totalMb / 1024.0 + 0.5);
        if (android) return gb < 3 ? 0u : gb < 6 ? 1u : 2u;
        if (ios) return gb < 1 ? 0u : gb < 3 ? 1u : 2u;
        return 2u;
    }

    /// <summary>The network is reachable at all.</summary>
    public static bool NetAvailable => NetworkProbe.HasUsableInterface(wifiOnly: false);

    /// <summary>The network is reachable through a local-area (Wi-Fi or wired LAN) interface.</summary>
    public static bool IsWifi => NetworkProbe.HasUsableInterface(wifiOnly: true);

    public static int GetIosGeneration() => 0;

    /// <summary>Opens <paramref name="url"/> in the system browser; only web addresses are handed on.</summary>
    public static void OpenWeb(string url) => BrowserLauncher.Open(url);
}

/// <summary>Reachability from the machine's network interfaces.</summary>
internal static class NetworkProbe
{
    internal static bool HasUsableInterface(bool wifiOnly)
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                var kind = nic.NetworkInterfaceType;
                if (kind is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                if (!wifiOnly) return true;
                if (kind is NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.Ethernet
                    or NetworkInterfaceType.GigabitEthernet or NetworkInterfaceType.FastEthernetT) return true;
            }
        }
        catch (NetworkInformationException) { }
        return false;
    }
}
