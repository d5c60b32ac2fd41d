namespace Corvel;

/// <summary>Digest checks of files on disk.</summary>
public static class Md5FileCheck
{
    /// <summary>
    /// Whether the file's digest text equals <paramref name="digest"/>: its short digest, or the full
    /// one when <paramref name="full"/> is set. A missing or unreadable file does not match.
    /// </summary>
    public static bool Matches(string path, string digest, bool full)
    {
        if (!File.Exists(path)) return false;
        string text;
        try { text = Md5Helper.Md5File(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
        return full ? string.Equals(text, digest, StringComparison.Ordinal)
                    : string.Equals(text[..Md5Helper.ShortLength], Md5Helper.ShortDigest(digest), StringComparison.Ordinal);
    }
}
