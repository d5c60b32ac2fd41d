namespace Corvel.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// Base of every image the engine can draw. The pixels live on the CPU; a window backend uploads
/// them to the GPU the first time the texture is drawn and again after each change
/// (<see cref="Revision"/>), so textures work the same with or without a window.
/// </summary>
public abstract class Texture : EngineObject
{
    public int width { get; protected set; }
    public int height { get; protected set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped whenever the pixels change, so GPU copies know they are stale.</summary>
    internal int Revision { get; set; }

    /// <summary>The backend's GPU copy; owned and released by that backend.</summary>
    internal IDisposable? GpuHandle { get; set; }

    /// <summary>Frees the GPU copy (the backend releases it on the render thread).</summary>
    internal override void Release()
    {
        var handle = GpuHandle;
        GpuHandle = null;
        if (handle != null) GpuReleaseQueue.Enqueue(handle);
    }
}
