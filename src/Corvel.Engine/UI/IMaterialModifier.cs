namespace Corvel.Engine;

/// <summary>A component that changes the material its object's graphic is drawn with (masks add stencil settings).</summary>
public interface IMaterialModifier
{
    Material? GetModifiedMaterial(Material? baseMaterial);
}
