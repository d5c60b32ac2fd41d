namespace Corvel.Lua;

/// <summary>
/// Finds Lua scripts for <see cref="LuaState.DoFile"/> and <c>require</c>: loose files under the search paths
/// (chunk name "@" + the full path, so errors show real paths) and pluggable providers (script packs). With
/// <see cref="beZip"/> set the providers are asked first. Names never reach outside a search path's folder.
/// </summary>
public class LuaFileLoader
{
    private readonly List<string> m_searchPaths = new();
    private readonly List<ILuaScriptProvider> m_providers = new();

    /// <summary>Scripts come from packs (providers) rather than loose files.</summary>
    public bool beZip;

    public IReadOnlyList<string> SearchPaths => m_searchPaths;
    public IReadOnlyList<ILuaScriptProvider> Providers => m_providers;

    public void AddSearchPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (!m_searchPaths.Contains(full)) m_searchPaths.Add(full);
    }

    public void RemoveSearchPath(string path) => m_searchPaths.Remove(Path.GetFullPath(path));

    public void AddProvider(ILuaScriptProvider provider)
    {
        if (!m_providers.Contains(provider)) m_providers.Add(provider);
    }

    public void RemoveProvider(ILuaScriptProvider provider) => m_providers.Remove(provider);

    /// <summary>"game/login/Network" or "game.login.Network.lua" style names become "game/login/Network.lua".</summary>
    public static string Normalize(string name)
    {
        var n = name.Replace('\\', '/');
        if (!n.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) && !n.EndsWith(".bytes", StringComparison.OrdinalIgnoreCase)) n += ".lua";
        return n;
    }

    /// <summary>The script for a name, or null when no search path or provider has it.</summary>
    public virtual LuaScript? Find(string name)
    {
        var file = Normalize(name);
        if (beZip) return FromProviders(file) ?? FromFiles(file);
        return FromFiles(file) ?? FromProviders(file);
    }

    protected LuaScript? FromProviders(string file)
    {
        foreach (var p in m_providers)
            if (p.Load(file) is { } s) return s;
        return null;
    }

    protected LuaScript? FromFiles(string file)
    {
        foreach (var root in m_searchPaths)
        {
            var full = Confine(root, file);
            if (full != null && File.Exists(full)) return new LuaScript(LuaSource.Prepare(File.ReadAllBytes(full)), "@" + RealPath(full));
        }
        return null;
    }

    /// <summary>
    /// The path with every symbolic link along it followed, so that chunk names are the files an editor has
    /// open (breakpoints bind to them) even when a script folder is a link.
    /// </summary>
    public static string RealPath(string fullPath)
    {
        var root = Path.GetPathRoot(fullPath) ?? "/";
        var current = root;
        foreach (var part in fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            for (int hops = 0; hops < 32; hops++)
            {
                FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
                if (info.LinkTarget == null) break;
                current = Path.GetFullPath(info.LinkTarget, Path.GetDirectoryName(current) ?? root);
            }
        }
        return current;
    }

    /// <summary>The full path of <paramref name="file"/> under <paramref name="root"/>; null when it escapes it.</summary>
    public static string? Confine(string root, string file)
    {
        if (Path.IsPathRooted(file)) return null;
        var full = Path.GetFullPath(Path.Combine(root, file));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Where a name was looked for, one "\n\tno file '…'" line per place.</summary>
    public string DescribeSearch(string name)
    {
        var file = Normalize(name);
        var sb = new System.Text.StringBuilder();
        foreach (var root in m_searchPaths)
            sb.Append("\n\tno file '").Append(Confine(root, file) ?? Path.Combine(root, file)).Append('\'');
        foreach (var p in m_providers) sb.Append("\n\t").Append(p.Describe(file));
        if (sb.Length == 0) sb.Append("\n\tno search path or script pack is set");
        return sb.ToString();
    }

    /// <summary>"cannot open NAME: No such file or directory" followed by where it looked.</summary>
    public string NotFoundMessage(string name) =>
        $"cannot open {name}: No such file or directory" + DescribeSearch(name);
}
