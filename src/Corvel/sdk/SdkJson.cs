using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvel;

/// <summary>Reading request fields and writing event texts of the channel SDK's JSON messages.</summary>
public static class SdkJson
{
    private static readonly JsonSerializerOptions s_compact = new() { WriteIndented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The text of a field: strings as they are, numbers and booleans as written; null when missing, JSON null or empty.</summary>
    public static string? Text(JsonObject obj, string key)
    {
        if (!obj.TryGetPropertyValue(key, out var node) || node == null) return null;
        string? text = node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString(s_compact);
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public static string Text(JsonObject obj, string key, string fallback) => Text(obj, key) ?? fallback;

    /// <summary>A field as a number, from a JSON number or a numeric text (invariant culture); null otherwise.</summary>
    public static decimal? Number(JsonObject obj, string key)
    {
        if (!obj.TryGetPropertyValue(key, out var node) || node is not JsonValue v) return null;
        if (v.TryGetValue<decimal>(out var d)) return d;
        if (v.TryGetValue<double>(out var f)) return double.IsFinite(f) && Math.Abs(f) < 7.9e28 ? (decimal)f : null;
        if (v.TryGetValue<string>(out var s)
            && decimal.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)) return parsed;
        return null;
    }

    /// <summary>A field as a 32-bit integer (number or numeric text); null otherwise.</summary>
    public static int? Int(JsonObject obj, string key)
    {
        var n = Number(obj, key);
        return n is { } d && d == Math.Truncate(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : null;
    }

    /// <summary>Parses a request text into an object; the parse error's message when it is not a JSON object.</summary>
    public static JsonObject? Parse(string? json, out string? error)
    {
        error = null;
        try
        {
            var node = JsonNode.Parse(json ?? "");
            if (node is JsonObject obj) return obj;
            error = "the request is not a JSON object";
        }
        catch (JsonException ex) { error = ex.Message; }
        catch (ArgumentException ex) { error = ex.Message; }
        return null;
    }

    /// <summary>
    /// An object of the given fields in order: a missing value is written as null, a field with an empty
    /// name is skipped.
    /// </summary>
    public static JsonObject Fields(params (string name, object? value)[] fields)
    {
        var obj = new JsonObject();
        foreach (var (name, value) in fields)
        {
            if (string.IsNullOrEmpty(name) || obj.ContainsKey(name)) continue;
            obj[name] = value switch
            {
                null => null,
                JsonNode n => n,
                string s => JsonValue.Create(s),
                int i => JsonValue.Create(i),
                long l => JsonValue.Create(l),
                bool b => JsonValue.Create(b),
                decimal d => JsonValue.Create(d),
                double f => JsonValue.Create(f),
                _ => JsonValue.Create(value.ToString()),
            };
        }
        return obj;
    }

    /// <summary>The event text {"module":"SDKPlatform","func":…,"data":…} without whitespace.</summary>
    public static string Event(string func, JsonObject? data) =>
        new JsonObject
        {
            ["module"] = PellarBridge.Module,
            ["func"] = func,
            ["data"] = data ?? new JsonObject(),
        }.ToJsonString(s_compact);

    public static string Compact(JsonNode node) => node.ToJsonString(s_compact);
}
