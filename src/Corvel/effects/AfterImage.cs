using System.Numerics;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// One baked image of one snapshot: the renderer's shown quad in its own space (<see cref="mesh"/>, drawn with
/// <see cref="texture"/>), a copy of its material with the after-image shader, the renderer's local-to-world
/// matrix at snapshot time, when it was taken and how long it shows (seconds).
/// </summary>
public class AfterImage
{
    public UIVertex[] mesh = Array.Empty<UIVertex>();
    public Texture? texture;
    public Material? material;
    public Matrix4x4 matrix;
    public float showStartTime;
    public float duration;
    public string sortingLayerName = "Default";
    public int sortingOrder;

    /// <summary>Lets go of the material copy and the mesh.</summary>
    public void Release()
    {
        if (material != null) EngineObject.Destroy(material);
        material = null;
        mesh = Array.Empty<UIVertex>();
        texture = null;
    }
}
