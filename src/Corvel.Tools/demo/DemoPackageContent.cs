using System.Security.Cryptography;
using System.Text;
using Corvel.Engine;

namespace Corvel.Tools;

/// <summary>
/// The demo's desktop package content (the "assets/" folder of the package zip): the login pictures
/// and configuration in phone/, the script packs and one UI pack under client/androidres/, and the
/// bundle manifest as client/androidres/StreamingAssets. The pack files of patchs/ are added by
/// scripts/build-demo from the pack build's packaged copies.
/// </summary>
public sealed class DemoPackageContent(DemoContent content)
{
    public const string ResRoot = "client/androidres";

    /// <summary>The login pictures and where the bootstrap puts them (D/phone).</summary>
    public static readonly (string name, int w, int h, int seed)[] PhoneArt =
    [
        ("login.jpg", 720, 1280, 4), ("login_logo.png", 320, 120, 5), ("update.jpg", 720, 1280, 0),
        ("load_scene.jpg", 720, 1280, 6), ("create_role.jpg", 720, 1280, 7),
    ];

    public void Write()
    {
        var root = content.PackageZipContent;
        var phone = Path.Combine(root, "phone");
        File.Copy(Path.Combine(content.PackageContent, "phone", "config.cfg"), Path.Combine(Directory.CreateDirectory(phone).FullName, "config.cfg"), true);
        foreach (var (name, w, h, seed) in PhoneArt) DemoContent.WriteBytes(Path.Combine(phone, name), DemoContent.Picture(w, h, seed, stripes: name.EndsWith(".png")));

        var manifest = new AssetBundleManifest();
        foreach (var (stored, bytes) in ScriptPacks(Path.Combine(content.DemoDir, "lua")))
        {
            DemoContent.WriteBytes(Path.Combine(root, ResRoot, "ldata", stored), bytes);
            manifest.Add("ldata/" + PlainName(stored), [], Convert.ToHexString(MD5.HashData(bytes)));
        }
        var ui = new AssetBundleWriter("rdata/uicomponent.qvrd")
            .AddTexture("login_logo.png", File.ReadAllBytes(Path.Combine(phone, "login_logo.png")))
            .ToArray();
        DemoContent.WriteBytes(Path.Combine(root, ResRoot, "rdata", BundleStoredName.For("rdata/uicomponent.qvrd")[6..]), ui);
        manifest.Add("rdata/uicomponent.qvrd", [], Convert.ToHexString(MD5.HashData(ui)));
        for (int i = 0; i < 6; i++) manifest.Add($"kiln_bundle/ui/panel{i}.bundle", ["rdata/uicomponent.qvrd"]);
        var blob = new AssetBundleWriter("StreamingAssets").AddManifest(manifest).ToArray();
        DemoContent.WriteBytes(Path.Combine(root, ResRoot, "StreamingAssets"), blob);
    }

    /// <summary>
    /// The demo's scripts as script packs, one per folder: the files at the root go into "lua", those of
    /// game/login into "lua_game_login", and so on; assets are named by their path below the scripts root.
    /// Yields (stored file name, bundle bytes).
    /// </summary>
    public static IEnumerable<(string stored, byte[] bytes)> ScriptPacks(string luaRoot)
    {
        var groups = Directory.GetFiles(luaRoot, "*.lua", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(luaRoot, f).Replace('\\', '/'))
            .GroupBy(rel => rel.Contains('/') ? "lua_" + rel[..rel.LastIndexOf('/')].Replace('/', '_').ToLowerInvariant() : "lua")
            .OrderBy(g => g.Key, StringComparer.Ordinal);
        foreach (var group in groups)
        {
            var writer = new AssetBundleWriter("ldata/" + group.Key + ".qvld");
            foreach (var rel in group.OrderBy(r => r, StringComparer.Ordinal)) writer.AddText(rel, File.ReadAllText(Path.Combine(luaRoot, rel)));
            yield return (Convert.ToBase64String(Encoding.UTF8.GetBytes(group.Key)) + ".qvld", writer.ToArray());
        }
    }

    private static string PlainName(string stored) =>
        Encoding.UTF8.GetString(Convert.FromBase64String(stored[..stored.LastIndexOf('.')])) + ".qvld";
}
