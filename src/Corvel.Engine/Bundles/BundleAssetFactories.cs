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
/// A factory may throw when the record's content cannot be decoded (a damaged image, for example):
/// the bundle logs it and answers null for that asset.
/// </summary>
public static class BundleAssetFactories
{
    private static readonly Dictionary<BundleAssetKind, (Type type, Func<BundleAssetSource, object?> create)> s_factories = new()
    {
        [BundleAssetKind.Text] = (typeof(TextAsset), s => new TextAsset(s.Name, ((ReadOnlyMemory<byte>)s.Definition).ToArray())),
        [BundleAssetKind.Bytes] = (typeof(TextAsset), s => new TextAsset(s.Name, ((ReadOnlyMemory<byte>)s.Definition).ToArray())),
        [BundleAssetKind.Texture] = (typeof(Texture2D), CreateTexture),
        [BundleAssetKind.Sprite] = (typeof(Sprite), CreateSprite),
        [BundleAssetKind.AudioClip] = (typeof(AudioClip), s => new AudioClip(((AudioClipDefinition)s.Definition).Data.ToArray(), s.Name)),
        [BundleAssetKind.Font] = (typeof(Font), s => new Font(((FontDefinition)s.Definition).Data.ToArray(), s.Name)),
        [BundleAssetKind.Shader] = (typeof(Shader), CreateShader),
        [BundleAssetKind.Material] = (typeof(Material), CreateMaterial),
        [BundleAssetKind.ObjectTemplate] = (typeof(ObjectTemplate), s => new ObjectTemplate(s.Name, (TemplateNode)s.Definition, s.Bundle)),
        [BundleAssetKind.Manifest] = (typeof(AssetBundleManifest), s => s.Definition),
        [BundleAssetKind.RenderTexture] = (typeof(RenderTexture), CreateRenderTexture),
    };

    private static readonly object s_lock = new();

    /// <summary>Replaces the factory for <paramref name="kind"/>; <paramref name="assetType"/> is what it returns.</summary>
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

    private static Texture2D CreateTexture(BundleAssetSource s)
    {
        var def = (TextureDefinition)s.Definition;
        return new Texture2D(def.Image.ToArray(), s.Name) { filterMode = def.FilterMode, wrapMode = def.WrapMode };
    }

    private static RenderTexture CreateRenderTexture(BundleAssetSource s)
    {
        var def = (RenderTextureDefinition)s.Definition;
        var filter = new TextureDefinition(def.Filter, def.Wrap, default);
        return new RenderTexture(def.Width, def.Height, def.Depth) { name = s.Name, filterMode = filter.FilterMode, wrapMode = filter.WrapMode };
    }

    private static Sprite CreateSprite(BundleAssetSource s)
    {
        var def = (SpriteDefinition)s.Definition;
        var texture = s.Bundle.LoadAsset<Texture2D>(def.Texture)
            ?? throw new InvalidDataException($"sprite '{s.Name}' needs the texture '{def.Texture}', which the bundle lacks or cannot decode");
        var sprite = Sprite.Create(texture, new Rect(def.X, def.Y, def.Width, def.Height), def.Pivot, def.PixelsPerUnit, def.Border);
        sprite.name = s.Name;
        return sprite;
    }

    private static Shader CreateShader(BundleAssetSource s)
    {
        var def = (ShaderDefinition)s.Definition;
        return new Shader(s.Name, def.VertexSource.Length == 0 ? null : def.VertexSource, def.FragmentSource.Length == 0 ? null : def.FragmentSource);
    }

    /// <summary>The shader and textures come from the bundle or its loaded dependencies; a shader may also be one already made.</summary>
    private static Material CreateMaterial(BundleAssetSource s)
    {
        var def = (MaterialDefinition)s.Definition;
        Shader? shader = null;
        if (def.Shader.Length > 0)
            shader = s.Bundle.LoadReferencedAsset<Shader>(def.Shader) ?? Shader.Find(def.Shader)
                ?? throw new InvalidDataException($"material '{s.Name}' needs the shader '{def.Shader}', which is neither in its bundle, its loaded dependencies nor already loaded");
        var material = new Material(shader) { name = s.Name };
        foreach (var p in def.Properties)
        {
            switch (p.Type)
            {
                case MaterialPropertyType.Float: material.SetFloat(p.Name, p.Value.X); break;
                case MaterialPropertyType.Vector: material.SetVector(p.Name, p.Value); break;
                case MaterialPropertyType.Color: material.SetColor(p.Name, p.Value); break;
                case MaterialPropertyType.Texture:
                    var texture = s.Bundle.LoadReferencedAsset<Texture>(p.Texture);
                    if (texture == null) EngineLog.Warning($"Material '{s.Name}': texture '{p.Texture}' for {p.Name} is neither in bundle '{s.Bundle.name}' nor in its loaded dependencies.");
                    material.SetTexture(p.Name, texture);
                    break;
            }
        }
        return material;
    }
}
