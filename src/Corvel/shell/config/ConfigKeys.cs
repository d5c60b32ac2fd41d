/*
 * Declares the typed keys through which C# code turns configuration text into values: a caller
 * passes a key's raw text to Read and gets the parsed value or the key's default. The class of the
 * key sets the rule: TextKey takes any non-empty text, SwitchKey exactly "1" or "0", NumberKey a
 * whole number within its range, ListKey at least one non-empty entry. Text that breaks the rule
 * raises nothing and yields the default. The keys hold no configuration value themselves, so a
 * later merge of the remote configuration shows as soon as the raw text is read again.
 */
namespace Corvel;

/// <summary>
/// Every configuration key the client reads, with its default and what it does. Studios set these in
/// "phone/config.cfg" and in the remote configuration; docs/configuration.md lists them.
/// </summary>
public static class ConfigKeys
{
    // Addresses and the remote configuration.
    public static readonly TextKey ResUrl = new("ResUrl", "CDN base address; the remote configuration and every update come from under it.");
    /// <summary>
    /// Needed just when no remote configuration has arrived, so the value that counts then is the
    /// packaged one.
    /// </summary>
    public static readonly TextKey BackUpUrl = new("BackUpUrl", "Second CDN base address, tried when the remote configuration cannot be fetched from ResUrl.");
    public static readonly TextKey ConfigUrl = new("ConfigUrl", "Path of the remote configuration under the CDN base address.");
    public static readonly TextKey NewCdnUrl = new("NewCdnUrl", "Set by a remote configuration to send the client to another configuration address (followed once per chain).");
    public static readonly TextKey AppUrl = new("AppUrl", "Where the player gets a newer application when the package is too old.");
    public static readonly TextKey AlphaCdnUrl = new("AlphaCdnUrl", "CDN base address of the review build on iOS.");
    public static readonly TextKey AlphaPlatVersion = new("AlphaPlatVersion", "Platform version under review on iOS; older packages run in review mode.");
    /// <summary>
    /// Both versions are plain text to their keys; parsing and ordering them is left to the code
    /// that compares them.
    /// </summary>
    public static readonly TextKey CurPlatVersion = new("CurPlatVersion", "The package's own platform version, compared with AlphaPlatVersion.");
    public static readonly TextKey CustomAppResDir = new("CustomAppResDir", "Resource folder a review build reads instead of the packaged one.");

