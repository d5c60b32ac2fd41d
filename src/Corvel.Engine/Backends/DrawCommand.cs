namespace Corvel.Engine;

public enum DrawKind { Rect, Texture, Text, Clear, Mesh }

/// <summary>
/// One recorded drawing operation in screen pixels (origin top-left). <see cref="Source"/> is the texture
/// region in texture pixels; <see cref="Clip"/> the scissor rectangle in force; <see cref="Origin"/>
/// names who issued it ("GUI", a scene object's name) so tests and tools can tell calls apart.
/// A texture may be turned by <see cref="Rotation"/> degrees (clockwise on screen) about the screen point <see cref="Pivot"/>.
/// A mesh is a triangle list: <see cref="MeshCount"/> vertices of <see cref="Mesh"/> from <see cref="MeshStart"/>, in
/// screen pixels, texture coordinates 0..1 from the texture's top-left; <see cref="Dest"/> is their bounding box.
/// <see cref="Stencil"/> is the stencil test and write the command runs with.
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    Rect Dest,
    Color Color,
    Rect? Clip,
    Texture? Texture = null,
    Rect Source = default,
    Font? Font = null,
    float FontSize = 0f,
    string? Text = null,
    Material? Material = null,
    RenderTexture? Target = null,
    string Origin = "",
    float Rotation = 0f,
    Vector2 Pivot = default,
    MeshBuffer? Mesh = null,
    int MeshStart = 0,
    int MeshCount = 0,
    StencilState Stencil = default)
{
    public override string ToString() => Kind switch
    {
        DrawKind.Text => $"Text '{Text}' at {Dest} {Color}",
        DrawKind.Texture => $"Texture {Texture?.name} {Source} -> {Dest} {Color}" + (Rotation != 0f ? $" turned {Rotation:0.#} about {Pivot}" : ""),
        DrawKind.Clear => $"Clear {(Target != null ? Target.name : "screen")} {Color}",
        DrawKind.Mesh => $"Mesh {Texture?.name} {MeshCount / 3} triangles in {Dest}" + (Material != null ? $" material {Material.name}" : ""),
        _ => $"Rect {Dest} {Color}",
    } + (Clip is { } c ? $" clip {c}" : "") + (Stencil.Enabled ? " " + Stencil : "");

    /// <summary>The mesh's vertices (empty for other kinds).</summary>
    public ReadOnlySpan<UIVertex> Vertices => Mesh == null ? default : Mesh.Slice(MeshStart, MeshCount);
}
