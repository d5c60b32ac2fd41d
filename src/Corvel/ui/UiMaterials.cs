using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Materials the UI code finds by path, as it would find built-in resources: "material/Gray" (drawn in
/// grey tones) and "material/UIGradient" (fades list items at the edges of the rectangle in "_RectPos",
/// left, right, top, bottom in screen pixels from the bottom-left, vertically unless "_IsHoriz" is 1).
/// Studios add their own with <see cref="Register"/>. Their shaders run in the window; headless runs draw unshaded.
/// </summary>
[LuaExport]
public static class UiMaterials
{
    public const string Gray = "material/Gray";
    public const string Gradient = "material/UIGradient";

    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """;

    private const string GrayFragment = Header + """

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(vec3(l), c.a);
        }
        """;

    private const string GradientFragment = Header + """

        uniform float _IsHoriz;
        uniform vec4 _RectPos;
        uniform float _FadeSize;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float size = _FadeSize > 0.0 ? _FadeSize : 40.0;
            float d = _IsHoriz > 0.5
                ? min(gl_FragCoord.x - _RectPos.x, _RectPos.y - gl_FragCoord.x)
                : min(_RectPos.z - gl_FragCoord.y, gl_FragCoord.y - _RectPos.w);
            finalColor = vec4(c.rgb, c.a * clamp(d / size, 0.0, 1.0));
        }
        """;

    /// <summary>The grey shader's sum, for headless drawing.</summary>
    private static Color ToGray(Color c)
    {
        float l = c.r * 0.299f + c.g * 0.587f + c.b * 0.114f;
        return new Color(l, l, l, c.a);
    }

    private static readonly Dictionary<string, object> s_assets = new(StringComparer.Ordinal);

    /// <summary>The material stored under the path; null when there is none or the asset there is not a material.</summary>
    public static Material? Load(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        lock (s_assets)
        {
            if (!s_assets.TryGetValue(path, out var asset))
            {
                asset = path switch
                {
                    Gray => new Material(new Shader("UI/Gray", null, GrayFragment)) { name = "Gray", headlessColorFilter = ToGray },
                    Gradient => new Material(new Shader("UI/Gradient", null, GradientFragment)) { name = "UIGradient" },
                    _ => null!,
                };
                if (asset == null) return null;
                s_assets[path] = asset;
            }
            return asset as Material;
        }
    }

    /// <summary>Stores an asset under a path (a material, or anything else, which <see cref="Load"/> then refuses); null removes it.</summary>
    [LuaHide]
    public static void Register(string path, object? asset)
    {
        lock (s_assets)
        {
            if (asset == null) s_assets.Remove(path);
            else s_assets[path] = asset;
        }
    }
}
