using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// A script pack: an asset bundle whose text assets are Lua scripts named by their path ("game/login/Network.lua",
/// or the same below "Lua/").
/// </summary>
public sealed class LuaScriptBundle : ILuaScriptProvider, IDisposable
{
    private readonly AssetBundle m_bundle;

    private LuaScriptBundle(AssetBundle bundle) => m_bundle = bundle;

    /// <summary>The bundle stored at <paramref name="path"/>, or null when it cannot be read.</summary>
    public static LuaScriptBundle? Open(string path)
    {
        try
        {
            var bundle = AssetBundle.LoadFromFile(path);
            return bundle == null ? null : new LuaScriptBundle(bundle);
        }
        catch (Exception ex) when (ex is BundleFormatException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"script pack {path} unreadable: {ex.Message}");
            return null;
        }
    }

    public string Name => m_bundle.name;

    public LuaScript? Load(string fileName)
    {
        if (m_bundle.IsUnloaded) return null;
        foreach (var candidate in new[] { fileName, "Lua/" + fileName })
        {
            if (!m_bundle.Contains(candidate)) continue;
            if (m_bundle.LoadAsset<TextAsset>(candidate) is { } text) return new LuaScript(text.bytes, "@" + candidate);
        }
        return null;
    }

    public string Describe(string fileName) => $"no file '{fileName}' in script pack '{m_bundle.name}'";

    public void Dispose() => m_bundle.Unload(true);
}
