/*
 * Lists the differences between a package zip and a client's data folder. Check goes through the
 * script and UI packs named in the package's own lists, then the patch files, the marker of a
 * finished set-up and leftover temporary files. Problems are collected, not thrown, so one run
 * reports them together, and an empty list means that nothing was found.
 */
namespace Corvel.Tools;

/// <summary>
/// Compares a client data folder with a desktop package: every listed script pack and UI pack the
/// package carries must lie in the data folder with the entry's bytes (MD5), the UI packs with their
/// plain-named copies, and every packaged "patchs/" file must be present.
/// </summary>
public static class PackageChecker
{
    /// <summary>
    /// Path is relative to the data folder.
    /// </summary>
    public sealed record Finding(string Path, string Problem);

    public static List<Finding> Check(string packagePath, string dataDir)
    {
        var data = dataDir.TrimEnd('/', '\\') + "/";
        var findings = new List<Finding>();
        using var package = PackageAssetManager.Open(packagePath);
        foreach (var (list, prefix, folder, ext) in new[]
                 {
                     (PackageBuilder.LdataList, ApkResourceBootstrap.ApkZipLdataPrefix, "ldata/", ".qvld"),
                     (PackageBuilder.RdataList, ApkResourceBootstrap.ApkZipRdataPrefix, "rdata/", ".qvrd"),
                 })
        {
            var bytes = package.ReadAsset(list);
            // A package without this list has none of its packs of that kind compared.
            if (bytes == null) continue;
            foreach (var name in PackageList.Parse(bytes, ext))
            {
                var packed = package.ReadEntry(prefix + name);
                // A listed pack that the package does not carry is no finding, as there is nothing
                // to compare with.
                if (packed == null) continue;
                var local = data + folder + name;
                if (!File.Exists(local)) findings.Add(new(folder + name, "missing"));
                else if (Md5Helper.Md5File(local) != Md5Helper.Md5Buffer(packed)) findings.Add(new(folder + name, "differs from the package"));
                if (ext == ".qvrd")
                {
                    // The part before ".qvrd" (5 characters) is the Base64 form of the plain name:
                    // "YWJj.qvrd" needs a copy called "abc.qvrd". Only the copy's presence is
                    // checked.
                    var plain = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(name[..^5])) + ".qvrd";
                    if (!File.Exists(data + folder + plain)) findings.Add(new(folder + plain, "plain-named copy missing"));
                }
            }
        }
        var patchPrefix = PackageAssetManager.AssetsPrefix + ApkResourceBootstrap.ApkPatchRoot + "/";
        foreach (var entry in package.EntriesUnder(patchPrefix))
        {
            var name = entry.FullName[patchPrefix.Length..];
            // Only files directly under the patch folder are looked at.
            if (name.Contains('/') || !PackageList.IsSafe(name)) continue;
            // A size of 0 is reported as missing; the content is not compared.
            if (ApkResourceBootstrap.FileSize(data + "patchs/" + name) == 0) findings.Add(new("patchs/" + name, "missing"));
        }
        if (!File.Exists(data + ApkResourceBootstrap.DoneMarker)) findings.Add(new(ApkResourceBootstrap.DoneMarker, "missing"));
        // Enumerating a folder that does not exist would throw, so an absent data folder gives an
        // empty set here.
        foreach (var temp in Directory.Exists(data) ? Directory.EnumerateFiles(data, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories) : [])
            findings.Add(new(Path.GetRelativePath(data, temp), "temporary file left behind"));
        return findings;
    }
}
