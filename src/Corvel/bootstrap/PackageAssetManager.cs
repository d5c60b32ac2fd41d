using System.IO.Compression;

namespace Corvel;

/// <summary>
/// The installed package read as a zip archive: the asset manager of the bootstrap. Assets are named
/// relative to the package's "assets/" folder; entries by their full names. The archive is read
/// through its central directory and one entry stream at a time, never loaded whole.
/// </summary>
public sealed class PackageAssetManager : IDisposable
{
    public const string AssetsPrefix = "assets/";

    private readonly FileStream m_file;
    private readonly ZipArchive m_zip;

    public string PackagePath { get; }

    private PackageAssetManager(string path, FileStream file, ZipArchive zip)
    {
        PackagePath = path;
        m_file = file;
        m_zip = zip;
    }

    /// <summary>Opens the package file; a missing file or one that is not a zip archive raises an error.</summary>
    public static PackageAssetManager Open(string path)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 65536);
        try
        {
            return new PackageAssetManager(path, file, new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: true));
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>The entry of that full name (case-sensitive), or null.</summary>
    public ZipArchiveEntry? Entry(string entryName) => m_zip.GetEntry(entryName);

    /// <summary>The file entries whose full names begin with <paramref name="prefix"/>.</summary>
    public IEnumerable<ZipArchiveEntry> EntriesUnder(string prefix) =>
        m_zip.Entries.Where(e => e.FullName.StartsWith(prefix, StringComparison.Ordinal) && !e.FullName.EndsWith('/'));

    /// <summary>The whole content of an entry, or null when it is missing. Read errors (a damaged entry) propagate.</summary>
    public byte[]? ReadEntry(string entryName)
    {
        var entry = Entry(entryName);
        if (entry == null) return null;
        using var stream = entry.Open();
        using var copy = new MemoryStream(entry.Length is > 0 and < int.MaxValue ? (int)entry.Length : 0);
        stream.CopyTo(copy, 65536);
        return copy.ToArray();
    }

    /// <summary>The bytes of the asset at a path relative to "assets/", or null when it is missing.</summary>
    public byte[]? ReadAsset(string assetPath) => ReadEntry(AssetsPrefix + assetPath.TrimStart('/'));

    public void Dispose()
    {
        m_zip.Dispose();
        m_file.Dispose();
    }
}
