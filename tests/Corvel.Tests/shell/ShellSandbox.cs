using Corvel.Engine;

namespace Corvel.Tests.Shell;

/// <summary>
/// A fresh engine, facade and set of switches over a temporary application folder and data directory;
/// the process-wide state starts fresh and is put back to its start values when the test ends.
/// </summary>
public sealed class ShellSandbox : IDisposable
{
    public string Root { get; }
    public string AppDir { get; }
    public string DataDir { get; }
    public Corvel.Engine.Engine Engine { get; }

    public ShellSandbox(bool overrideDataDir = true)
    {
        ProcessState.Reset();
        Root = Path.Combine(Path.GetTempPath(), "corvel-shell-" + Guid.NewGuid().ToString("N"));
        AppDir = Path.Combine(Root, "app");
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(Path.Combine(AppDir, "StreamingAssets"));
        Directory.CreateDirectory(DataDir);
        AppPlatform.Kind = AppPlatformKind.LinuxPlayer;
        AppPlatform.ApplicationDataPath = AppPlatform.Normalize(AppDir);
        AppPlatform.PersistentDataPath = AppPlatform.Normalize(Path.Combine(Root, "persistent"));
        AppPlatform.DataDirectoryOverride = overrideDataDir ? DataDir : null;
        Util.ResetPathCaches();
        Engine = Corvel.Engine.Engine.Current;
    }

    public string Data(string relative) => Path.Combine(DataDir, relative);

    public void Dispose()
    {
        ProcessState.Reset();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
