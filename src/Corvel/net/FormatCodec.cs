using System.Globalization;
using System.Numerics;
using System.Text;

namespace Corvel;

/// <summary>
/// Converts between message fields and text joined by <see cref="SPLIT_CHAT"/>. Each field letter
/// of a format stands for one field: c byte, h/H 16-bit, i/I 32-bit, l/L 64-bit (lower case
/// unsigned), s string. Other characters are not fields.
/// </summary>
public static class FormatCodec
{
    public const char SPLIT_CHAT = '\u7CF4';

    public static bool IsField(char c) => c is 'c' or 'i' or 'I' or 'h' or 'H' or 'l' or 'L' or 's';

    /// <summary>The fields of <paramref name="format"/> read from <paramref name="buffer"/>, joined by the separator.</summary>
    public static string Read(ByteBuffer? buffer, string format)
    {
        if (buffer == null) return string.Empty;
        var text = new StringBuilder();
        foreach (char c in format ?? string.Empty)
        {
            if (!IsField(c)) continue;
            text.Append(SPLIT_CHAT);
            switch (c)
            {
                case 'c': text.Append(buffer.ReadByte().ToString(CultureInfo.InvariantCulture)); break;
                case 'i': text.Append(buffer.ReadUint().ToString(CultureInfo.InvariantCulture)); break;
                case 'I': text.Append(buffer.ReadInt().ToString(CultureInfo.InvariantCulture)); break;
                case 'h': text.Append(buffer.ReadUshort().ToString(CultureInfo.InvariantCulture)); break;
                case 'H': text.Append(buffer.ReadShort().ToString(CultureInfo.InvariantCulture)); break;
                case 'l': text.Append(buffer.ReadUlong().ToString(CultureInfo.InvariantCulture)); break;
                case 'L': text.Append(buffer.ReadLong().ToString(CultureInfo.InvariantCulture)); break;
                case 's': text.Append(buffer.ReadString()); break;
            }
        }
        if (text.Length == 0)
            throw new ArgumentException($"format \"{format}\" has no field letter", nameof(format));
        return text.ToString(1, text.Length - 1);
    }

    /// <summary>
    /// Writes item k of <paramref name="data"/> for each field letter at position k of
    /// <paramref name="format"/>; a character that is not a field uses up its item without writing.
    /// </summary>
    public static void Write(ByteBuffer? buffer, string? format, string? data)
    {
        if (buffer == null || format == null || data == null) return;
        var items = data.Split(SPLIT_CHAT);
        for (int k = 0; k < format.Length; k++)
        {
            char c = format[k];
            if (!IsField(c)) continue;
            if (k >= items.Length)
                throw new ArgumentException($"format \"{format}\" wants a field at position {k}, the data has {items.Length} item(s)", nameof(data));
            string item = items[k];
            switch (c)
            {
                case 'c': buffer.WriteByte(Parse<byte>(item, c)); break;
                case 'i': buffer.WriteUint(Parse<uint>(item, c)); break;
                case 'I': buffer.WriteInt(Parse<int>(item, c)); break;
                case 'h': buffer.WriteUshort(Parse<ushort>(item, c)); break;
                case 'H': buffer.WriteShort(Parse<short>(item, c)); break;
                case 'l': buffer.WriteUlong(Parse<ulong>(item, c)); break;
                case 'L': buffer.WriteLong(Parse<long>(item, c)); break;
                case 's': buffer.WriteString(item); break;
            }
        }
    }

    private static T Parse<T>(string item, char letter) where T : IBinaryInteger<T>
    {
        if (T.TryParse(item.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return value;
        throw new FormatException($"\"{item}\" is not a number for the field '{letter}' ({typeof(T).Name})");
    }
}
