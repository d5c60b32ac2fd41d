/*
 * Runs the start-up loop in release mode with hand-made packages and checks what the extraction
 * step unpacks, reports and skips. Container builds the package bytes, Release sets the modes and
 * the packaged configuration, and LoopFixture then drives the loop until it reaches PreRes.
 */
using System.Text;

namespace Corvel.Tests.Shell;

public class ExtractResTests
{
    /// <summary>A container of (name, text) records in the package's multi-file format.</summary>
    private static byte[] Container(params (string name, string text)[] files)
    {
        var ms = new MemoryStream();
        foreach (var (name, text) in files)
        {
            var n = Encoding.UTF8.GetBytes(name);
            var c = Encoding.UTF8.GetBytes(text);
            ms.Write(BitConverter.GetBytes(n.Length));
            ms.Write(n);
            ms.Write(BitConverter.GetBytes(c.Length));
            ms.Write(c);
        }
        return ms.ToArray();
    }

    /// <summary>Release mode with a new package (no ver.flag) whose extraction list is phone/extract.txt.</summary>
    private static void Release(LoopFixture fx, params (string, string)[] texts)
    {
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        fx.PackagedConfig(new[] { ("ApkVersion", "1"), ("DataVersion", "1"), ("ResUrl", "http://cdn/"), ("ConfigUrl", "c.xml"), ("FireTxt", "phone/extract.txt") }
            .Concat(texts).ToArray());
        fx.Services.Answer = _ => (true, LoopFixture.ConfigXml(("AppUrl", "x")));
    }

    [Fact]
    public void Three_entries_unpack_with_progress_0_8_16_and_a_missing_one_still_counts()
    {
        using var fx = new LoopFixture();
        Release(fx, ("GameResExtract", "解压"), ("ExractResSuc", "完成"));
        // Mixes both line endings and ends with a newline, which must not count as a fourth entry.
        LoopFixture.Write(fx.Content + "phone/extract.txt", "a.zip\r\nmissing.zip\nb.zip\n");
        File.WriteAllBytes(fx.Content + "a.zip", Container(("rdata/one.txt", "1"), ("phone/two.txt", "2")));
        File.WriteAllBytes(fx.Content + "b.zip", Container(("ldata/Lua/three.lua", "return 3")));

        fx.Start();
        Assert.True(fx.RunUntil(() => fx.InState(MainLoopStateType.PreRes), 300));

        Assert.Equal(new[] { "Init", "CheckAppUpdate", "LoadBg", "ExtractRes", "VersionFile", "UpdateRes", "PreRes" }, fx.EnteredStates);
        // The values equal 25 * i / 3 rounded down for i = 0, 1 and 2. The missing second file
        // still moves the count on.
        Assert.Equal(new[] { "0", "8", "16" }, fx.Messages.Bodies("UpdateProgress").Take(3));
        // Messages before the first extraction text belong to earlier steps and are passed over.
        var lines = fx.Messages.Bodies("UpdateMessage").SkipWhile(m => m != "解压").Take(5);
        Assert.Equal(new[] { "解压", "解压0%", "解压8%", "解压16%", "完成" }, lines);
        Assert.Equal("1", File.ReadAllText(fx.Data + "rdata/one.txt"));
        Assert.Equal("return 3", File.ReadAllText(fx.Data + "ldata/Lua/three.lua"));
        Assert.False(File.Exists(fx.Data + "a.zip")); // the copied container is removed after unpacking
    }

    [Fact]
    public void An_entry_that_would_leave_the_data_directory_is_skipped()
    {
        using var fx = new LoopFixture();
        Release(fx);
        LoopFixture.Write(fx.Content + "phone/extract.txt", "../../escape.zip\n");
        File.WriteAllBytes(fx.Root + "escape.zip", Container(("x.txt", "x")));
        fx.Start();
        // A refused entry does not stop the start-up, which still gets to PreRes; the container
        // outside stays in place and its content is not unpacked.
        Assert.True(fx.RunUntil(() => fx.InState(MainLoopStateType.PreRes), 300));
        Assert.False(File.Exists(fx.Data + "x.txt"));
        Assert.True(File.Exists(fx.Root + "escape.zip"));
    }
}
