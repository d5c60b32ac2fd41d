/*
 * Builds package files for tests, in memory first and then as a zip. Standard returns a dictionary
 * from full entry name to bytes, which a test can alter before handing it to Write. Pack supplies
 * signed binary content and Text supplies the lists and markup.
 */
using System.IO.Compression;
using System.Text;
using Corvel.Engine;

namespace Corvel.Tests.Bootstrap;

/// <summary>Small desktop packages built in a test: zip entries by full name.</summary>
public static class TinyPackage
{
    /// <summary>A pack of <paramref name="size"/> bytes that begins with the bundle signature; the rest is a pattern of <paramref name="seed"/>.</summary>
    public static byte[] Pack(int size, int seed = 1)
    {
        var bytes = new byte[size];
        // The cast keeps the low eight bits: with seed 1, index 37 gives 260, stored as 4.
        // Different seeds make packs of equal size distinguishable.
        for (int i = 0; i < size; i++) bytes[i] = (byte)(i * 7 + seed);
        // This comes after the fill, which would otherwise overwrite the signature. A size shorter
        // than the signature makes the copy throw.
        BundleFormat.Signature.CopyTo(bytes);
        return bytes;
    }

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    public static void Write(string zipPath, IEnumerable<(string name, byte[] bytes)> entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(zipPath)!);
        // Create mode throws when the zip already exists, and the archive is complete once it is
        // disposed.
        using var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create);
        foreach (var (name, bytes) in entries)
        {
            // A zip being created allows one open entry at a time, so the stream is closed at the
            // end of each pass.
            using var s = zip.CreateEntry(name).Open();
            s.Write(bytes);
        }
    }

    /// <summary>A package with script packs, UI packs, their lists, pack files, phone art and the blob.</summary>
    public static Dictionary<string, byte[]> Standard(int scriptPacks = 3, int uiPacks = 2)
    {
        var e = new Dictionary<string, byte[]>();
        var ldata = new StringBuilder();
        for (int i = 0; i < scriptPacks; i++)
        {
            var stored = Convert.ToBase64String(Encoding.UTF8.GetBytes("lua_part" + i)) + ".qvld";
            // Size and seed both vary with i, giving packs of 300, 317 and 334 bytes by default,
            // so a mixed-up pack shows.
            e["assets/client/androidres/ldata/" + stored] = Pack(300 + i * 17, i);
            ldata.Append(stored).Append('\n');
        }
        var rdata = new StringBuilder();
        for (int i = 0; i < uiPacks; i++)
        {
            var stored = Convert.ToBase64String(Encoding.UTF8.GetBytes("ui_part" + i)) + ".qvrd";
            e["assets/client/androidres/rdata/" + stored] = Pack(200 + i * 13, 50 + i);
            rdata.Append(stored).Append('\n');
        }
        // The lists hold the same encoded names as the entries, in the order they were added; with
        // zero packs the list is present but empty.
        e["assets/client/androidres/ldata_list.txt"] = Text(ldata.ToString());
        e["assets/client/androidres/rdata_list.txt"] = Text(rdata.ToString());
        e["assets/patchs/kilnres_main.qvdb"] = Pack(900, 9);
        e["assets/patchs/version.xml"] = Text("<version><packs/></version>");
        e["assets/client/androidres/StreamingAssets"] = Pack(800, 3);
        e["assets/phone/config.cfg"] = Text("<config><ResUrl>http://127.0.0.1:9/</ResUrl></config>");
        e["assets/phone/login.jpg"] = Pack(120, 4);
        e["assets/phone/login_logo.png"] = Pack(110, 5);
        return e;
    }

    public static void Write(string zipPath, Dictionary<string, byte[]> entries) => Write(zipPath, entries.Select(kv => (kv.Key, kv.Value)));
}
