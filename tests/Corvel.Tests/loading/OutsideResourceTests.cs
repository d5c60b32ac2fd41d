/*
 * Tests the manager that loads loose files, such as pictures and raw bytes, from the data
 * directory instead of from bundles. Requests are queued, answered through a callback as frames
 * are stepped, and cached under the full path with a use count. The tests cover sharing and
 * releasing a cached picture, the answer for each kind of request, and fetching a missing file
 * from the server in update mode.
 */
using Corvel.Engine;
using Corvel.Tests.Packs;
using Corvel.Tests.Shell;
using Corvel.Tools;

namespace Corvel.Tests.Loading;

public class OutsideResourceTests
{
    /// <summary>
    /// Encodes a picture of one solid colour; only its size matters to the tests.
    /// </summary>
    private static byte[] Png(int w, int h) => ImageCodec.EncodePng(Enumerable.Repeat(new Color32(200, 100, 50, 255), w * h).ToArray(), w, h);

    [Fact]
    public void Two_early_requests_share_one_load_and_uses_are_counted_until_destroyed()
    {
        using var f = new LoaderFixture();
        Directory.CreateDirectory(f.Data + "pics");
        File.WriteAllBytes(f.Data + "pics/a.png", Png(4, 2));
        var outside = AppFacade.Instance.AddManager<OutsideResourceManager>("OutsideResource");
        var got = new List<object?>();
        // Both requests are made before a frame runs, so the second finds the first still pending
        // and joins it.
        outside.LoadTexture("pics/a.png", (Action<object?>)(o => got.Add(o)), OutSideFileType.UI);
        outside.LoadTexture("pics/a.png", (Action<object?>)(o => got.Add(o)), OutSideFileType.UI);
        Assert.True(f.StepUntil(() => got.Count == 2));
        var sprite = Assert.IsType<Sprite>(got[0]);
        Assert.Same(sprite, got[1]);
        Assert.Equal(new System.Numerics.Vector2(2f, 1f), sprite.pivot);  // the centre of the 4 x 2 picture, in pixels
        Assert.Equal(4, sprite.texture.width);

        // Cached: answered at once.
        outside.LoadTexture("pics/a.png", (Action<object?>)(o => got.Add(o)), OutSideFileType.UI);
        Assert.Equal(3, got.Count);
        // Three requests were answered, so the use count is 3. Giving back 2 leaves 1 and the
        // entry stays; giving back the last one removes it.
        outside.DestoryAsset("pics/a.png", 2, false);
        Assert.True(outside.m_CacheLoadedAssets.ContainsKey(f.Data + "pics/a.png"));
        outside.DestoryAsset("pics/a.png", 1, false);
        Assert.False(outside.m_CacheLoadedAssets.ContainsKey(f.Data + "pics/a.png"));
        // The sprite is destroyed when a frame ends, not inside the call, so one step comes before
        // the check.
        f.Frames(1);
        Assert.True(sprite.IsDead);
    }

    /// <summary>
    /// The answer depends on both file and kind: a good picture gives a texture as TILE but nil as
    /// OBJ, AUDIO_CLIP or None. Undecodable bytes and paths where the test wrote no file also give
    /// nil.
    /// </summary>
    [Theory]
    [InlineData("pics/tile.png", OutSideFileType.TILE, "Texture2D")]
    [InlineData("pics/data.bin", OutSideFileType.BYTE, "Byte[]")]
    [InlineData("pics/bad.png", OutSideFileType.UI, "nil")]
    [InlineData("pics/tile.png", OutSideFileType.OBJ, "nil")]
    [InlineData("pics/tile.png", OutSideFileType.AUDIO_CLIP, "nil")]
    [InlineData("pics/tile.png", OutSideFileType.None, "nil")]
    [InlineData("pics/none.png", OutSideFileType.UI, "nil")]
    [InlineData("../outside.png", OutSideFileType.UI, "nil")]
    public void Every_request_is_answered_by_kind(string path, OutSideFileType kind, string expected)
    {
        using var f = new LoaderFixture();
        Directory.CreateDirectory(f.Data + "pics");
        File.WriteAllBytes(f.Data + "pics/tile.png", Png(2, 2));
        File.WriteAllBytes(f.Data + "pics/data.bin", [1, 2, 3]);
        File.WriteAllBytes(f.Data + "pics/bad.png", [0x89, 0x50, 1, 2, 3]);
        var outside = AppFacade.Instance.AddManager<OutsideResourceManager>("OutsideResource");
        // Null means not answered yet, while the text "nil" means that the callback received null;
        // the wait below relies on the difference.
        string? answer = null;
        outside.LoadAsset(path, null, o => answer = o?.GetType().Name ?? "nil", null, kind, 2);
        Assert.True(f.StepUntil(() => answer != null));
        Assert.Equal(expected, answer);
        // Tiles get point filtering. The lookup also confirms that the cache key is the data path
        // plus the requested path.
        if (kind == OutSideFileType.TILE && answer == "Texture2D")
            Assert.Equal(FilterMode.Point, ((Texture2D)outside.m_CacheLoadedAssets[f.Data + path].sp!).filterMode);
        // A request must leave the queue whether it succeeded or not, or later requests for the
        // same path would join one that is already finished.
        Assert.Empty(outside.m_LoadRequests);
    }

    /// <summary>
    /// Runs the same request with a working server and with one that fails for paths under pics/.
    /// The filter lets the start-up update finish in both cases.
    /// </summary>
    [ExpectsEngineErrors]
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task In_update_mode_a_missing_picture_is_downloaded_first_and_a_failed_download_answers_nil(bool cdnFails)
    {
        using var box = new ShellSandbox();
        AppConst.DebugMode = false;
        await using var u = new UpdateFixture(cdnFails ? new CdnFaults { FailRate = 1, PathFilter = "pics/" } : null, filesPerPack: 1, fileSize: 50);
        u.WriteSource("kilnres", "pics/far.png", Png(3, 3));
        u.Build();
        u.Context.SetConfig("CheckListUpdate", "kilnres");
        u.Context.UpdateMode = true;
        DownloadHistory.Current = new DownloadHistory();
        Assert.Equal(UpdateState.Complate, u.RunUpdate());
        // Confirms that the update did not bring the picture; otherwise the load would be a plain
        // local one and no download would be tested.
        Assert.False(File.Exists(u.Data + "pics/far.png"));
        AppFacade.Instance.AddManager<DownLoadResManager>("DownLoadResManager");
        var outside = AppFacade.Instance.AddManager<OutsideResourceManager>("OutsideResource");
        string? answer = null;
        try
        {
            outside.LoadAsset("pics/far.png", null, o => answer = o?.GetType().Name ?? "nil", null, OutSideFileType.TILE, 2);
            // The download runs in real time on a worker, so the loop sleeps between frames; its
            // bound ends the wait if no answer comes.
            for (int i = 0; i < 20000 && answer == null; i++) { box.Engine.Step(1 / 30f); Thread.Sleep(1); }
        }
        finally
        {
            // The download worker reads a queue shared by every download manager: it stops with its manager.
            AppFacade.Instance.RemoveManager("DownLoadResManager");
            box.Engine.Step(0.01f);
        }
        Assert.Equal(cdnFails ? "nil" : "Texture2D", answer);
        Assert.Equal(!cdnFails, File.Exists(u.Data + "pics/far.png"));
        Assert.Empty(outside.m_LoadRequests);
        // The history is a process-wide object, so it is replaced to keep this test's entries away
        // from later ones.
        DownloadHistory.Current = new DownloadHistory();
    }
}
