using System.Globalization;

namespace Corvel;

/// <summary>
/// One key of the game configuration (the packaged "phone/config.cfg" with the remote configuration
/// merged over it): its name, what it does, and how its text reads as a value. Every configuration
/// value is stored as text, and a missing key reads as "" (Lua sees exactly that); C# callers read
/// through a key so the default and the parsing live in one place, <see cref="ConfigKeys"/>.
/// </summary>
public abstract class ConfigKey<T>
{
    protected ConfigKey(string name, T fallback, string doc)
    {
        Name = name;
        Default = fallback;
        Doc = doc;
    }

    /// <summary>The key as it stands in the configuration file.</summary>
    public string Name { get; }

    /// <summary>The value when the key is missing or its text does not read.</summary>
    public T Default { get; }

    /// <summary>One line on what the key does.</summary>
    public string Doc { get; }

    /// <summary>Reads <paramref name="text"/> (the key's raw text, "" when missing); false when it is missing or does not read.</summary>
    public abstract bool TryRead(string text, out T value);

    /// <summary>The value of <paramref name="text"/>, or <see cref="Default"/> when it is missing or does not read.</summary>
    public T Read(string text) => TryRead(text, out var value) ? value : Default;

    public override string ToString() => Name;
}

/// <summary>A text: a message shown to the player, a file or pack name, an address.</summary>
public sealed class TextKey(string name, string doc, string fallback = "") : ConfigKey<string>(name, fallback, doc)
{
    public override bool TryRead(string text, out string value)
    {
        value = text;
        return text.Length > 0;
    }
}

/// <summary>A switch written "1" (on) or "0" (off); any other text leaves the default.</summary>
public sealed class SwitchKey(string name, bool fallback, string doc) : ConfigKey<bool>(name, fallback, doc)
{
    public override bool TryRead(string text, out bool value)
    {
        value = text == "1";
        return text is "1" or "0";
    }
}

/// <summary>A whole number within a range; text that does not read or falls outside leaves the default.</summary>
public sealed class NumberKey(string name, int fallback, int min, int max, string doc) : ConfigKey<int>(name, fallback, doc)
{
    public int Min { get; } = min;
    public int Max { get; } = max;

    public override bool TryRead(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= Min && value <= Max;
}

/// <summary>A comma-separated list; entries are trimmed and empty ones dropped.</summary>
public sealed class ListKey(string name, string doc) : ConfigKey<string[]>(name, [], doc)
{
    public override bool TryRead(string text, out string[] value)
    {
        value = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return value.Length > 0;
    }
}
