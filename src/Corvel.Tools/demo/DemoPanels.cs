/*
 * Builds the demo's bundles in memory and writes them below the pack sources folder. Write passes
 * each finished bundle to its local Save, which stores the file and records it in one shared
 * manifest; the manifest is written last, once it holds all of them. Bag, Settings and Floating
 * build the template trees from the small helpers Panel, Stretch and Label, while Gem draws the
 * one picture that both panels refer to by asset name.
 */
using System.Numerics;
using Corvel.Engine;

namespace Corvel.Tools;

/// <summary>
/// The demo's on-demand bundles: a shared bundle of icons, a bag panel and a settings panel that
/// depend on it, a floating-text template for an object pool, and the sounds (tunes and a click). They go into their own
/// pack, which the start-up update skips; the manifest bundle goes with the scripts, so the first
/// update brings it.
/// </summary>
public static class DemoPanels
{
    /// <summary>The pack of the on-demand bundles (named in the demo configuration's "CheckListUpdate").</summary>
    public const string Pack = "kilnui";

    /// <summary>
    /// Serves both as the name of the shared bundle and as the dependency the panels declare, so
    /// the two cannot drift apart.
    /// </summary>
    private const string Common = "rdata/ui/common.qvrd";

    /// <summary>Writes the bundles under <paramref name="packSources"/>/kilnui and the manifest under kilnlua.</summary>
    public static void Write(string packSources)
    {
        var manifest = new AssetBundleManifest();
        // The file goes to the path that GetAssetsBundlePath derives from the name, while the
        // manifest lists the bundle under the name itself.
        void Save(AssetBundleWriter writer)
        {
            var bytes = writer.ToArray();
            var path = Path.Combine(packSources, Pack, Util.GetAssetsBundlePath(writer.Name)!);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            // The hash is taken from the same array that was written, so it matches the file on
            // disk.
            manifest.Add(writer.Name, writer.Dependencies, Md5Helper.Md5Buffer(bytes));
        }

        // "gem.png" is the name the panels' RawImage textures ask for; renaming it here means
        // renaming it in Bag and Settings as well.
        Save(new AssetBundleWriter(Common).AddTexture("gem.png", Gem(48), TextureDefinition.FilterPoint));
        Save(new AssetBundleWriter("rdata/ui/bag.qvrd").AddDependency(Common).AddTemplate("BagPanel", Bag()));
        Save(new AssetBundleWriter("rdata/ui/settings.qvrd").AddDependency(Common).AddTemplate("SettingsPanel", Settings()));
        Save(new AssetBundleWriter("rdata/ui/fx.qvrd").AddTemplate("FloatingText", Floating()));
        // All clips share one bundle, so it is saved after the loop and gets a single manifest
        // entry.
        var sound = new AssetBundleWriter("rdata/sound.qvrd");
        foreach (var (name, wav) in DemoSounds.All()) sound.AddAudioClip(name, "wav", wav);
        Save(sound);

        var manifestPath = Path.Combine(packSources, "kilnlua", AppConst.StreamingAssets);
        Directory.CreateDirectory(Path.GetDirectoryName(manifestPath)!);
        // Saved directly and not through the local Save, so the manifest gets no entry for itself
        // and lands in the other pack. Bundles saved after this point would be missing from it.
        new AssetBundleWriter(AppConst.StreamingAssets).AddManifest(manifest).Save(manifestPath);
    }

