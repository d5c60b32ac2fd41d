namespace Corvel;

public static partial class Util
{
    public static bool FileExists(string path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    /// <summary>The whole file as text (UTF-8).</summary>
    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>
    /// iOS only: the first file directly in <paramref name="root"/> whose extension (dot included) is
    /// <paramref name="ext"/>, as root + file name; none elsewhere or when nothing matches.
    /// </summary>
    public static string? FindFileByExtFromPath(string root, string ext) =>
        AppPlatform.IsIOS ? FindFileByExt(root, ext) : null;

    internal static string? FindFileByExt(string root, string ext)
    {
        if (string.IsNullOrEmpty(root) || !Directory.Exists(root)) return null;
        foreach (var file in Directory.EnumerateFiles(root))
        {
            var name = Path.GetFileName(file);
            if (string.Equals(Path.GetExtension(name), ext, StringComparison.Ordinal)) return root + name;
        }
        return null;
    }
}
