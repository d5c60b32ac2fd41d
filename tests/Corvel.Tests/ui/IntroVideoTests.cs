/*
 * Checks IntroVideo against real files: a container built by Write must play back through TryOpen,
 * and missing or malformed ones must be refused with null. Each test works in its own temporary
 * directory, made by the constructor and deleted with its contents by Dispose.
 */
using System.IO.Compression;

namespace Corvel.Tests.UI;

[Collection(nameof(IntroVideoTests))]
public class IntroVideoTests : IDisposable
{
    /// <summary>
    /// The GUID keeps tests and parallel runs from sharing a directory.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "corvel-video-" + Guid.NewGuid().ToString("N"));

    public IntroVideoTests() => Directory.CreateDirectory(m_dir);
    public void Dispose() => Directory.Delete(m_dir, true);

    [Fact]
    public void A_written_container_plays_its_frames_at_its_rate_and_then_ends()
    {
        var path = Path.Combine(m_dir, "intro.cvid");
        IntroVideo.Write(path, 10, 4, 4, new[] { ("a.png", new byte[] { 1 }), ("b.png", new byte[] { 2, 2 }), ("c.jpg", new byte[] { 3 }) });
        // Disposed when the method ends, thus before Dispose deletes the directory that holds the
        // file.
        using var v = IntroVideo.TryOpen(path, out var error);
        Assert.NotNull(v);
        Assert.Equal("", error);
        Assert.Equal(3, v!.FrameCount);
        // Three frames at 10 per second last 0.3 s. FrameAt takes seconds: 0.15 falls in the
        // second frame, index 1, and 0.31 lies past the end and gives -1.
        Assert.Equal(0.3f, v.Duration, 3);
        Assert.Equal(0, v.FrameAt(0.05));
        Assert.Equal(1, v.FrameAt(0.15));
        Assert.Equal(2, v.FrameAt(0.29));
        Assert.Equal(-1, v.FrameAt(0.31));
        Assert.Equal(new byte[] { 2, 2 }, v.ReadFrame(1));
        Assert.Equal(".jpg", v.FrameExtension(2));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not-a-zip")]
    [InlineData("no-manifest")]
    [InlineData("bad-fps")]
    [InlineData("missing-frame")]
    public void A_missing_or_malformed_container_is_refused(string kind)
    {
        var path = Path.Combine(m_dir, kind + ".cvid");
        // "missing" has no case, so its path is never created.
        switch (kind)
        {
            case "not-a-zip": File.WriteAllText(path, "hello"); break;
            case "no-manifest":
                using (var z = ZipFile.Open(path, ZipArchiveMode.Create)) z.CreateEntry("a.png");
                break;
            // Write accepts a rate of 0; the refusal has to come from TryOpen.
            case "bad-fps": IntroVideo.Write(path, 0, 1, 1, new[] { ("a.png", new byte[] { 1 }) }); break;
            case "missing-frame":
                using (var z = ZipFile.Open(path, ZipArchiveMode.Create))
                using (var w = new StreamWriter(z.CreateEntry("video.json").Open()))
                    w.Write("{\"fps\":10,\"width\":1,\"height\":1,\"frames\":[\"gone.png\"]}");
                break;
        }
        Assert.Null(IntroVideo.TryOpen(path, out var error));
        Assert.NotEqual("", error);
    }
}
