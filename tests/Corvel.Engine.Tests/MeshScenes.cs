namespace Corvel.Engine.Tests;

/// <summary>A disc of <see cref="Segments"/> triangles around its pivot, coloured from the centre outwards.</summary>
public sealed class Disc : Graphic
{
    public int Segments = 32;
    public Color Rim = Color.white;
    public int Fills;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Fills++;
        var r = GetPixelAdjustedRect();
        float radius = Math.Min(r.width, r.height) / 2f;
        var centre = r.center;
        vh.Clear();
        vh.AddVert(new Vector3(centre, 0), color, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= Segments; i++)
        {
            float a = i * 2f * MathF.PI / Segments;
            vh.AddVert(new Vector3(centre.X + radius * MathF.Cos(a), centre.Y + radius * MathF.Sin(a), 0), Rim, default);
            if (i > 0) vh.AddTriangle(0, i, i + 1);
        }
    }
}

/// <summary>Scenes drawn the same way headless and in the window, to compare their pixels.</summary>
public static class MeshScenes
{
    public static T Element<T>(GameObject parent, string name, Rect rect) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<RectTransform>().SetRect(rect);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The window tests' card: a solid block, a half-transparent one over the clear colour (a frame shown
    /// with blending would come out darker) and a disc mask (stencil in whichever frame buffer is drawn
    /// into) cutting a larger block. Returns the canvas.
    /// </summary>
    public static Canvas WindowCard(Color background)
    {
        new GameObject("cam").AddComponent<Camera>().backgroundColor = background;
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        Element<Image>(canvas.gameObject, "solid", new Rect(10, 10, 80, 60)).color = Color.red;
        Element<Image>(canvas.gameObject, "glass", new Rect(100, 10, 80, 60)).color = new Color(1f, 1f, 1f, 0.5f);
        var disc = Element<Disc>(canvas.gameObject, "mask", new Rect(190, 100, 110, 110));
        disc.color = disc.Rim = new Color(0f, 1f, 0f, 0.5f);
        disc.gameObject.AddComponent<Mask>();
        Element<Image>(disc.gameObject, "inside", new Rect(-50, -50, 300, 300)).color = new Color(1f, 0.8f, 0.2f, 1f);
        return canvas;
    }

