namespace Corvel.Engine;

/// <summary>
/// Named drawing layers: a later layer draws over an earlier one whatever their sorting orders. "Default"
/// always exists (value 0); <see cref="Add"/> appends layers in drawing order, as a project's settings list them.
/// </summary>
public static class SortingLayer
{
    private static readonly List<string> s_names = new() { "Default" };

    public static IReadOnlyList<string> layers => s_names;

    /// <summary>Appends a layer (above the others); an existing name keeps its place. Returns its value.</summary>
    public static int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_names)
        {
            int i = s_names.IndexOf(name);
            if (i >= 0) return i;
            s_names.Add(name);
            return s_names.Count - 1;
        }
    }

    /// <summary>The layer's drawing position (0 for "Default" and for unknown names).</summary>
    public static int GetLayerValueFromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        lock (s_names) return Math.Max(0, s_names.IndexOf(name));
    }

    /// <summary>Whether a layer of that name exists.</summary>
    public static bool Exists(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        lock (s_names) return s_names.Contains(name);
    }

    /// <summary>The sort key part of a layer and an order: layers first, then orders (each −2^23 … 2^23).</summary>
    internal static long Key(string? layer, int order) => ((long)GetLayerValueFromName(layer) << 24) + Math.Clamp(order, -(1 << 23), (1 << 23) - 1);
}
