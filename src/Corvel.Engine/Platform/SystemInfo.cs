/*
 * Describes the host machine by reading Linux system files and falling back to values from the
 * .NET runtime where a file gives nothing. The private readers share one convention: null means
 * not available, which lets the properties chain sources with ??. Memory size and the identifier
 * are cached on first use, while model and processor type are read again on each access. Without a
 * machine id the identifier depends on Application.persistentDataPath, so that folder must be set
 * before the first request.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Corvel.Engine;

/// <summary>Facts about the device: memory, model, a stable identifier, processor and operating system.</summary>
public static class SystemInfo
{
    private static string? s_id;
    /// <summary>
    /// Negative means not measured yet; zero and above is a cached answer.
    /// </summary>
    private static int s_memory = -1;

    /// <summary>Physical memory in MB (MemTotal of /proc/meminfo on Linux).</summary>
    public static int systemMemorySize
    {
        get
        {
            if (s_memory >= 0) return s_memory;
            // The fallback is the memory available to the garbage collector, which a container
            // limit can make smaller than physical memory.
            s_memory = ReadMemInfo() ?? (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
            return s_memory;
        }
    }

    public static string deviceModel => ReadFirstLine("/sys/devices/virtual/dmi/id/product_name") ?? RuntimeInformation.OSArchitecture + " PC";
    public static string deviceName => Environment.MachineName;
    public static string operatingSystem => RuntimeInformation.OSDescription;
    public static int processorCount => Environment.ProcessorCount;
    public static string processorType => ReadCpuModel() ?? RuntimeInformation.ProcessArchitecture.ToString();
    public static string graphicsDeviceName { get; internal set; } = "none";

    /// <summary>
    /// A stable per-machine identifier: a digest of the machine id (never the id itself), or a random
    /// identifier kept in the persistent data folder when the machine has none.
    /// </summary>
    public static string deviceUniqueIdentifier => s_id ??= MakeIdentifier();

    private static string MakeIdentifier()
    {
        var machine = ReadFirstLine("/etc/machine-id") ?? ReadFirstLine("/var/lib/dbus/machine-id");
        // The 64 hex digits are cut to 40, the length 20 random bytes give below. Changing the
        // prefix or the cut changes the identifier of existing machines.
        if (!string.IsNullOrEmpty(machine))
            return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("corvel-device:" + machine)))[..40];
        var file = Path.Combine(Application.persistentDataPath, "device-id");
        // If the folder can't be read or written, a digest of the machine name is returned and not
        // saved, so it holds only while the name does.
        try
        {
            // Only the length is checked; a file of any other length is replaced by a fresh
            // identifier.
            if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: 40 } kept) return kept;
            var fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var temp = file + ".tmp";
            File.WriteAllText(temp, fresh);
            File.Move(temp, file, overwrite: true); // never leaves a half-written identifier behind
            return fresh;
        }
        catch (IOException) { return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Environment.MachineName)))[..40]; }
        catch (UnauthorizedAccessException) { return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Environment.MachineName)))[..40]; }
    }

    private static int? ReadMemInfo()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // "MemTotal: 16384000 kB" splits into three parts, and 16384000 / 1024 gives 16000
                // MB.
                if (parts.Length >= 2 && long.TryParse(parts[1], out var kb)) return (int)(kb / 1024);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    private static string? ReadCpuModel()
    {
        try
        {
            // The first matching line wins. Without a colon IndexOf gives -1, so the slice starts
            // at 0 and keeps the whole line.
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            // ReadLines is lazy, so reading stops after the first line; a blank one becomes null
            // to trigger the caller's fallback.
            var text = File.ReadLines(path).FirstOrDefault()?.Trim();
            return string.IsNullOrEmpty(text) ? null : text;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
