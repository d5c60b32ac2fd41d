using System.Numerics;
using Corvel.Engine;

namespace Corvel.Player;

/// <summary>
/// The player's small scene: a picture, a label in a TrueType font, a progress bar that fills over
/// three seconds and loops, and a sprite turning as it moves across the screen.
/// </summary>
public static class SampleScene
{
    public static void Build()
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.08f, 0.10f, 0.16f);

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();

        var picture = Child(canvas.gameObject, "Picture").AddComponent<RawImage>();
        picture.texture = Picture(256, 160);
        picture.rectTransform.SetRect(new Rect(40, 40, 256, 160));

        var label = Child(canvas.gameObject, "Label").AddComponent<Text>();
        label.text = "Corvel — 你好，世界";
        label.fontSize = 32;
        label.color = Color.white;
        label.rectTransform.SetRect(new Rect(330, 60, 900, 48));

        var track = Child(canvas.gameObject, "ProgressTrack").AddComponent<Image>();
        track.color = new Color(0.25f, 0.25f, 0.30f);
        track.rectTransform.SetRect(new Rect(40, 240, 600, 24));
        var fill = Child(track.gameObject, "Fill").AddComponent<Image>();
        fill.color = new Color(0.30f, 0.75f, 0.35f);
        fill.type = Image.Type.Filled;
        fill.fillAmount = 0f;
        fill.rectTransform.Stretch();
        fill.gameObject.AddComponent<ProgressDriver>().image = fill;

        var mover = new GameObject("Mover");
        mover.transform.position = new Vector3(100f, 400f, 0f);
        var sprite = mover.AddComponent<SpriteRenderer>();
        sprite.sprite = Sprite.Create(Badge(48));
        mover.AddComponent<MoveAcross>();
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>A landscape: sky gradient, a sun and hills.</summary>
    private static Texture2D Picture(int w, int h)
    {
        var t = new Texture2D(w, h) { name = "picture" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float k = (float)y / h;
                var c = Color.Lerp(new Color(0.35f, 0.60f, 0.95f), new Color(0.95f, 0.80f, 0.60f), k);
                float dx = x - w * 0.72f, dy = y - h * 0.35f;
                if (dx * dx + dy * dy < 18f * 18f) c = new Color(1f, 0.95f, 0.55f);
                float hill = h * 0.70f + MathF.Sin(x * 0.05f) * 10f;
                if (y > hill) c = new Color(0.20f, 0.55f, 0.25f);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>An orange disc with a darker notch, so its turning shows.</summary>
    private static Texture2D Badge(int size)
    {
        var colour = new Color(1f, 0.7f, 0.2f);
        var t = new Texture2D(size, size) { name = "badge" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                var c = dx > r * 0.3f && Math.Abs(dy) < r * 0.2f ? new Color(0.6f, 0.3f, 0.1f) : colour;
                t.SetPixel(x, y, new Color(c.r, c.g, c.b, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>Fills the bar over three seconds, then starts again.</summary>
    private sealed class ProgressDriver : Component
    {
        public Image? image;
        protected override void Update()
        {
            if (image != null) image.fillAmount = Time.time % 3f / 3f;
        }
    }

    /// <summary>Moves the sprite left to right across the screen, wrapping around, and turns it a quarter turn a second.</summary>
    private sealed class MoveAcross : Component
    {
        protected override void Update()
        {
            var p = transform.position;
            p.X += 200f * Time.deltaTime;
            if (p.X > Screen.width + 48f) p.X = -48f;
            transform.position = p;
            transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Time.time * MathF.PI / 2f);
        }
    }
}
