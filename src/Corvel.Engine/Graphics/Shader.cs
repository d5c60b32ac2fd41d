namespace Corvel.Engine;

/// <summary>
/// A GPU program: GLSL 330 vertex and fragment sources. Either may be null to use the engine's
/// default stage. Shaders register by name so <see cref="Find"/> can return them.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> s_by_name = new(StringComparer.Ordinal);

    public Shader(string name, string? vertexSource, string? fragmentSource)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        if (vertexSource == null && fragmentSource == null)
            throw new ArgumentException("A shader needs a vertex or a fragment source.");
        foreach (var src in new[] { vertexSource, fragmentSource })
            if (src != null && !src.TrimStart().StartsWith("#version 330", StringComparison.Ordinal))
                throw new ArgumentException($"Shader '{name}': sources must start with '#version 330'.");
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        lock (s_by_name) s_by_name[name] = this;
    }

    public string? VertexSource { get; }
    public string? FragmentSource { get; }

    /// <summary>The backend's compiled program, made on first use with a window.</summary>
    internal IDisposable? GpuHandle { get; set; }

    /// <summary>Set by the window backend when the program failed to compile or link.</summary>
    public bool isSupported { get; internal set; } = true;

    private static readonly Dictionary<string, (Vector4 value, bool isFloat)> s_globals = new(StringComparer.Ordinal);

    /// <summary>Sets a value every shader with a uniform of that name receives (a material's own value wins).</summary>
    public static void SetGlobalFloat(string name, float value) { lock (s_globals) s_globals[name] = (new Vector4(value, 0, 0, 0), true); }
    public static void SetGlobalVector(string name, Vector4 value) { lock (s_globals) s_globals[name] = (value, false); }
    public static void SetGlobalColor(string name, Color value) { lock (s_globals) s_globals[name] = (value, false); }
    public static float GetGlobalFloat(string name) { lock (s_globals) return s_globals.TryGetValue(name, out var v) ? v.value.X : 0f; }
    public static Vector4 GetGlobalVector(string name) { lock (s_globals) return s_globals.TryGetValue(name, out var v) ? v.value : default; }

    /// <summary>A copy of the global values (a float is in X).</summary>
    internal static KeyValuePair<string, (Vector4 value, bool isFloat)>[] Globals() { lock (s_globals) return s_globals.ToArray(); }

    public static Shader? Find(string name)
    {
        lock (s_by_name) return s_by_name.TryGetValue(name, out var s) ? s : null;
    }

    internal override void Release()
    {
        lock (s_by_name)
            if (s_by_name.TryGetValue(name, out var s) && s == this) s_by_name.Remove(name);
        var handle = GpuHandle;
        GpuHandle = null;
        if (handle != null) GpuReleaseQueue.Enqueue(handle);
    }
}
