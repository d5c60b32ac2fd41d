using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// A mask that writes a chosen stencil value, <see cref="mask_id"/>, where its graphic covers (comparison always,
/// operation replace), so effects whose materials test that value are cut to it. Its children draw where the
/// value is <see cref="mask_id"/>; afterwards the area gets the value around the mask back.
/// </summary>
[LuaExport]
public class EffectMask : Mask
{
    public Material? c_MaskMaterial;
    public Material? c_UnmaskMaterial;

    private int m_mask_id = 1;

    /// <summary>The stencil value written, 0 … 255 (values outside are clamped, as the stencil holds 8 bits).</summary>
    public int mask_id
    {
        get => m_mask_id;
        set => SetMaskID(value);
    }

    public void SetMaskID(int mask_id)
    {
        int v = Math.Clamp(mask_id, 0, 255);
        if (v != mask_id) Logs.Ui.Warning($"EffectMask '{gameObject.name}': mask id {mask_id} is outside 0-255; using {v}.");
        if (v == m_mask_id) return;
        m_mask_id = v;
        c_MaskMaterial = c_UnmaskMaterial = null;
        graphic?.SetMaterialDirty();
    }

    protected override int ValueInside(int outside) => m_mask_id;

    public override Material? GetModifiedMaterial(Material? baseMaterial)
    {
        if (!MaskEnabled()) return baseMaterial;
        var stencil = MaskStencil(StencilValueOutside());
        if (c_MaskMaterial == null || c_MaskMaterial.stencil != stencil || !SameBase(c_MaskMaterial, baseMaterial))
        {
            c_MaskMaterial = StencilMaterial(baseMaterial, stencil); // the previous one is dropped
            c_UnmaskMaterial = StencilMaterial(baseMaterial, UnmaskStencil(StencilValueOutside()));
        }
        base.GetModifiedMaterial(baseMaterial); // keeps the closing material of the base class in step
        return c_MaskMaterial;
    }

    private static bool SameBase(Material made, Material? baseMaterial) => made.shader == baseMaterial?.shader;

    protected override StencilState MaskStencil(int outside) =>
        new(CompareFunction.Always, m_mask_id, StencilOp.Replace, HideColor: !showMaskGraphic);

    protected override StencilState UnmaskStencil(int outside) =>
        new(CompareFunction.Always, outside, StencilOp.Replace, HideColor: true);

    protected override void OnDisable()
    {
        base.OnDisable();
        graphic?.SetMaterialDirty();
        c_MaskMaterial = c_UnmaskMaterial = null;
    }
}
