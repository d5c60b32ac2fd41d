/*
 * Turns a source tree into asset bundles plus one manifest bundle. Build finds the bundle folders,
 * has ReadBundle load each into a writer, checks the names across all of them, and only then saves
 * the bundles and finally the manifest. ReadBundle reads bundle.json and passes every remaining
 * file to AddFile, which picks the asset kind by file name and leaves images, materials and
 * shaders to their own helpers. Mistakes in the source are reported as FormatException, mostly
 * with the file in front; missing dependencies are only warned about.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using Corvel.Engine;

namespace Corvel.Tools;

/// <summary>
/// Builds bundles from a source folder. Every folder below the source (at any depth) that holds a
/// "bundle.json" is one bundle:
/// <code>{ "name": "rdata/ui/login.qvrd", "dependencies": ["rdata/common.qvrd"], "compress": true }</code>
/// Its files (sub-folders included, except those that are bundles themselves) become assets named by
/// their path inside the folder, with "/" separators. The kind comes from the file name:
/// .png/.jpg/.jpeg texture (a "NAME.sprites.json" beside it adds sprites and sampling settings),
/// .wav/.ogg/.mp3 audio clip, .ttf/.otf font, ".shader.json" shader, ".mat.json" material,
/// ".prefab.json" object template (see <see cref="TemplateJson"/>), ".rendertexture.json" render target, .txt/.lua/.json/.xml/.csv/.md/.vert/.frag/.glsl text
/// (bytes when not UTF-8), anything else bytes. Description files give assets named without ".json".
/// A manifest bundle listing every bundle, its dependencies and its MD5 is written beside them.
/// </summary>
public sealed class BundleSourceBuilder
{
    /// <summary>
    /// Lower case throughout, because AddFile compares them with the lower-cased name. Being listed
    /// is not enough: the bytes must also be valid UTF-8 for the file to become a text asset.
    /// </summary>
    private static readonly string[] s_text_ext = { ".txt", ".lua", ".json", ".xml", ".csv", ".md", ".vert", ".frag", ".glsl" };

    /// <summary>
    /// The default for bundles whose bundle.json has no "compress"; it also decides for the
    /// manifest bundle, which has no description file.
    /// </summary>
    public bool Compress { get; init; }
    public bool StoredNames { get; init; }
    /// <summary>
    /// Serves as both the manifest's bundle name and its file name, so Build refuses a source
    /// bundle with the same name.
    /// </summary>
    public string ManifestName { get; init; } = "StreamingAssets";
    public Action<string> Info { get; init; } = _ => { };
    public Action<string> Warn { get; init; } = _ => { };

    /// <summary>What was written: bundle name → output path (relative to the output folder).</summary>
    public sealed record Result(IReadOnlyList<(string bundle, string file, int assets, long bytes)> Bundles, string ManifestFile);

    public Result Build(string sourceDir, string outputDir)
    {
        var src = Path.GetFullPath(sourceDir);
        if (!Directory.Exists(src)) throw new DirectoryNotFoundException($"source folder '{sourceDir}' does not exist");
        var outRoot = Path.GetFullPath(outputDir);
        // The search includes the source folder itself, so a bundle.json directly in it makes a
        // bundle too. The ordinal sort makes the order of bundles, and so of manifest entries,
        // independent of how the file system lists folders.
        var bundleDirs = Directory.EnumerateFiles(src, "bundle.json", SearchOption.AllDirectories)
            .Select(Path.GetDirectoryName).Cast<string>()
            .OrderBy(d => d, StringComparer.Ordinal).ToArray();
        if (bundleDirs.Length == 0) throw new FormatException($"no folder under '{sourceDir}' has a bundle.json");

        // Every bundle is read and checked before the first is saved, so a broken asset or a
        // duplicate name stops the build with nothing written. Only the path check in Save can
        // still fail part-way through.
        var writers = new List<AssetBundleWriter>();
        foreach (var dir in bundleDirs)
        {
            var writer = ReadBundle(dir, bundleDirs);
            if (writers.Any(w => w.Name == writer.Name))
                throw new FormatException($"two folders build the bundle '{writer.Name}'");
            if (writer.Name == ManifestName) throw new FormatException($"bundle '{writer.Name}' has the manifest's name");
            writers.Add(writer);
        }
        // Runs after all writers are known, since a dependency may be built by a folder that sorts
        // later. An unknown one is reported, but stays in the bundle and the manifest.
        foreach (var w in writers)
            foreach (var dep in w.Dependencies)
                if (!writers.Any(o => o.Name == dep))
                    Warn($"bundle '{w.Name}' depends on '{dep}', which this build does not make");

        var manifest = new AssetBundleManifest();
        var written = new List<(string, string, int, long)>();
        foreach (var w in writers)
        {
            // These bytes give the digest and the size, while Save writes the file from the same
            // writer. The writer must therefore not be changed between the two, or the manifest's
            // MD5 would not match the file.
            var bytes = w.ToArray();
            // Only the file on disk takes the stored name; the manifest keeps listing the bundle
            // under its own name.
            var rel = StoredNames ? BundleStoredName.For(w.Name) : w.Name;
            Save(w, outRoot, rel);
            manifest.Add(w.Name, w.Dependencies, Convert.ToHexString(MD5.HashData(bytes)));
            written.Add((w.Name, rel, w.Entries.Count, bytes.LongLength));
            Info($"{w.Name} -> {rel} ({w.Entries.Count} assets, {bytes.Length} bytes)");
        }
        // Saved last, when each bundle's digest is known, and under its plain name even when
        // StoredNames is on.
        var manifestWriter = new AssetBundleWriter(ManifestName) { Compress = Compress }.AddManifest(manifest);
        Save(manifestWriter, outRoot, ManifestName);
        Info($"manifest -> {ManifestName} ({writers.Count} bundles)");
        return new Result(written, ManifestName);
    }

    /// <summary>Writes under the output folder only: a bundle name cannot climb out of it.</summary>
    private static void Save(AssetBundleWriter writer, string outRoot, string relative)
    {
        // Backslashes are treated as separators first, so "ui\..\x" is caught like "ui/../x".
        // Empty segments are refused as well, which rules out "a//b" and a trailing slash.
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Replace('\\', '/').Split('/').Any(p => p is ".." or "." or ""))
            throw new FormatException($"bundle name '{relative}' is not a plain relative path");
        var full = Path.GetFullPath(Path.Combine(outRoot, relative));
        if (!full.StartsWith(outRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new FormatException($"bundle name '{relative}' points outside the output folder");
        writer.Save(full);
    }

    private AssetBundleWriter ReadBundle(string dir, string[] bundleDirs)
    {
        var descPath = Path.Combine(dir, "bundle.json");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(descPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var name = TemplateJson.Str(root, "name", descPath) ?? throw new FormatException($"{descPath}: \"name\" is required");
        // A "compress" in bundle.json decides in both directions: false keeps this bundle
        // uncompressed even when the builder's Compress is true.
        var writer = new AssetBundleWriter(name)
        {
            Compress = root.TryGetProperty("compress", out var c) ? c.GetBoolean() : Compress,
        };
        if (root.TryGetProperty("dependencies", out var deps))
            foreach (var d in deps.EnumerateArray()) writer.AddDependency(d.GetString() ?? throw new FormatException($"{descPath}: dependency names are strings"));

        // The separator at the end of the prefix matters: for the folder "ui", the bundle
        // "ui/login" is nested but the sibling "ui2" is not.
        var nested = bundleDirs.Where(b => b != dir && b.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal)).ToArray();
        // Files of nested bundles are left to those bundles, and this folder's own bundle.json is
        // no asset. Sorting fixes the order in which assets are added, whatever order the file
        // system gives.
        var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => !nested.Any(n => f.StartsWith(n + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
            .Where(f => f != descPath)
            .OrderBy(f => f, StringComparer.Ordinal).ToArray();
        // Holds full paths, so AddFile can tell whether a sprite sheet's image belongs to this
        // same bundle.
        var fileSet = new HashSet<string>(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            // Asset names use "/" on every platform, so a bundle built on Windows has the same
            // names as one built elsewhere.
            var rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
            try { AddFile(writer, file, rel, fileSet); }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException)
            {
                // Puts the file's path before the message. It also turns the exceptions of JSON
                // access, such as KeyNotFoundException for a missing "width", into the
                // FormatException that the build command reports; I/O errors pass unwrapped.
                throw new FormatException($"{file}: {ex.Message}", ex);
            }
        }
        return writer;
    }

    private void AddFile(AssetBundleWriter writer, string file, string rel, HashSet<string> files)
    {
        // Lower case is used for recognising the kind only; asset names keep the case of rel. The
        // compound suffixes are tested before the switch on the extension, because they all end in
        // ".json" and would otherwise be packed as plain text.
        var lower = rel.ToLowerInvariant();
        if (lower.EndsWith(".sprites.json", StringComparison.Ordinal))
        {
            // Cutting the suffix turns "hero.png.sprites.json" into "hero.png", which must be
            // present with exactly that case.
            var image = file[..^".sprites.json".Length];
            if (!files.Contains(image)) throw new FormatException($"sprite sheet without its image '{Path.GetFileName(image)}'");
            return; // read with its image
        }
        if (lower.EndsWith(".prefab.json", StringComparison.Ordinal))
        {
            using var doc = Json(file);
            // Dropping the last 5 characters removes ".json": "ui/login.prefab.json" becomes the
            // asset "ui/login.prefab". The material, render texture and shader branches name their
            // assets the same way.
            writer.AddTemplate(rel[..^5], TemplateJson.Parse(doc.RootElement, rel));
            return;
        }
        if (lower.EndsWith(".mat.json", StringComparison.Ordinal))
        {
            using var doc = Json(file);
            writer.AddMaterial(rel[..^5], MaterialJson(doc.RootElement, rel));
            return;
        }
        if (lower.EndsWith(".rendertexture.json", StringComparison.Ordinal))
        {
            using var doc = Json(file);
            var e = doc.RootElement;
            // Width and height are required and throw when absent. Depth falls back to 0, and a
            // missing filter or wrap to bilinear and clamp.
            writer.AddRenderTexture(rel[..^5], new RenderTextureDefinition(
                e.GetProperty("width").GetInt32(), e.GetProperty("height").GetInt32(),
                e.TryGetProperty("depth", out var depth) ? depth.GetInt32() : 0,
                Filter(TemplateJson.Str(e, "filter", file)), Wrap(TemplateJson.Str(e, "wrap", file))));
            return;
        }
        if (lower.EndsWith(".shader.json", StringComparison.Ordinal))
        {
            using var doc = Json(file);
            var e = doc.RootElement;
            writer.AddShader(rel[..^5], ShaderSource(e, "vertex", file), ShaderSource(e, "fragment", file));
            return;
        }
        var bytes = File.ReadAllBytes(file);
        // Reached only by files that are not descriptions. A listed text extension whose content
        // is not UTF-8 fails the guard and falls to the default case, so it is stored as bytes and
        // not rejected.
        switch (Path.GetExtension(lower))
        {
            case ".png" or ".jpg" or ".jpeg":
                AddImage(writer, file, rel, bytes);
                break;
            case ".wav" or ".ogg" or ".mp3":
                // The format is the extension without its dot, for example "ogg" for "theme.OGG".
                writer.AddAudioClip(rel, Path.GetExtension(lower)[1..], bytes);
                break;
            case ".ttf" or ".otf":
                writer.AddFont(rel, bytes);
                break;
            case var ext when s_text_ext.Contains(ext) && IsUtf8(bytes):
                writer.Add(rel, BundleAssetKind.Text, bytes);
                break;
            default:
                writer.AddBytes(rel, bytes);
                break;
        }
    }

    private static void AddImage(AssetBundleWriter writer, string file, string rel, byte[] bytes)
    {
        var sheetPath = file + ".sprites.json";
        byte filter = TextureDefinition.FilterBilinear, wrap = TextureDefinition.WrapClamp;
        // The sheet is optional, and using accepts null. The document must stay open for the whole
        // block, because its elements cannot be read after it is disposed.
        JsonDocument? sheet = File.Exists(sheetPath) ? Json(sheetPath) : null;
        using (sheet)
        {
            var e = sheet?.RootElement;
            if (e is { } s)
            {
                filter = Filter(TemplateJson.Str(s, "filter", sheetPath));
                wrap = Wrap(TemplateJson.Str(s, "wrap", sheetPath));
            }
            // The texture is added whether or not there is a sheet, and before its sprites, which
            // refer to it by the asset name rel.
            writer.AddTexture(rel, bytes, filter, wrap);
            if (e is { } s3 && s3.TryGetProperty("sprites", out var sprites))
                foreach (var sp in sprites.EnumerateArray())
                {
                    // The name is taken as written, without the image's folder in front, so it is
                    // the full asset name of the sprite.
                    var name = TemplateJson.Str(sp, "name", sheetPath) ?? throw new FormatException($"{sheetPath}: a sprite needs a \"name\"");
                    // Pivot defaults to 0.5, 0.5, border to four zeros and pixelsPerUnit to 100,
                    // while x, y, width and height must be given.
                    var pivot = sp.TryGetProperty("pivot", out var p) ? TemplateJson.Floats(p, 2, name) : new[] { 0.5f, 0.5f };
                    var border = sp.TryGetProperty("border", out var b) ? TemplateJson.Floats(b, 4, name) : new float[4];
                    writer.AddSprite(name, new SpriteDefinition(rel,
                        sp.GetProperty("x").GetSingle(), sp.GetProperty("y").GetSingle(),
                        sp.GetProperty("width").GetSingle(), sp.GetProperty("height").GetSingle(),
                        new Vector2(pivot[0], pivot[1]), new Vector4(border[0], border[1], border[2], border[3]),
                        sp.TryGetProperty("pixelsPerUnit", out var ppu) ? ppu.GetSingle() : 100f));
                }
        }
    }

    /// <summary>
    /// Null, meaning the setting is absent, selects bilinear. Matching is case-sensitive, so
    /// "Point" is an error and not a silent fallback.
    /// </summary>
    private static byte Filter(string? name) => name switch
    {
        null or "bilinear" => TextureDefinition.FilterBilinear,
        "point" => TextureDefinition.FilterPoint,
        "trilinear" => TextureDefinition.FilterTrilinear,
        _ => throw new FormatException($"unknown filter '{name}'"),
    };

    /// <summary>
    /// Follows the same rule as Filter: absent means clamp, and an unknown word stops the build.
    /// </summary>
    private static byte Wrap(string? name) => name switch
    {
        null or "clamp" => TextureDefinition.WrapClamp,
        "repeat" => TextureDefinition.WrapRepeat,
        _ => throw new FormatException($"unknown wrap mode '{name}'"),
    };

    /// <summary>{"shader": "name", "properties": {"_Color": {"color": [1,1,1,1]}, "_MainTex": {"texture": "a.png"}, "_Cut": 0.5, "_Offset": {"vector": [0,0,0,0]}}}</summary>
    private static MaterialDefinition MaterialJson(JsonElement e, string where)
    {
        var props = new List<MaterialProperty>();
        if (e.TryGetProperty("properties", out var ps))
            foreach (var p in ps.EnumerateObject())
            {
                var v = p.Value;
                // A bare number is short for a float, so "_Cut": 0.5 and "_Cut": {"float": 0.5}
                // give the same property.
                if (v.ValueKind == JsonValueKind.Number) { props.Add(MaterialProperty.Float(p.Name, v.GetSingle())); continue; }
                // The object must have exactly one member, whose name is the type. Single throws
                // on none or several, and ReadBundle reports that with the file's path.
                var one = v.EnumerateObject().Single();
                props.Add(one.Name switch
                {
                    "float" => MaterialProperty.Float(p.Name, one.Value.GetSingle()),
                    "vector" => MaterialProperty.Vector(p.Name, new Vector4(TemplateJson.Floats(one.Value, 4, p.Name))),
                    "color" => MaterialProperty.Color(p.Name, new Vector4(TemplateJson.Floats(one.Value, 4, p.Name))),
                    "texture" => MaterialProperty.TextureRef(p.Name, one.Value.GetString() ?? ""),
                    _ => throw new FormatException($"{where}: unknown property type \"{one.Name}\" for {p.Name}"),
                });
            }
        // A material without "shader" gets an empty name, which BundleListing shows as "default".
        return new MaterialDefinition(TemplateJson.Str(e, "shader", where) ?? "", props);
    }

    /// <summary>"vertex"/"fragment" hold the source; "vertexFile"/"fragmentFile" name a file beside the description.</summary>
    private static string ShaderSource(JsonElement e, string stage, string file)
    {
        // Inline source wins over a file when both are given. With neither, the stage is returned
        // empty and the build goes on.
        if (TemplateJson.Str(e, stage, file) is { } inline) return inline;
        if (TemplateJson.Str(e, stage + "File", file) is not { } rel) return "";
        var dir = Path.GetDirectoryName(file)!;
        // Resolving the path first removes any "..", so the prefix test sees the real target:
        // "sub/a.glsl" passes and "../a.glsl" is refused. A source file inside the bundle folder
        // also goes through AddFile by itself and is packed as its own asset.
        var path = Path.GetFullPath(Path.Combine(dir, rel));
        if (!path.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new FormatException($"shader source '{rel}' lies outside the description's folder");
        return File.ReadAllText(path);
    }

    /// <summary>
    /// Comments and trailing commas are accepted, as in bundle.json. The caller owns the document
    /// and must dispose it only after the last use of its elements.
    /// </summary>
    private static JsonDocument Json(string file) =>
        JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });

    /// <summary>
    /// An empty file counts as valid, so an empty .txt is stored as text.
    /// </summary>
    private static bool IsUtf8(byte[] bytes) => System.Text.Unicode.Utf8.IsValid(bytes);
}
