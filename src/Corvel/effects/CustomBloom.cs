using System.Numerics;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Screen bloom on the main camera: a bright pass into a 1/8-size buffer, a blur down to 1/64 and back up to 1/16
/// through six buffers, a last half-step blur, and a composite of the bloom over the camera's image. The shader
/// is "Tolvo/Bloom" unless one is set. Without a material, or when the image is too small for the smallest buffer
/// (under 64 pixels on a side), the image is copied unchanged. The buffers are released when it is disabled.
/// </summary>
[LuaExport]
public class CustomBloom : Component, IImageEffect
{
    public const string ShaderName = EffectShaders.BloomName;

    public Shader? mShader;
    public Material? mMat;
    public float mBloomThreshold = 0.95f;
    public float mBloomExposureScale = 1.0f;
    public float mBloomTint = 1.0f;
    public float mBlurSize = 1.5f;
    public int mBrightType = 0;
    public RenderTexture? mTex1, mTex2, mTex3, mTex4, mTex5, mTex6;

    protected override void Start()
    {
        mShader ??= Shader.Find(ShaderName);
        if (mShader != null && mMat == null) mMat = new Material(mShader) { name = "CustomBloom" };
    }

    protected override void OnDisable() => ReleaseBuffers();

    /// <summary>The bright-pass shader pass for a bright type.</summary>
    public static int BrightPass(int brightType) => brightType switch { 0 => 0, 1 => 4, _ => 5 };

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        int w = source.width, h = source.height;
        if (mMat == null || w / 64 < 1 || h / 64 < 1)
        {
            Graphics.Blit(source, destination, null);
            return;
        }
        mTex1 = Buffer(mTex1, w / 8, h / 8);
        mTex2 = Buffer(mTex2, w / 16, h / 16);
        mTex3 = Buffer(mTex3, w / 32, h / 32);
        mTex4 = Buffer(mTex4, w / 64, h / 64);
        mTex5 = Buffer(mTex5, w / 32, h / 32);
        mTex6 = Buffer(mTex6, w / 16, h / 16);

        ClampSettings();
        mMat.SetFloat("_BloomThreshold", mBloomThreshold);
        mMat.SetFloat("_BloomExposureScale", mBloomExposureScale);

        Graphics.Blit(source, mTex1, mMat, BrightPass(mBrightType));

        PixelSize(mTex1, 1f); Graphics.Blit(mTex1, mTex2, mMat, 1);
        PixelSize(mTex2, 1f); Graphics.Blit(mTex2, mTex3, mMat, 1);
        PixelSize(mTex3, 1f); Graphics.Blit(mTex3, mTex4, mMat, 1);

        mMat.SetTexture("_Bloom", mTex3);
        PixelSize(mTex4, 1f); Graphics.Blit(mTex4, mTex5, mMat, 2);
        mMat.SetTexture("_Bloom", mTex2);
        PixelSize(mTex5, 1f); Graphics.Blit(mTex5, mTex6, mMat, 2);

        PixelSize(mTex6, 0.5f); Graphics.Blit(mTex6, mTex1, mMat, 1);

        mMat.SetTexture("_Bloom", mTex1);
        mMat.SetFloat("_BloomTint", mBloomTint);
        Graphics.Blit(source, destination, mMat, 3);
    }

    /// <summary>The per-frame clamps, stored back: threshold and exposure at least 0.1, blur size 1..3.</summary>
    public void ClampSettings()
    {
        mBloomThreshold = Math.Max(0.1f, mBloomThreshold);
        mBloomExposureScale = Math.Max(0.1f, mBloomExposureScale);
        mBlurSize = Math.Clamp(mBlurSize, 1f, 3f);
    }

    private void PixelSize(RenderTexture input, float k)
    {
        float b = mBlurSize * k;
        mMat!.SetVector("_pixelSize", new Vector4(b / input.width, b / input.height, -b / input.width, -b / input.height));
    }

    private static RenderTexture Buffer(RenderTexture? current, int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (current != null && !current.IsDestroyed && current.width == w && current.height == h) return current;
        if (current != null) Destroy(current);
        return new RenderTexture(w, h) { name = $"Bloom{w}x{h}", filterMode = FilterMode.Bilinear };
    }

    private void ReleaseBuffers()
    {
        foreach (var t in new[] { mTex1, mTex2, mTex3, mTex4, mTex5, mTex6 })
            if (t != null) Destroy(t);
        mTex1 = mTex2 = mTex3 = mTex4 = mTex5 = mTex6 = null;
    }
}