    /// <summary>A white faceted diamond on a clear background (icons tint it).</summary>
    private static byte[] Gem(int size)
    {
        var pixels = new Color32[size * size];
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distances run from the pixel's centre, hence the 0.5, which keeps the shape
                // symmetric for an even size. Their sum is constant along a diamond's edge.
                float dx = Math.Abs(x + 0.5f - half), dy = Math.Abs(y + 0.5f - half);
                float d = dx + dy;
                // Pixels whose x and y lie in the same half get 255 and the others 205, which
                // makes four facets in two alternating shades.
                byte shade = (byte)(x < half == y < half ? 255 : 205);
                // For size 48, half is 24: sums below 19 are facet, 19 to below 22 rim, the rest
                // clear. Pixel (10, 30) has 13.5 + 6.5 = 20 and is rim.
                pixels[y * size + x] = d < half - 5 ? new Color32(shade, shade, shade, 255)
                    : d < half - 2 ? new Color32(120, 110, 140, 255) : new Color32(0, 0, 0, 0);
            }
        return ImageCodec.EncodePng(pixels, size, size);
    }

    /// <summary>
    /// Makes a panel's root; min and max are fractions of whatever the panel is placed in. Bag
    /// spans 0.52 to 0.97 across and Settings 0.03 to 0.48, so both can be open side by side.
    /// </summary>
    private static TemplateNode Panel(string name, Vector2 min, Vector2 max, Vector4 colour)
    {
        var node = new TemplateNode(name);
        Stretch(node, min, max);
        node.AddComponent("Image").Set("color", TemplateValue.Colour(colour.X, colour.Y, colour.Z, colour.W));
        return node;
    }

    /// <summary>
    /// Offset and size delta are zero, so the anchors alone set the rectangle and it scales with
    /// its parent.
    /// </summary>
    private static void Stretch(TemplateNode node, Vector2 min, Vector2 max) =>
        node.AddComponent("RectTransform")
            .Set("anchorMin", TemplateValue.Of(min)).Set("anchorMax", TemplateValue.Of(max))
            .Set("pivot", TemplateValue.Of(new Vector2(0.5f, 0.5f)))
            .Set("anchoredPosition", TemplateValue.Of(Vector2.Zero)).Set("sizeDelta", TemplateValue.Of(Vector2.Zero));

    /// <summary>
    /// Adds the text as a child of its own, so it can cover just a part of the parent.
    /// </summary>
    private static void Label(TemplateNode parent, string name, Vector2 min, Vector2 max, string text, int size, string anchor = "MiddleCenter")
    {
        var node = parent.AddChild(name);
        Stretch(node, min, max);
        node.AddComponent("Text").Set("text", TemplateValue.Of(text)).Set("fontSize", TemplateValue.Of(size))
            .Set("alignment", TemplateValue.Of(anchor)).Set("color", TemplateValue.Colour(1f, 0.93f, 0.8f));
    }

    private static TemplateNode Bag()
    {
        var root = Panel("BagPanel", new(0.52f, 0.1f), new(0.97f, 0.9f), new(0.12f, 0.1f, 0.2f, 0.94f));
        Label(root, "Title", new(0, 0), new(1, 0.14f), "背包 Bag", 30);
        string[] items = ["星石 Star gem", "药水 Potion", "古卷 Scroll", "钥匙 Key", "面包 Bread", "羽毛 Feather", "铁矿 Ore", "空 Empty"];
        // The count must match the items array, which is indexed below.
        for (int i = 0; i < 8; i++)
        {
            // Four columns by two rows, with i / 4 as whole-number division. Slot 5 is column 1,
            // row 1: x = 0.28, y = 0.54. The rows end at 0.86, between the title (to 0.14) and the
            // hint (from 0.9).
            float x = 0.05f + (i % 4) * 0.23f, y = 0.18f + (i / 4) * 0.36f;
            var slot = root.AddChild("Slot" + i);
            Stretch(slot, new(x, y), new(x + 0.2f, y + 0.32f));
            slot.AddComponent("Image").Set("color", TemplateValue.Colour(0.25f, 0.22f, 0.38f, 1f));
            // The last slot is the one labelled empty, so it gets no icon.
            if (i < 7)
            {
                var icon = slot.AddChild("Icon");
                Stretch(icon, new(0.2f, 0.1f), new(0.8f, 0.6f));
                // The white gem is tinted per slot, from (1, 0.6, 0.5) at slot 0 to (0.4, 0.9,
                // 0.92) at slot 6, within 0 to 1 throughout.
                icon.AddComponent("RawImage").Set("texture", TemplateValue.Asset("gem.png"))
                    .Set("color", TemplateValue.Colour(1f - i * 0.1f, 0.6f + i * 0.05f, 0.5f + i * 0.07f));
            }
            Label(slot, "Name", new(0, 0.62f), new(1, 1), items[i], 14);
        }
        Label(root, "Hint", new(0, 0.9f), new(1, 1), "点击关闭 Tap to close", 16);
        return root;
    }

    private static TemplateNode Settings()
    {
        var root = Panel("SettingsPanel", new(0.03f, 0.1f), new(0.48f, 0.9f), new(0.08f, 0.16f, 0.2f, 0.94f));
        Label(root, "Title", new(0, 0), new(1, 0.14f), "设置 Settings", 30);
        string[] rows = ["音乐 Music: 开 On", "音效 Sound: 70%", "画质 Quality: 高 High", "语言 Language: English"];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 0.14 high with gaps of 0.03, so the fourth covers 0.69 to 0.83. A fifth
            // would reach from 0.86 to 1 and overlap the hint.
            float y = 0.18f + i * 0.17f;
            var row = root.AddChild("Row" + i);
            Stretch(row, new(0.06f, y), new(0.94f, y + 0.14f));
            row.AddComponent("Image").Set("color", TemplateValue.Colour(0.16f, 0.27f, 0.33f, 1f));
            var icon = row.AddChild("Icon");
            Stretch(icon, new(0.02f, 0.15f), new(0.14f, 0.85f));
            icon.AddComponent("RawImage").Set("texture", TemplateValue.Asset("gem.png"));
            Label(row, "Text", new(0.18f, 0), new(1, 1), rows[i], 18, "MiddleLeft");
        }
        Label(root, "Hint", new(0, 0.9f), new(1, 1), "点击关闭 Tap to close", 16);
        return root;
    }

    /// <summary>
    /// Has a fixed size of 220 by 40 instead of stretched anchors, and sets no text. It uses no
    /// gem, so its bundle declares no dependency.
    /// </summary>
    private static TemplateNode Floating()
    {
        var root = new TemplateNode("FloatingText");
        root.AddComponent("RectTransform").Set("sizeDelta", TemplateValue.Of(new Vector2(220, 40)));
        root.AddComponent("Text").Set("fontSize", TemplateValue.Of(22)).Set("alignment", TemplateValue.Of("MiddleCenter"))
            .Set("color", TemplateValue.Colour(1f, 0.85f, 0.3f));
        return root;
    }
}
