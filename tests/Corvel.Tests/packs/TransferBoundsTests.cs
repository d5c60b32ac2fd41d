/*
 * Runs HttpTransfer against a loopback CdnServer whose faults distort lengths, bodies and
 * redirects. Fetch writes one file of fixed content, serves it and returns the data, the handle
 * and the running server, which the caller has to dispose. The tests then read the handle for the
 * error, the length mismatch flag and the bytes received. An expected length or ceiling of -1
 * means that there is none.
 */
using Corvel.Tools;

namespace Corvel.Tests.Packs;

/// <summary>Transfers against a CDN that lies about lengths, never ends a body or redirects for ever.</summary>
public class TransferBoundsTests
{
    private const int FileLength = 5000;

    private static async Task<(byte[]? Bytes, TransferHandle Handle, CdnServer Server)> Fetch(TempDir dir, CdnFaults faults, string? savePath, long expected, long max)
    {
        var bytes = new byte[FileLength];
        new Random(5).NextBytes(bytes);
        Directory.CreateDirectory(dir["cdn/"]);
        File.WriteAllBytes(dir["cdn/f.bin"], bytes);
        var server = new CdnServer(dir["cdn/"], 0, faults).Start();
        var handle = new TransferHandle(server.BaseUrl + "f.bin?v=1");
        var data = await HttpTransfer.RunAsync(handle, TimeSpan.FromSeconds(20), savePath, expected, max);
        return (data, handle, server);
    }

    /// <summary>
    /// The last column is true when the body is longer than the listed length or announces a
    /// different one. It is false when the body falls short, when only the ceiling stops it, or
    /// when no body arrives at all.
    /// </summary>
    public static TheoryData<string, CdnFaults, long, long, bool> Refusals => new()
    {
        // case, faults, expected length, ceiling, a whole answer of the wrong length
        { "cut short without a Content-Length", new CdnFaults { NoLength = true, TruncateRate = 1 }, FileLength, -1, false },
        { "longer than the head list says", new CdnFaults { NoLength = true }, FileLength - 1, -1, true },
        { "announced length differs from the head list", new CdnFaults(), FileLength + 1, -1, true },
        { "endless body, length known", new CdnFaults { EndlessBody = true }, FileLength, -1, true },
        { "endless body, under a ceiling", new CdnFaults { EndlessBody = true }, -1, 1 << 20, false },
        { "announces more than the ceiling", new CdnFaults { ClaimLength = 2_000_000_000 }, -1, 1 << 20, false },
        { "redirects to itself", new CdnFaults { RedirectLoop = true }, FileLength, -1, false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bodies_that_are_not_what_was_expected_fail_in_memory_and_on_disk(string name, CdnFaults faults, long expected, long max, bool mismatch)
    {
        // Both ways of receiving must keep the same bound: with 5000 bytes expected, an endless
        // body is dropped after 5001 at the latest.
        foreach (var toFile in new[] { false, true })
        {
            using var dir = new TempDir();
            var target = toFile ? dir["out/f.bin"] : null;
            var (bytes, handle, server) = await Fetch(dir, faults, target, expected, max);
            // Declared after dir and so disposed before it: the server stops before the folder it
            // serves is deleted.
            await using var _ = server;
            Assert.True(bytes == null, name);
            Assert.NotNull(handle.Error);
            Assert.Equal(mismatch, handle.LengthMismatch);
            // Never more than one byte past the bound was taken in.
            Assert.InRange(handle.Received, 0, Math.Max(expected, max) + 1);
            if (toFile)
            {
                Assert.False(File.Exists(target));
                // The out folder may or may not have been created; if it exists, no partial file
                // under any name may remain in it.
                Assert.Empty(Directory.Exists(dir["out/"]) ? Directory.GetFiles(dir["out/"]) : []);
            }
        }
    }

    /// <summary>
    /// A body digested as it arrives has the digest of the whole body, however the reads cut it; a
    /// corrupted body has another. Lengths around the transfer's 80 KB read size.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(81920, false)]
    [InlineData(81921, false)]
    [InlineData(300_001, false)]
    [InlineData(300_001, true)]
    public async Task A_body_digested_as_it_arrives_has_the_digest_of_the_whole(int length, bool corrupt)
    {
        using var dir = new TempDir();
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        Directory.CreateDirectory(dir["cdn/"]);
        File.WriteAllBytes(dir["cdn/f.bin"], bytes);
        await using var server = new CdnServer(dir["cdn/"], 0, new CdnFaults { CorruptRate = corrupt ? 1 : 0 }).Start();
        var handle = new TransferHandle(server.BaseUrl + "f.bin");
        var data = await HttpTransfer.RunAsync(handle, TimeSpan.FromSeconds(20), null, length, -1, digest: true);
        // A corrupted body has the right length, so the transfer itself succeeds. Only a caller
        // that compares the digest with the one it expects can notice the damage.
        Assert.NotNull(data);
        Assert.Equal(Md5Helper.Md5Buffer(data!), handle.Digest);
        Assert.Equal(!corrupt, Md5Helper.Md5Buffer(bytes) == handle.Digest);
    }

    [Fact]
    public async Task A_redirect_loop_costs_at_most_the_redirect_cap_in_requests()
    {
        using var dir = new TempDir();
        var (_, handle, server) = await Fetch(dir, new CdnFaults { RedirectLoop = true }, null, -1, 1 << 20);
        await using var _ = server;
        Assert.NotNull(handle.Error);
        // The first request plus one for each redirect followed.
        Assert.Equal(HttpTransfer.MaxRedirects + 1, server.Hits("/f.bin"));
    }

    [Fact]
    public async Task A_claimed_length_allocates_nothing_of_its_size()
    {
        using var dir = new TempDir();
        // A ceiling above the claim: only the body's real bytes may be held.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        // The ceiling is 4 GiB, above the 1.9 GB claim, so the claim is not refused for its size;
        // the transfer fails because only 5000 bytes come. The L matters: 4 << 30 in int
        // arithmetic is 0.
        var (bytes, handle, server) = await Fetch(dir, new CdnFaults { ClaimLength = 1_900_000_000 }, null, -1, 4L << 30);
        // The counter covers the whole process, server and parallel tests included, so the limit
        // below is a loose 64 MiB, still far under the claimed size.
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        await using var _ = server;
        Assert.Null(bytes);
        Assert.NotNull(handle.Error);
        Assert.InRange(allocated, 0, 64L << 20);
    }

    [Theory]
    [InlineData(-1, 1 << 20)]
    [InlineData(FileLength, -1)]
    [InlineData(-1, -1)] // neither a length nor a limit: unbounded
    public async Task A_sound_body_within_its_bound_arrives_whole(long expected, long max)
    {
        using var dir = new TempDir();
        // With no Content-Length the end of the body is all the transfer sees, so a whole body has
        // to be accepted with a matching length, with a ceiling alone, and with neither.
        var (bytes, handle, server) = await Fetch(dir, new CdnFaults { NoLength = true }, null, expected, max);
        await using var _ = server;
        Assert.Null(handle.Error);
        Assert.Equal(File.ReadAllBytes(dir["cdn/f.bin"]), bytes);
    }
}
