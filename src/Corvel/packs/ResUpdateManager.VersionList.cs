using System.Xml;
using Corvel.Engine;

namespace Corvel;

public sealed partial class ResUpdateManager
{
    /// <summary>Fetches the version list and notes, per pack, whether its head file must be fetched.</summary>
    public void DownLoadVersionFile()
    {
        if (m_context.IgnoreUpdateState)
        {
            m_version_file_check_state = true;
            return;
        }
        var address = m_http_path + m_context.Get(ConfigKeys.Md5FileName);
        var patch = m_context.Get(ConfigKeys.PatchFileName);
        if (patch.Length > 0)
        {
            if (m_context.Platform == PackPlatform.Android) address = address.Replace(patch, m_context.Get(ConfigKeys.AndroidPatchFileName));
            else if (m_context.Platform == PackPlatform.Ios) address = address.Replace(patch, m_context.Get(ConfigKeys.IosPatchFileName));
        }
        m_failure = null;
        RequestVersionList(address, MetadataAttempts);
    }

    /// <summary>Attempts made at the version list and at each head file before the failure stands.</summary>
    public const int MetadataAttempts = 3;

    /// <summary>Time-out in seconds of the version list and head file requests.</summary>
    private int MetadataTimeout => Math.Max(5, m_context.UpdateFileTimeout * 4);

    private void RequestVersionList(string address, int attemptsLeft)
    {
        var url = address + "?v=" + m_context.GetTimeStamp();
        EngineLog.Info("download file:" + url);
        // Chained, the head files the list shows to be out of date are asked for from the list's own
        // transfer thread, so that they are in when the packs are opened; the list itself is still
        // read and applied on the main thread, as below.
        var heads = ChainedStarts() ? HeadAddresses() : null;
        var early = heads == null ? null : PlanEarlyDownloads();
        Dictionary<string, HeadPrefetch>? prefetched = null;
        Action<byte[]>? onTransferThread = heads == null ? null : bytes => prefetched = PrefetchHeads(bytes, heads, MetadataTimeout, early);
        ResRequest.Instance.RequestMemoryAsync(new MemoryQuest { RelativePath = url, timeout = MetadataTimeout }, (success, data) =>
        {
            m_head_prefetch = null;
            m_early?.Cancel();
            m_early = null;
            if (!success || data == null)
            {
                early?.Cancel();
                EngineLog.Error(string.Format("request version file error {0}", address));
                if (attemptsLeft > 1) RequestVersionList(address, attemptsLeft - 1);
                else m_failure = "the version list could not be fetched after " + MetadataAttempts + " attempts: " + address;
                return;
            }
            EngineLog.Info("download version file Success");
            try
            {
                ParseVersionList(data);
            }
            catch (Exception ex) when (ex is XmlException or InvalidDataException or UnsafePathException)
            {
                EngineLog.Error(string.Format("request version file error {0}", address) + ": " + ex.Message);
                m_failure = "the version list was refused: " + ex.Message;
                early?.Cancel();
                return;
            }
            EngineLog.Info("parse version file Success");
            m_head_prefetch = prefetched;
            m_early = early;
            m_version_file_check_state = true;
        }, onTransferThread, null);
    }

    /// <summary>Head files asked for early, by pack, until the packs are opened (main thread).</summary>
    private Dictionary<string, HeadPrefetch>? m_head_prefetch;

    /// <summary>Per configured pack: its local head file and the address of its head file on the CDN, with a fresh query.</summary>
    private Dictionary<string, (string Local, string Url)> HeadAddresses()
    {
        var heads = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        var query = "?v=" + m_context.GetTimeStamp();
        foreach (var name in pack_names)
        {
            var head = GetVersionFile(name, false);
            try { heads.TryAdd(name, (ConfinedPath.Join(m_context.DataPath, head), SqliteFilePack.HeadAddress(m_http_path, head, m_context.Platform) + query)); }
            catch (UnsafePathException) { }
        }
        return heads;
    }

