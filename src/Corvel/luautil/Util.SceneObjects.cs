using System.Numerics;
using Corvel.Engine;

namespace Corvel;

public static partial class Util
{
    /// <summary>The transform of a scene object, component or transform; none for anything else or a destroyed one.</summary>
    private static Transform? TransformOf(object? obj) => obj switch
    {
        Transform t when EngineObject.IsAlive(t) => t,
        GameObject g when EngineObject.IsAlive(g) => g.transform,
        Component c when EngineObject.IsAlive(c) && c.gameObject != null => c.transform,
        _ => null,
    };

    private static RectTransform? RectOf(object? obj) => obj switch
    {
        RectTransform r when EngineObject.IsAlive(r) => r,
        _ => TransformOf(obj)?.gameObject.GetComponent<RectTransform>(),
    };

    public static void SetPosition(object? obj, float x, float y, float z) { if (TransformOf(obj) is { } t) t.position = new Vector3(x, y, z); }
    public static void SetPositionX(object? obj, float x) { if (TransformOf(obj) is { } t) t.position = t.position with { X = x }; }
    public static void SetPositionY(object? obj, float y) { if (TransformOf(obj) is { } t) t.position = t.position with { Y = y }; }
    public static void SetPositionZ(object? obj, float z) { if (TransformOf(obj) is { } t) t.position = t.position with { Z = z }; }
    public static float GetPositionX(object? obj) => TransformOf(obj)?.position.X ?? 0f;
    public static float GetPositionY(object? obj) => TransformOf(obj)?.position.Y ?? 0f;
    public static float GetPositionZ(object? obj) => TransformOf(obj)?.position.Z ?? 0f;

    public static void SetLocalPosition(object? obj, float x, float y, float z) { if (TransformOf(obj) is { } t) t.localPosition = new Vector3(x, y, z); }
    public static void SetLocalPositionX(object? obj, float x) { if (TransformOf(obj) is { } t) t.localPosition = t.localPosition with { X = x }; }
    public static void SetLocalPositionY(object? obj, float y) { if (TransformOf(obj) is { } t) t.localPosition = t.localPosition with { Y = y }; }
    public static void SetLocalPositionZ(object? obj, float z) { if (TransformOf(obj) is { } t) t.localPosition = t.localPosition with { Z = z }; }
    public static float GetLocalPositionX(object? obj) => TransformOf(obj)?.localPosition.X ?? 0f;
    public static float GetLocalPositionY(object? obj) => TransformOf(obj)?.localPosition.Y ?? 0f;
    public static float GetLocalPositionZ(object? obj) => TransformOf(obj)?.localPosition.Z ?? 0f;

    public static void SetLocalScale(object? obj, float x, float y, float z) { if (TransformOf(obj) is { } t) t.localScale = new Vector3(x, y, z); }

    /// <summary>Sets the local rotation from a quaternion.</summary>
    public static void SetLocalRotation(object? obj, float x, float y, float z, float w) { if (TransformOf(obj) is { } t) t.localRotation = new Quaternion(x, y, z, w); }

    /// <summary>Rotates by Euler angles in degrees (z, then x, then y, relative to the object's own axes).</summary>
    public static void SetRotate(object? obj, float x, float y, float z)
    {
        if (TransformOf(obj) is not { } t) return;
        const float rad = MathF.PI / 180f;
        var delta = Quaternion.CreateFromYawPitchRoll(y * rad, x * rad, z * rad);
        t.localRotation = Quaternion.Normalize(delta * t.localRotation);
    }

    public static void SetAnchoredPosition(object? obj, float x, float y) { if (RectOf(obj) is { } r) r.anchoredPosition = new Vector2(x, y); }
    public static void SetSizeDelta(object? obj, float x, float y) { if (RectOf(obj) is { } r) r.sizeDelta = new Vector2(x, y); }
    public static void SetSizeDeltaX(object? obj, float x) { if (RectOf(obj) is { } r) r.sizeDelta = r.sizeDelta with { X = x }; }
    public static void SetSizeDeltaY(object? obj, float y) { if (RectOf(obj) is { } r) r.sizeDelta = r.sizeDelta with { Y = y }; }
    public static float GetSizeDeltaX(object? obj) => RectOf(obj)?.sizeDelta.X ?? 0f;
    public static float GetSizeDeltaY(object? obj) => RectOf(obj)?.sizeDelta.Y ?? 0f;

    /// <summary>The height of a sprite renderer's world bounds; 0 for anything else.</summary>
    public static float GetRenderBoundsSize(object? renderer) =>
        renderer is SpriteRenderer r && EngineObject.IsAlive(r) ? r.bounds.height : 0f;

