/*
 * Gets the remote configuration by entering the same state again for each retry, backup attempt or
 * redirect. Loop.backupUrlState carries the choice of address between entries: None for the
 * primary, RUN for the backup, NEW for a redirect. OnStateEnter sends the request, OnConfigLoaded
 * merges the answer and either re-enters or raises m_finish_state, and OnStateUpdate then
 * publishes the settings to ShellContext, creates the updater and moves on to CheckAppUpdate.
 */
namespace Corvel;

/// <summary>
/// "UpdateConfig": fetches the remote configuration (primary address, then the backup, or a redirect
/// address it names), merges it and applies its switches.
/// </summary>
public sealed class UpdateConfigStateListner : LoopStateListner
{
    public bool m_finish_state;
    public string m_alpha_plat_version = "";
    public string m_alpha_cdn_url = "";

    // Each entry issues one request; an answer meant for an earlier entry is dropped.
    private int m_request_generation;

    /// <summary>Redirects ("NewCdnUrl") followed in a row before the chain counts as a loop.</summary>
    public const int MaxConfigRedirects = 5;

    // The addresses fetched since the last fetch that was not a redirect, as compared for repeats.
    private readonly List<string> m_redirect_chain = new();

    public UpdateConfigStateListner(LoopManager loop) : base(loop) { }

    public override void OnStateEnter(GameState state)
    {
        var config = GameConfig.Instance!;
        m_finish_state = false;
        // Read before this entry's answer is merged, so ApplyReviewCheck later compares against
        // the value held on entry and not one the answer brings.
        m_alpha_plat_version = config.Get(ConfigKeys.AlphaPlatVersion);
        config.Set(ConfigKeys.AppAlphaPlatVersion, m_alpha_plat_version);

        if (config.Get(ConfigKeys.IgnoreShowVersion))
        {
            ShellContext.Current.IgnoreShowVersion = true;
            Log("IgnoreShowVersion true");
        }
        if (config.TryGet(ConfigKeys.ShowEngineVersion, out var shown)) ShellContext.Current.ShowEngineVersion = shown;

        var baseUrl = config.Get(ConfigKeys.ResUrl);
        config.Set(ConfigKeys.AppResUrl, baseUrl);
        if (Loop.backupUrlState == BackUpUrlState.RUN) baseUrl = config.Get(ConfigKeys.BackUpUrl);

        var address = baseUrl + config.Get(ConfigKeys.ConfigUrl) + "?v=" + Util.GetTimeStamp();
        // A retry or a backup attempt begins a new chain with its own address; a redirect keeps
        // the chain, which is what lets RedirectLoops see a repeat.
        if (Loop.backupUrlState != BackUpUrlState.NEW)
        {
            m_redirect_chain.Clear();
            m_redirect_chain.Add(AddressKey(baseUrl + config.Get(ConfigKeys.ConfigUrl)));
        }
        if (Loop.backupUrlState == BackUpUrlState.NEW)
        {
            address = config.Get(ConfigKeys.NewCdnUrl) + "?v=" + Util.GetTimeStamp();
            // Cleared once used. Answers are merged into the same configuration, so a redirect
            // left here would be followed again after an answer that names none.
            config.Set(ConfigKeys.NewCdnUrl, "");
            Loop.backupUrlState = BackUpUrlState.None;
        }

        Send("UpdateMessage", Config(ConfigKeys.GetServerConfig));
        Log("download file:" + address);
        int generation = ++m_request_generation;
        Loop.Services.RequestMemory(address, (ok, bytes) =>
        {
            // Entering and quitting both raise the generation, so a late answer fails this test
            // and can neither merge its data nor trigger a retry for a newer request.
            if (generation != m_request_generation || !Loop.IsInState(nameof(MainLoopStateType.UpdateConfig))) return;
            OnConfigLoaded(ok, bytes);
        });
    }

    public override void OnStateQuit(GameState state) => m_request_generation++;

