using Corvel.Tools;

namespace Corvel.Tests.Packs;

/// <summary>
/// Packs built by the pack builder, served by the loopback CDN, and a client data directory with
/// its own pack context. Four packs, in the roles the update manager gives by position:
/// "scripts", "zipped" (compressed), "kilnres", "kilnbundle". The context becomes the current one
/// unless <c>makeCurrent</c> is false (tests that only drive child processes leave the process-wide one alone).
/// </summary>
public sealed class UpdateFixture : IAsyncDisposable
{
    public static readonly string[] Packs = ["scripts", "zipped", "kilnres", "kilnbundle"];

    public TempDir Dir { get; } = new();
    public string Src => Dir["src/"];
    public string Out => Dir["out/"];
    public string Cdn => Out + PackBuilder.CdnFolder + "/";
    public string Package => Out + PackBuilder.PackageFolder + "/";
    public string Data => Dir["data/"];
    public PackContext Context { get; }
    public CdnServer Server { get; private set; } = null!;
    public List<(string Name, object? Body)> Messages { get; } = [];

    public PackBuildOptions Options { get; } = new() { ZipDir = "zip", ZipExt = ".z" };

    public UpdateFixture(CdnFaults? faults = null, int filesPerPack = 6, int fileSize = 3000, PackContext? context = null, bool makeCurrent = true)
    {
        Options.Compressed.Add("zipped");
        var random = new Random(42);
        foreach (var pack in Packs)
        {
            for (var i = 0; i < filesPerPack; i++)
            {
                var bytes = new byte[fileSize + i];
                random.NextBytes(bytes);
                WriteSource(pack, $"{pack}/d{i % 3}/f{i}.bin", bytes);
            }
        }
        Build();
        Directory.CreateDirectory(Data);
        Context = context ?? new PackContext { RetryFirstDelaySeconds = 0.02, RetryMaxDelaySeconds = 0.2 };
        Context.DataPath = Data;
        Context.ContentPath = Dir["content/"];
        foreach (var (k, v) in new Dictionary<string, string>
        {
            ["PackName"] = string.Join(",", Packs),
            ["PatchFileName"] = "patchs/",
            ["MainQvdb"] = "_main.qvdb",
            ["HeadDwelk"] = "_main.dwelk",
            ["Md5FileName"] = "patchs/version.xml",
            ["pack"] = "zip",
            ["rkconfig"] = ".z",
            ["UpdateFileMd5ErrorMsg"] = "resource check failed",
        }) Context.SetConfig(k, v);
        Context.MessageSent += (name, body) => Messages.Add((name, body));
        m_current = makeCurrent;
        if (makeCurrent) PackContext.Current = Context;
        Server = new CdnServer(Cdn, 0, faults).Start();
        Context.CdnUrl = Server.BaseUrl;
    }

    public void WriteSource(string pack, string relative, byte[] content)
    {
        var path = Src + pack + "/" + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

    public List<PackBuilder.PackSummary> Build() => new PackBuilder(Options).Build(Src, Out);

    /// <summary>Source bytes of every file, by head path, per pack.</summary>
    public Dictionary<string, byte[]> SourceFiles(string pack)
    {
        var root = Src + pack;
        return Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => f[root.Length..].Replace('\\', '/'), File.ReadAllBytes);
    }

    /// <summary>Runs the whole update the way the start-up states do; returns the final state.</summary>
    public UpdateState RunUpdate(Action<ResUpdateManager>? eachFrame = null)
    {
        // A guard against a hang, far above any normal run: not a speed check.
        var giveUp = DateTime.UtcNow.AddSeconds(90);
        var manager = new ResUpdateManager();
        LastManager = manager;
        manager.DownLoadVersionFile();
        while (!manager.VersionFileLoad() && DateTime.UtcNow < giveUp)
        {
            ResRequest.Instance.Update();
            Thread.Sleep(1);
        }
        if (!manager.VersionFileLoad()) return UpdateState.None;
        FrameDriver.RunToEnd(manager.CheckVersionFile());
        while (DateTime.UtcNow < giveUp)
        {
            manager.Update();
            eachFrame?.Invoke(manager);
            if (manager.m_cur_state is UpdateState.Complate or UpdateState.Errer) break;
            if (manager.m_stop_update_state && manager.m_loadind_map.Count == 0) break;
            Thread.Sleep(1);
        }
        return manager.m_cur_state;
    }

    public ResUpdateManager? LastManager { get; private set; }

    private readonly bool m_current;

    /// <summary>Fetches the version list, prepares and opens the packs, then steps until the manager leaves <paramref name="before"/> states.</summary>
    public static void StepPast(ResUpdateManager manager, params UpdateState[] before)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        manager.DownLoadVersionFile();
        while (!manager.VersionFileLoad() && DateTime.UtcNow < giveUp) { ResRequest.Instance.Update(); Thread.Sleep(1); }
        FrameDriver.RunToEnd(manager.CheckVersionFile());
        while (before.Contains(manager.m_cur_state) && DateTime.UtcNow < giveUp) { manager.Update(); Thread.Sleep(1); }
        Assert.DoesNotContain(manager.m_cur_state, before);
    }

    /// <summary>Every row of a pack database, read through a plain connection of its own.</summary>
    public List<DbFileInfo> Rows(string pack)
    {
        // Read-write without create: after a killed client the write-ahead log may need recovery, which a
        // read-only connection cannot do. Nothing is written here.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Data + "patchs/" + pack + "_main.qvdb;Mode=ReadWrite;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        // A client killed before it created the schema leaves a database without tables; it creates them on
        // its next open, and until then the pack has no rows.
        cmd.CommandText = "select count(*) from sqlite_master where type = 'table' and name = 'file_info'";
        if (Convert.ToInt64(cmd.ExecuteScalar()) == 0) return [];
        cmd.CommandText = "select hash0, hash1, hash2, version, file_name, file_md5 from file_info";
        using var r = cmd.ExecuteReader();
        var rows = new List<DbFileInfo>();
        while (r.Read())
            rows.Add(new DbFileInfo { hash_info = new PathHashInfo(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2)), version = r.GetInt32(3), file_name = r.GetString(4), file_md5 = r.GetString(5) });
        return rows;
    }

    /// <summary>SQLite's own check of a pack database ("ok" when whole), the write-ahead log recovered first.</summary>
    public string IntegrityCheck(string pack)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Data + "patchs/" + pack + "_main.qvdb;Mode=ReadWrite;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return Convert.ToString(cmd.ExecuteScalar())!;
    }

    public async ValueTask DisposeAsync()
    {
        LastManager?.Close();
        await Server.DisposeAsync();
        if (m_current) PackContext.Current = new PackContext();
        Dir.Dispose();
    }
}
