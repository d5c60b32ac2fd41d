namespace Corvel.Engine;

/// <summary>
/// Limits its object's children to the shape of its graphic through the stencil buffer: the graphic is drawn
/// with a material that raises the stencil value where it covers (its colour shown unless
/// <see cref="showMaskGraphic"/> is off), the children draw only where the value is raised, and the graphic is
/// drawn once more afterwards to lower it again. Masks nest (each one a level deeper, up to 255).
/// </summary>
public class Mask : Component, IMaterialModifier
{
    private Material? m_mask_material;
    private Material? m_unmask_material;
    private (Material? baseMaterial, int outside, bool show) m_made_for = (null, -1, false);

    public bool showMaskGraphic { get; set; } = true;

    public Graphic? graphic => GetComponent<Graphic>();
    public RectTransform? rectTransform => GetComponent<RectTransform>();

    /// <summary>Whether the mask takes part in drawing (enabled, with a graphic to draw its shape).</summary>
    public virtual bool MaskEnabled() => isActiveAndEnabled && graphic is { } g && g.isActiveAndEnabled;

    /// <summary>The stencil value children see, given the value outside this mask.</summary>
    protected internal virtual int ValueInside(int outside) => Math.Min(255, outside + 1);

    /// <summary>The stencil value around this mask, from the enabled masks among its ancestors.</summary>
    public int StencilValueOutside() => ValueWithin(transform.parent);

    /// <summary>The stencil value inside <paramref name="t"/>: the masks from the canvas down to it, outermost first.</summary>
    private static int ValueWithin(Transform? t)
    {
        if (t == null) return 0;
        int outside = t.gameObject.GetComponent<Canvas>() != null ? 0 : ValueWithin(t.parent);
        return t.gameObject.GetComponent<Mask>() is { } m && m.MaskEnabled() ? m.ValueInside(outside) : outside;
    }

    /// <summary>The material the mask's own graphic draws with: the base material with the mask's stencil writes.</summary>
    public virtual Material? GetModifiedMaterial(Material? baseMaterial)
    {
        if (!MaskEnabled()) return baseMaterial;
        int outside = StencilValueOutside();
        if (m_mask_material == null || m_made_for != (baseMaterial, outside, showMaskGraphic))
        {
            m_made_for = (baseMaterial, outside, showMaskGraphic);
            m_mask_material = StencilMaterial(baseMaterial, MaskStencil(outside));
            m_unmask_material = StencilMaterial(baseMaterial, UnmaskStencil(outside));
        }
        return m_mask_material;
    }

    /// <summary>Stencil settings of the mask's draw: where the value is still the outside one, raise it.</summary>
    protected virtual StencilState MaskStencil(int outside) =>
        new(CompareFunction.Equal, outside, StencilOp.IncrementSaturate, HideColor: !showMaskGraphic);

    /// <summary>Stencil settings of the closing draw: give the covered pixels their outside value back.</summary>
    protected virtual StencilState UnmaskStencil(int outside) =>
        new(CompareFunction.Equal, ValueInside(outside), StencilOp.DecrementSaturate, HideColor: true);

    /// <summary>The settings the children draw with.</summary>
    internal StencilState ChildStencil() => StencilState.Inside(ValueInside(StencilValueOutside()));

    /// <summary>The material of the closing draw, made with the mask material.</summary>
    internal Material? UnmaskMaterial => m_unmask_material;

    /// <summary>A copy of the base material (or a plain one) with stencil settings.</summary>
    protected static Material StencilMaterial(Material? baseMaterial, StencilState stencil)
    {
        var m = baseMaterial != null ? new Material(baseMaterial) : new Material((Shader?)null) { name = "Stencil" };
        m.stencil = stencil;
        return m;
    }

    /// <summary>Forgets the stencil materials; they are made again on the next draw.</summary>
    protected void ReleaseStencilMaterials()
    {
        m_mask_material = m_unmask_material = null;
        m_made_for = (null, -1, false);
    }

    protected internal override void OnDisable() => ReleaseStencilMaterials();
}
