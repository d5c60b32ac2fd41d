using System.Globalization;

namespace Corvel;

public static partial class Util
{
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a 32-bit float, rounded to 2 decimal places.</summary>
    public static float Float(object o) =>
        (float)Math.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.AwayFromZero);

    /// <summary>The part of <paramref name="uid"/> after its last "_" (all of it when there is none).</summary>
    public static string Uid(string uid)
    {
        if (string.IsNullOrEmpty(uid)) return uid ?? "";
        int at = uid.LastIndexOf('_');
        return at < 0 ? uid : uid[(at + 1)..];
    }

    /// <summary><paramref name="spaceNum"/> ideographic spaces (U+3000) followed by <paramref name="str"/>.</summary>
    public static string AddSpace(int spaceNum, string str) => new string('\u3000', Math.Max(0, spaceNum)) + str;

    /// <summary>Every plain space replaced by a no-break space, so labels do not wrap inside a phrase.</summary>
    public static string SetNonBreakSpaceText(string str) => (str ?? "").Replace(' ', '\u00A0');
}