    /// <summary>Gradient discs, a textured mesh quad (point-sampled checker) and a translucent overlap, on a 320 x 240 canvas.</summary>
    public static void Meshes()
    {
        new GameObject("cam").AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.1f, 0.2f);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var a = Element<Disc>(canvas.gameObject, "a", new Rect(10, 10, 120, 120));
        a.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        a.rectTransform.anchoredPosition = new Vector2(70, 70);
        a.color = Color.red; a.Rim = Color.blue;
        var b = Element<Disc>(canvas.gameObject, "b", new Rect(90, 60, 100, 100));
        b.color = new Color(0f, 1f, 0f, 0.5f); b.Rim = new Color(1f, 1f, 0f, 0.5f); b.Segments = 7;
        var checker = new Texture2D(4, 4) { filterMode = FilterMode.Point, name = "checker" };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) checker.SetPixel(x, y, (x + y) % 2 == 0 ? Color.white : Color.black);
        checker.Apply();
        var quad = Element<MeshImage>(canvas.gameObject, "quad", new Rect(200, 20, 100, 80));
        quad.texture = checker;
        quad.color = new Color(1f, 0.8f, 0.6f);
    }

    /// <summary>Four masks nested inside each other (discs and a rectangle), each holding a coloured block larger than itself.</summary>
    public static Disc[] NestedMasks(int depth = 4)
    {
        new GameObject("cam").AddComponent<Camera>().backgroundColor = Color.black;
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var parent = canvas.gameObject;
        var masks = new List<Disc>();
        Color[] colours = { Color.red, Color.green, Color.blue, Color.yellow, Color.cyan, Color.magenta };
        for (int level = 0; level < depth; level++)
        {
            // Each mask is a disc shifted right of its parent, so every level cuts something off.
            var rect = level == 0 ? new Rect(20, 20, 200, 200) : new Rect(20, 5, 180, 180);
            var disc = Element<Disc>(parent, "mask" + level, rect);
            disc.color = disc.Rim = colours[level % colours.Length] * 0.5f + new Color(0, 0, 0, 0.5f);
            disc.gameObject.AddComponent<Mask>().showMaskGraphic = level % 2 == 0;
            masks.Add(disc);
            parent = disc.gameObject;
        }
        var fill = Element<Image>(parent, "inner", new Rect(-300, -300, 900, 900));
        fill.color = Color.white;
        return masks.ToArray();
    }

    /// <summary>
    /// Two masks drawn from textures: an opaque checker (its whole rectangle masks) and a round sprite with
    /// clear corners (only the disc masks, so the corners show the clear colour), each over a larger block.
    /// </summary>
    public static void TextureMasks()
    {
        new GameObject("cam").AddComponent<Camera>().backgroundColor = Color.black;
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var checker = new Texture2D(8, 8) { filterMode = FilterMode.Point };
        var round = new Texture2D(32, 32) { filterMode = FilterMode.Point };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                if (x < 8 && y < 8) checker.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(0.2f, 0.4f, 0.9f) : new Color(0.9f, 0.9f, 0.9f));
                float dx = x - 15.5f, dy = y - 15.5f;
                round.SetPixel(x, y, dx * dx + dy * dy < 15f * 15f ? new Color(0.8f, 0.2f, 0.2f, 1f) : new Color(1f, 1f, 1f, 0f));
            }
        checker.Apply();
        round.Apply();
        var solid = Element<RawImage>(canvas.gameObject, "solid mask", new Rect(10, 10, 120, 120));
        solid.texture = checker;
        solid.color = new Color(1f, 1f, 1f, 0.6f);
        solid.gameObject.AddComponent<Mask>();
        Element<Image>(solid.gameObject, "solid inner", new Rect(-40, 60, 300, 300)).color = new Color(0.3f, 1f, 0.3f, 1f);
        var shaped = Element<RawImage>(canvas.gameObject, "round mask", new Rect(160, 60, 140, 140));
        shaped.texture = round;
        shaped.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        Element<Image>(shaped.gameObject, "round inner", new Rect(-50, -50, 300, 300)).color = new Color(1f, 0.8f, 0.2f, 1f);
    }

    /// <summary>
    /// Meshes large enough to go to the GPU as one buffer: a canvas of 1,200 coloured tiles (quads as two triangles
    /// in the UI's order) and a spreading burst of 400 untextured particles (quads in the particle order).
    /// </summary>
    public static void Bulk()
    {
        new GameObject("cam").AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.1f, 0.2f);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        Element<Tiles>(canvas.gameObject, "tiles", new Rect(0, 0, 320, 110)); // over the top of the burst
        var go = new GameObject("burst");
        go.transform.position = new Vector3(160, 120, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.randomSeed = 7;
        ps.maxParticles = ps.burstCount = 400;
        ps.emissionRate = 0;
        ps.startLifetime = 100f;
        ps.startSpeed = 1500f;
        ps.startSize = 10f;
        ps.endSize = 1f;
        ps.startColor = new Color(1f, 0.9f, 0.2f, 1f);
        ps.endColor = new Color(0.2f, 0.9f, 1f, 1f);
        ps.sortingOrder = 5;
    }

    /// <summary>How many pixels differ by more than <paramref name="tolerance"/> in some channel.</summary>
    public static int Differences(Color32[] a, Color32[] b, int tolerance)
    {
        Assert.Equal(a.Length, b.Length);
        int n = 0;
        for (int i = 0; i < a.Length; i++)
        {
            int d = Math.Max(Math.Max(Math.Abs(a[i].r - b[i].r), Math.Abs(a[i].g - b[i].g)), Math.Abs(a[i].b - b[i].b));
            if (d > tolerance) n++;
        }
        return n;
    }
}

/// <summary>A raw image drawn through the mesh path (its own quad), so textures on meshes are tested too.</summary>
public sealed class MeshImage : RawImage
{
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.Clear();
        vh.AddUIVertexQuad(new[]
        {
            new UIVertex(new Vector3(r.xMin, r.yMin, 0), c, new Vector2(0, 0)),
            new UIVertex(new Vector3(r.xMin, r.yMax, 0), c, new Vector2(0, 1)),
            new UIVertex(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(1, 1)),
            new UIVertex(new Vector3(r.xMax, r.yMin, 0), c, new Vector2(1, 0)),
        });
    }
}

/// <summary>A grid of 40 x 30 tiles of changing colour, each its own quad.</summary>
public sealed class Tiles : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        float w = r.width / 40f, h = r.height / 30f;
        for (int y = 0; y < 30; y++)
            for (int x = 0; x < 40; x++)
            {
                var c = new Color(x / 39f, y / 29f, (x + y) % 3 / 2f, 1f);
                int i = vh.currentVertCount;
                float x0 = r.xMin + x * w + 1, y0 = r.yMin + y * h + 1, x1 = x0 + w - 2, y1 = y0 + h - 2;
                vh.AddVert(new Vector3(x0, y0, 0), c, default);
                vh.AddVert(new Vector3(x1, y0, 0), c, default);
                vh.AddVert(new Vector3(x1, y1, 0), c, default);
                vh.AddVert(new Vector3(x0, y1, 0), c, default);
                vh.AddTriangle(i, i + 1, i + 2);
                vh.AddTriangle(i + 2, i + 3, i);
            }
    }
}
