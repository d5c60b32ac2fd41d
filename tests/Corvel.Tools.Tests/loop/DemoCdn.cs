/*
 * Hosts a complete client and CDN loop inside the test process. StartAsync saves the client's
 * static switches, starts the server and publishes revision 1; Run then creates a Launch, which
 * resets the shared state, configures the client and is stepped frame by frame. The launches of
 * one DemoCdn share its data folder and server, so downloaded files and hit counts carry over from
 * one to the next. Client state is static, so launches must run one at a time, and disposal
 * restores that state before deleting the folder.
 */
using System.Reflection;
using Corvel.Engine;

namespace Corvel.Tools.Tests.Loop;

/// <summary>
/// The demo's content built into a temporary folder and served by the loopback CDN; a client data
/// directory that survives relaunches; and the client's process-wide state reset between launches.
/// </summary>
public sealed class DemoCdn : IAsyncDisposable
{
    /// <summary>
    /// Values of the writable static AppConst fields as they stood before the first launch;
    /// ResetProcessState writes them back.
    /// </summary>
    private readonly Dictionary<FieldInfo, object?> m_switches = new();
    /// <summary>
    /// Ends in a slash because the other paths are made by plain concatenation. The random part
    /// keeps test runs from sharing a folder.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "corvel-e2e-" + Guid.NewGuid().ToString("N")[..10]) + "/";
    public string Data => Root + "data/";
    public string Out => Root + "demo/";
    public CdnServer Server { get; private set; } = null!;
    public List<string> Log { get; } = new();

    public static string RepoDemo
    {
        get
        {
            // Climbs from the test binaries' folder towards the drive root until a parent holds
            // demo/config/config.cfg, so the build output may lie at any depth below the
            // repository.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "demo", "config", "config.cfg"))) return Path.Combine(dir.FullName, "demo");
            throw new DirectoryNotFoundException("demo folder not found above " + AppContext.BaseDirectory);
        }
    }

    public static async Task<DemoCdn> StartAsync(CdnFaults? faults = null)
    {
        var cdn = new DemoCdn();
        // Constants and readonly fields are left out because they are not meant to be set again.
        // The snapshot has to precede any launch, since Launch.Start changes several of these
        // switches.
        foreach (var f in typeof(AppConst).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (!f.IsLiteral && !f.IsInitOnly) cdn.m_switches[f] = f.GetValue(null);
        Directory.CreateDirectory(cdn.Out + "packs/cdn");
        // Port 0 lets the system choose a port, so the server must be running before Publish can
        // write its BaseUrl into the content.
        cdn.Server = new CdnServer(cdn.Out + "packs/cdn", 0, faults ?? new CdnFaults()).Start();
        cdn.Publish(1);
        await Task.CompletedTask;
        return cdn;
    }

    /// <summary>Builds and publishes content revision <paramref name="revision"/>.</summary>
    public void Publish(int revision)
    {
        var content = new DemoContent { DemoDir = RepoDemo, OutDir = Out, CdnUrl = Server.BaseUrl.TrimEnd('/'), Revision = revision };
        content.Write();
        var options = new PackBuildOptions { ScriptsVersion = revision.ToString(), ZipDir = "zip", ZipExt = ".z" };
        options.Compressed.Add("kilnres_c");
        new PackBuilder(options).Build(content.PackSources, Out + "packs");
        var remote = File.ReadAllText(Path.Combine(RepoDemo, "cdn", "remote-config.xml")).Replace("@CDN@", Server.BaseUrl.TrimEnd('/'));
        // The same configuration goes to the main and the backup address, so a client that falls
        // back reads identical settings.
        foreach (var dir in new[] { "remote/", "backup/remote/" })
        {
            Directory.CreateDirectory(Out + "packs/cdn/" + dir);
            File.WriteAllText(Out + "packs/cdn/" + dir + "config.xml", remote);
        }
    }

    /// <summary>One launch of the client in release mode, until <paramref name="until"/> or the frame limit.</summary>
    public Launch Run(Func<Launch, bool> until, int frameLimit = 3000)
    {
        var launch = new Launch(this);
        launch.Start();
        // The condition is tested before each step, so one that already holds costs no frame. At
        // the limit, 3000 frames or 50 s of engine time by default, the launch is returned without
        // an error and callers must assert the state they waited for.
        for (int i = 0; i < frameLimit && !until(launch); i++)
        {
            launch.Engine.Step(1f / 60f);
            // Engine time advances by a fixed 1/60 s, but requests need real time; the pause lets
            // them progress between frames.
            Thread.Sleep(1);
        }
        return launch;
    }

    internal void ResetProcessState()
    {
        foreach (var (f, v) in m_switches) f.SetValue(null, v);
        AppFacade.Reset();
        LoopManager.ResetInstance();
        Util.ResetPathCaches();
    }

    public async ValueTask DisposeAsync()
    {
        ResetProcessState();
        AppPlatform.DataDirectoryOverride = null;
        LoopServices.Current = new LoopServices();
        // The server serves files from below Root, so it stops before the folder is deleted. A
        // file still in use only leaves the temporary folder behind.
        await Server.DisposeAsync();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>One client launch: a fresh engine and facade over the same data directory.</summary>
public sealed class Launch : IView
{
    private readonly DemoCdn m_cdn;
    public Engine.Engine Engine { get; private set; } = null!;
    public LoopManager Loop { get; private set; } = null!;
    public List<(string name, string body)> Messages { get; } = new();
    public int GamesStarted => m_services.GamesStarted;
    public long RequestsAtStart { get; private set; }
    private readonly CountingServices m_services = new();

    public Launch(DemoCdn cdn) => m_cdn = cdn;

    public bool InPreRes => Loop.IsInState("PreRes");
    public IEnumerable<string> Bodies(string name) => Messages.Where(m => m.name == name).Select(m => m.body);

    internal void Start()
    {
        // The order matters: leftovers of the previous launch go first, then platform paths and
        // switches are set, and the path caches are cleared again so that GameConfig.Init does not
        // see paths cached before the change.
        m_cdn.ResetProcessState();
        Engine = Corvel.Engine.Engine.Create();
        AppPlatform.Kind = AppPlatformKind.LinuxPlayer;
        AppPlatform.DataDirectoryOverride = m_cdn.Data;
        AppPlatform.ApplicationDataPath = m_cdn.Out + "package";
        AppConst.DebugMode = false;
        AppConst.UpdateMode = true;
        AppConst.LuaBundleMode = true;
        Util.ResetPathCaches();
        new GameConfig().Init();
        LoopServices.Current = m_services;
        // Registered before the loop component exists, so messages sent during its start are
        // recorded too.
        Controller.Instance.RegisterViewCommand(this, LoopView.MessageList);
        RequestsAtStart = m_cdn.Server.RequestCount;
        var host = new GameObject("GameManager");
        Loop = host.AddComponent<LoopManager>();
        Loop.SetGameManager(null, createView: false);
    }

    public void OnMessage(IMessage message) =>
        Messages.Add((message.Name, message.Body is IFormattable f ? f.ToString(null, System.Globalization.CultureInfo.InvariantCulture) : message.Body?.ToString() ?? ""));

    /// <summary>Real requests and update manager; the game start is only counted.</summary>
    private sealed class CountingServices : LoopServices
    {
        public int GamesStarted;
        /// <summary>
        /// Only counts the call, so a test can prove that start-up reached the game without running
        /// one.
        /// </summary>
        public override void StartGame(GameManager? game) => GamesStarted++;
        public override void ReadDownloadHistory() { }
    }
}
