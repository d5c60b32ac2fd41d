using System.Diagnostics;
using Corvel.Tools;

namespace Corvel.Tests.Packs;

/// <summary>
/// An update process killed at random points and started again never leaves a corrupt file at a
/// final name, nor a pack row without its file; the last run completes the update. The update runs in child
/// processes and the fixture stays out of the process-wide pack context, so the class runs beside the others.
/// </summary>
[Collection(nameof(UpdateKillTests))]
public class UpdateKillTests
{
    private static string ChildPath()
    {
        var here = AppContext.BaseDirectory.TrimEnd('/');
        var path = here.Replace("/Corvel.Tests/bin/", "/Corvel.PackUpdateChild/bin/") + "/Corvel.PackUpdateChild.dll";
        Assert.True(File.Exists(path), "the child program is built next to the tests: " + path);
        return path;
    }

    private static Process StartChild(UpdateFixture f, bool chained)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { ChildPath(), f.Server.BaseUrl, f.Data, f.Context.ContentPath, string.Join(",", UpdateFixture.Packs) })
            info.ArgumentList.Add(arg);
        if (chained) info.ArgumentList.Add("chained");
        info.Environment.Remove("LD_PRELOAD");
        return Process.Start(info)!;
    }

    private static void AssertConsistent(UpdateFixture f)
    {
        foreach (var pack in UpdateFixture.Packs)
        {
            var source = f.SourceFiles(pack);
            if (File.Exists(f.Data + "patchs/" + pack + "_main.qvdb"))
            {
                Assert.Equal("ok", f.IntegrityCheck(pack));
                foreach (var row in f.Rows(pack))
                {
                    Assert.True(File.Exists(f.Data + row.file_name), $"row without its file: {row.file_name}");
                    // Rows of the compressed pack carry the digest of the compressed bytes.
                    if (pack != "zipped") Assert.Equal(Md5Helper.Md5File(f.Data + row.file_name)[..8], row.file_md5[..8]);
                }
            }
            foreach (var (path, bytes) in source)
            {
                if (File.Exists(f.Data + path))
                    Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(f.Data + path)), $"corrupt file at {path}");
            }
        }
    }

    /// <summary>Frames start the downloads, or finished downloads start the next ones from their transfer threads.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task KilledAtRandomPointsThenRestarted(bool chained)
    {
        // Slow answers and bigger files widen the window in which a kill lands mid-transfer or mid-write.
        await using var f = new UpdateFixture(new CdnFaults { DelayMs = 3, TruncateRate = 0.05, Seed = 5, PathFilter = "/d" }, filesPerPack: 40, fileSize: 20_000, makeCurrent: false);
        var random = new Random(2026);
        var killedMidway = 0;
        var total = UpdateFixture.Packs.Sum(p => f.SourceFiles(p).Count);
        // The kill moment adapts: too early (nothing recorded yet) waits longer next time; too late (the update
        // already finished) starts again from an empty data folder and kills sooner. Every round is checked.
        var delay = 400.0;
        for (var round = 0; round < 16 && killedMidway < 3; round++)
        {
            using var child = StartChild(f, chained);
            var exited = child.WaitForExit((int)(delay * (0.75 + random.NextDouble() * 0.5)));
            if (!exited)
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
            AssertConsistent(f);
            var rows = UpdateFixture.Packs.Where(p => File.Exists(f.Data + "patchs/" + p + "_main.qvdb")).Sum(p => f.Rows(p).Count);
            if (!exited && rows > 0 && rows < total) { killedMidway++; continue; }
            if (!exited && rows == 0) { delay *= 1.5; continue; }
            delay *= 0.6;
            Directory.Delete(f.Data, recursive: true);
            Directory.CreateDirectory(f.Data);
        }
        Assert.True(killedMidway > 0, "no kill landed in the middle of the downloads");
        using (var last = StartChild(f, chained))
        {
            var output = await last.StandardOutput.ReadToEndAsync();
            Assert.True(last.WaitForExit(120_000));
            Assert.True(last.ExitCode == 0, "final run: " + output + await last.StandardError.ReadToEndAsync());
        }
        AssertConsistent(f);
        foreach (var pack in UpdateFixture.Packs)
            Assert.Equal(f.SourceFiles(pack).Keys.Order(), f.Rows(pack).Select(r => r.file_name).Order());
    }
}