    /// <summary>
    /// On the version list's transfer thread: asks for the head file of every configured pack whose
    /// local copy differs from the list's digest (or is missing). A list that cannot be read asks for
    /// nothing; the main thread refuses it as usual.
    /// </summary>
    private static Dictionary<string, HeadPrefetch>? PrefetchHeads(byte[] data, Dictionary<string, (string Local, string Url)> heads, int timeout, EarlyDownloads? early)
    {
        List<(string Name, string Md5)> packs;
        try { packs = ReadVersionList(data).Packs; }
        catch (Exception ex) when (ex is XmlException or InvalidDataException) { return null; }
        var fetch = new List<(string Name, string Md5, string Url)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, md5) in packs)
        {
            if (!seen.Add(name) || !heads.TryGetValue(name, out var head) || Md5FileCheck.Matches(head.Local, md5, true)) continue;
            fetch.Add((name, md5, head.Url));
        }
        // Every head the plan waits for is named before the first is sent: the plan is made when the last is in.
        early?.Expect(fetch.Select(f => (f.Name, f.Md5)));
        var started = new Dictionary<string, HeadPrefetch>(StringComparer.Ordinal);
        foreach (var (name, md5, url) in fetch) started[name] = HeadPrefetch.Start(url, md5, timeout, name, early);
        return started;
    }

    /// <summary>Downloads begun before the list is made (chained starts), until the update takes or cancels them.</summary>
    private EarlyDownloads? m_early;

    /// <summary>When the first early download was sent (<see cref="System.Diagnostics.Stopwatch.GetTimestamp"/>); 0 when none was.</summary>
    public long EarlyStartTimestamp => m_early?.FirstStartTimestamp ?? 0;

    /// <summary>The files begun as early downloads so far, in the order they started (empty without a plan).</summary>
    public IReadOnlyList<string> EarlyDownloadsPlanned => m_early?.Planned ?? [];

    /// <summary>No early download is running or about to start (true without a plan).</summary>
    public bool EarlyDownloadsSettled => m_early?.Settled ?? true;

    /// <summary>
    /// The plan of early downloads for this version list, or none when the update may list or start
    /// its downloads otherwise than a fresh look can tell: no checks (<c>IgnoreUpdateState</c>), mapped
    /// bundle names (the update marker may skip the check), file-writing downloads, or a consent window
    /// that could hold the downloads (off Wi-Fi, unless the window is switched off).
    /// </summary>
    private EarlyDownloads? PlanEarlyDownloads()
    {
        if (m_context.IgnoreUpdateState || !string.IsNullOrEmpty(m_context.UseAssetBundlePre) || m_context.UseUpdatOriMode || m_max_count <= 0) return null;
        if (!m_context.Get(ConfigKeys.IgnoreUpdateWindow) && !m_context.IsWifi()) return null;
        var skip = m_context.Get(ConfigKeys.CheckListUpdate);
        var packs = new List<EarlyDownloads.Pack>();
        for (var i = 0; i < pack_names.Length; i++)
        {
            var ignore = PackIgnore(i);
            packs.Add(new EarlyDownloads.Pack(pack_names[i], skip.Length > 0 && skip.Contains(pack_names[i], StringComparison.Ordinal), i == 1,
                ignore == null ? [] : [ignore]));
        }
        return new EarlyDownloads(new EarlyDownloads.Settings(m_context.DataPath, m_http_path, packs, m_max_count, m_context.UpdateFileTimeout,
            m_context.FileDownloadLimit, m_context.HeadListLimit));
    }

    /// <summary>The early answer for a pack's head file with the digest the list gives, taken once; none when there is none.</summary>
    private HeadPrefetch? TakeHeadPrefetch(string pack, string? digest)
    {
        if (m_head_prefetch == null || !m_head_prefetch.Remove(pack, out var prefetch)) return null;
        return string.Equals(prefetch.Digest, digest, StringComparison.Ordinal) ? prefetch : null;
    }

    /// <summary>The packs of a version list (name and head digest, in order) and its scripts version, if any.</summary>
    private static (List<(string Name, string Md5)> Packs, string? ScriptsVersion) ReadVersionList(byte[] data)
    {
        var document = new XmlDocument { XmlResolver = null };
        using (var stream = new MemoryStream(data))
        using (var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
            document.Load(reader);
        var root = document.DocumentElement ?? throw new InvalidDataException("version list has no root element");
        // Plain loops: the list is read on a transfer thread while start-up waits for it, and query
        // operators over tuples would be compiled at run time there first.
        var children = Elements(root);
        if (children.Count == 0) throw new InvalidDataException("version list has no pack list");
        var packs = new List<(string Name, string Md5)>();
        foreach (var e in Elements(children[0])) packs.Add((e.GetAttribute("pack_name"), e.GetAttribute("md5")));
        var scripts = children.Count >= 3 && children[2].FirstChild != null ? children[2].FirstChild!.InnerText : null;
        return (packs, scripts);
    }

    private static List<XmlElement> Elements(XmlNode parent)
    {
        var elements = new List<XmlElement>();
        foreach (XmlNode child in parent.ChildNodes)
            if (child is XmlElement element) elements.Add(element);
        return elements;
    }

    /// <summary>
    /// Reads the version list: the root's first element lists the packs ("pack_name", "md5" of the
    /// head file); the root's third element holds the scripts version in its first child.
    /// </summary>
    public void ParseVersionList(byte[] data)
    {
        var (packs, scripts) = ReadVersionList(data);
        var flags = new Dictionary<string, bool>(StringComparer.Ordinal);
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, md5) in packs)
        {
            ConfinedPath.Check(name);
            var head = ConfinedPath.Join(m_context.DataPath, GetVersionFile(name, false));
            if (!flags.TryAdd(name, !Md5FileCheck.Matches(head, md5, true)))
                throw new InvalidDataException($"version list names pack \"{name}\" twice");
            digests[name] = md5;
        }
        foreach (var (name, md5) in digests) m_version_file_md5[name] = md5;
        foreach (var (name, update) in flags)
        {
            m_version_file_update[name] = update;
            if (update && name == "kilnbundle") m_context.SilentAssetsUpdate = true;
        }
        if (scripts != null)
        {
            m_scripts_version = scripts;
            m_context.SetConfig(ConfigKeys.ScriptsVersion.Name, m_scripts_version);
        }
    }
}
