using System.Collections;
using Corvel.Engine;

namespace Corvel;

public sealed partial class ResUpdateManager
{
    /// <summary>The first configured pack whose name the path contains, or whose role prefix it contains; "" for none.</summary>
    public string FindPackNameByFile(string file_name)
    {
        foreach (var name in pack_names)
        {
            if (file_name.Contains(name, StringComparison.Ordinal)) return name;
            if (!string.IsNullOrEmpty(m_kiln_assets_path) && file_name.Contains(m_kiln_assets_path, StringComparison.Ordinal) && name.Contains("res", StringComparison.Ordinal)) return name;
            if (!string.IsNullOrEmpty(m_kiln_bundle_path) && file_name.Contains(m_kiln_bundle_path, StringComparison.Ordinal) && name.Contains("bundle", StringComparison.Ordinal)) return name;
        }
        return "";
    }

    private SqliteFilePack? PackNamed(string name) =>
        name.Length == 0 ? null : m_pack_list.FirstOrDefault(p => p.GetPackName() == name);

    public bool FileNeedUpdate(string file_name, bool need_md5_check) =>
        PackNamed(FindPackNameByFile(file_name))?.FileNeedUpdate(file_name, need_md5_check) ?? false;

    public bool IsRemoteFile(string file_name) => PackNamed(FindPackNameByFile(file_name))?.ExistFile(file_name) ?? false;

    /// <summary>The exact length a download of the file has, from its pack's head list; -1 when not known.</summary>
    public long GetFileLength(string file_name) => PackNamed(FindPackNameByFile(file_name))?.TransferLength(file_name) ?? -1;

    public int GetFileVersion(string file_name) => PackNamed(FindPackNameByFile(file_name))?.GetFileVersion(file_name) ?? 0;

    /// <summary>Whether a bundle (in its bundle-path form) is published under the bundle or raw-asset prefix.</summary>
    public bool IsVersionFile(string abName)
    {
        var path = Util.GetAssetsBundlePath(abName) ?? abName;
        return IsRemoteFile(GetKilnBundlePath(path)) || IsRemoteFile(GetKilnAssetsPath(path));
    }

    public string GetKilnBundlePath(string name) => (m_kiln_bundle_path ?? "") + name;

    public string GetKilnAssetsPath(string name) => (m_kiln_assets_path ?? "") + name;

    /// <summary>Resumable task: the matching pack's listing of files not yet downloaded; ends at once with no such pack.</summary>
    public IEnumerator CheckUpdateFileList(string pack_name, Action<uint, int, string[]?> func, int frame_check_count)
    {
        var pack = PackNamed(pack_name);
        if (pack == null) yield break;
        yield return pack.GetUpdateFileList(func, frame_check_count);
    }

    public bool RepalceInfoFromRemote(string pack_name, string file_name, string? file_md5) =>
        PackNamed(pack_name)?.RepalceInfoFromRemote(file_name, file_md5) ?? false;

    public bool RepalceInfoListFromRemote(string pack_name, List<string> paths) =>
        PackNamed(pack_name)?.RepalceInfoListFromRemote(paths) ?? false;

    /// <summary>Closes every pack database, keeping "kilnbundle" open when <paramref name="ignore_bundle"/> is set.</summary>
    public void CloseGameDataBase(bool ignore_bundle)
    {
        foreach (var pack in m_pack_list)
            if (!(ignore_bundle && pack.GetPackName() == "kilnbundle")) pack.CloseGameDataBase();
    }

    public void Close()
    {
        CancelEarlyDownloads();
        CloseGameDataBase(false);
    }

    public void OpenGameVersion()
    {
        foreach (var pack in m_pack_list) pack.OpenGameVersion();
        EngineLog.Info("OpenGameVersion Succeed");
    }
}
