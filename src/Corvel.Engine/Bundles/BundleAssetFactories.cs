namespace Corvel.Engine;

/// <summary>What a factory gets to turn one record into an asset object.</summary>
public readonly record struct BundleAssetSource(AssetBundle Bundle, BundleEntry Entry)
{
    public string Name => Entry.Name;
    public object Definition => Entry.Definition;
}

/// <summary>
/// Turns decoded records into the objects <see cref="AssetBundle.LoadAsset(string, Type)"/> hands out,
/// one factory per kind, each with the type it produces (used to match the type a caller asks for).
/// The graphics, audio and text layers install factories for their own types; until then a kind's
/// asset is its definition record.
/// </summary>
public static class BundleAssetFactories
{
    private static readonly Dictionary<BundleAssetKind, (Type type, Func<BundleAssetSource, object?> create)> s_factories = new()
    {
        [BundleAssetKind.Text] = (typeof(TextAsset), s => new TextAsset(s.Name, (string)s.Definition)),
        [BundleAssetKind.Bytes] = (typeof(TextAsset), s => new TextAsset(s.Name, ((ReadOnlyMemory<byte>)s.Definition).ToArray())),
        [BundleAssetKind.Texture] = (typeof(TextureDefinition), s => s.Definition),
        [BundleAssetKind.Sprite] = (typeof(SpriteDefinition), s => s.Definition),
        [BundleAssetKind.AudioClip] = (typeof(AudioClipDefinition), s => s.Definition),
        [BundleAssetKind.Font] = (typeof(FontDefinition), s => s.Definition),
        [BundleAssetKind.Shader] = (typeof(ShaderDefinition), s => s.Definition),
        [BundleAssetKind.Material] = (typeof(MaterialDefinition), s => s.Definition),
        [BundleAssetKind.ObjectTemplate] = (typeof(ObjectTemplate), s => new ObjectTemplate(s.Name, (TemplateNode)s.Definition, s.Bundle)),
        [BundleAssetKind.Manifest] = (typeof(AssetBundleManifest), s => s.Definition),
    };

    private static readonly object s_lock = new();

    /// <summary>Installs the factory for <paramref name="kind"/>; <paramref name="assetType"/> is what it returns.</summary>
    public static void Register(BundleAssetKind kind, Type assetType, Func<BundleAssetSource, object?> create)
    {
        lock (s_lock) s_factories[kind] = (assetType, create);
    }

    public static Type AssetType(BundleAssetKind kind)
    {
        lock (s_lock) return s_factories[kind].type;
    }

    internal static object? Create(BundleAssetSource source)
    {
        Func<BundleAssetSource, object?> create;
        lock (s_lock) create = s_factories[source.Entry.Kind].create;
        return create(source);
    }
}
