using System.Collections.Concurrent;
using System.Numerics;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>Manager accessors and small bridges for Lua.</summary>
[LuaExport]
public static class LuaHelper
{
    /// <summary>Per-material property blocks (material name to block) used by <see cref="ReplaceInstancedShader"/>.</summary>
    [LuaHide]
    public static readonly Dictionary<string, MaterialPropertyBlock> sblocks = new();

    private static T? Manager<T>(string name) where T : class => LuaUtilContext.Current.Manager<T>(name);

    public static ResourceManager? GetResManager() => Manager<ResourceManager>("ResourceManager");
    public static OutsideResourceManager? GetOutsideResManager() => Manager<OutsideResourceManager>("OutsideResource");
    public static NetworkManager? GetNetManager() => Manager<NetworkManager>("NetworkManager");
    public static SoundManager? GetSoundManager() => Manager<SoundManager>("SoundManager");
    public static PanelManager? GetPanelManager() => Manager<PanelManager>("PanelManager");
    public static ParticleManager? GetParticleManager() => Manager<ParticleManager>("Particle");
    public static InlineSpriteManager? GetInlineSpriteManager() => Manager<InlineSpriteManager>("InlineSprite");
    public static HTTPManager? GetHTTPManager() => Manager<HTTPManager>("HTTPManager");
    public static RecordManager? GetRecordManager() => Manager<RecordManager>("RecordManager");
    public static DownLoadResManager? GetDownloadResManager() => Manager<DownLoadResManager>("DownLoadResManager");
    public static MapManager? GetMapManager() => Manager<MapManager>("MapManager");
    public static CookiesManager? GetCookiesManager() => Manager<CookiesManager>("CookiesManager");
    public static GameMachineManager? GetGameMachineManager() => Manager<GameMachineManager>("GameMachineManager");
    public static SDKManager? GetSDKManager() => Manager<SDKManager>("SDKManager");
    public static DBParserManager? GetDBParserManager() => Manager<DBParserManager>("DBParserManager");
    public static ObjectPoolManager? GetObjectPoolManager() => Manager<ObjectPoolManager>("ObjectPoolManager");
    public static AfterImageManager? GetAfterImageManager() => Manager<AfterImageManager>("AfterImageManager");

    private static readonly ConcurrentDictionary<string, Type?> s_types = new(StringComparer.Ordinal);

    /// <summary>The program class with that full name (framework, engine or Lua layer), or none.</summary>
    public static Type? GetType(string classname) => s_types.GetOrAdd(classname, static name =>
        typeof(LuaHelper).Assembly.GetType(name) ?? typeof(GameObject).Assembly.GetType(name) ?? typeof(LuaState).Assembly.GetType(name));

    /// <summary>Hands a byte buffer to a Lua function, then logs its length.</summary>
    public static void OnCallLuaFunc(byte[]? data, LuaFunction? func)
    {
        func?.Call(data);
        Logs.Util.Warning("OnCallLuaFunc length:>>" + (data?.Length ?? 0));
    }

    /// <summary>Logs a JSON text, then hands it to a Lua function.</summary>
    public static void OnJsonCallFunc(string? data, LuaFunction? func)
    {
        Logs.Util.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + (data?.Length ?? 0));
        func?.Call(data);
    }

    /// <summary>The renderer draws every quad on its own; instanced drawing is not offered.</summary>
    public static bool IsSupperInstanceing() => false;

    /// <summary>Scenes carry no baked light maps here: nothing to set.</summary>
    public static void SetLightMapTexture(Material? mat) { }

    /// <summary>Sets "LightMapOffsetUV" on the property block cached for the renderer's material. <paramref name="shader"/> and <paramref name="lightmapIndex"/> are not used.</summary>
    public static void ReplaceInstancedShader(SpriteRenderer? render, Shader? shader, int lightmapIndex, float x, float y, float z, float w)
    {
        var name = render?.sharedMaterial?.name;
        if (render == null || name == null) return;
        if (!sblocks.TryGetValue(name, out var block)) sblocks[name] = block = new MaterialPropertyBlock();
        block.SetVector("LightMapOffsetUV", new Vector4(x, y, z, w));
        block.ApplyTo(render.sharedMaterial!);
    }

    /// <summary>Entries the crash reporter leaves out of its reports.</summary>
    public static void FaultlineSetNoReportInfo(string[]? infoList) => CrashReportExclusions.Set(infoList);

    /// <summary>Creates a view from a template of a bundle on a screen layer (as <see cref="PanelManager.CreateView"/>); nil to <paramref name="func"/> without a panel manager.</summary>
    public static void CreateViewWithTemplate(string path, string templateName, string layerName, LuaFunction? func)
    {
        var panels = GetPanelManager();
        if (panels != null) panels.CreateView(path, templateName, layerName, func);
        else LoaderCallbacks.LuaOnce(func);
    }
}
