using System.Text;

namespace Corvel.Tools;

/// <summary>
/// The file name a client stores a bundle under: its data folder ("mdata/", "rdata/" or "ldata/", the last
/// one the name contains winning), the standard Base64 of the UTF-8 file name without extension, and
/// ".qvrd" (".qvld" for "ldata/"). Names in none of those folders are stored as they are.
/// </summary>
public static class BundleStoredName
{
    public static string For(string bundleName)
    {
        string? folder = null;
        foreach (var candidate in new[] { "mdata/", "rdata/", "ldata/" })
            if (bundleName.Contains(candidate, StringComparison.Ordinal)) folder = candidate;
        if (folder == null) return bundleName;
        var file = bundleName[(bundleName.LastIndexOf('/') + 1)..];
        var stem = Path.GetFileNameWithoutExtension(file);
        var ext = folder == "ldata/" ? ".qvld" : ".qvrd";
        return folder + Convert.ToBase64String(Encoding.UTF8.GetBytes(stem)) + ext;
    }
}
