using System.Runtime.InteropServices;

namespace Corvel;

/// <summary>
/// GNU FriBidi (libfribidi0) through P/Invoke: one call that resolves bidi levels, applies Arabic joining and
/// shaping (presentation forms, lam-alef ligatures) and returns the visual order for left-to-right display.
/// </summary>
internal static partial class FriBidi
{
    private const string Lib = "libfribidi.so.0";
    private const uint ParRtl = 0x111; // FRIBIDI_PAR_RTL

    [LibraryImport(Lib, EntryPoint = "fribidi_log2vis")]
    private static partial sbyte Log2Vis(uint[] str, int len, ref uint pbaseDir, [Out] uint[] visual, IntPtr lToV, IntPtr vToL, IntPtr levels);

    private static bool? s_available;

    /// <summary>Whether the library could be loaded.</summary>
    public static bool Available => s_available ??= NativeLibrary.TryLoad(Lib, out _);

    /// <summary>
    /// The visual form of a run read as right-to-left text: letters joined and shaped, digit and Latin stretches kept
    /// left to right, the ligature fillers removed. Without the library the text comes back as it was.
    /// </summary>
    public static string ShapeRightToLeft(string logical)
    {
        if (logical.Length == 0 || !Available) return logical;
        var cps = new List<uint>(logical.Length);
        foreach (var r in logical.EnumerateRunes()) cps.Add((uint)r.Value);
        var input = cps.ToArray();
        var output = new uint[input.Length];
        uint dir = ParRtl;
        if (Log2Vis(input, input.Length, ref dir, output, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero) == 0) return logical;
        var sb = new System.Text.StringBuilder(output.Length);
        foreach (var cp in output)
            if (cp != 0xFEFF && cp != 0x200B) sb.Append(char.ConvertFromUtf32((int)cp));
        return sb.ToString();
    }
}
