using System.Collections;
using System.Xml;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// The key/value configuration: the packaged "phone/config.cfg" copied into the data directory, with
/// the remote configuration merged over it; also the data-version and update-marker files.
/// A missing key reads as "".
/// </summary>
[LuaExport]
public class GameConfig
{
    private static GameConfig s_instance = new();

    private readonly Dictionary<string, string> m_config_map = new();
    private readonly List<string> m_key_order = new();
    private readonly string m_local_version_file = "ver.flag";
    private readonly string m_update_flag_file = "rdata/update.flag";
    private readonly string m_apk_version_name = "ApkVersion";
    private readonly string m_config_path = "phone/config.cfg";
    private int m_local_app_version = 1;
    private int m_pack_data_version = 1;
    private bool m_load_succeed;

    /// <summary>The current configuration.</summary>
    public static GameConfig Instance => s_instance;

    [LuaHide] public int LocalAppVersion => m_local_app_version;
    [LuaHide] public int PackDataVersion => m_pack_data_version;
    [LuaHide] public IReadOnlyList<string> Keys => m_key_order;

    /// <summary>Makes this instance the current one.</summary>
    public void Init() => s_instance = this;

    public string GetValue(string name) => m_config_map.TryGetValue(name, out var v) ? v : "";

    public void SetValue(string key, string value)
    {
        if (!m_config_map.ContainsKey(key)) m_key_order.Add(key);
        m_config_map[key] = value;
    }

    /// <summary>The value of a catalogued key; its default when the key is missing or does not read.</summary>
    [LuaHide] public T Get<T>(ConfigKey<T> key) => TryGet(key, out var value) ? value : key.Default;

    /// <summary>Reads a catalogued key; false when it is missing or does not read (the latter is logged).</summary>
    [LuaHide]
    public bool TryGet<T>(ConfigKey<T> key, out T value)
    {
        var text = GetValue(key.Name);
        if (key.TryRead(text, out value)) return true;
        if (text.Length > 0) EngineLog.Warning($"configuration value of {key.Name} does not read: {text}");
        value = key.Default;
        return false;
    }

    [LuaHide] public void Set(ConfigKey<string> key, string value) => SetValue(key.Name, value);

    public bool Finish() => m_load_succeed;

    public string GetAppUrl() => Get(ConfigKeys.AppUrl);

    /// <summary>Copies the packaged configuration into the data directory and reads it; a task stepped per frame.</summary>
    public IEnumerator Load()
    {
        var source = Util.AppContentPath() + m_config_path;
        if (AppPlatform.IsIOS && FindIosConfig() is { } cg) source = cg;
        var target = Util.DataPath + m_config_path;
        var dir = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        EngineLog.Info("try load game config");
        yield return null;

        if (!File.Exists(source))
        {
            EngineLog.Warning("game config file no exist");
            yield break;
        }
        if (!SamePath(source, target)) CopyReplacing(source, target);

        var doc = new XmlDocument();
        try { doc.Load(target); }
        catch (XmlException ex)
        {
            EngineLog.Error("load game config error :" + ex.Message);
            yield break;
        }
        try { ParseConfig(doc); }
        catch (XmlException ex)
        {
            EngineLog.Error("load game config error :" + ex.Message);
            m_load_succeed = false;
            yield break;
        }

        if (!ReadVersion("ApkVersion", ref m_local_app_version) | !ReadVersion("DataVersion", ref m_pack_data_version))
            m_load_succeed = false;
    }

    /// <summary>Merges a parsed document: root children are keys, or groups whose children are keys.</summary>
    public bool ParseConfig(XmlDocument xmlDoc)
    {
        var root = xmlDoc.DocumentElement;
        if (root != null)
        {
            foreach (var child in Significant(root))
            {
                if (child is not XmlElement e) throw new XmlException($"Unexpected {child.NodeType} in configuration root.");
                var inner = Significant(e).ToList();
                if (inner.Count < 2)
                {
                    SetValue(e.Name, e.InnerText);
                    continue;
                }
                foreach (var node in inner)
                {
                    if (node is not XmlElement c) throw new XmlException($"Unexpected {node.NodeType} in configuration group {e.Name}.");
                    SetValue(c.Name, c.InnerText);
                }
            }
        }
        m_load_succeed = true;
        EngineLog.Info("load game config succeed");
        return true;
    }