    /// <summary>The scene object at the relative path below <paramref name="obj"/>; none when absent.</summary>
    public static GameObject? Child(object? obj, string subnode) => TransformOf(obj)?.Find(subnode)?.gameObject;

    /// <summary>The scene object at the relative path below <paramref name="obj"/>'s parent; none when absent.</summary>
    public static GameObject? Peer(object? obj, string subnode) => TransformOf(obj)?.parent?.Find(subnode)?.gameObject;

    /// <summary>The child path <paramref name="name"/> directly below <paramref name="root"/>, else the first match depth first below each child.</summary>
    public static Transform? FindTransform(object? root, string name)
    {
        var t = TransformOf(root);
        if (t == null) return null;
        if (t.Find(name) is { } direct) return direct;
        foreach (var child in t.Children.ToArray())
            if (FindTransform(child, name) is { } found) return found;
        return null;
    }

    /// <summary>Destroys every child object, last child first.</summary>
    public static void ClearChild(object? transform)
    {
        if (TransformOf(transform) is not { } t) return;
        for (int i = t.childCount - 1; i >= 0; i--) EngineObject.Destroy(t.GetChild(i).gameObject);
    }

    public static Transform?[] GetChildTransforms(object? parent, string[] names) => ChildrenBy(parent, names, t => t);
    public static GameObject?[] GetChildSceneObjects(object? parent, string[] names) => ChildrenBy(parent, names, t => t.gameObject);
    public static Image?[] GetChildImages(object? parent, string[] names) => ChildrenBy(parent, names, t => t.gameObject.GetComponent<Image>());
    public static Text?[] GetChildTexts(object? parent, string[] names) => ChildrenBy(parent, names, t => t.gameObject.GetComponent<Text>());

    private static T?[] ChildrenBy<T>(object? parent, string[] names, Func<Transform, T?> pick) where T : class
    {
        var result = new T?[names?.Length ?? 0];
        var t = TransformOf(parent);
        if (t == null || names == null) return result;
        for (int i = 0; i < names.Length; i++)
            result[i] = t.Find(names[i]) is { } c ? pick(c) : null;
        return result;
    }

    /// <summary>A new instance of an object template; on failure the error goes to Lua and the result is empty.</summary>
    public static GameObject? newObject(GameObject? template)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(template);
            return GameObject.Instantiate(template);
        }
        catch (Exception ex)
        {
            ThrowLuaException(ex.Message);
            return null;
        }
    }

    /// <summary>Static mesh merging: the renderer draws sprites and quads one by one, so there is nothing to merge.</summary>
    public static void StaticBatchingUtilityCombine(GameObject? obj) { }

    public static Vector3[] ToVector3Array(Vector3[] v) => v;
    public static Vector2[] ToVector2Array(Vector2[] v) => v;

    /// <summary>
    /// The world point under the mouse when something is there (a UI element or a sprite: the first hit of the
    /// pointer raycast), else the origin.
    /// </summary>
    public static Vector3 RaycastFromMouse(Camera? camera)
    {
        var hits = PointerRaycast.RaycastAll(Input.guiMousePosition);
        return hits.Count > 0 ? hits[0].worldPosition : Vector3.Zero;
    }

    /// <summary>Where the ray meets the 2D world (the plane z = 0) when a sprite lies there, else the origin.</summary>
    public static Vector3 RaycastFromPos(Vector3 origin, Vector3 direction) => RaycastFromPos(origin, direction, float.PositiveInfinity, -1);

    /// <summary>As above, within <paramref name="ray_distance"/> and only for objects whose layer is in the mask <paramref name="layer"/>.</summary>
    public static Vector3 RaycastFromPos(Vector3 origin, Vector3 direction, float ray_distance, int layer)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return Vector3.Zero;
        float t = 0f;
        if (origin.Z != 0f)
        {
            if (direction.Z == 0f || !float.IsFinite(direction.Z)) return Vector3.Zero;
            t = -origin.Z / direction.Z;
            if (t < 0f) return Vector3.Zero; // the ray points away from the world
        }
        var point = origin + direction * t;
        if ((point - origin).Length() > ray_distance) return Vector3.Zero;
        var world = new Vector2(point.X, point.Y);
        var screen = Camera2D.current is { } cam ? cam.WorldToScreenPoint(world) : world;
        foreach (var hit in PointerRaycast.RaycastAll(screen))
            if (!hit.isUI && (layer & (1 << (hit.gameObject.layer & 31))) != 0) return new Vector3(world, 0f);
        return Vector3.Zero;
    }
}
