using System.Text;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>Data directory, packaged-content address and the stored file names of bundles.</summary>
[LuaExport]
public static partial class Util
{
    private static string? data_path;
    private static string? relative_Path;
    private static string? app_content_path;
    private static readonly Dictionary<string, string?> m_ab_name_cache_map = new();

    /// <summary>The writable data directory, always ending in "/". Computed once.</summary>
    public static string DataPath => data_path ??= ComputeDataPath().Replace('\\', '/');

    /// <summary>The packaged-content address, ending in "/".</summary>
    public static string AppContentPath()
    {
        if (app_content_path != null) return app_content_path;
        var app = AppPlatform.ApplicationDataPath;
        string path;
        if (AppPlatform.IsAndroid)
            path = "jar:file://" + app + "!/assets/";
        else if (AppPlatform.IsIOS)
        {
            path = app + "/" + (ShellContext.Current.CustomAppResDir != null ? ShellContext.Current.CustomAppResDir + "/" : "Raw/");
            if (ShellContext.Current.IOSAlphaState) return path;
        }
        else
            path = app + "/" + ShellContext.Current.StreamingAssets + "/";
        return app_content_path = path;
    }

    /// <summary>An address form ("file://…") of the data directory. Computed once.</summary>
    public static string GetRelativePath()
    {
        if (relative_Path != null) return relative_Path;
        if (ShellContext.Current.UpdateMode || ShellContext.Current.StandaloneDebugMode)
            relative_Path = FileUrl(DataPath);
        else
            relative_Path = FileUrl(Directory.GetCurrentDirectory().Replace('\\', '/') + "/" + ShellContext.Current.StreamingAssets + "/");
        return relative_Path;
    }

    /// <summary>Whether the bundle file exists under its stored name.</summary>
    public static bool AssetBundleExists(string path) =>
        File.Exists(ShellContext.Current.UseAssetBundlePre != null ? GetPreAssetBundle(path) : path);

    /// <summary>Deletes the bundle file under its stored name (when names are mapped) and under its own name.</summary>
    public static void AssetBundleDelete(string path)
    {
        if (ShellContext.Current.UseAssetBundlePre != null) DeleteIfPresent(GetPreAssetBundle(path));
        DeleteIfPresent(path);
    }

    /// <summary>Source name to stored name.</summary>
    public static string GetPreAssetBundle(string path) => ChangeAssetBundleName(path, false);

    /// <summary>Stored name to source name.</summary>
    public static string GetPreAssetBundleSrcName(string path) => ChangeAssetBundleName(path, true);

    /// <summary>
    /// Maps a bundle path of the script or resource folder between its source and stored names, as
    /// chosen by <see cref="AppConst.UseAssetBundlePre"/> ("mode,argument": 1 rotation, 2 suffix, 3 prefix).
    /// Only the file name changes; folders never do.
    /// </summary>
    public static string ChangeAssetBundleName(string path, bool trans_src)
    {
        var pre = ShellContext.Current.UseAssetBundlePre;
        if (pre == null || path == null) return path!;
        if (!path.Contains(ShellContext.Current.LuaAssetsDir) && !path.Contains(ShellContext.Current.NormalAssetsDir)) return path;
        var parts = pre.Split(',');
        if (parts.Length != 2) return path;
        if (!int.TryParse(parts[0], out var mode)) mode = 0;
        var arg = parts[1];

        var slash = path.LastIndexOfAny(['/', '\\']);
        var folder = path[..(slash + 1)];
        var file = path[(slash + 1)..];
        var dot = file.LastIndexOf('.');
        var name = dot >= 0 ? file[..dot] : file;
        var ext = dot >= 0 ? file[dot..] : "";

        string mapped = name;
        switch (mode)
        {
            case 3:
                if (!trans_src) mapped = arg + name;
                else if (name.Length >= arg.Length) mapped = name[arg.Length..];
                break;
            case 2:
                if (!trans_src) mapped = name + arg;
                else if (name.Length >= arg.Length) mapped = name[..^arg.Length];
                break;
            case 1:
                if (!int.TryParse(arg, out var n)) n = 0;
                if (n > 0 && n < name.Length)
                    mapped = trans_src ? name[^n..] + name[..^n] : name[n..] + name[..n];
                break;
        }
        var result = folder + mapped + ext;
        if (ShellContext.Current.OpenDownloadLog) EngineLog.Info("UseAssetBundlePre:" + result);
        return result;
    }

    /// <summary>The stored Base64 bundle path of a resource path, or null when it lies in no bundle folder. Cached.</summary>
    public static string? GetAssetsBundlePath(string res_path)
    {
        if (m_ab_name_cache_map.TryGetValue(res_path, out var cached)) return cached;
        var b = GetBase64String(res_path);
        string? result = null;
        if (res_path.Contains(ShellContext.Current.MapAssetsDir)) result = ShellContext.Current.MapAssetsDir + b + ShellContext.Current.ExtName;
        if (res_path.Contains(ShellContext.Current.NormalAssetsDir)) result = ShellContext.Current.NormalAssetsDir + b + ShellContext.Current.ExtName;
        if (res_path.Contains(ShellContext.Current.LuaAssetsDir)) result = ShellContext.Current.LuaAssetsDir + b + ShellContext.Current.LuaExtName;
        m_ab_name_cache_map[res_path] = result;
        return result;
    }

    /// <summary>The lower-cased source name encoded in a Base64 bundle file name. Invalid Base64 raises <see cref="FormatException"/>.</summary>
    public static string GetAssetsBundlePathFromBase64(string res_path)
    {
        var name = Path.GetFileNameWithoutExtension(res_path);
        if (string.IsNullOrEmpty(name)) return res_path;
        return Encoding.UTF8.GetString(Convert.FromBase64String(name)).ToLowerInvariant();
    }

    /// <summary>Standard Base64 of the UTF-8 file name of <paramref name="str"/> without its extension.</summary>
    public static string GetBase64String(string str) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(Path.GetFileNameWithoutExtension(str) ?? ""));

    /// <summary>Forgets the cached paths and bundle names; for hosts that change the switches before start.</summary>
    [LuaHide]
    public static void ResetPathCaches()
    {
        data_path = relative_Path = app_content_path = null;
        m_ab_name_cache_map.Clear();
    }

    private static string ComputeDataPath()
    {
        if (!string.IsNullOrEmpty(AppPlatform.DataDirectoryOverride))
            return AppPlatform.Normalize(Path.GetFullPath(AppPlatform.DataDirectoryOverride)) + "/";
        if (AppPlatform.IsMobile)
            return AppPlatform.PersistentDataPath + "/" + ShellContext.Current.AppName.ToLowerInvariant() + "/";
        if (ShellContext.Current.DebugMode)
            return ShellContext.Current.AppDataPath + "/" + ShellContext.Current.StreamingAssets + "/";
        if (AppPlatform.Kind == AppPlatformKind.OSXEditor)
        {
            var app = AppPlatform.ApplicationDataPath;
            return app[..(app.LastIndexOf('/') + 1)] + ShellContext.Current.AppName.ToLowerInvariant() + "/";
        }
        var dir = ShellContext.Current.WindowDataPath.ToLowerInvariant() + "/";
        if (AppPlatform.IsWindowsDesktop && OperatingSystem.IsWindows()) return "c:/" + dir;
        return AppPlatform.Normalize(AppPlatform.DesktopUserDataRoot()) + "/" + dir;
    }

    private static string FileUrl(string path) => path.StartsWith('/') ? "file://" + path : "file:///" + path;

    private static void DeleteIfPresent(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }
}
