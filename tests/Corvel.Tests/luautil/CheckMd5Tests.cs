/*
 * Checks Util.CheckMd5 on small files holding "abc", with full and shortened digests and with a
 * stored name that differs from the asked one.
 */
using Corvel.Tests.Shell;

namespace Corvel.Tests.LuaUtil;

public class CheckMd5Tests
{
    /// <summary>
    /// The short form is the first eight hex digits of the upper-case digest, and the flag must
    /// match the form given.
    /// </summary>
    [Theory]
    [InlineData("900150983CD24FB0D6963F7D28E17F72", true, true)]
    [InlineData("900150983cd24fb0d6963f7d28e17f72", true, false)] // case-sensitive
    [InlineData("90015098", false, true)]
    [InlineData("900150983CD24FB0D6963F7D28E17F72", false, false)]
    [InlineData("90015099", false, false)]
    public void Digests_compare_exactly_in_full_or_short_form(string expected, bool full, bool same)
    {
        using var fx = new LoopFixture();
        LoopFixture.Write(fx.Data + "rdata/x.qvrd", "abc");
        Assert.Equal(same, Util.CheckMd5(fx.Data + "rdata/x.qvrd", expected, full));
    }

    [Fact]
    public void A_missing_file_fails_and_mapped_names_are_read_under_their_stored_name()
    {
        using var fx = new LoopFixture();
        Assert.False(Util.CheckMd5(fx.Data + "rdata/none.qvrd", "90015098", false));
        AppConst.UseAssetBundlePre = "3,pre_";
        // Only the prefixed file exists, so success proves the name was mapped.
        LoopFixture.Write(fx.Data + "rdata/pre_x.qvrd", "abc");
        Assert.True(Util.CheckMd5(fx.Data + "rdata/x.qvrd", "90015098", false));
    }
}