    /// <summary>Parses the remote configuration and merges it over the current keys.</summary>
    public bool LoadRemoteConfig(byte[] bytes)
    {
        var doc = new XmlDocument();
        try
        {
            using var stream = new MemoryStream(bytes);
            doc.Load(stream);
            // Parse into a scratch map first so that a malformed document changes nothing.
            new GameConfig().ParseConfig(doc);
        }
        catch (XmlException ex)
        {
            EngineLog.Error("load remote config error :" + ex.Message);
            return false;
        }
        return ParseConfig(doc);
    }

    /// <summary>True when the merged "ApkVersion" is newer than the packaged one.</summary>
    public bool IsAppChange()
    {
        var v = GetValue(m_apk_version_name);
        return v.Length > 0 && short.TryParse(v.Trim(), out var remote) && remote > m_local_app_version;
    }

    /// <summary>True when the installed data version differs from the package's.</summary>
    public bool IsPackChange()
    {
        if (!int.TryParse(ReadLocalVersion().Trim(), out var local)) local = 0;
        EngineLog.Info("curver:" + m_pack_data_version + " localver:" + local);
        if (local == m_pack_data_version)
        {
            EngineLog.Info("IsPackChange:false");
            return false;
        }
        EngineLog.Info("IsPackChange:true");
        return true;
    }

    public string ReadLocalVersion()
    {
        var path = Util.DataPath + m_local_version_file;
        if (!File.Exists(path)) return "0";
        var text = File.ReadAllText(path);
        EngineLog.Info("read local version: " + text);
        return text;
    }

    public void WriteVersion()
    {
        WriteReplacing(Util.DataPath + m_local_version_file, m_pack_data_version.ToString());
        EngineLog.Info("WriteVersion succeed :" + m_pack_data_version);
    }

    public void WriteUpdateState(string flag)
    {
        Directory.CreateDirectory(Util.DataPath + "rdata");
        WriteReplacing(Util.DataPath + m_update_flag_file, flag);
        EngineLog.Info("WriteUpdateState:" + flag);
    }

    public bool ReadUpdateFinishState()
    {
        if (!ShellContext.Current.OpenUpdateFinishNoCheckMode) return false;
        var text = ReadUpdateFlag();
        if (text == null) return false;
        EngineLog.Info("update flag: " + text);
        return text == "finish";
    }

    public bool ReadPreAssetBundleState()
    {
        var text = ReadUpdateFlag();
        if (text == null) return false;
        EngineLog.Info("UseAssetBundlePre flag: " + text);
        return text == "UseAssetBundlePre";
    }

    public bool ReaNormalAssetBundleState()
    {
        var text = ReadUpdateFlag();
        if (text == null) return false;
        EngineLog.Info("NormalAssetBundle flag: " + text);
        return text is "finish" or "update";
    }

    /// <summary>Replaces every key name found in <paramref name="path"/> by its value, keys in map order.</summary>
    public string FindCustomString(string path)
    {
        foreach (var key in m_key_order)
            if (key.Length > 0 && path.Contains(key)) path = path.Replace(key, m_config_map[key]);
        return path;
    }

    private string? ReadUpdateFlag()
    {
        var path = Util.DataPath + m_update_flag_file;
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    private bool ReadVersion(string key, ref int field)
    {
        var v = GetValue(key);
        if (v.Length == 0) return true;
        if (short.TryParse(v.Trim(), out var n)) { field = n; return true; }
        EngineLog.Error($"config key {key} is not a version number: \"{v}\"");
        return false;
    }

    /// <summary>Child nodes that carry content: comments, processing instructions and whitespace are skipped.</summary>
    private static IEnumerable<XmlNode> Significant(XmlNode node)
    {
        foreach (XmlNode child in node.ChildNodes)
            if (child.NodeType is not (XmlNodeType.Comment or XmlNodeType.ProcessingInstruction
                or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace))
                yield return child;
    }

    private static string? FindIosConfig()
    {
        var dir = Util.AppContentPath();
        if (!Directory.Exists(dir)) return null;
        return Directory.EnumerateFiles(dir, "*.cg").FirstOrDefault();
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half a file.</summary>
    internal static void WriteReplacing(string path, string text)
    {
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, text);
        File.Move(tmp, path, overwrite: true);
    }

    private static void CopyReplacing(string source, string target)
    {
        var tmp = target + ".tmp";
        File.Copy(source, tmp, overwrite: true);
        File.Move(tmp, target, overwrite: true);
    }
}