    // Packs and updates.
    public static readonly ListKey PackName = new("PackName", "Comma-separated names of the packs the update keeps current, main pack first.");
    public static readonly TextKey PatchFileName = new("PatchFileName", "Folder of the pack databases and version lists, under the data directory and the CDN.");
    /// <summary>
    /// Concerns the version-list address only; the local folder of the pack databases still follows
    /// PatchFileName.
    /// </summary>
    public static readonly TextKey AndroidPatchFileName = new("AndroidPatchFileName", "PatchFileName on Android, in the version-list address.");
    public static readonly TextKey IosPatchFileName = new("IosPatchFileName", "PatchFileName on iOS, in the version-list address.");
    public static readonly TextKey Md5FileName = new("Md5FileName", "Name of the version list (file digests) under the CDN.");
    public static readonly TextKey MainQvdb = new("MainQvdb", "File-name ending of a main pack database.");
    public static readonly TextKey HeadDwelk = new("HeadDwelk", "File-name ending of a pack's head list.");
    /// <summary>
    /// The configuration file calls this key "pack"; search for that text, not for the field name.
    /// </summary>
    public static readonly TextKey PackZipDir = new("pack", "Folder of the zipped entries of the first extra pack.");
    public static readonly TextKey PackZipExt = new("rkconfig", "File ending of the zipped entries of the first extra pack.");
    /// <summary>
    /// The key is spelled "IosRespath", with a small p, unlike "KilnResPath" and "AndroidResPath";
    /// the text has to match what configuration files contain.
    /// </summary>
    public static readonly TextKey IosResPath = new("IosRespath", "Path prefix the second extra pack ignores on iOS.");
    public static readonly TextKey KilnResPath = new("KilnResPath", "Path prefix the second extra pack ignores on desktop.");
    public static readonly TextKey AndroidResPath = new("AndroidResPath", "Path prefix the second extra pack ignores on Android.");
    public static readonly TextKey IosBundle = new("IosBundle", "Bundle prefix the third extra pack ignores on iOS.");
    public static readonly TextKey KilnBundle = new("KilnBundle", "Bundle prefix the third extra pack ignores on desktop.");
    public static readonly TextKey AndroidBundle = new("AndroidBundle", "Bundle prefix the third extra pack ignores on Android.");
    /// <summary>
    /// Unlike PackName this is not a ListKey: the text is kept whole, so commas and spaces mean
    /// nothing to the key.
    /// </summary>
    public static readonly TextKey CheckListUpdate = new("CheckListUpdate", "Packs whose names appear in this text are not checked for updates.");
    /// <summary>
    /// The key checks neither the three parts nor their limits, and Read gives "" when unset, not
    /// "8,12,16". Splitting, range checks and those defaults belong to the code that reads it.
    /// </summary>
    public static readonly TextKey UpdateMaxCount = new("UpdateMaxCount", "Simultaneous downloads per memory class as \"low,normal,high\" (each 1-100); unset: 8,12,16.");
    /// <summary>
    /// Text outside 1 to 100 is not clamped: "0" and "500" both give 1.
    /// </summary>
    public static readonly NumberKey UpdateStartsPerFrame = new("UpdateStartsPerFrame", 1, 1, 100, "Downloads started per frame during an update.");
    /// <summary>
    /// At one start per frame, 600 small files need at least 600 frames, which is ten seconds at 60
    /// frames a second; chained starts lift that bound. Only the exact text "1" turns it on: "true"
    /// or " 1" leaves it off, since a SwitchKey does not trim as a NumberKey does.
    /// </summary>
    public static readonly SwitchKey UpdateChainedStarts = new("UpdateChainedStarts", false, "1 lets a finished download start the next pending ones itself, so an update of many small files is not bound by the frame rate.");
    /// <summary>
    /// The range is the whole of int, so "0" and negative numbers read as they stand. Text that is
    /// no number, or overflows int, gives 5, the value AppConst.UpdateFileTimeout also starts with.
    /// </summary>
    public static readonly NumberKey UpdateFileTimeout = new("UpdateFileTimeout", 5, int.MinValue, int.MaxValue, "Seconds a download may stall before it is retried.");
    /// <summary>
    /// 2047 is the largest count of 1,048,576-byte megabytes whose byte total fits an int:
    /// 2,146,435,072 against a limit of 2,147,483,647. A setting of "4096" falls back to 64, not to
    /// 2047.
    /// </summary>
    public static readonly NumberKey MemoryRequestLimitMB = new("MemoryRequestLimitMB", 64, 1, 2047, "Largest configuration, version list or head list read into memory without a known length, MB.");
    /// <summary>
    /// "0" does not mean unlimited: it lies below the minimum, so the default of 1024 applies.
    /// </summary>
    public static readonly NumberKey FileDownloadLimitMB = new("FileDownloadLimitMB", 1024, 1, 2047, "Largest downloaded file without a known length, MB.");
    /// <summary>
    /// Counts the size after inflating, whereas MemoryRequestLimitMB bounds the head list as it is
    /// downloaded; a small download can pass that limit and still exceed this one.
    /// </summary>
    public static readonly NumberKey HeadListLimitMB = new("HeadListLimitMB", 64, 1, 2047, "Largest inflated head list, MB.");
    public static readonly SwitchKey IgnoreUpdateWindow = new("IgnoreUpdateWindow", false, "1 starts an update off Wi-Fi without asking the player first.");
    /// <summary>
    /// On by default, so a missing or misspelled value keeps the strict check; only an exact "0"
    /// relaxes it.
    /// </summary>
    public static readonly SwitchKey OpenMd5ErrorExitState = new("OpenMd5ErrorExitState", true, "0 accepts a file whose digest stays wrong after its retries instead of stopping the update.");
    public static readonly SwitchKey ResUpdateCDN = new("ResUpdateCDN", false, "1 holds the client at a \"CDN is being updated\" message.");
    public static readonly SwitchKey IngoreCDNFlag = new("IngoreCDNFlag", false, "1 ignores ResUpdateCDN.");
    public static readonly SwitchKey IgnoreUpdateState = new("IgnoreUpdateState", false, "1 skips the resource update in review mode.");
    public static readonly SwitchKey IgnoreGameUpdateState = new("IgnoreGameUpdateState", false, "1 skips the game's own update in review mode.");
    public static readonly SwitchKey OpenDownloadLog = new("OpenDownloadLog", false, "1 logs every download.");
    public static readonly SwitchKey OpenUpdateFinishNoCheckMode = new("OpenUpdateFinishNoCheckMode", true, "0 checks the files again after an update finishes.");
    /// <summary>
    /// The default cannot express the iOS rule: Read gives true for a missing key, just as it does
    /// for "1". Code for iOS has to use TryRead or the raw text to tell the two apart.
    /// </summary>
    public static readonly SwitchKey UseUpdateNewMode = new("UseUpdateNewMode", true, "0 turns off the newer update mode (on iOS it is on only when set to 1).");
    public static readonly SwitchKey UseUpdatOriMode = new("UseUpdatOriMode", false, "1 uses the original update mode.");
    public static readonly SwitchKey UseUpdatOriThreadMode = new("UseUpdatOriThreadMode", false, "1 runs the original update mode on a thread.");
    public static readonly SwitchKey UseDeleteRequestMode = new("UseDeleteRequestMode", true, "0 keeps finished requests instead of deleting them.");
    /// <summary>
    /// Reads as "" when unset, whereas AppConst.UseAssetBundlePre starts as null.
    /// </summary>
    public static readonly TextKey UseAssetBundlePre = new("UseAssetBundlePre", "Bundle-name prefix of the bundles the client loads.");
    public static readonly TextKey FireTxt = new("FireTxt", "Name of the packaged file copied into the data directory while resources are extracted.");

