/*
 * Decides which data folders need filling, by one of two methods the profile selects. With fixed
 * thresholds Compute counts files and checks a sample; otherwise it compares the folders with what
 * the open package carries. Listed and PackagedPatchNames supply the expected names, and Complete
 * checks the two pack folders against the entries' sizes. The package is only read here and stays
 * open for the caller.
 */
namespace Corvel;

/// <summary>Which parts of the data folder the bootstrap must prepare, and the script packs the package lists.</summary>
internal sealed record BootstrapNeeds(bool Patchs, bool Ldata, bool Rdata, IReadOnlyList<string> ListedLdata)
{
    public static BootstrapNeeds Compute(string dataPath, BootstrapProfile profile, PackageAssetManager? package)
    {
        // The count is tested first, so the sample is checked only when enough files exist: with a
        // minimum of 50, 49 files already mean Ldata is needed. ListedLdata stays empty because no
        // list is read.
        if (!profile.FromPackageLists)
        {
            return new BootstrapNeeds(
                ApkResourceBootstrap.NeedsPatchBootstrap(dataPath, profile.MinKilnBundleMainBytes),
                ApkResourceBootstrap.CountBundleFiles(dataPath, "ldata", ".qvld") < profile.MinLdataFiles || !ApkResourceBootstrap.IsValidQvldSample(dataPath),
                ApkResourceBootstrap.CountBundleFiles(dataPath, "rdata", ".qvrd") < profile.MinRdataFiles || !ApkResourceBootstrap.IsValidRdataSample(dataPath),
                []);
        }
        // With no package there is nothing to compare with or copy from, so nothing is reported as
        // needed.
        if (package == null) return new BootstrapNeeds(false, false, false, []);
        var ldata = Listed(package, ApkResourceBootstrap.LdataListAsset, ".qvld");
        var rdata = Listed(package, ApkResourceBootstrap.RdataListAsset, ".qvrd");
        var patchDir = Path.Combine(dataPath, ApkResourceBootstrap.ApkPatchRoot);
        // One packaged patch file whose size reads 0 is enough to need the whole set. Patch files
        // are not compared with their entry's size, unlike the packs.
        return new BootstrapNeeds(
            PackagedPatchNames(package).Any(n => ApkResourceBootstrap.FileSize(Path.Combine(patchDir, n)) == 0),
            !Complete(package, ldata, ApkResourceBootstrap.ApkZipLdataPrefix, Path.Combine(dataPath, "ldata")),
            !Complete(package, rdata, ApkResourceBootstrap.ApkZipRdataPrefix, Path.Combine(dataPath, "rdata")),
            ldata);
    }

    /// <summary>The file names directly under the package's "patchs/" folder; names that could leave it are skipped.</summary>
    public static IEnumerable<string> PackagedPatchNames(PackageAssetManager package)
    {
        var prefix = PackageAssetManager.AssetsPrefix + ApkResourceBootstrap.ApkPatchRoot + "/";
        foreach (var entry in package.EntriesUnder(prefix))
        {
            var name = entry.FullName[prefix.Length..];
            // Keeps direct children only: "b.xml" passes, "sub/b.xml" does not. Names are produced
            // lazily, so the package must stay open while they are enumerated.
            if (name.Contains('/') || name.Contains('\\') || !PackageList.IsSafe(name)) continue;
            yield return name;
        }
    }

    /// <summary>
    /// A missing, too short or unreadable list becomes an empty one, which Complete then accepts,
    /// so that folder is not reported as needed.
    /// </summary>
    private static List<string> Listed(PackageAssetManager package, string listAsset, string ext)
    {
        try
        {
            return ApkResourceBootstrap.ParseList(package.ReadAsset(listAsset), listAsset, ext) ?? [];
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            Corvel.Engine.EngineLog.Warning(ApkResourceBootstrap.LogPrefix + "read list fail " + listAsset + ": " + ex.Message);
            return [];
        }
    }

    /// <summary>Every listed pack that the package carries is in place (see <see cref="ApkResourceBootstrap.KeepExisting"/>).</summary>
    private static bool Complete(PackageAssetManager package, List<string> names, string zipPrefix, string dir)
    {
        foreach (var name in names)
        {
            var size = ApkResourceBootstrap.EntrySize(package, zipPrefix + name);
            if (size < 0) continue; // listed but not packaged: nothing the package could add
            // Compute gets here only with FromPackageLists set, hence the desktop profile. The
            // first pack that KeepExisting turns down settles the answer.
            if (!ApkResourceBootstrap.KeepExisting(Path.Combine(dir, name), size, BootstrapProfile.Desktop)) return false;
        }
        return true;
    }
}
