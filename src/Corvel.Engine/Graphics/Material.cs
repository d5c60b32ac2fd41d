namespace Corvel.Engine;

/// <summary>
/// A shader with named property values: floats, vectors, colours and textures. Names are the
/// uniform names in the shader ("_Color", "_MainTex" by convention).
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> m_vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> m_colours = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> m_textures = new(StringComparer.Ordinal);

    public Material(Shader? shader) { this.shader = shader; name = shader?.name ?? "Material"; }

    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        foreach (var kv in source.m_floats) m_floats[kv.Key] = kv.Value;
        foreach (var kv in source.m_vectors) m_vectors[kv.Key] = kv.Value;
        foreach (var kv in source.m_colours) m_colours[kv.Key] = kv.Value;
        foreach (var kv in source.m_textures) m_textures[kv.Key] = kv.Value;
        renderQueue = source.renderQueue;
        stencil = source.stencil;
        headlessColorFilter = source.headlessColorFilter;
    }

    public Shader? shader { get; set; }
    public int renderQueue { get; set; } = 2000;

    /// <summary>Stencil test and write this material draws with (masks make such materials); none by default.</summary>
    public StencilState stencil { get; set; }

    /// <summary>
    /// A stand-in for the shader on the CPU: the headless backend draws unshaded, but passes each drawn colour
    /// through this when it is set (a grey material can stay grey in headless screenshots).
    /// </summary>
    public Func<Color, Color>? headlessColorFilter { get; set; }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public void SetFloat(string name, float value) => m_floats[name] = value;
    public void SetInt(string name, int value) => m_floats[name] = value;
    public void SetVector(string name, Vector4 value) => m_vectors[name] = value;
    public void SetColor(string name, Color value) => m_colours[name] = value;
    public void SetTexture(string name, Texture? value) => m_textures[name] = value;

    public float GetFloat(string name) => m_floats.TryGetValue(name, out var v) ? v : 0f;
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(string name) => m_vectors.TryGetValue(name, out var v) ? v : m_colours.TryGetValue(name, out var c) ? c : default;
    public Color GetColor(string name) => m_colours.TryGetValue(name, out var c) ? c : m_vectors.TryGetValue(name, out var v) ? v : Color.white;
    public Texture? GetTexture(string name) => m_textures.TryGetValue(name, out var t) ? t : null;

    public bool HasProperty(string name) =>
        m_floats.ContainsKey(name) || m_vectors.ContainsKey(name) || m_colours.ContainsKey(name) || m_textures.ContainsKey(name);

    public IEnumerable<KeyValuePair<string, float>> Floats => m_floats;
    public IEnumerable<KeyValuePair<string, Vector4>> Vectors => m_vectors;
    public IEnumerable<KeyValuePair<string, Color>> Colors => m_colours;
    public IEnumerable<KeyValuePair<string, Texture?>> Textures => m_textures;
}
