using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Draws the height fog over the finished frame while enabled: a "Tolvo/HeightFog" pass in the frame's
/// post-process list that mixes <see cref="fogColor"/> in by world height (from the global fog values that
/// <see cref="CustomFog"/> sets), with the 2D camera's pan and zoom handed over every frame. Window only: headless
/// frames are unshaded.
/// </summary>
[LuaExport]
public class HeightFogPass : Component
{
    public Color fogColor = new(0.78f, 0.82f, 0.9f, 1f);
    public float density = 0.85f;

    private Material? m_mat;

    /// <summary>The pass's material while enabled, else null.</summary>
    public Material? material => m_mat;

    protected override void OnEnable()
    {
        EffectShaders.Register();
        m_mat ??= new Material(Shader.Find(EffectShaders.HeightFogName)) { name = "HeightFog" };
        if (!Graphics.postProcess.Contains(m_mat)) Graphics.postProcess.Add(m_mat);
    }

    protected override void OnDisable()
    {
        if (m_mat != null) Graphics.postProcess.Remove(m_mat);
    }

    protected override void LateUpdate()
    {
        if (m_mat == null) return;
        var cam = Camera2D.current;
        m_mat.SetFloat("_CameraPanY", cam?.pan.Y ?? 0f);
        m_mat.SetFloat("_CameraZoom", cam?.zoom ?? 1f);
        m_mat.SetFloat("_ScreenHeight", Screen.height);
        m_mat.SetFloat("_FogDensity", Math.Clamp(density, 0f, 1f));
        m_mat.SetColor("_FogColor", fogColor);
    }
}
