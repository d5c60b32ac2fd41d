using System.Text.Unicode;

namespace Corvel.Engine;

/// <summary>Decodes and encodes the record of each asset kind (layouts in <see cref="BundleAssetKind"/>).</summary>
internal static class BundleRecords
{
    /// <summary>
    /// Parses one record into its definition: the checked UTF-8 bytes (text), the bytes (bytes), or a *Definition /
    /// <see cref="TemplateNode"/> / <see cref="AssetBundleManifest"/>. Throws <see cref="BundleFormatException"/>.
    /// </summary>
    public static object Decode(BundleEntry entry, string bundleName)
    {
        var r = new BundleReader(entry.Data, $"bundle '{bundleName}', asset '{entry.Name}' ({entry.Kind})");
        switch (entry.Kind)
        {
            case BundleAssetKind.Text:
                if (!Utf8.IsValid(entry.Data.Span)) throw r.Fail("text is not valid UTF-8");
                return entry.Data;
            case BundleAssetKind.Bytes: return entry.Data;
            case BundleAssetKind.Texture: return TextureDefinition.Read(r);
            case BundleAssetKind.Sprite: return Finish(r, SpriteDefinition.Read(r));
            case BundleAssetKind.AudioClip: return AudioClipDefinition.Read(r);
            case BundleAssetKind.Font: return FontDefinition.Read(r);
            case BundleAssetKind.Shader: return ShaderDefinition.Read(r);
            case BundleAssetKind.Material: return MaterialDefinition.Read(r);
            case BundleAssetKind.ObjectTemplate: return Finish(r, TemplateNode.Read(r));
            case BundleAssetKind.Manifest: return AssetBundleManifest.Read(r);
            case BundleAssetKind.RenderTexture: return RenderTextureDefinition.Read(r);
            default: throw r.Fail("unknown asset kind");
        }
    }

    private static T Finish<T>(BundleReader r, T value)
    {
        r.ExpectEnd();
        return value;
    }

    public static byte[] Encode(Action<BundleWriterBuffer> write)
    {
        var w = new BundleWriterBuffer();
        write(w);
        return w.ToArray();
    }
}
