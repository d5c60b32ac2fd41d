/*
 * Recognises a single markup tag at a given position in a text and reports its kind, its length
 * and any value it carries. TryParse isolates the text between the brackets, matches the fixed
 * tags first and then those with values, handing colours to TryColor and numbers to TryNumber, for
 * quads by way of TryAttribute. It keeps no state: nesting and the effect of a tag are up to
 * RichTextLayout.Read, which skips Length characters.
 */
using System.Globalization;

namespace Corvel.Engine;

/// <summary>
/// RichTextLayout.Read has no case for the link kinds, so those tags are hidden without any other
/// effect.
/// </summary>
public enum RichTextTagKind { None, ColorOpen, ColorClose, SizeOpen, SizeClose, BoldOpen, BoldClose, ItalicOpen, ItalicClose, Quad, LinkOpen, LinkClose }

/// <summary>
/// One markup tag of rich text: &lt;color=#rrggbb[aa]|name&gt;, &lt;size=N&gt;, &lt;b&gt;, &lt;i&gt;, &lt;a…&gt; and their
/// closing forms, and &lt;quad name=… size=S width=W height=H /&gt; (a placeholder S×W wide and S×H high).
/// Numbers are read in the invariant culture; a tag whose value does not read ("50%", "1,5", an unknown colour)
/// is still a tag but changes nothing (a quad of that kind has no size).
/// </summary>
public readonly record struct RichTextTag(RichTextTagKind Kind, int Length, Color32 Color = default, float Value = 0f,
    float QuadWidth = 0f, float QuadHeight = 0f, bool Valid = true)
{
    /// <summary>Reads the tag starting at <paramref name="start"/> (a '&lt;'); false when no tag starts there.</summary>
    public static bool TryParse(string text, int start, out RichTextTag tag)
    {
        tag = default;
        // The shortest tag has three characters, so at least two must follow start.
        if (start >= text.Length - 2 || text[start] != '<') return false;
        int end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        int length = end - start + 1;
        // A second '<' means the first was plain text; the later one is tried when the caller
        // reaches it. Refusing newlines lets the line breaking count on each '\n' standing outside
        // tags.
        if (body.IsEmpty || body.Contains('<') || body.Contains('\n')) return false;
        switch (body)
        {
            case "b": tag = new(RichTextTagKind.BoldOpen, length); return true;
            case "/b": tag = new(RichTextTagKind.BoldClose, length); return true;
            case "i": tag = new(RichTextTagKind.ItalicOpen, length); return true;
            case "/i": tag = new(RichTextTagKind.ItalicClose, length); return true;
            case "/color": tag = new(RichTextTagKind.ColorClose, length); return true;
            case "/size": tag = new(RichTextTagKind.SizeClose, length); return true;
            case "/a": tag = new(RichTextTagKind.LinkClose, length); return true;
        }
        if (body.StartsWith("color="))
        {
            bool ok = TryColor(body[6..].Trim('"'), out var c);
            tag = new(RichTextTagKind.ColorOpen, length, c, Valid: ok);
            return true;
        }
        if (body.StartsWith("size="))
        {
            // Zero, negative and unreadable sizes still consume the tag but leave the current size
            // as it was.
            bool ok = TryNumber(body[5..].Trim('"'), out var v) && v > 0f;
            tag = new(RichTextTagKind.SizeOpen, length, Value: v, Valid: ok);
            return true;
        }
        if (body.Length > 1 && body[0] == 'a' && !char.IsWhiteSpace(body[1]) || body.SequenceEqual("a"))
        {
            tag = new(RichTextTagKind.LinkOpen, length);
            return true;
        }
        if (body.StartsWith("quad ") && body.EndsWith("/"))
        {
            // The single & runs all three reads, so s, w and h are assigned even when an earlier
            // read fails.
            bool ok = TryAttribute(body, "size=", out var s) & TryAttribute(body, "width=", out var w) & TryAttribute(body, "height=", out var h);
            ok &= s >= 0 && w >= 0 && h >= 0;
            // Width and height are factors of the size: size 20 with width 1.5 and height 1 gives
            // 30 by 20.
            tag = ok ? new(RichTextTagKind.Quad, length, QuadWidth: s * w, QuadHeight: s * h)
                     : new(RichTextTagKind.Quad, length, Valid: false);
            return true;
        }
        return false;
    }

    /// <summary>Reads a number the way tags write them: invariant culture, "." as the decimal mark.</summary>
    public static bool TryNumber(ReadOnlySpan<char> s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// Takes the text after the name up to the next space or slash, so "size=20/" reads 20. A
    /// missing attribute returns false, which leaves the quad without a size.
    /// </summary>
    private static bool TryAttribute(ReadOnlySpan<char> body, string name, out float value)
    {
        value = 0f;
        int at = body.IndexOf(name);
        if (at < 0) return false;
        var rest = body[(at + name.Length)..];
        int stop = rest.IndexOfAny(' ', '/');
        return TryNumber(stop < 0 ? rest : rest[..stop], out value);
    }

    /// <summary>
    /// Accepts '#' with 3, 4, 6 or 8 hex digits, or one of the lower-case names below.
    /// </summary>
    private static bool TryColor(ReadOnlySpan<char> s, out Color32 c)
    {
        c = default;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length is not (3 or 4 or 6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
            if (hex.Length <= 4)
            {
                // #rgb / #rgba: each digit stands for two
                uint r = hex.Length == 3 ? v >> 8 : v >> 12, g = (hex.Length == 3 ? v >> 4 : v >> 8) & 15, b = (hex.Length == 3 ? v : v >> 4) & 15;
                uint a = hex.Length == 4 ? v & 15 : 15;
                // Multiplying by 17 repeats the hex digit: #f80 becomes 255, 136, 0 with alpha
                // 255.
                c = new Color32((byte)(r * 17), (byte)(g * 17), (byte)(b * 17), (byte)(a * 17));
                return true;
            }
            // Appends an opaque alpha so that both lengths unpack alike: ff8000 becomes ff8000ff.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            c = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        c = s switch
        {
            "red" => new Color32(255, 0, 0, 255),
            "green" => new Color32(0, 128, 0, 255),
            "lime" => new Color32(0, 255, 0, 255),
            "blue" => new Color32(0, 0, 255, 255),
            "white" => new Color32(255, 255, 255, 255),
            "black" => new Color32(0, 0, 0, 255),
            "yellow" => new Color32(255, 255, 0, 255),
            "cyan" => new Color32(0, 255, 255, 255),
            "magenta" => new Color32(255, 0, 255, 255),
            "orange" => new Color32(255, 165, 0, 255),
            "grey" or "gray" => new Color32(128, 128, 128, 255),
            _ => default,
        };
        // The named colours above are all opaque, so alpha 0 means that no name matched; "clear"
        // also lands there and is accepted by name.
        return c.a != 0 || s.SequenceEqual("clear");
    }
}