    // What the start-up screens show.
    public static readonly SwitchKey IgnoreShowVersion = new("IgnoreShowVersion", false, "1 hides the version line.");
    /// <summary>
    /// The fallback is 0, while AppConst.ShowEngineVersion starts at -1, so the two differ until
    /// the configuration value is copied over.
    /// </summary>
    public static readonly NumberKey ShowEngineVersion = new("ShowEngineVersion", 0, int.MinValue, int.MaxValue, "Engine version shown in the version line.");
    public static readonly SwitchKey ShowLoadingBar = new("ShowLoadingBar", false, "1 shows the loading bar in review mode.");
    public static readonly SwitchKey ShowMemoryWarning = new("ShowMemoryWarning", false, "1 warns the player when the device runs low on memory.");
    public static readonly SwitchKey HealthInBgList = new("HealthInBgList", false, "1 adds the health notice to the background slideshow.");
    /// <summary>
    /// "a.png, ,b.png" gives two pictures. Text holding only commas or spaces counts as missing and
    /// gives an empty array, not null.
    /// </summary>
    public static readonly ListKey BgList = new("BgList", "Comma-separated background pictures of the start-up slideshow.");
    /// <summary>
    /// A text despite being a duration: the reader must parse it and deal with "" when it is unset.
    /// </summary>
    public static readonly TextKey BgListPlayTime = new("BgListPlayTime", "Seconds the whole slideshow takes.");
    public static readonly TextKey ShowEnterVideo = new("ShowEnterVideo", "Video played before the slideshow in review mode.");
    /// <summary>
    /// The first "phone" is the key, the last one the folder used when that key is unset.
    /// </summary>
    public static readonly TextKey PhoneFolder = new("phone", "Packaged folder of the start-up pictures and video.", "phone");

