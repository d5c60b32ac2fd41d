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
