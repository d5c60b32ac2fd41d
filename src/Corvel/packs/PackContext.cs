namespace Corvel;

/// <summary>
/// What the pack store, the update manager and the downloaders ask of the rest of the client: the
/// data and content directories, the configuration, the run switches, the facade, the download
/// history and the stored names of bundle files. <see cref="Current"/> is the running client's
/// context; tests and tools build their own.
/// </summary>
public class PackContext
{
    private static PackContext? s_current;

    /// <summary>The context the client runs with.</summary>
    public static PackContext Current
    {
        get => s_current ??= new AppPackContext();
        set => s_current = value;
    }

    /// <summary>Puts back the client's context (<see cref="ProcessState.Reset"/>).</summary>
    internal static void Reset() => s_current = null;

    /// <summary>The writable data directory, ending in "/".</summary>
    public virtual string DataPath { get; set; } = Path.Combine(Path.GetTempPath(), "corvel-data") + "/";

    /// <summary>The packaged-content directory, ending in "/".</summary>
    public virtual string ContentPath { get; set; } = AppContext.BaseDirectory.Replace('\\', '/').TrimEnd('/') + "/StreamingAssets/";

    private readonly Dictionary<string, string> m_config = new(StringComparer.Ordinal);

    /// <summary>A configuration value; a missing key reads as "".</summary>
    public virtual string Config(string key) => m_config.TryGetValue(key, out var value) ? value : "";

    public virtual void SetConfig(string key, string value) => m_config[key] = value;

    /// <summary>The value of a catalogued configuration key; its default when missing or unreadable.</summary>
    public T Get<T>(ConfigKey<T> key) => key.Read(Config(key.Name));

    // Run switches.
    public virtual bool UpdateMode { get; set; }
    public virtual string? UseAssetBundlePre { get; set; }
    public virtual bool OpenDownloadLog { get; set; }
    public virtual bool IgnoreUpdateState { get; set; }
    public virtual bool IgnoreGameUpdateState { get; set; }
    public virtual bool UseUpdateNewMode { get; set; } = true;
    public virtual bool UseUpdatOriMode { get; set; }
    public virtual bool UseUpdatOriModeReal { get; set; }
    public virtual bool UseUpdatOriThreadMode { get; set; }
    public virtual bool SilentAssetsUpdate { get; set; }
    public virtual bool OpenNoneImportResVersionSave { get; set; }
    public virtual int UpdateFileTimeout { get; set; } = 5;
    public virtual string CdnUrl { get; set; } = "";
    /// <summary>Device memory class: 0 low, 1 normal, 2 high.</summary>
    public virtual uint SystemMemoryType { get; set; } = 2;
    public virtual PackPlatform Platform { get; set; } = PackPlatform.Desktop;

    public virtual bool IsWifi() => true;

    /// <summary>Ceiling of a memory request whose length is not known in advance (configuration, version list, head files), bytes.</summary>
    public virtual long MemoryRequestLimit { get; set; } = 64L * 1024 * 1024;

    /// <summary>Ceiling of a file download whose length is not known in advance, bytes.</summary>
    public virtual long FileDownloadLimit { get; set; } = 1024L * 1024 * 1024;

    /// <summary>First wait of the update's retry clock, seconds; it doubles per failed round up to <see cref="RetryMaxDelaySeconds"/>.</summary>
    public virtual double RetryFirstDelaySeconds { get; set; } = RetryBackoff.FirstDelaySeconds;

    /// <summary>Longest wait of the update's retry clock, seconds.</summary>
    public virtual double RetryMaxDelaySeconds { get; set; } = RetryBackoff.MaxDelaySeconds;

    /// <summary>Largest inflated head list a pack accepts, bytes.</summary>
    public virtual int HeadListLimit { get; set; } = 64 * 1024 * 1024;

    /// <summary>A size limit from a configuration value in megabytes, or <paramref name="fallback"/>.</summary>
    protected long MegabytesOr(NumberKey key, long fallback) =>
        key.TryRead(Config(key.Name), out var mb) ? mb * 1024L * 1024 : fallback;

    private static readonly System.Diagnostics.Stopwatch s_clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Seconds on a monotonic clock, for speed measurement.</summary>
    public virtual double RealtimeSeconds() => s_clock.Elapsed.TotalSeconds;
    public virtual bool NetworkReachable() => true;

    /// <summary>Unix time in seconds, the cache-busting query of version lists and head files.</summary>
    public virtual long GetTimeStamp() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>The stored-name form of a bundle file path (identity unless bundle names are mapped).</summary>
    public virtual string StoredName(string path) => path;

    /// <summary>Whether the package changed since it was last recorded.</summary>
    public virtual bool IsPackChange() => false;

    /// <summary>Applies the configuration's path substitutions to a packaged path.</summary>
    public virtual string FindCustomString(string path) => path;

    /// <summary>Whether the update marker says "finish" and reconciliation can be skipped.</summary>
    public virtual bool ReadUpdateFinishState() => false;

    public virtual void WriteUpdateState(string state) { }

    public virtual void WriteVersion() { }

    // Download history (kept by the resource manager).
    private readonly HashSet<string> m_history = new(StringComparer.Ordinal);
    public virtual bool ExistDownloadHistory(string path) { lock (m_history) return m_history.Contains(path); }
    public virtual void AddDownloadHistory(string path) { lock (m_history) m_history.Add(path); }

    /// <summary>Sends a facade message.</summary>
    public virtual void SendMessage(string name, object? body) => MessageSent?.Invoke(name, body);

    public event Action<string, object?>? MessageSent;

    /// <summary>Reports an error meant for the game's Lua error callback.</summary>
    public virtual void LuaLogError(string text) => Corvel.Engine.EngineLog.Error(text);
}

/// <summary>Platform families that choose pack paths: Ios covers the macOS editor and player too; Windows the Windows editor and player.</summary>
public enum PackPlatform { Desktop, Windows, Android, Ios }
