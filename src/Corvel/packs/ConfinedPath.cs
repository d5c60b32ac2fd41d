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
        var fullRoot = FullRoot(root);
        var fullJoined = Path.GetFullPath(joined.Length == 0 ? "." : joined);
        if (!fullJoined.AsSpan().StartsWith(fullRoot.AsSpan().TrimEnd("/\\"), StringComparison.Ordinal))
            throw new UnsafePathException(name, "it leaves its root");
        return joined;
    }

    [ThreadStatic] private static string? t_last_root;
    [ThreadStatic] private static string? t_last_full_root;

    /// <summary>
    /// The full form of <paramref name="root"/>. A fully qualified root does not depend on the current
    /// folder, so the last one asked for on this thread is kept: a pack joins thousands of names to one root.
    /// </summary>
    private static string FullRoot(string root)
    {
        if (ReferenceEquals(root, t_last_root) && t_last_full_root != null) return t_last_full_root;
        var full = Path.GetFullPath(root.Length == 0 ? "." : root);
        if (Path.IsPathFullyQualified(root))
        {
            t_last_root = root;
            t_last_full_root = full;
        }
        return full;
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
        // Segment by segment, without splitting the name into new strings.
        var rest = name.AsSpan();
        while (true)
        {
            var end = rest.IndexOfAny('/', '\\');
            var segment = end < 0 ? rest : rest[..end];
            if (segment is ".." or ".")
                throw new UnsafePathException(name, "it contains a \"" + segment.ToString() + "\" segment");
            if (end < 0) break;
            rest = rest[(end + 1)..];
        }
    }
}
