using System.Security.Cryptography;

namespace Corvel;

/// <summary>
/// A random identifier made once per installation and kept in the data folder ("install.id"); it
/// stands where a device identifier would, without revealing the device.
/// </summary>
public static class InstallId
{
    public const string FileName = "install.id";
    private static string? s_cached;
    private static string? s_cached_for;

    public static string Get()
    {
        var path = SdkContext.Current.DataPath.TrimEnd('/') + "/" + FileName;
        if (s_cached != null && s_cached_for == path) return s_cached;
        string id;
        try
        {
            id = File.Exists(path) ? File.ReadAllText(path).Trim() : "";
            if (id.Length != 32 || !id.All(Uri.IsHexDigit))
            {
                id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, id);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "";
        }
        s_cached = id;
        s_cached_for = path;
        return id;
    }
}
