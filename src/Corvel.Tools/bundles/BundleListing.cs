/*
 * Turns the bytes of a bundle into readable lines for the list command. Describe parses the
 * container and yields a header followed by one line per asset, asking Detail for a short suffix
 * that depends on the type of the asset's definition; templates are summed up by two recursive
 * counts.
 */
using System.Globalization;
using Corvel.Engine;

namespace Corvel.Tools;

/// <summary>Describes a bundle file in plain lines: its header, dependencies, and one line per asset.</summary>
public static class BundleListing
{
    /// <summary>
    /// As an iterator it does nothing until enumerated, so a parse error surfaces in the caller's
    /// loop, before the first line.
    /// </summary>
    public static IEnumerable<string> Describe(byte[] file)
    {
        var container = BundleContainer.Parse(file);
        yield return $"bundle {container.Name}";
        yield return $"format version {BundleFormat.Version}, {(container.Compressed ? "deflate-compressed" : "uncompressed")}, {file.Length} bytes";
        yield return container.Dependencies.Count == 0 ? "dependencies: none" : "dependencies: " + string.Join(", ", container.Dependencies);
        yield return $"assets: {container.Entries.Count}";
        // The kind is padded to 14 characters and the size right-aligned in 10, which keeps the
        // names in one column.
        foreach (var e in container.Entries)
            yield return $"  {e.Kind,-14} {e.Data.Length,10}  {e.Name}{Detail(e.Definition)}";
    }

    /// <summary>
    /// Sprite numbers use the invariant culture: a decimal comma would blend with the commas
    /// between coordinates. Types without a case get no suffix.
    /// </summary>
    private static string Detail(object definition) => definition switch
    {
        SpriteDefinition s => string.Create(CultureInfo.InvariantCulture, $"  [{s.Texture} {s.X},{s.Y} {s.Width}x{s.Height} pivot {s.Pivot.X},{s.Pivot.Y}]"),
        TextureDefinition t => $"  [{t.FilterMode}, {t.WrapMode}]",
        RenderTextureDefinition rt => $"  [{rt.Width}x{rt.Height}, depth {rt.Depth}]",
        AudioClipDefinition a => $"  [{a.Format}]",
        MaterialDefinition m => $"  [shader {(m.Shader.Length == 0 ? "default" : m.Shader)}, {m.Properties.Count} properties]",
        TemplateNode n => $"  [{Count(n)} objects, {Components(n)} components]",
        AssetBundleManifest m => $"  [{m.GetAllAssetBundles().Length} bundles]",
        _ => "",
    };

    /// <summary>
    /// The node counts itself, so a root with two leaf children gives 1 + 1 + 1 = 3.
    /// </summary>
    private static int Count(TemplateNode n) => 1 + n.Children.Sum(Count);
    private static int Components(TemplateNode n) => n.Components.Count + n.Children.Sum(Components);
}
