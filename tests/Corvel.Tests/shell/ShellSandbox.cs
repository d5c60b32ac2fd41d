using System.Reflection;
using Corvel.Engine;

namespace Corvel.Tests.Shell;

/// <summary>
/// A fresh engine, facade and set of switches over a temporary application folder and data directory;
/// every static switch of the shell is put back when the test ends.
/// </summary>
public sealed class ShellSandbox : IDisposable
{
    private static readonly Type[] s_switchTypes = [typeof(AppConst), typeof(AppPlatform), typeof(ApkResourceBootstrap)];
    private readonly List<(FieldInfo? f, PropertyInfo? p, object? v)> m_saved = new();

    public string Root { get; }
    public string AppDir { get; }
    public string DataDir { get; }
    public Corvel.Engine.Engine Engine { get; }

    public ShellSandbox(bool overrideDataDir = true)
    {
        foreach (var t in s_switchTypes)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static))
                if (!f.IsLiteral && !f.IsInitOnly) m_saved.Add((f, null, f.GetValue(null)));
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Static))
                if (p.CanWrite) m_saved.Add((null, p, p.GetValue(null)));
        }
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
        AppFacade.Reset();
        Engine = Corvel.Engine.Engine.Create();
    }

    public string Data(string relative) => Path.Combine(DataDir, relative);

    public void Dispose()
    {
        AppFacade.Instance.GetManager<LuaManager>("LuaManager")?.Close();
        LogHandler.StopCurrent();
        LogManager.Reset();
        PellarBridge.Reset();
        SDKManager.ResetCallback();
        CrashReporting.Close();
        ScreenShotManager.Reset();
        foreach (var (f, p, v) in m_saved)
        {
            f?.SetValue(null, v);
            p?.SetValue(null, v);
        }
        Util.ResetPathCaches();
        AppFacade.Reset();
        Corvel.Engine.Engine.Create();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