    private void OnConfigLoaded(bool ok, byte[]? bytes)
    {
        var config = GameConfig.Instance!;
        // A failed download, an absent body and content that LoadRemoteConfig rejects are all
        // treated alike and share one attempt count.
        if (!ok || bytes == null || !config.LoadRemoteConfig(bytes))
        {
            Retry();
            return;
        }
        var redirect = config.Get(ConfigKeys.NewCdnUrl);
        if (redirect.Length > 0)
        {
            if (RedirectLoops(redirect))
            {
                // Clears the redirect, the address choice and the attempt count, so that entering
                // the state again starts from the primary address with a new chain.
                config.Set(ConfigKeys.NewCdnUrl, "");
                Loop.backupUrlState = BackUpUrlState.None;
                Loop.CleanTryLoadConfig();
                Send("TRY_LOAD_CONFIG", Config(ConfigKeys.NetWorkError));
                return;
            }
            Loop.backupUrlState = BackUpUrlState.NEW;
            Loop.ChangeTo(MainLoopStateType.UpdateConfig);
            return;
        }
        // The backup answered, so it becomes ResUrl, and OnStateUpdate publishes it as the CDN
        // address for the downloads that follow.
        if (Loop.backupUrlState == BackUpUrlState.RUN)
        {
            Loop.backupUrlState = BackUpUrlState.None;
            config.Set(ConfigKeys.ResUrl, config.Get(ConfigKeys.BackUpUrl));
        }
        m_alpha_cdn_url = config.Get(ConfigKeys.AlphaCdnUrl);
        m_finish_state = true;
    }

    /// <summary>
    /// Whether following <paramref name="redirect"/> would fetch an address of this chain again, or go
    /// past <see cref="MaxConfigRedirects"/> redirects; logs the chain then. Otherwise it joins the chain.
    /// </summary>
    private bool RedirectLoops(string redirect)
    {
        var key = AddressKey(redirect);
        var repeat = m_redirect_chain.Contains(key);
        // The chain starts with one address, so counts 1 to 5 admit five redirects and leave six
        // entries; a sixth redirect is refused.
        if (!repeat && m_redirect_chain.Count <= MaxConfigRedirects)
        {
            m_redirect_chain.Add(key);
            return false;
        }
        Corvel.Engine.EngineLog.Error("start-up step UpdateConfig cannot go on: the remote configuration "
            + (repeat ? "redirects in a cycle: " : "redirects more than " + MaxConfigRedirects + " times: ")
            + string.Join(" -> ", m_redirect_chain.Append(key)));
        return true;
    }

    /// <summary>An address as compared for repeats: without query or fragment, scheme, host and path normalised.</summary>
    internal static string AddressKey(string url)
    {
        // Requests carry a timestamp as "?v=", so without this cut two fetches of one file would
        // never compare equal: "config.xml?v=17" and "config.xml?v=18" both become "config.xml".
        // Text that is no absolute address is compared as it stands, trimmed.
        var cut = url.IndexOfAny(['?', '#']);
        var text = (cut >= 0 ? url[..cut] : url).Trim();
        return Uri.TryCreate(text, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path) : text;
    }

    /// <summary>Three attempts on the primary address, three on the backup, then the error window.</summary>
    private void Retry()
    {
        Log("request remote config error");
        if (Loop.ConfigTryLoadCount() > 1)
        {
            // Reached when the attempts on the current address are used up. With no backup
            // configured, or with the backup already in use, the view is told and no further
            // request is made from here.
            if (Config(ConfigKeys.BackUpUrl).Length == 0 || Loop.backupUrlState != BackUpUrlState.None)
            {
                Loop.CleanTryLoadConfig();
                Loop.backupUrlState = BackUpUrlState.None;
                Send("TRY_LOAD_CONFIG", Config(ConfigKeys.NetWorkError));
                return;
            }
            // RUN stays set through the later retries, so OnStateEnter keeps choosing the backup
            // until it answers or its attempts are used up too.
            Loop.backupUrlState = BackUpUrlState.RUN;
            Loop.CleanTryLoadConfig();
        }
        else
        {
            Loop.TryLoadConfig();
        }
        Loop.ChangeTo(MainLoopStateType.UpdateConfig);
    }

    public override void OnStateUpdate(GameState state, float elapseTime)
    {
        if (!m_finish_state || Held) return;
        var config = GameConfig.Instance!;

        // Has to come first: it may set IOSAlphaState, which the next lines and ApplySwitches
        // read, and may replace ResUrl before it is copied to CdnUrl.
        if (AppPlatform.IsIOS) ApplyReviewCheck(config);

        // False only in review mode with ShowLoadingBar off. PreRes reads it to choose between
        // starting the game itself and leaving that to the view.
        ShellContext.Current.IsIOSShowFromal = !ShellContext.Current.IOSAlphaState || config.Get(ConfigKeys.ShowLoadingBar);
        Send("CONFIRM_IOS_ALPHA", ShellContext.Current.IsIOSShowFromal ? "0" : "1");

        ShellContext.Current.CdnUrl = config.Get(ConfigKeys.ResUrl);
        Log("AppConst.CdnUrl:" + ShellContext.Current.CdnUrl);

        ApplySwitches(config);

        m_finish_state = false;
        // Created after the switches and CdnUrl are set, so the updater begins with the remote
        // settings in place.
        Loop.Updater = Loop.Services.CreateUpdater();
        Loop.ChangeTo(MainLoopStateType.CheckAppUpdate);
    }

