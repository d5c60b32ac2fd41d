using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Draws the height fog over the finished frame while enabled: a "Tolvo/HeightFog" overlay blended over the frame
/// that mixes <see cref="fogColor"/> in by world height (from the global fog values that <see cref="CustomFog"/>
/// sets), with the 2D camera's pan and zoom handed over every frame. The overlay covers only the rows above the
/// fog's end height, where the fog shows at all. Window only: headless frames are unshaded.
/// </summary>
[LuaExport]
public class HeightFogPass : Component
{
    public Color fogColor = new(0.78f, 0.82f, 0.9f, 1f);
    public float density = 0.85f;

    private Material? m_mat;
    private FrameOverlay? m_overlay;

    /// <summary>The pass's material while enabled, else null.</summary>
    public Material? material => m_overlay != null && Graphics.overlays.Contains(m_overlay) ? m_mat : null;

    protected override void OnEnable()
    {
        EffectShaders.Register();
        m_mat ??= new Material(Shader.Find(EffectShaders.HeightFogName)) { name = "HeightFog" };
        m_overlay ??= new FrameOverlay(m_mat);
        if (!Graphics.overlays.Contains(m_overlay)) Graphics.overlays.Add(m_overlay);
        Refresh();
    }

    protected override void OnDisable()
    {
        if (m_overlay != null) Graphics.overlays.Remove(m_overlay);
    }

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (m_mat == null || m_overlay == null) return;
        var cam = Camera2D.current;
        float panY = cam?.pan.Y ?? 0f, zoom = Math.Max(cam?.zoom ?? 1f, 0.01f);
        m_mat.SetFloat("_CameraPanY", panY);
        m_mat.SetFloat("_CameraZoom", zoom);
        m_mat.SetFloat("_ScreenHeight", Screen.height);
        m_mat.SetFloat("_FogDensity", Math.Clamp(density, 0f, 1f));
        m_mat.SetColor("_FogColor", fogColor);
        // Rows whose world height is at or past the end get no fog: the overlay stops above them.
        float end = (Shader.GetGlobalFloat(CustomFog.GlobalEnd) - panY) * zoom;
        m_overlay.area = new Rect(0, 0, Screen.width, Math.Clamp(MathF.Ceiling(end), 0f, Screen.height));
    }
}
