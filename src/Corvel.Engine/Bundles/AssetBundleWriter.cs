/*
 * Collects assets and dependency names in memory and lays them out as one bundle file on request.
 * Each typed Add method encodes its content to record bytes and ends in the general Add, which
 * refuses duplicates, decodes the record and only then appends the entry. ToArray passes the
 * collected lists to BundleContainer.Build, so Compress counts as it stands at that call, and Save
 * goes through ToArray too. Entries and dependencies keep the order they were added in, which is
 * also their order in the file.
 */
using System.Text;

namespace Corvel.Engine;

/// <summary>
/// Builds bundle files. Add assets and dependency names, then <see cref="ToArray"/> or <see cref="Save"/>.
/// Every record is checked by parsing it back, so a writer never produces a bundle the reader rejects.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly List<BundleEntry> m_entries = new();
    /// <summary>
    /// Lower-cased name plus kind, the same key the parser uses to find duplicates: textures "Icon"
    /// and "icon" collide, while a texture and a sprite may both be called "Icon".
    /// </summary>
    private readonly HashSet<(string, BundleAssetKind)> m_keys = new();
    private readonly List<string> m_dependencies = new();

    public AssetBundleWriter(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>Deflate the payload (smaller files, a little slower to load).</summary>
    public bool Compress { get; set; }

    public IReadOnlyList<string> Dependencies => m_dependencies;
    public IReadOnlyList<BundleEntry> Entries => m_entries;

    public AssetBundleWriter AddDependency(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        // A dependency on the bundle itself or a repeated one is dropped silently. The comparison
        // is exact, so "ui" and "UI" count as two bundles.
        if (bundleName != Name && !m_dependencies.Contains(bundleName)) m_dependencies.Add(bundleName);
        return this;
    }

    public AssetBundleWriter AddText(string name, string text) => Add(name, BundleAssetKind.Text, Encoding.UTF8.GetBytes(text));
    public AssetBundleWriter AddBytes(string name, ReadOnlySpan<byte> bytes) => Add(name, BundleAssetKind.Bytes, bytes.ToArray());

    public AssetBundleWriter AddTexture(string name, ReadOnlySpan<byte> encodedImage, byte filter = TextureDefinition.FilterBilinear, byte wrap = TextureDefinition.WrapClamp) =>
        Add(name, BundleAssetKind.Texture, BundleRecords.Encode(new TextureDefinition(filter, wrap, encodedImage.ToArray()).Write));

    public AssetBundleWriter AddRenderTexture(string name, RenderTextureDefinition target) =>
        Add(name, BundleAssetKind.RenderTexture, BundleRecords.Encode(target.Write));

    public AssetBundleWriter AddSprite(string name, SpriteDefinition sprite) =>
        Add(name, BundleAssetKind.Sprite, BundleRecords.Encode(sprite.Write));

    public AssetBundleWriter AddAudioClip(string name, string format, ReadOnlySpan<byte> encoded) =>
        Add(name, BundleAssetKind.AudioClip, BundleRecords.Encode(new AudioClipDefinition(format, encoded.ToArray()).Write));

    public AssetBundleWriter AddFont(string name, ReadOnlySpan<byte> fontFile, float size = 32f) =>
        Add(name, BundleAssetKind.Font, BundleRecords.Encode(new FontDefinition(size, fontFile.ToArray()).Write));

    public AssetBundleWriter AddShader(string name, string vertexSource, string fragmentSource) =>
        Add(name, BundleAssetKind.Shader, BundleRecords.Encode(new ShaderDefinition(vertexSource, fragmentSource).Write));

    public AssetBundleWriter AddMaterial(string name, MaterialDefinition material) =>
        Add(name, BundleAssetKind.Material, BundleRecords.Encode(material.Write));

    public AssetBundleWriter AddTemplate(string name, TemplateNode root) =>
        Add(name, BundleAssetKind.ObjectTemplate, BundleRecords.Encode(w => root.Write(w)));

    /// <summary>Stores the manifest under the name the loaders look for ("AssetBundleManifest").</summary>
    public AssetBundleWriter AddManifest(AssetBundleManifest manifest) =>
        Add(BundleFormat.ManifestAssetName, BundleAssetKind.Manifest, BundleRecords.Encode(manifest.Write));

    /// <summary>Adds a record already encoded in the layout of <paramref name="kind"/>.</summary>
    public AssetBundleWriter Add(string name, BundleAssetKind kind, byte[] record)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // The key is reserved before the record is checked, so the catch below has to release it;
        // otherwise a corrected record could not be added under the same name.
        if (!m_keys.Add((name.ToLowerInvariant(), kind)))
            throw new ArgumentException($"bundle '{Name}' already holds a {kind} asset named '{name}'", nameof(name));
        // The entry wraps the caller's array without copying it, so the array must not change
        // until the bundle has been built.
        var entry = new BundleEntry(name, kind, record);
        try { entry.Definition = BundleRecords.Decode(entry, Name); }
        catch (BundleFormatException ex)
        {
            m_keys.Remove((name.ToLowerInvariant(), kind));
            throw new ArgumentException($"invalid {kind} record for '{name}': {ex.Message}", nameof(record), ex);
        }
        m_entries.Add(entry);
        return this;
    }

    public byte[] ToArray() => BundleContainer.Build(Name, m_dependencies, m_entries, Compress);

    /// <summary>Writes the bundle to <paramref name="path"/> through a temporary file, so a crash never leaves half a bundle.</summary>
    public void Save(string path)
    {
        // Building comes first, so a failure there leaves no directory or temporary file behind.
        var bytes = ToArray();
        var full = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        // The temporary file sits beside the target, so the move stays on one volume, and the
        // process id keeps two processes from sharing a name.
        var temp = full + ".tmp-" + Environment.ProcessId;
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // The bytes must reach the disk before the move gives them the final name.
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary file no longer exists, so this deletes
            // something only when writing or moving failed.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
