using System.Text;
using Corvel.Engine;

namespace Corvel.Tests.Shell;

/// <summary>
/// A fresh engine, facade and data directory for one start-up run, with staged remote answers, a
/// scripted update manager and a record of every facade message the loading view would receive.
/// The process-wide state starts fresh and is put back to its start values when disposed.
/// </summary>
public sealed class LoopFixture : IDisposable
{

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "corvel-loop-" + Guid.NewGuid().ToString("N")[..10]) + "/";
    public string Data => Root + "data/";
    public string Content => Root + "app/StreamingAssets/";
    public Engine.Engine Engine { get; }
    public FakeServices Services { get; } = new();
    public MessageRecorder Messages { get; } = new();
    public LoopManager? Loop { get; private set; }
    public List<string> Log { get; } = new();

    /// <summary>The states entered so far, from their "enter …StateListner" log lines.</summary>
    public string[] EnteredStates => Log.Where(l => l.StartsWith("enter ") && l.EndsWith("StateListner"))
        .Select(l => l[6..^"StateListner".Length].Replace("UpdateVersionFile", "VersionFile").Replace("UpdateRes", "UpdateRes")).ToArray();

    private void OnLog(LogLevel level, string text) => Log.Add(text);

    public LoopFixture()
    {
        ProcessState.Reset();
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Content);
        Engine = Corvel.Engine.Engine.Current;
        AppPlatform.Kind = AppPlatformKind.LinuxPlayer;
        AppPlatform.DataDirectoryOverride = Data;
        AppPlatform.ApplicationDataPath = Root + "app";
        Util.ResetPathCaches();
        LoopServices.Current = Services;
        LoopManager.ResetInstance();
        EngineLog.Message += OnLog;
        Controller.Instance.RegisterViewCommand(Messages, LoopView.MessageList);
    }

    /// <summary>Writes the packaged configuration from key/value pairs.</summary>
    public void PackagedConfig(params (string key, string value)[] pairs) =>
        Write(Content + "phone/config.cfg", ConfigXml(pairs));

    public static string ConfigXml(params (string key, string value)[] pairs)
    {
        var sb = new StringBuilder("<config>");
        foreach (var (k, v) in pairs) sb.Append('<').Append(k).Append('>').Append(System.Security.SecurityElement.Escape(v)).Append("</").Append(k).Append('>');
        return sb.Append("</config>").ToString();
    }

    public static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Creates the loop (without a window view) and enters "Init".</summary>
    public LoopManager Start(bool withView = false)
    {
        var host = new GameObject("LoopHost");
        Loop = host.AddComponent<LoopManager>();
        Loop.SetGameManager(null, createView: withView);
        return Loop;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Step(1f / 60f);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds (at most <paramref name="limit"/>).</summary>
    public bool RunUntil(Func<bool> done, int limit = 600)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done()) return true;
            Engine.Step(1f / 60f);
        }
        return done();
    }

    public bool InState(MainLoopStateType t) => Loop!.IsInState(t.ToString());

    public void Dispose()
    {
        EngineLog.Message -= OnLog;
        if (Loop != null && !Loop.Finished) Loop.DestoryStateMachine();
        ProcessState.Reset();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>Every facade message sent to the loading view, in order.</summary>
public sealed class MessageRecorder : IView
{
    public List<(string name, string body)> All { get; } = new();

    public void OnMessage(IMessage message) =>
        All.Add((message.Name, message.Body is IFormattable f ? f.ToString(null, System.Globalization.CultureInfo.InvariantCulture) : message.Body?.ToString() ?? ""));

    public IEnumerable<string> Bodies(string name) => All.Where(m => m.name == name).Select(m => m.body);
    public bool Has(string name) => All.Any(m => m.name == name);
}

/// <summary>Staged remote answers and a scripted update manager; answers arrive on a later frame.</summary>
public sealed class FakeServices : LoopServices
{
    private readonly Queue<(Action<bool, byte[]?> done, bool ok, byte[]? bytes)> m_pending = new();

    public List<string> Requests { get; } = new();
    /// <summary>The answer for an address (without its "?v=" query): success and body.</summary>
    public Func<string, (bool ok, string? body)> Answer { get; set; } = _ => (false, null);
    public FakeUpdater Updater { get; } = new();
    public int GamesStarted { get; private set; }
    public int HistoryReads { get; private set; }

    public override void CreateResRequest() { }

    public override void RequestMemory(string url, Action<bool, byte[]?> done)
    {
        Requests.Add(url);
        var q = url.IndexOf("?v=", StringComparison.Ordinal);
        var (ok, body) = Answer(q >= 0 ? url[..q] : url);
        m_pending.Enqueue((done, ok, body == null ? null : Encoding.UTF8.GetBytes(body)));
    }

    public override void DeliverRequests()
    {
        int n = m_pending.Count;
        for (int i = 0; i < n; i++)
        {
            var (done, ok, bytes) = m_pending.Dequeue();
            done(ok, bytes);
        }
    }

    public override ILoopUpdater CreateUpdater() => Updater;
    public override ILoopUpdater? ExistingUpdater() => Updater;
    public override void ReadDownloadHistory() => HistoryReads++;
    public override void StartGame(GameManager? game) => GamesStarted++;
}

/// <summary>An update manager whose progress per frame is a script.</summary>
public sealed class FakeUpdater : ILoopUpdater
{
    public Queue<float> Progress { get; } = new();
    public float Last { get; private set; }
    public int NeedUpdateCount { get; set; } = 3;
    public bool VersionFileReady { get; set; } = true;
    public bool FinishWhenDrained { get; set; } = true;
    public int VersionFileRequests { get; private set; }
    public List<bool> Closed { get; } = new();
    public int Opened { get; private set; }

    public void DownLoadVersionFile() => VersionFileRequests++;
    public bool VersionFileLoad() => VersionFileReady;
    public System.Collections.IEnumerator CheckVersionFile() { yield break; }

    public float Update()
    {
        if (Progress.Count > 0) Last = Progress.Dequeue();
        return Last;
    }

    public int GetNeedUpdateCount() => NeedUpdateCount;
    public string GetCurDownloadFileInfo() => "1/3";
    public string GetCurDownloadSpeedInfo() => "10KB/s";
    public bool IsFinish => FinishWhenDrained && Progress.Count == 0;
    public void CloseGameDataBase(bool open_state) => Closed.Add(open_state);
    public void OpenGameVersion() => Opened++;

    /// <summary>What <see cref="ILoopUpdater.Failure"/> reports; a retry clears it.</summary>
    public string? FailureText { get; set; }
    public int Retries { get; private set; }
    public bool Uninstalled { get; set; }

    public string? Failure => FailureText;
    public bool HasUninstalledFiles => Uninstalled;
    public bool HandsOnAtOnce { get; set; }

    public System.Collections.IEnumerator? Retry()
    {
        Retries++;
        FailureText = null;
        return null;
    }
}
