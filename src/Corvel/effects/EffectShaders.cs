using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The client's built-in effect shaders, registered by name so the effects find them: "Tolvo/Bloom" (passes 0-5 on
/// "_Pass": bright passes 0, 4 and 5, blur 1, up-sample 2, composite 3), "Unlit/AlphaTexture" (texture times
/// "_Color", for after-images) and "Tolvo/HeightFog" (a fog by world height from the global fog values, blended over the frame).
/// </summary>
public static class EffectShaders
{
    public const string BloomName = "Tolvo/Bloom";
    public const string AfterImageName = "Unlit/AlphaTexture";
    public const string HeightFogName = "Tolvo/HeightFog";

    private const string BloomFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _Bloom;
        uniform float _Pass;
        uniform float _BloomThreshold;
        uniform float _BloomExposureScale;
        uniform float _BloomTint;
        uniform vec4 _pixelSize;
        out vec4 finalColor;

        vec4 blur(vec2 uv)
        {
            return 0.25 * (texture(texture0, uv + _pixelSize.xy) + texture(texture0, uv + _pixelSize.zw)
                         + texture(texture0, uv + vec2(_pixelSize.x, _pixelSize.w)) + texture(texture0, uv + vec2(_pixelSize.z, _pixelSize.y)));
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            int pass = int(_Pass + 0.5);
            vec4 c = texture(texture0, uv);
            if (pass == 0) {
                float bright = max(c.r, max(c.g, c.b));
                finalColor = vec4(c.rgb * max(bright - _BloomThreshold, 0.0) / max(bright, 1e-4) * _BloomExposureScale, 1.0);
            } else if (pass == 4) {
                float lum = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                finalColor = vec4(c.rgb * step(_BloomThreshold, lum) * _BloomExposureScale, 1.0);
            } else if (pass == 5) {
                finalColor = vec4(max(c.rgb - vec3(_BloomThreshold), 0.0) * _BloomExposureScale, 1.0);
            } else if (pass == 1) {
                finalColor = vec4(blur(uv).rgb, 1.0);
            } else if (pass == 2) {
                finalColor = vec4(blur(uv).rgb + texture(_Bloom, uv).rgb, 1.0);
            } else {
                finalColor = vec4(c.rgb + texture(_Bloom, uv).rgb * _BloomTint, 1.0);
            }
        }
        """;

    private const string AfterImageFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * _Color;
            if (c.a <= 0.004) discard;
            finalColor = c;
        }
        """;

    // An overlay pass (blended over the frame): fragTexCoord is the pixel's screen position over the screen size.
    private const string HeightFogFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform float _GlobalFogHeightStart;
        uniform float _GlobalFogHeightEnd;
        uniform float _CameraPanY;
        uniform float _CameraZoom;
        uniform float _ScreenHeight;
        uniform float _FogDensity;
        uniform vec4 _FogColor;
        out vec4 finalColor;
        void main()
        {
            float worldY = _CameraPanY + fragTexCoord.y * _ScreenHeight / max(_CameraZoom, 0.01);
            float f = 1.0 - smoothstep(_GlobalFogHeightStart, _GlobalFogHeightEnd, worldY);
            // Blended over the frame, this gives mix(frame, fog colour, f * density).
            finalColor = vec4(_FogColor.rgb, f * _FogDensity);
        }
        """;

    /// <summary>Registers the shaders (once; again if one of them was destroyed).</summary>
    public static void Register()
    {
        if (Shader.Find(BloomName) == null) _ = new Shader(BloomName, null, BloomFragment);
        if (Shader.Find(AfterImageName) == null) _ = new Shader(AfterImageName, null, AfterImageFragment);
        if (Shader.Find(HeightFogName) == null) _ = new Shader(HeightFogName, null, HeightFogFragment);
    }
}
