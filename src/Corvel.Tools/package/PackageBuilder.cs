/*
 * Packs a content folder into a single zip. Build collects the files in a sorted map from relative
 * path to a function that opens the content, and PackList may add a generated list to that map, so
 * it has to run before anything is counted or written. The entries are then streamed one by one
 * into a temporary file, which takes the target's place only once the zip is complete. Unsafe
 * names stop the build, while doubtful packs and lists only lead to warnings.
 */
using System.IO.Compression;
using System.Text;
using Corvel.Engine;

namespace Corvel.Tools;

/// <summary>
/// Writes the desktop package: one zip file whose entries are the content folder's files under
/// "assets/" (the layout the client's bootstrap reads: "assets/patchs/…", "assets/phone/…",
/// "assets/client/androidres/ldata/….qvld", "…/rdata/….qvrd", "…/StreamingAssets" and the two pack
/// lists). A missing pack list is written from the packs in its folder. The zip is written to a
/// temporary name and moved into place.
/// </summary>
public sealed class PackageBuilder
{
    public const string LdataDir = "client/androidres/ldata";
    public const string RdataDir = "client/androidres/rdata";
    public const string LdataList = "client/androidres/ldata_list.txt";
    public const string RdataList = "client/androidres/rdata_list.txt";

    /// <summary>Entries carry this time, so the same content gives the same zip.</summary>
    private static readonly DateTimeOffset s_entry_time = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Hears of problems that do not stop the build; by default they are dropped.
    /// </summary>
    public Action<string> Warn { get; init; } = _ => { };

    /// <summary>
    /// Bytes counts content before compression, generated lists included. A pack count is the
    /// number of names in the list when the folder brings its own, even if some of those packs are
    /// absent.
    /// </summary>
    public sealed record Summary(int Entries, long Bytes, int ScriptPacks, int UiPacks, int PatchFiles, long ZipBytes);

    /// <param name="progress">Called with (bytes written, bytes in all).</param>
    public Summary Build(string sourceDir, string outputZip, Action<long, long>? progress = null)
    {
        // Ends in exactly one slash, so a relative path can simply be appended.
        var src = Path.GetFullPath(sourceDir).TrimEnd('/', '\\') + "/";
        if (!Directory.Exists(src)) throw new DirectoryNotFoundException($"content folder '{sourceDir}' does not exist");
        // Ordinal order makes the entry order independent of how the file system lists the folder.
        // The values are functions, so a file is opened only when its turn comes.
        var files = new SortedDictionary<string, Func<Stream>>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, file).Replace('\\', '/');
            if (!PackageList.IsSafe(rel)) throw new InvalidDataException($"'{rel}' cannot be a package entry");
            var path = file;
            files[rel] = () => File.OpenRead(path);
        }
        var ldata = PackList(src, files, LdataDir, LdataList, ".qvld");
        var rdata = PackList(src, files, RdataDir, RdataList, ".qvrd");
        // The slash after the folder name keeps the pack lists out of this check; a generated list
        // has no file on disk to open.
        foreach (var rel in files.Keys.Where(k => k.StartsWith(LdataDir + "/") || k.StartsWith(RdataDir + "/")))
            if (!BundleSignature(src + rel)) Warn($"{rel} does not begin with the bundle signature: the client will skip it");

        // A generated list exists only in memory and adds 0 here.
        var total = files.Keys.Sum(k => File.Exists(src + k) ? new FileInfo(src + k).Length : 0);
        var full = Path.GetFullPath(outputZip);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = AtomicFile.TempNameFor(full);
        long written = 0;
        try
        {
            // Both streams must be closed before the commit: disposing the archive writes the
            // zip's directory, and the file is opened without sharing.
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 65536))
            using (var zip = new ZipArchive(output, ZipArchiveMode.Create))
            {
                var buffer = new byte[65536];
                foreach (var (rel, open) in files)
                {
                    var entry = zip.CreateEntry(PackageAssetManager.AssetsPrefix + rel, CompressionLevel.Optimal);
                    // Must be set before the entry is opened, because an archive in Create mode
                    // refuses the change afterwards.
                    entry.LastWriteTime = s_entry_time;
                    using var input = open();
                    // Closed at the end of each round, since Create mode allows only one open
                    // entry at a time.
                    using var sink = entry.Open();
                    int n;
                    while ((n = input.Read(buffer)) > 0)
                    {
                        sink.Write(buffer, 0, n);
                        written += n;
                        progress?.Invoke(written, total);
                    }
                }
            }
            AtomicFile.Commit(temp, full);
        }
        catch
        {
            AtomicFile.TryDelete(temp);
            throw;
        }
        // Counts only files directly in the folder. The search starts at 7, the length of
        // "patchs/", so "patchs/a" counts and "patchs/b/a" does not.
        var patchs = files.Keys.Count(k => k.StartsWith("patchs/", StringComparison.Ordinal) && k.IndexOf('/', 7) < 0);
        return new Summary(files.Count, written, ldata, rdata, patchs, new FileInfo(full).Length);
    }

    /// <summary>Uses the folder's list when it has one (its names checked), else writes one from the packs in the folder.</summary>
    private int PackList(string src, SortedDictionary<string, Func<Stream>> files, string dir, string list, string ext)
    {
        // Takes only packs directly in the folder. The result is copied to a list because the map
        // may be changed below.
        var packs = files.Keys.Where(k => k.StartsWith(dir + "/", StringComparison.Ordinal) && k.IndexOf('/', dir.Length + 1) < 0
                                          && k.EndsWith(ext, StringComparison.OrdinalIgnoreCase))
            .Select(k => k[(dir.Length + 1)..]).ToList();
        if (files.ContainsKey(list))
        {
            var refused = new List<string>();
            var names = PackageList.Parse(File.ReadAllBytes(src + list), ext, refused);
            foreach (var name in refused) Warn($"{list}: '{name}' would leave its folder; the client refuses it");
            // A listed pack that is absent only causes a warning and still counts in the result.
            foreach (var name in names.Where(n => !files.ContainsKey(dir + "/" + n))) Warn($"{list} names {name}, which the package does not carry");
            return names.Count;
        }
        // Without packs no list is made, so the package has no entry for it.
        if (packs.Count == 0) return 0;
        var text = new StringBuilder("# ").Append(ext).Append(" packs of ").Append(dir).Append('\n');
        foreach (var name in packs) text.Append(name).Append('\n');
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        // Each call gives a fresh stream over the same bytes, just as the other entries open their
        // file anew.
        files[list] = () => new MemoryStream(bytes);
        return packs.Count;
    }

    private static bool BundleSignature(string path)
    {
        using var stream = File.OpenRead(path);
        var head = new byte[BundleFormat.SignatureLength];
        // A file shorter than the signature gives false, not an end-of-stream exception.
        return stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && BundleFormat.HasSignature(head);
    }
}
