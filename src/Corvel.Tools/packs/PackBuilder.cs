using System.Security.Cryptography;
using System.Text;
using System.Xml;

namespace Corvel.Tools;

/// <summary>
/// Builds the CDN tree and the packaged copies from a source folder holding one folder per pack.
/// Files inside a pack folder are laid out as in the client's data directory; each file's head
/// path is "/" + its path there. Versions carry over from the previous build in the same output:
/// an unchanged file keeps its version, a changed one gets the next, a new one starts at 1.
/// </summary>
public sealed class PackBuilder
{
    public const string CdnFolder = "cdn";
    public const string PackageFolder = "package";

    private readonly PackBuildOptions m_options;

    public PackBuilder(PackBuildOptions? options = null) => m_options = options ?? new PackBuildOptions();

    public sealed record PackSummary(string Name, int Files, long Bytes, int Changed, string HeadDigest);

    /// <summary>Builds every pack; <paramref name="progress"/> hears (pack, files done, files total).</summary>
    public List<PackSummary> Build(string src, string output, Action<string, int, int>? progress = null)
    {
        var packs = Directory.GetDirectories(src).Select(Path.GetFileName).OfType<string>()
            .OrderBy(n => n, StringComparer.Ordinal).ToList();
        var cdn = Path.Combine(output, CdnFolder) + "/";
        var package = Path.Combine(output, PackageFolder) + "/";
        Directory.CreateDirectory(cdn);
        Directory.CreateDirectory(package);
        var summaries = packs.Select(p => BuildPack(p, Path.Combine(src, p), cdn, package, progress)).ToList();
        AtomicFile.Write(cdn + m_options.VersionList, VersionListXml(summaries));
        return summaries;
    }

    private PackSummary BuildPack(string pack, string folder, string cdn, string package, Action<string, int, int>? progress)
    {
        var root = Path.GetFullPath(folder).Replace('\\', '/').TrimEnd('/');
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => f.Replace('\\', '/')).OrderBy(f => f, StringComparer.Ordinal).ToList();
        var previous = PreviousHead(cdn + m_options.HeadName(pack));
        var compressed = m_options.Compressed.Contains(pack);
        var entries = new List<DbFileInfo>(files.Count);
        var changed = 0;
        long bytes = 0;
        for (var i = 0; i < files.Count; i++)
        {
            var headPath = files[i][root.Length..];
            try { DataEncrypt.GetPathHashInfo(headPath); }
            catch (IndexOutOfRangeException)
            {
                throw new InvalidDataException($"{pack}: the path \"{headPath}\" has a character the pack key cannot hash (code units must stay below U+0300)");
            }
            ConfinedPath.Check(headPath);
            var content = File.ReadAllBytes(files[i]);
            var published = compressed ? ZlibInflate.Deflate(content) : content;
            var digest = Convert.ToHexString(MD5.HashData(published));
            var version = 1;
            if (previous.TryGetValue(headPath, out var old))
            {
                version = old.file_md5 == digest[..8] ? old.version : old.version + 1;
                if (version != old.version) changed++;
            }
            else changed++;
            entries.Add(new DbFileInfo
            {
                file_name = headPath,
                hash_info = DataEncrypt.GetPathHashInfo(headPath),
                version = version,
                file_md5 = digest[..8],
                data_len = content.Length,
                unzip_len = content.Length,
            });
            AtomicFile.Write(cdn + CdnFilePath(headPath, compressed), published);
            bytes += content.Length;
            progress?.Invoke(pack, i + 1, files.Count);
        }

        var head = HeadFile.Write(entries);
        AtomicFile.Write(cdn + m_options.HeadName(pack), head);
        AtomicFile.Write(package + m_options.HeadName(pack), head);
        WriteDatabase(cdn + m_options.DbName(pack), entries);
        WriteDatabase(package + m_options.DbName(pack), entries);
        foreach (var stale in Directory.GetFiles(package, pack + "_*.zip")) File.Delete(stale);
        if (files.Count > 0)
            CompressHelper.Compress(root, files.ToArray(), package + pack + "_", m_options.VolumeSize);
        return new PackSummary(pack, files.Count, bytes, changed, Convert.ToHexString(MD5.HashData(head)));
    }

    /// <summary>Where a head path is published: compressed files under the zip folder with the zip suffix.</summary>
    public string CdnFilePath(string headPath, bool compressed)
    {
        if (!compressed) return headPath.TrimStart('/');
        return m_options.ZipDir.Length == 0
            ? headPath[1..] + m_options.ZipExt
            : (m_options.ZipDir + headPath + m_options.ZipExt).TrimStart('/');
    }

    private static Dictionary<string, DbFileInfo> PreviousHead(string path)
    {
        var map = new Dictionary<string, DbFileInfo>(StringComparer.Ordinal);
        if (File.Exists(path)) HeadFile.Read(File.ReadAllBytes(path), map);
        return map;
    }

    /// <summary>A pack database holding every file as installed, built next to its target and moved into place.</summary>
    private static void WriteDatabase(string path, List<DbFileInfo> entries)
    {
        var temp = AtomicFile.TempNameFor(path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        try
        {
            using (var tool = new Sqlite3tool())
            {
                tool.OpenOrCreateDb(temp);
                if (!tool.ReplaceFileInfoListToDb(entries)) throw new IOException("cannot write the pack database " + path);
                // Shipped as one self-contained file: the client switches its own copy to WAL on first open.
                tool.SealForCopy();
            }
            AtomicFile.Commit(temp, path);
        }
        finally
        {
            AtomicFile.TryDelete(temp);
        }
    }

    private byte[] VersionListXml(List<PackSummary> packs)
    {
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true };
        using var memory = new MemoryStream();
        using (var xml = XmlWriter.Create(memory, settings))
        {
            xml.WriteStartDocument();
            xml.WriteStartElement("version");
            xml.WriteStartElement("packs");
            foreach (var pack in packs)
            {
                xml.WriteStartElement("pack");
                xml.WriteAttributeString("pack_name", pack.Name);
                xml.WriteAttributeString("md5", pack.HeadDigest);
                xml.WriteEndElement();
            }
            xml.WriteEndElement();
            xml.WriteElementString("app", "");
            xml.WriteStartElement("scripts");
            xml.WriteElementString("ver", m_options.ScriptsVersion);
            xml.WriteEndElement();
            xml.WriteEndElement();
            xml.WriteEndDocument();
        }
        return memory.ToArray();
    }
}
