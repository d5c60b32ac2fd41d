/*
 * Finds the CDN base address, holds the reset of the bootstrap's static switches, and reads pack
 * digests from a version list. ResolveCdnBaseUrl tries its sources in order and keeps the outcome
 * in a static field, so the packaged configuration is read once until ForgetResolvedSettings
 * clears it. Both XML readers refuse a DTD and turn malformed XML into a logged empty result, so
 * callers test for empty instead of catching.
 */
using System.Xml;
using Corvel.Engine;

namespace Corvel;

public static partial class ApkResourceBootstrap
{
    /// <summary>
    /// Null means not looked up yet; "" means looked up and nothing found, which also stops further
    /// lookups.
    /// </summary>
    private static string? s_resolved_cdn;

    /// <summary>
    /// The CDN base address, ending in "/": <see cref="CdnBaseUrl"/> when set, else the "ResUrl" of the
    /// packaged configuration (in the package file, else in the packaged-content folder); "" when none.
    /// </summary>
    public static string ResolveCdnBaseUrl()
    {
        // Tested before the stored result and not stored itself, so setting or clearing CdnBaseUrl
        // takes effect on the next call.
        if (CdnBaseUrl.Length > 0) return WithSlash(CdnBaseUrl);
        if (s_resolved_cdn != null) return s_resolved_cdn;
        byte[]? config = null;
        var apk = GetPackageCodePath();
        if (!string.IsNullOrEmpty(apk) && File.Exists(apk))
        {
            // A package that cannot be opened or read leaves config null, which leads on to the
            // loose file below.
            try
            {
                using var package = PackageAssetManager.Open(apk);
                config = package.ReadAsset("phone/config.cfg");
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException) { }
        }
        // Also reached when the package opens but lacks the asset. A packaged configuration
        // without "ResUrl" does not come here: the loose file replaces a missing configuration,
        // not a missing value.
        if (config == null)
        {
            try
            {
                var loose = Util.AppContentPath() + "phone/config.cfg";
                if (File.Exists(loose)) config = File.ReadAllBytes(loose);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { }
        }
        var url = config == null ? "" : ConfigValue(config, "ResUrl");
        if (url.Length == 0) EngineLog.Warning(LogPrefix + "no CDN address: the packaged configuration has no ResUrl");
        // The empty answer is stored too, so the warning above is not repeated on each call.
        return s_resolved_cdn = url.Length == 0 ? "" : WithSlash(url);
    }

    /// <summary>Forgets the CDN address found in the packaged configuration.</summary>
    internal static void ForgetResolvedSettings()
    {
        s_resolved_cdn = null;
        s_critical_qvlds = null;
    }

    /// <summary>Puts every switch and status back to its start value and forgets the resolved settings.</summary>
    internal static void Reset()
    {
        ShowSplash = false;
        Status = "";
        DownloadProgress = -1f;
        CdnBaseUrl = "";
        DesktopPackageName = "package.zip";
        ProfileOverride = null;
        BatchDeadlineSec = 20;
        ForgetResolvedSettings();
    }

    /// <summary>
    /// "a/b" becomes "a/b/" and "a/b/" stays. An empty text would become "/", so both callers test
    /// for empty first.
    /// </summary>
    private static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";

    private static string ConfigValue(byte[] xml, string key)
    {
        try
        {
            // A document with a DTD raises XmlException here and so yields "", like any other
            // malformed one.
            var doc = new XmlDocument { XmlResolver = null };
            using (var stream = new MemoryStream(xml))
            using (var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
                doc.Load(reader);
            var config = new GameConfig();
            config.ParseConfig(doc);
            return config.GetValue(key).Trim();
        }
        catch (XmlException ex)
        {
            EngineLog.Warning(LogPrefix + "packaged configuration unreadable: " + ex.Message);
            return "";
        }
    }

    /// <summary>Pack name to head digest from a version list file; empty when it is missing or unreadable.</summary>
    internal static Dictionary<string, string> PackVersionDigests(string path)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(path)) return result;
            var doc = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
                doc.Load(reader);
            // Only the first element under the root is searched for packs; later siblings are
            // ignored.
            var packs = doc.DocumentElement?.ChildNodes.OfType<XmlElement>().FirstOrDefault();
            if (packs == null) return result;
            foreach (var pack in packs.ChildNodes.OfType<XmlElement>())
            {
                var name = pack.GetAttribute("pack_name");
                var md5 = pack.GetAttribute("md5");
                // An element lacking either attribute is skipped, and a repeated name keeps its
                // last digest. Names compare by exact case.
                if (name.Length > 0 && md5.Length > 0) result[name] = md5;
            }
        }
        catch (Exception ex) when (ex is XmlException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning(LogPrefix + "version list unreadable " + path + ": " + ex.Message);
        }
        return result;
    }
}
