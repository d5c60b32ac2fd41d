using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Height fog settings: every frame it keeps <see cref="FogHeightStart"/> at least one unit below
/// <see cref="FogHeightEnd"/> (storing it back) and publishes both as the global shader values
/// "_GlobalFogHeightStart" and "_GlobalFogHeightEnd", which fog shaders read.
/// </summary>
[LuaExport]
public class CustomFog : Component
{
    public const string GlobalStart = "_GlobalFogHeightStart";
    public const string GlobalEnd = "_GlobalFogHeightEnd";

    public float FogHeightStart = 0f;
    public float FogHeightEnd = 30f;

    protected override void Update() => Apply();

    /// <summary>One frame's work: the clamp and the two global values.</summary>
    public void Apply()
    {
        if (FogHeightStart > FogHeightEnd - 1f) FogHeightStart = FogHeightEnd - 1f;
        Shader.SetGlobalFloat(GlobalStart, FogHeightStart);
        Shader.SetGlobalFloat(GlobalEnd, FogHeightEnd);
    }
}