    // Texts of the start-up screens.
    public static readonly TextKey ShowVer = new("ShowVer", "Text before the version number.");
    public static readonly TextKey GetServerConfig = new("GetServerConfig", "Shown while the remote configuration is fetched.");
    public static readonly TextKey NetWorkError = new("NetWorkError", "Shown when the network fails.");
    /// <summary>
    /// A key knows nothing of other keys: Read gives "" when this is unset, and the caller then
    /// turns to NetWorkError.
    /// </summary>
    public static readonly TextKey UpdateStepError = new("UpdateStepError", "Shown when a start-up step fails (NetWorkError when unset).");
    public static readonly TextKey UpdateApp = new("UpdateApp", "Asks the player to install a newer application.");
    public static readonly TextKey DetectionVersionFile = new("DetectionVersionFile", "Shown while the version list is fetched.");
    public static readonly TextKey UpdateCDNText = new("UpdateCDNText", "Shown while the CDN is being updated.");
    public static readonly TextKey UpdateCDNLeftText = new("UpdateCDNLeftText", "Left button of the CDN message.");
    public static readonly TextKey UpdateCDNRightText = new("UpdateCDNRightText", "Right button of the CDN message.");
    public static readonly TextKey UpdateDetection = new("UpdateDetection", "Shown while the packs are checked.");
    public static readonly TextKey HightResUpdate = new("HightResUpdate", "Text before the download progress.");
    public static readonly TextKey UpdateSuccess = new("UpdateSuccess", "Shown when the update has finished.");
    /// <summary>
    /// The size goes between this text and UpdateTipsEnd; neither key adds a space around it.
    /// </summary>
    public static readonly TextKey UpdateTipsStart = new("UpdateTipsStart", "Text before the size of an update off Wi-Fi.");
    public static readonly TextKey UpdateTipsEnd = new("UpdateTipsEnd", "Text after the size of an update off Wi-Fi.");
    public static readonly TextKey UpdateFileMd5ErrorMsg = new("UpdateFileMd5ErrorMsg", "Shown when a file's digest stays wrong.");
    public static readonly TextKey UpdateFileMd5ErrorLeft = new("UpdateFileMd5ErrorLeft", "Left button of the digest message.");
    public static readonly TextKey UpdateFileMd5ErrorRight = new("UpdateFileMd5ErrorRight", "Right button of the digest message.");
    /// <summary>
    /// Read gives "" when unset, so the step to ConfirmBtn is the caller's, as is the one from
    /// UpdateQuitBtn to CancelBtn.
    /// </summary>
    public static readonly TextKey UpdateRetryBtn = new("UpdateRetryBtn", "Retry button of a failed step (ConfirmBtn when unset).");
    public static readonly TextKey UpdateQuitBtn = new("UpdateQuitBtn", "Quit button of a failed step (CancelBtn when unset).");
    public static readonly TextKey ConfirmBtn = new("ConfirmBtn", "Confirm button of a message.");
    public static readonly TextKey CancelBtn = new("CancelBtn", "Cancel button of a message.");
    public static readonly TextKey GameResExtract = new("GameResExtract", "Shown while packaged resources are extracted.");
    public static readonly TextKey ExractResSuc = new("ExractResSuc", "Shown when the extraction has finished.");
    public static readonly TextKey EnterGame = new("EnterGame", "Shown when the game starts.");
    public static readonly TextKey Exitgame = new("Exitgame", "Asks the player whether to quit.");
    /// <summary>
    /// This key and the next two carry built-in Chinese texts, so the low-memory message has
    /// wording even when the configuration supplies none; the other screen texts read as "" when
    /// unset.
    /// </summary>
    public static readonly TextKey ReEnterGame = new("ReEnterGame", "Button that leaves the game from the low-memory message.", "退出设置");
    public static readonly TextKey ContinueGame = new("ContinueGame", "Button that goes on from the low-memory message.", "继续游戏");
    public static readonly TextKey LowMemoryState = new("LowMemoryState", "Warns that the device runs low on memory.", "您的手机打开应用程序过多，请及时清理后台程序，以免造成闪退！");

    // Written by the client for the game's own code.
    public static readonly TextKey ScriptsVersion = new("scriptsver", "Scripts version from the version list, shown after the version number.");
    /// <summary>
    /// Has to be written before the remote configuration is merged, because the merge can replace
    /// AlphaPlatVersion and the packaged value could then no longer be read from it.
    /// </summary>
    public static readonly TextKey AppAlphaPlatVersion = new("AppAlphaPlatVersion", "AlphaPlatVersion as the package read it, before the remote configuration.");
    /// <summary>
    /// Keeps the packaged address readable after a remote configuration has replaced ResUrl; it too
    /// must be copied before the merge.
    /// </summary>
    public static readonly TextKey AppResUrl = new("AppResUrl", "ResUrl as the package read it, before the remote configuration.");
}
