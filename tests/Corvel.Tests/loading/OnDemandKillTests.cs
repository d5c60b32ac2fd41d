/*
 * Starts a separate client process that updates and downloads bundles, kills it at random moments,
 * and checks what it left on disk. Rounds share one server and one data directory, so each child
 * carries on from the state the previous one left. After a kill, missing files are fine but wrong
 * ones are not; only the final, undisturbed run must have them all.
 */
using System.Diagnostics;
using Corvel.Engine;
using Corvel.Tests.Packs;

namespace Corvel.Tests.Loading;

/// <summary>
/// A client killed at random points while it downloads bundles on demand never leaves a bundle
/// recorded as installed, nor a bundle file, that differs from the published digest; a last run
/// brings every bundle.
/// </summary>
public class OnDemandKillTests
{
    /// <summary>
    /// Used for the number published, for the child's argument and for the total expected in its
    /// output, so the three stay in step.
    /// </summary>
    private const int Bundles = 10;

    private static Process StartChild(UpdateFixture f)
    {
        var here = AppContext.BaseDirectory.TrimEnd('/');
        // The child's path is the test's own output path with the project folder swapped, so both
        // projects must be built with the same configuration and framework.
        var child = here.Replace("/Corvel.Tests/bin/", "/Corvel.PackUpdateChild/bin/") + "/Corvel.PackUpdateChild.dll";
        Assert.True(File.Exists(child), "the child program is built next to the tests: " + child);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { child, f.Server.BaseUrl, f.Data, f.Context.ContentPath, string.Join(",", UpdateFixture.Packs), "bundles=" + Bundles })
            info.ArgumentList.Add(arg);
        // Keeps the child from inheriting a library that was preloaded into the test process.
        info.Environment.Remove("LD_PRELOAD");
        return Process.Start(info)!;
    }

    /// <summary>
    /// Checks twice: files against the published bytes, then recorded rows against files. A file
    /// without a row passes, but a row without its file fails.
    /// </summary>
    private static void AssertNothingWrongInstalled(UpdateFixture f, Dictionary<string, byte[]> published)
    {
        foreach (var (path, bytes) in published)
            if (File.Exists(f.Data + path))
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(f.Data + path)), "a bundle file that is not the published one: " + path);
        // A kill can come before the database exists; then there are no rows to compare.
        if (!File.Exists(f.Data + "patchs/kilnbundle_main.qvdb")) return;
        foreach (var row in f.Rows("kilnbundle").Where(r => r.file_name.StartsWith("/rdata/", StringComparison.Ordinal)))
        {
            // Recorded names begin with a slash and the data path already ends in one, so the
            // first character is dropped.
            var file = f.Data + row.file_name[1..];
            Assert.True(File.Exists(file), "a bundle recorded without its file: " + row.file_name);
            Assert.Equal(Md5Helper.Md5File(file)[..8], row.file_md5[..8]);
        }
    }

    [Fact]
    public async Task Killed_during_downloads_then_restarted()
    {
        await using var f = new UpdateFixture(new Corvel.Tools.CdnFaults { DelayMs = 40 }, filesPerPack: 1, fileSize: 100);
        var published = new Dictionary<string, byte[]>();
        // A fixed seed repeats the bundle contents and the chosen delays, though the point a child
        // has reached when killed still varies.
        var random = new Random(11);
        for (int i = 0; i < Bundles; i++)
        {
            var filler = new byte[150_000];
            random.NextBytes(filler);
            var bytes = new AssetBundleWriter($"rdata/b{i}.qvrd").AddBytes("readme", filler).ToArray();
            var stored = Util.GetAssetsBundlePath($"rdata/b{i}.qvrd")!;
            f.WriteSource("kilnbundle", stored, bytes);
            published[stored] = bytes;
        }
        f.Build();

        var kills = 0;
        for (int round = 0; round < 6; round++)
        {
            using var child = StartChild(f);
            // The child's first output line is the signal to begin the random delay; the 30 s
            // limit keeps a silent child from blocking the test.
            var output = child.StandardOutput.ReadLineAsync();
            // Killed at a random moment once the update is done and the downloads are running.
            await Task.WhenAny(output, Task.Delay(30_000));
            await Task.Delay(random.Next(5, 400));
            if (!child.HasExited)
            {
                child.Kill(entireProcessTree: true);
                kills++;
            }
            // The files are inspected only after the process has gone, so nothing is still writing
            // to them.
            await child.WaitForExitAsync();
            AssertNothingWrongInstalled(f, published);
        }
        // Without a single kill the rounds would have tested nothing, so that counts as a failure.
        Assert.True(kills > 0, "no run was killed while it downloaded");

        using (var last = StartChild(f))
        {
            var text = await last.StandardOutput.ReadToEndAsync();
            await last.WaitForExitAsync();
            Assert.True(last.ExitCode == 0, text + await last.StandardError.ReadToEndAsync());
            Assert.Contains("bundles " + Bundles, text);
        }
        AssertNothingWrongInstalled(f, published);
        // The check above accepts missing files; this one requires them, and together they mean
        // that each bundle is present and intact.
        Assert.All(published.Keys, p => Assert.True(File.Exists(f.Data + p)));
    }
}
