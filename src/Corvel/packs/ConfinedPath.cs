namespace Corvel;

/// <summary>
/// Joins a root with a relative name that came from outside. The name is appended to the root as
/// text (a leading "/" is allowed, as head-file paths have one); a name with a ".." or "." segment,
/// a drive, a NUL or a rooted form of its own is refused with <see cref="UnsafePathException"/>.
/// </summary>
public static class ConfinedPath
{
    public static string Join(string root, string name)
    {
        Check(name);
        var joined = root + name;
        var fullRoot = Path.GetFullPath(root.Length == 0 ? "." : root);
        var fullJoined = Path.GetFullPath(joined.Length == 0 ? "." : joined);
        if (!fullJoined.StartsWith(fullRoot.TrimEnd('/', '\\'), StringComparison.Ordinal))
            throw new UnsafePathException(name, "it leaves its root");
        return joined;
    }

    /// <summary>Refuses a name that could leave whatever root it is appended to.</summary>
    public static void Check(string name)
    {
        if (name.Length == 0) throw new UnsafePathException(name, "the name is empty");
        if (name.Contains('\0')) throw new UnsafePathException(name, "it contains a NUL character");
        if (name.Contains(':')) throw new UnsafePathException(name, "it names a drive or stream");
        if (name.StartsWith("//", StringComparison.Ordinal) || name.StartsWith("\\\\", StringComparison.Ordinal)
            || name.StartsWith("~", StringComparison.Ordinal))
            throw new UnsafePathException(name, "it is an absolute path");
        foreach (var segment in name.Split('/', '\\'))
        {
            if (segment is ".." or ".")
                throw new UnsafePathException(name, "it contains a \"" + segment + "\" segment");
        }
    }
}
