using System.Numerics;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// After-image trails: while a trail exists it snapshots the sprites under its object every <c>interval</c>
/// seconds (each sprite renderer's current frame, baked into a quad with a copy of its material given
/// <see cref="shaderAfterImage"/>) and draws each snapshot where it was taken, fading as 1 − t² of its
/// <c>duration</c>, under the sprite it came from. A faded snapshot is released; a trail whose object is gone is
/// deleted with its snapshots. Trail ids start at 1 and are never reused.
/// </summary>
[LuaExport]
public class AfterImageManager : Manager
{
    public Dictionary<int, AfterImageComponent> ai_go_list = new();
    public static int ai_go_count;
    public static Shader? shaderAfterImage;

    protected override void Awake()
    {
        EffectShaders.Register();
        shaderAfterImage = Shader.Find(EffectShaders.AfterImageName);
    }

    public int AddAfterImage(GameObject go, float duration, float interval, float r, float g, float b, float a)
    {
        ai_go_count++;
        ai_go_list[ai_go_count] = new AfterImageComponent
        {
            go = go,
            duration = duration,
            interval = interval,
            color_r = r, color_g = g, color_b = b, color_a = a,
            play_start_time = Time.time,
            is_play = true,
        };
        return ai_go_count;
    }

    public void DeleteAfterImage(int id)
    {
        if (ai_go_list.Remove(id, out var trail)) trail.Clear();
    }

    protected override void Update() => Step(Time.time);

    /// <summary>One frame's work at time <paramref name="now"/>: snapshots, fading, drawing and clean-up.</summary>
    public void Step(float now)
    {
        List<int>? gone = null;
        foreach (var (id, trail) in ai_go_list)
        {
            if (trail.go == null || trail.go.IsDestroyed || trail.go.IsDead) { (gone ??= new()).Add(id); continue; }
            if (!trail.is_play) continue;
            if (now > trail.play_start_time)
            {
                trail.play_start_time = now + trail.interval;
                trail.imageList.Add(Snapshot(trail, now));
            }
            DrawAndExpire(trail, now);
        }
        if (gone != null)
            foreach (var id in gone) DeleteAfterImage(id);
    }

    private static List<AfterImage> Snapshot(AfterImageComponent trail, float now)
    {
        var renderers = trail.go!.GetComponentsInChildren<SpriteRenderer>();
        var images = new List<AfterImage>(renderers.Length);
        for (int i = renderers.Length - 1; i >= 0; i--)
        {
            var r = renderers[i];
            if (r.sprite == null) continue;
            var material = r.sharedMaterial != null ? new Material(r.sharedMaterial) : new Material((Shader?)null);
            material.shader = shaderAfterImage;
            material.name = "AfterImage";
            material.SetColor("_Color", Color.white);
            images.Add(new AfterImage
            {
                mesh = Bake(r),
                texture = r.sprite.texture,
                material = material,
                matrix = r.transform.localToWorldMatrix,
                showStartTime = now,
                duration = trail.duration,
                sortingLayerName = r.sortingLayerName,
                sortingOrder = r.sortingOrder - 1,
            });
        }
        return images;
    }

    /// <summary>The renderer's shown tile as two triangles in its object's space, pivot at the origin.</summary>
    private static UIVertex[] Bake(SpriteRenderer r)
    {
        var sprite = r.sprite!;
        var shown = r.shownRect;
        float kx = shown.width / sprite.rect.width, ky = shown.height / sprite.rect.height;
        float x0 = -sprite.pivot.X * kx, y0 = -sprite.pivot.Y * ky, x1 = x0 + shown.width, y1 = y0 + shown.height;
        float tw = sprite.texture.width, th = sprite.texture.height;
        float u0 = shown.xMin / tw, u1 = shown.xMax / tw, v0 = shown.yMin / th, v1 = shown.yMax / th;
        if (r.flipX) (u0, u1) = (u1, u0);
        if (r.flipY) (v0, v1) = (v1, v0);
        var white = new Color32(255, 255, 255, 255);
        UIVertex V(float x, float y, float u, float v) => new(new Vector3(x, y, 0), white, new Vector2(u, v));
        return new[]
        {
            V(x0, y0, u0, v0), V(x1, y0, u1, v0), V(x1, y1, u1, v1),
            V(x0, y0, u0, v0), V(x1, y1, u1, v1), V(x0, y1, u0, v1),
        };
    }

    private static void DrawAndExpire(AfterImageComponent trail, float now)
    {
        List<List<AfterImage>>? expired = null;
        foreach (var snapshot in trail.imageList)
        {
            foreach (var image in snapshot)
            {
                float age = now - image.showStartTime;
                if (age > image.duration) { (expired ??= new()).Add(snapshot); break; }
                float t = image.duration > 0f ? age / image.duration : 1f;
                var colour = new Color(trail.color_r, trail.color_g, trail.color_b, trail.color_a * Math.Max(0f, 1f - t * t));
                if (image.material != null && image.material.HasProperty("_Color")) image.material.SetColor("_Color", colour);
                // The vertex colours carry the same fade for backends that draw unshaded.
                Color32 c = colour;
                for (int i = 0; i < image.mesh.Length; i++) image.mesh[i].color = c;
                Graphics.DrawMesh(image.texture, image.mesh, image.matrix, image.material, image.sortingLayerName, image.sortingOrder);
            }
        }
        if (expired == null) return;
        foreach (var snapshot in expired)
        {
            trail.imageList.Remove(snapshot);
            foreach (var image in snapshot) image.Release();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var trail in ai_go_list.Values) trail.Clear();
        ai_go_list.Clear();
    }
}
