/*
 * Collects vectors under case-sensitive names, a repeated name replacing the earlier value; a
 * material changes only when ApplyTo runs, and the set stays for further materials.
 */
using System.Numerics;
using Corvel.Engine;

namespace Corvel;

/// <summary>Named vectors applied together to a material.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Vector4> m_vectors = new(StringComparer.Ordinal);

    public void SetVector(string name, Vector4 value) => m_vectors[name] = value;

    public Vector4? GetVector(string name) => m_vectors.TryGetValue(name, out var v) ? v : null;

    public void ApplyTo(Material material)
    {
        foreach (var (name, v) in m_vectors) material.SetVector(name, v);
    }
}
