/*
 * Pins the results and the accepted input of the path hash in DataEncrypt, because the pack
 * databases store these hashes and a changed result would no longer match their rows.
 */
using Corvel;

namespace Corvel.Tests.Packs;

[Collection(nameof(PathHashTests))]
public class PathHashTests
{
    [Theory]
    [InlineData("abc", -667302166, -1158284124, 1808916736)]
    [InlineData("", 2146271213, 2146271213, 2146271213)]
    public void ReferenceValues(string path, int h0, int h1, int h2)
    {
        // For "abc" the first value is the low 32 bits of the full-width type 0 hash, read as
        // signed: 0x46DD839C6EA keeps 0xD839C6EA, which is -667302166.
        Assert.Equal(new PathHashInfo(h0, h1, h2), DataEncrypt.GetPathHashInfo(path));
    }

    [Fact]
    public void TableAndFullWidthHashMatchReference()
    {
        DataEncrypt.InitCryptTable();
        Assert.Equal(0x55C636E2UL, DataEncrypt.mCryptTable[0]);
        Assert.Equal(0x46DD839C6EAUL, DataEncrypt.HashString(0, "abc"));
        Assert.All(DataEncrypt.mCryptTable, cell => Assert.True(cell < (1UL << 32)));
    }

    [Theory]
    [InlineData("abc", "ABC")]
    [InlineData("a/b", "a\\b")]
    public void NoFoldingOrSeparatorTranslation(string a, string b)
    {
        Assert.NotEqual(DataEncrypt.GetPathHashInfo(a), DataEncrypt.GetPathHashInfo(b));
    }

    [Theory]
    [InlineData(0UL, '\u0300', true)]
    [InlineData(1UL, '\u0300', true)]
    [InlineData(2UL, '\u0300', false)]
    [InlineData(1UL, '\u03FF', true)]
    [InlineData(1UL, '\u0400', false)]
    [InlineData(0UL, '\u04FF', true)]
    [InlineData(0UL, '\u0500', false)]
    public void CodeUnitLimits(ulong type, char unit, bool hashes)
    {
        // The rows fit an index of type * 256 + unit into 0x500 cells: type 1 with U+03FF gives
        // 0x4FF, the last cell, while U+0400 gives 0x500 and throws.
        var path = "x" + unit;
        if (hashes) DataEncrypt.HashString(type, path);
        else Assert.Throws<IndexOutOfRangeException>(() => DataEncrypt.HashString(type, path));
    }

    [Fact]
    public void PathWithHighUnitRaisesFromPathHash()
    {
        Assert.Throws<IndexOutOfRangeException>(() => DataEncrypt.GetPathHashInfo("a\u0300"));
    }

    [Fact]
    public void ParallelFirstUseAgrees()
    {
        var results = new PathHashInfo[64];
        // Each call writes its own slot, so the array needs no lock. The calls share the static
        // table, and one that read it half filled would return a different hash.
        Parallel.For(0, results.Length, i => results[i] = DataEncrypt.GetPathHashInfo("res/ui/main.qvrd"));
        Assert.All(results, r => Assert.Equal(results[0], r));
    }
}
