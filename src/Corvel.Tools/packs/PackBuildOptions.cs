namespace Corvel.Tools;

/// <summary>Names and layout the pack builder writes; the defaults match the client's usual configuration.</summary>
public sealed class PackBuildOptions
{
    /// <summary>Folder of head files and pack databases ("PatchFileName").</summary>
    public string PatchDir { get; set; } = "patchs/";
    /// <summary>Suffix of a pack database name ("MainQvdb").</summary>
    public string DbSuffix { get; set; } = "_main.qvdb";
    /// <summary>Suffix of a head file name ("HeadDwelk").</summary>
    public string HeadSuffix { get; set; } = "_main.dwelk";
    /// <summary>Path of the version list in the CDN tree ("Md5FileName").</summary>
    public string VersionList { get; set; } = "patchs/version.xml";
    public string ScriptsVersion { get; set; } = "1";
    /// <summary>Packs whose files are published zlib-compressed.</summary>
    public HashSet<string> Compressed { get; } = new(StringComparer.Ordinal);
    /// <summary>Directory prefix of compressed files on the CDN ("pack").</summary>
    public string ZipDir { get; set; } = "";
    /// <summary>Suffix of compressed files on the CDN ("rkconfig").</summary>
    public string ZipExt { get; set; } = "";
    /// <summary>Size at which a container volume is closed.</summary>
    public long VolumeSize { get; set; } = 8 << 20;

    public string DbName(string pack) => PatchDir + pack + DbSuffix;
    public string HeadName(string pack) => PatchDir + pack + HeadSuffix;
}
