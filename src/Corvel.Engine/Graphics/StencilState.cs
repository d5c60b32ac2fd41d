namespace Corvel.Engine;

/// <summary>How a stencil test compares the reference with the stored value (reference OP stored).</summary>
public enum CompareFunction { Disabled = 0, Never = 1, Less = 2, Equal = 3, LessEqual = 4, Greater = 5, NotEqual = 6, GreaterEqual = 7, Always = 8 }

/// <summary>What a drawn pixel that passes the stencil test does to the stored value.</summary>
public enum StencilOp { Keep = 0, Zero = 1, Replace = 2, IncrementSaturate = 3, DecrementSaturate = 4, Invert = 5, IncrementWrap = 6, DecrementWrap = 7 }

/// <summary>
/// The stencil settings a draw runs with: the comparison against the 8-bit stencil value of each pixel,
/// the reference, what a passing pixel writes, the read and write masks and whether colour is written at
/// all (<see cref="ColorMask"/> 15 writes red, green, blue and alpha; 0 writes only the stencil).
/// Pixels of a draw that changes the stencil are only those its texture covers (alpha above 1/100).
/// The default value tests nothing and writes nothing.
/// </summary>
public readonly record struct StencilState(
    CompareFunction Comparison,
    int Reference,
    StencilOp PassOp = StencilOp.Keep,
    byte ReadMask = 255,
    byte WriteMask = 255,
    bool HideColor = false)
{
    /// <summary>No test and no writes.</summary>
    public static StencilState None => default;

    public bool Enabled => Comparison != CompareFunction.Disabled;

    /// <summary>True when passing pixels change the stored value.</summary>
    public bool Writes => Enabled && PassOp != StencilOp.Keep && WriteMask != 0;

    /// <summary>The colour write mask: 15 (all channels) or 0.</summary>
    public int ColorMask => HideColor ? 0 : 15;

    /// <summary>Only pixels whose stored value equals <paramref name="value"/> are drawn.</summary>
    public static StencilState Inside(int value) => value <= 0 ? None : new(CompareFunction.Equal, value & 255);

    /// <summary>Whether a pixel holding <paramref name="stored"/> passes.</summary>
    public bool Passes(byte stored)
    {
        int r = Reference & ReadMask, s = stored & ReadMask;
        return Comparison switch
        {
            CompareFunction.Disabled or CompareFunction.Always => true,
            CompareFunction.Never => false,
            CompareFunction.Less => r < s,
            CompareFunction.Equal => r == s,
            CompareFunction.LessEqual => r <= s,
            CompareFunction.Greater => r > s,
            CompareFunction.NotEqual => r != s,
            CompareFunction.GreaterEqual => r >= s,
            _ => true,
        };
    }

    /// <summary>The value a passing pixel holding <paramref name="stored"/> keeps afterwards.</summary>
    public byte Apply(byte stored)
    {
        int v = PassOp switch
        {
            StencilOp.Zero => 0,
            StencilOp.Replace => Reference & 255,
            StencilOp.IncrementSaturate => Math.Min(255, stored + 1),
            StencilOp.DecrementSaturate => Math.Max(0, stored - 1),
            StencilOp.Invert => ~stored & 255,
            StencilOp.IncrementWrap => (stored + 1) & 255,
            StencilOp.DecrementWrap => (stored - 1) & 255,
            _ => stored,
        };
        return (byte)((stored & ~WriteMask) | (v & WriteMask));
    }

    public override string ToString() => Enabled ? $"stencil {Comparison} {Reference} {PassOp}{(HideColor ? " no colour" : "")}" : "no stencil";
}
