using System.Text;
using System.Text.Json;

namespace Corvel;

/// <summary>
/// The record kept beside a downloaded file (its path + ".httpcache"): the address it came from, the
/// validators of the last full answer and the Base64 SHA-256 of the file as stored. One compact JSON
/// object with the members url, etag, modified, hash in that order; a missing member reads as "".
/// </summary>
public sealed class DownloadCache
{
    public const string Suffix = ".httpcache";

    public string url = "";
    public string etag = "";
    public string modified = "";
    public string hash = "";

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteString("url", url);
            writer.WriteString("etag", etag);
            writer.WriteString("modified", modified);
            writer.WriteString("hash", hash);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The record in a file's bytes; a malformed document raises <see cref="JsonException"/>.</summary>
    public static DownloadCache Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the record is not an object");
        return new DownloadCache
        {
            url = Member(doc.RootElement, "url"),
            etag = Member(doc.RootElement, "etag"),
            modified = Member(doc.RootElement, "modified"),
            hash = Member(doc.RootElement, "hash"),
        };
    }

    public override string ToString() => Encoding.UTF8.GetString(ToJson());

    private static string Member(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
