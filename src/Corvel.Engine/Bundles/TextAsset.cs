using System.Text;

namespace Corvel.Engine;

/// <summary>A text or raw-bytes asset of a bundle (scripts, configuration, data tables).</summary>
public sealed class TextAsset : EngineObject
{
    private readonly ReadOnlyMemory<byte> m_bytes;
    private string? m_text;

    public TextAsset(string name, ReadOnlyMemory<byte> bytes)
    {
        this.name = name;
        m_bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) => m_text = text;

    /// <summary>A fresh copy of the asset's bytes.</summary>
    public byte[] bytes => m_bytes.ToArray();

    public int length => m_bytes.Length;

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string text => m_text ??= DecodeText(m_bytes.Span);

    private static string DecodeText(ReadOnlySpan<byte> span)
    {
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => text;
}
