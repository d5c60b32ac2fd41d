/*
 * Checks the data helpers in Util: array slicing, gzip, byte swaps, text and number conversion,
 * digests, clocks, random ranges, memory classes and file search. Most are plain calls with a
 * known answer and share no state. Tests that need files create them under the temporary directory
 * and delete them in a finally block.
 */
using System.Text;

namespace Corvel.Tests.LuaUtil;

public class UtilDataTests
{
    /// <summary>
    /// Ten bytes cut by 4 give 4, 4 and 2; an exact multiple adds no empty slice, and a split
    /// longer than the array gives one slice. Joining the slices must give back the source.
    /// </summary>
    [Theory]
    [InlineData(10, 4, new[] { 4, 4, 2 })]
    [InlineData(8, 4, new[] { 4, 4 })]
    [InlineData(3, 5, new[] { 3 })]
    [InlineData(1, 1, new[] { 1 })]
    public void SplitByteArray_cuts_consecutive_slices_and_keeps_the_rest_last(int length, int split, int[] expected)
    {
        var src = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        var slices = Util.SplitByteArray(src, split);
        Assert.Equal(expected, slices.Select(s => s.Length).ToArray());
        Assert.Equal(src, slices.SelectMany(s => s).ToArray());
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 0)]
    [InlineData(4, -1)]
    public void SplitByteArray_refuses_an_empty_array_or_a_non_positive_length(int length, int split)
    {
        // ThrowsAny also accepts subclasses, so the helper may throw a more specific argument
        // exception.
        Assert.ThrowsAny<ArgumentException>(() => Util.SplitByteArray(new byte[length], split));
    }

    [Fact]
    public void Gzip_round_trips_and_writes_the_gzip_header()
    {
        // The text repeats 2000 times so that the packed form is certain to be shorter, and its
        // non-ASCII characters put bytes above 0x7F into the data.
        var data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("角色 role ", 2000)));
        var packed = Util.CompressBytes(data);
        Assert.Equal(new byte[] { 0x1f, 0x8b }, packed[..2]);
        Assert.True(packed.Length < data.Length);
        Assert.Equal(data, Util.DecompressBytes(packed));
    }

    [Fact]
    public void DecompressBytes_rejects_data_that_is_not_gzip()
    {
        Assert.ThrowsAny<InvalidDataException>(() => Util.DecompressBytes(Encoding.ASCII.GetBytes("plain text, not gzip")));
    }

    [Fact]
    public void Byte_swaps_reverse_the_byte_order()
    {
        Assert.Equal(0x78563412, Util.SwapInt32(0x12345678));
        Assert.Equal(0x78563412, Util.ReverseBytes(0x12345678));
        Assert.Equal((ushort)0x3412, Util.SwapUInt16(0x1234));
        // 0xFF00 does not fit a positive short, so the constant needs an unchecked cast; it stands
        // for -256. The swap must cope with a result whose sign bit is set.
        Assert.Equal(unchecked((short)0xFF00), Util.SwapInt16(0x00FF));
        Assert.Equal(0x0807060504030201UL, Util.SwapUInt64(0x0102030405060708UL));
        Assert.Equal(0x0807060504030201L, Util.SwapInt64(0x0102030405060708L));
        Assert.Equal(0x78563412u, Util.SwapUInt32(0x12345678u));
    }

    /// <summary>
    /// Text without an underscore comes back whole, while a trailing underscore leaves an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("role_12_9981", "9981")]
    [InlineData("9981", "9981")]
    [InlineData("trailing_", "")]
    [InlineData("", "")]
    public void Uid_keeps_the_text_after_the_last_underscore(string uid, string expected)
    {
        Assert.Equal(expected, Util.Uid(uid));
    }

    [Fact]
    public void Space_helpers_use_ideographic_and_no_break_spaces()
    {
        // AddSpace puts the given number of U+3000 characters in front. SetNonBreakSpaceText swaps
        // each ordinary space for U+00A0 one by one, so a double space stays double.
        Assert.Equal("\u3000\u3000名字", Util.AddSpace(2, "名字"));
        Assert.Equal("a\u00A0b\u00A0\u00A0c", Util.SetNonBreakSpaceText("a b  c"));
    }

    /// <summary>
    /// The input is an object, so a double, a string and an int must all convert before rounding;
    /// "12.346" becomes 12.35.
    /// </summary>
    [Theory]
    [InlineData(3.14159, 3.14f)]
    [InlineData("12.346", 12.35f)]
    [InlineData(7, 7f)]
    public void Float_rounds_to_two_decimals(object input, float expected)
    {
        Assert.Equal(expected, Util.Float(input), 3);
    }

    [Fact]
    public void Int_and_Long_convert_numbers_and_numeric_text()
    {
        Assert.Equal(42, Util.Int("42"));
        Assert.Equal(3, Util.Int(3.0));
        // Five thousand million is beyond the range of int, so this fails if the conversion passes
        // through 32 bits.
        Assert.Equal(5_000_000_000L, Util.Long("5000000000"));
    }

    [Fact]
    public void Md5_helpers_give_lower_case_digests_and_raise_on_unreadable_files()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5("abc"));
        var file = Path.GetTempFileName();
        try
        {
            // WriteAllText writes UTF-8 without a byte order mark, so the file holds just the
            // three bytes of "abc" and must have the same digest as the string.
            File.WriteAllText(file, "abc");
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(file));
        }
        finally { File.Delete(file); }
        // The failure stays an IOException but carries the helper's own message prefix.
        var ex = Assert.ThrowsAny<IOException>(() => Util.md5file(file + ".missing"));
        Assert.StartsWith("md5file() fail, error:", ex.Message);
    }

    [Fact]
    public void Time_stamps_agree_with_the_clock()
    {
        // Readings before and after the calls bracket the results, so no fixed tolerance is needed
        // for milliseconds.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long ms = Util.GetTime();
        long seconds = long.Parse(Util.GetTimeStamp());
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(ms, before, after);
        // The extra second leaves room for a stamp that is rounded up instead of cut off.
        Assert.InRange(seconds, before / 1000, after / 1000 + 1);
    }

    [Fact]
    public void Random_ranges_respect_their_bounds()
    {
        for (int i = 0; i < 2000; i++)
        {
            // The integer ranges leave out the upper bound, so 3 to 6 yields 3, 4 or 5. The float
            // range is checked with both ends allowed.
            Assert.InRange(Util.Random(3, 6), 3, 5);
            Assert.InRange(Util.Random(1.5f, 2.5f), 1.5f, 2.5f);
            Assert.InRange(Util.RandomNum(10, 12), 10, 11);
        }
        // Equal bounds return that value instead of failing.
        Assert.Equal(4, Util.Random(4, 4));
    }

    /// <summary>
    /// Megabytes are divided by 1024 and rounded before the comparison: 2662 / 1024 is about 2.6,
    /// so 3. The limits differ by platform: 3 GB gives level 1 on Android but 2 on iOS, and 2 GB
    /// gives 0 on Android but 1 on iOS.
    /// </summary>
    [Theory]
    [InlineData(2662, true, false, 1u)]   // 2.6 GB rounds to 3: NORMAL
    [InlineData(2458, true, false, 0u)]   // 2.4 GB rounds to 2: LOW
    [InlineData(6144, true, false, 2u)]
    [InlineData(400, false, true, 0u)]
    [InlineData(2048, false, true, 1u)]
    [InlineData(3072, false, true, 2u)]
    [InlineData(512, false, false, 2u)]   // desktop: always HIGHT
    public void Memory_class_follows_the_platform_thresholds(long mb, bool android, bool ios, uint level)
    {
        Assert.Equal(level, Util.MemoryLevelFor(mb, android, ios));
    }

    [Fact]
    public void FindFileByExt_returns_the_root_plus_the_first_matching_name()
    {
        // The trailing slash is needed because the result is the root joined directly to the file
        // name.
        var root = Path.Combine(Path.GetTempPath(), "corvel-ext-" + Guid.NewGuid().ToString("N")) + "/";
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllText(root + "a.txt", "");
            File.WriteAllText(root + "splash.up", "");
            Assert.Equal(root + "splash.up", Util.FindFileByExt(root, ".up"));
            Assert.Null(Util.FindFileByExt(root, ".cg"));
            Assert.Null(Util.FindFileByExtFromPath(root, ".up")); // not on iOS
        }
        finally { Directory.Delete(root, true); }
    }
}
