using System.Numerics;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

public static partial class Util
{
    /// <summary>
    /// Writes what the camera shows (the last presented frame: the engine renders every camera to the
    /// whole screen) as a <paramref name="width"/> × <paramref name="height"/> RGB PNG. The path is
    /// taken inside the data directory (given relative to it, or in full) and may not leave it.
    /// </summary>
    public static bool MakeCameraImage(Camera? camera, int width, int height, string save_path)
    {
        if (camera == null || width <= 0 || height <= 0) return false;
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        if (shot == null) return false;
        string path;
        try
        {
            var root = DataPath;
            path = save_path.StartsWith(root, StringComparison.Ordinal) ? ConfinedPath.Join(root, save_path[root.Length..]) : ConfinedPath.Join(root, save_path);
        }
        catch (UnsafePathException ex)
        {
            Logs.Util.Warning("MakeCameraImage refused the path " + save_path + ": " + ex.Message);
            return false;
        }
        var src = shot.GetPixels32();
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            int sy = Math.Min(shot.height - 1, y * shot.height / height);
            for (int x = 0; x < width; x++)
            {
                var p = src[sy * shot.width + Math.Min(shot.width - 1, x * shot.width / width)];
                pixels[y * width + x] = new Color32(p.r, p.g, p.b, 255); // read back as 24-bit RGB
            }
        }
        EngineObject.Destroy(shot);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        ImageCodec.SavePng(path, pixels, width, height);
        return true;
    }

    /// <summary>A new scene object "ShadowCamera" whose camera clears to white; its view size is kept on <see cref="ShadowCameraSettings"/>.</summary>
    public static Camera CreateShadowCamera(float orthographicSize)
    {
        var go = new GameObject("ShadowCamera");
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.white;
        var settings = go.AddComponent<ShadowCameraSettings>();
        settings.orthographicSize = orthographicSize;
        return cam;
    }

    /// <summary>A shadow camera under <paramref name="parent"/> drawing only the layer <paramref name="layer_name"/> into a square target; returns the target.</summary>
    public static RenderTexture? SetShadowCamera(Transform? parent, Material? mat, Vector3 position, Vector3 rotation, string layer_name,
        int textureSize, float orthographicSize, float shadowStrength)
    {
        if (parent == null || mat == null || textureSize <= 0) return null;
        var cam = CreateShadowCamera(orthographicSize);
        cam.transform.SetParent(parent, false);
        cam.transform.localPosition = position;
        const float rad = MathF.PI / 180f;
        cam.transform.localRotation = Quaternion.CreateFromYawPitchRoll(rotation.Y * rad, rotation.X * rad, rotation.Z * rad);
        var settings = cam.gameObject.GetComponent<ShadowCameraSettings>()!;
        settings.aspect = 1f;
        settings.cullingLayer = layer_name;
        settings.replacementShader = "sharder/Caster";
        settings.replacementTag = "RenderType";
        var target = Create2DTextureFor(cam, mat, textureSize, shadowStrength);
        settings.target = target;
        return target;
    }

    /// <summary>A square render target with a 24-bit depth buffer, clamped, set on <paramref name="mat"/> with the shadow strength and the world-to-shadow matrix.</summary>
    [LuaHide]
    public static RenderTexture Create2DTextureFor(Camera cam, Material mat, int textureSize, float shadowStrength)
    {
        var target = new RenderTexture(textureSize, textureSize, 24) { wrapMode = TextureWrapMode.Clamp, name = "ShadowMap" };
        mat.SetTexture("_ShadowMapTexture", target);
        mat.SetFloat("_ShadowStrength", shadowStrength);
        var settings = cam.gameObject.GetComponent<ShadowCameraSettings>();
        float size = settings?.orthographicSize ?? 1f;
        var projection = Matrix4x4.CreateOrthographic(2 * size, 2 * size, settings?.nearClipPlane ?? 0.3f, settings?.farClipPlane ?? 20f);
        Matrix4x4.Invert(cam.transform.localToWorldMatrix, out var worldToCamera);
        var m = worldToCamera * projection;
        mat.SetVector("_WorldToShadow0", new Vector4(m.M11, m.M12, m.M13, m.M14));
        mat.SetVector("_WorldToShadow1", new Vector4(m.M21, m.M22, m.M23, m.M24));
        mat.SetVector("_WorldToShadow2", new Vector4(m.M31, m.M32, m.M33, m.M34));
        mat.SetVector("_WorldToShadow3", new Vector4(m.M41, m.M42, m.M43, m.M44));
        return target;
    }
}

/// <summary>The orthographic view of a shadow camera: size, clip planes, the one layer it draws and its target.</summary>
public sealed class ShadowCameraSettings : Component
{
    public float orthographicSize = 1f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 20f;
    public float aspect = 1f;
    public string cullingLayer = "";
    public string replacementShader = "";
    public string replacementTag = "";
    public RenderTexture? target;
}