    /// <summary>A package older than the platform version under review runs in review mode against the review CDN.</summary>
    private void ApplyReviewCheck(GameConfig config)
    {
        var cur = config.Get(ConfigKeys.CurPlatVersion);
        if (m_alpha_plat_version.Length == 0 || m_alpha_cdn_url.Length == 0 || cur.Length == 0) return;
        // The comparison is strict: package 12 against review version 13 switches to review mode,
        // 13 against 13 does not. A value that does not parse leaves the mode unchanged.
        if (TryInt(cur, out var curVersion) && TryInt(m_alpha_plat_version, out var alphaVersion) && curVersion < alphaVersion)
        {
            ShellContext.Current.IOSAlphaState = true;
            config.Set(ConfigKeys.ResUrl, m_alpha_cdn_url);
        }
    }

    /// <summary>The remote switches, applied in a fixed order.</summary>
    internal static void ApplySwitches(GameConfig config)
    {
        // Many switches work in one direction: OpenDownloadLog can only be turned on here and
        // OpenUpdateFinishNoCheckMode only off, so the opposite value leaves ShellContext as it
        // was. Those read with TryGet keep their present value when the key is absent.
        bool review = ShellContext.Current.IOSAlphaState;
        if (review && config.Get(ConfigKeys.IgnoreUpdateState))
        {
            ShellContext.Current.IgnoreUpdateState = true;
            Log("IgnoreUpdateState Start");
        }
        if (review && config.Get(ConfigKeys.IgnoreGameUpdateState)) ShellContext.Current.IgnoreGameUpdateState = true;
        if (!config.Get(ConfigKeys.IgnoreShowVersion))
        {
            ShellContext.Current.IgnoreShowVersion = false;
            Log("IgnoreShowVersion false");
        }
        if (config.TryGet(ConfigKeys.ShowEngineVersion, out var shown)) ShellContext.Current.ShowEngineVersion = shown;
        if (config.Get(ConfigKeys.OpenDownloadLog)) ShellContext.Current.OpenDownloadLog = true;
        if (!config.Get(ConfigKeys.OpenUpdateFinishNoCheckMode)) ShellContext.Current.OpenUpdateFinishNoCheckMode = false;
        var customDir = config.Get(ConfigKeys.CustomAppResDir);
        if (review && customDir.Length > 0) ShellContext.Current.CustomAppResDir = customDir;
        if (config.TryGet(ConfigKeys.UpdateFileTimeout, out var timeout)) ShellContext.Current.UpdateFileTimeout = timeout;
        if (!config.Get(ConfigKeys.UseUpdateNewMode)) ShellContext.Current.UseUpdateNewMode = false;
        // On iOS this overrides the line above: the mode is on only if the key is present and
        // true, while elsewhere the configuration can only turn it off.
        if (AppPlatform.IsIOS) ShellContext.Current.UseUpdateNewMode = config.TryGet(ConfigKeys.UseUpdateNewMode, out var newMode) && newMode;
        if (config.Get(ConfigKeys.UseUpdatOriMode)) ShellContext.Current.UseUpdatOriMode = true;
        if (config.Get(ConfigKeys.UseUpdatOriThreadMode)) ShellContext.Current.UseUpdatOriThreadMode = true;
        if (!config.Get(ConfigKeys.UseDeleteRequestMode)) ShellContext.Current.UseDeleteRequestMode = false;
        var pre = config.Get(ConfigKeys.UseAssetBundlePre);
        // LoadBg runs later and compares this value with the stored marker; an empty setting keeps
        // the present one.
        if (pre.Length > 0) ShellContext.Current.UseAssetBundlePre = pre;
    }

    /// <summary>A non-empty integer value; anything unparsable is logged and ignored rather than crashing start-up.</summary>
    private static bool TryInt(string text, out int value)
    {
        value = 0;
        if (text.Length == 0) return false;
        // Surrounding blanks and a sign are accepted whatever the device's culture, so " 12 "
        // gives 12, while "1.2" is logged and refused.
        if (int.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value)) return true;
        Corvel.Engine.EngineLog.Warning("configuration value is not an integer: " + text);
        return false;
    }
}
