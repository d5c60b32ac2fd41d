using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// The script loader of the program: loose files in development and update layouts, script packs
/// (".qvld" bundles in "ldata/") when scripts come from bundles.
/// </summary>
public class LuaLoader : LuaFileLoader
{
    /// <summary>Opens a script bundle file as a script source; null when it cannot be read.</summary>
    public static Func<string, ILuaScriptProvider?> ScriptBundleOpener { get; set; } = LuaScriptBundle.Open;

    private readonly Dictionary<string, ILuaScriptProvider> m_bundles = new();

    public ResourceManager? m_resMgr;

    public LuaLoader()
    {
        beZip = ShellContext.Current.LuaBundleMode;
        UseLooseScriptsWhenPresent();
    }

    /// <summary>
    /// Switches script bundles off when the loose main script lies in the data directory. Asked when the
    /// loader is made and again before scripts are looked for, since an update may have brought the file in between.
    /// </summary>
    public void UseLooseScriptsWhenPresent()
    {
        if (!beZip) return;
        if (!File.Exists(Util.DataPath + ShellContext.Current.LuaAssetsDir + "Lua/" + ShellContext.Current.LuaMainFile + ".lua")) return;
        beZip = false;
        ShellContext.Current.LuaBundleMode = false;
        EngineLog.Info("--------use local lua file mode-------");
    }

    /// <summary>The registered script bundles by lower-cased key.</summary>
    public IReadOnlyDictionary<string, ILuaScriptProvider> Bundles => m_bundles;

    public override LuaScript? Find(string name)
    {
        var file = Normalize(name);
        UseLooseScriptsWhenPresent();
        if (beZip) return FromProviders(file);
        if (ShellContext.Current.UpdateMode) file = "Lua/" + file;
        return FromFiles(file) ?? FromProviders(file);
    }

    /// <summary>Registers the script bundle stored at <see cref="Util.DataPath"/> + <paramref name="bundleName"/>.</summary>
    public void AddBundle(string bundleName)
    {
        if (ShellContext.Current.UseAssetBundlePre != null) bundleName = Util.GetPreAssetBundleSrcName(bundleName);
        var path = Util.DataPath + bundleName;
        string key;
        try { key = Util.GetAssetsBundlePathFromBase64(bundleName).ToLowerInvariant(); }
        catch (FormatException)
        {
            EngineLog.Warning("script bundle with a name that is not Base64: " + bundleName);
            return;
        }
        if (!Util.AssetBundleExists(path)) return;
        if (ShellContext.Current.UseAssetBundlePre != null) path = Util.GetPreAssetBundle(path);
        var bundle = ScriptBundleOpener(path);
        if (bundle == null)
        {
            EngineLog.Warning("script bundle not loaded: " + path);
            return;
        }
        if (m_bundles.Remove(key, out var old))
        {
            RemoveProvider(old);
            (old as IDisposable)?.Dispose();
        }
        m_bundles[key] = bundle;
        AddProvider(bundle);
    }

    /// <summary>Unloads every registered script bundle.</summary>
    public void UnloadBundles()
    {
        foreach (var bundle in m_bundles.Values)
        {
            RemoveProvider(bundle);
            (bundle as IDisposable)?.Dispose();
        }
        m_bundles.Clear();
    }
}
