/*
 * Guards the demo's two configuration files against missing keys. The test feeds the packaged file
 * and then the remote one into a single GameConfig, and compares the keys it ends up with against
 * a fixed list. A key that the client starts to read has to be added to that list by hand, or its
 * absence from the demo goes unnoticed.
 */
using System.Xml;

namespace Corvel.Tools.Tests.Loop;

public class DemoConfigurationTests
{
    /// <summary>Every configuration key the client reads, except those it writes itself ("AppAlphaPlatVersion", "AppResUrl", "scriptsver").</summary>
    private static readonly string[] s_keys =
    {
        "ApkVersion", "DataVersion", "AppUrl", "ResUrl", "BackUpUrl", "ConfigUrl", "NewCdnUrl", "AlphaCdnUrl", "AlphaPlatVersion",
        "CurPlatVersion", "ShowLoadingBar", "IgnoreUpdateState", "IgnoreGameUpdateState", "IgnoreShowVersion", "ShowEngineVersion",
        "OpenDownloadLog", "OpenUpdateFinishNoCheckMode", "CustomAppResDir", "UpdateFileTimeout", "UseUpdateNewMode", "UseUpdatOriMode",
        "UseUpdatOriThreadMode", "UseDeleteRequestMode", "UseAssetBundlePre", "ResUpdateCDN", "IngoreCDNFlag", "UpdateCDNText",
        "ShowMemoryWarning", "FireTxt", "PackName", "UpdateMaxCount", "Md5FileName", "PatchFileName", "AndroidPatchFileName",
        "IosPatchFileName", "MainQvdb", "HeadDwelk", "IosRespath", "KilnResPath", "AndroidResPath", "IosBundle", "KilnBundle",
        "AndroidBundle", "pack", "rkconfig", "CheckListUpdate", "IgnoreUpdateWindow", "OpenMd5ErrorExitState", "Exitgame", "UpdateApp",
        "GetServerConfig", "NetWorkError", "DetectionVersionFile", "UpdateDetection", "HightResUpdate", "DownloadSpeed", "UpdateSuccess",
        "EnterGame", "GameResExtract", "ExractResSuc", "UpdateTipsStart", "UpdateTipsEnd", "UpdateFileMd5ErrorMsg", "ShowVer",
        "ConfirmBtn", "CancelBtn", "ReEnterGame", "ContinueGame", "LowMemoryState", "Reconnect", "UpdateCDNLeftText",
        "UpdateCDNRightText", "UpdateFileMd5ErrorLeft", "UpdateFileMd5ErrorRight", "BgList", "BgListPlayTime", "HealthInBgList",
        "ShowEnterVideo", "UpdateChainedStarts",
    };

    [Fact]
    public void The_packaged_and_remote_configurations_parse_and_together_carry_every_key()
    {
        // One instance takes both files, so a key may come from either of them.
        var config = new GameConfig();
        foreach (var file in new[] { "config/config.cfg", "cdn/remote-config.xml" })
        {
            var doc = new XmlDocument();
            doc.LoadXml(File.ReadAllText(Path.Combine(DemoCdn.RepoDemo, file)));
            Assert.True(config.ParseConfig(doc));
        }
        // Collecting the absent names first makes a failure print them, where a bare true-or-false
        // check would not.
        var missing = s_keys.Where(k => !config.Keys.Contains(k)).ToArray();
        Assert.Empty(missing);
        // Both checks read the same value, since the demo's texts carry Chinese and English
        // together.
        Assert.Contains("Network error", config.GetValue("NetWorkError"));
        Assert.Contains("网络", config.GetValue("NetWorkError"));
    }
}
