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

    private void RequestVersionList(string address, int attemptsLeft)
    {
        var url = address + "?v=" + m_context.GetTimeStamp();
        EngineLog.Info("download file:" + url);
        ResRequest.Instance.RequestMemoryAsync(new MemoryQuest { RelativePath = url, timeout = Math.Max(5, m_context.UpdateFileTimeout * 4) }, (success, data) =>
        {
            if (!success || data == null)
            {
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
                return;
            }
            EngineLog.Info("parse version file Success");
            m_version_file_check_state = true;
        });
    }

    /// <summary>
    /// Reads the version list: the root's first element lists the packs ("pack_name", "md5" of the
    /// head file); the root's third element holds the scripts version in its first child.
    /// </summary>
    public void ParseVersionList(byte[] data)
    {
        var document = new XmlDocument { XmlResolver = null };
        using (var stream = new MemoryStream(data))
        using (var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
            document.Load(reader);
        var root = document.DocumentElement ?? throw new InvalidDataException("version list has no root element");
        var children = root.ChildNodes.OfType<XmlElement>().ToList();
        if (children.Count == 0) throw new InvalidDataException("version list has no pack list");
        var flags = new Dictionary<string, bool>(StringComparer.Ordinal);
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var element in children[0].ChildNodes.OfType<XmlElement>())
        {
            var name = element.GetAttribute("pack_name");
            var md5 = element.GetAttribute("md5");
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
        if (children.Count >= 3 && children[2].FirstChild != null)
        {
            m_scripts_version = children[2].FirstChild!.InnerText;
            m_context.SetConfig(ConfigKeys.ScriptsVersion.Name, m_scripts_version);
        }
    }
}
