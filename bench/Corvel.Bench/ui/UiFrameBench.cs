using System.Diagnostics;
using System.Numerics;
using Corvel.Engine;
using EngineLoop = Corvel.Engine.Engine;
using RL = Raylib_cs;

namespace Corvel.Bench;

/// <summary>
/// A frame of 1,000 UI elements (pictures from one atlas, labels, 50 stencil masks, 100 disc meshes), timed per
/// frame headless (scene walk and drawing list; then with a CPU screenshot), in the window, and the same quads and
/// labels drawn by raw raylib calls in the same window and run. Prints milliseconds per frame and the ratio to raw raylib.
/// Usage: ui-frame [frames] (the window parts need a display: run under xvfb-run without one).
/// </summary>
public static class UiFrameBench
{
    private const int Width = 1280, Height = 720;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        var atlas = Atlas();
        Console.WriteLine($"ui-frame: {frames} frames of 1,000 elements (50 masks, 100 meshes) at {Width}x{Height}");

        var headless = new HeadlessBackend(Width, Height);
        var engine = EngineLoop.Create();
        engine.Backend = headless;
        var quads = Build(atlas);
        double h = Time(frames, () => engine.Step(1f / 60f));
        Console.WriteLine($"headless, drawing list only : {h:0.000} ms/frame ({headless.Commands.Count} commands)");
        double hs = Time(Math.Max(3, frames / 30), () => { engine.Step(1f / 60f); headless.ReadPixels(out _, out _); });
        Console.WriteLine($"headless, with CPU pixels  : {hs:0.000} ms/frame");

        if (!DisplayProbe.HasDisplay(out var reason))
        {
            Console.WriteLine($"window: skipped ({reason})");
            return 0;
        }
        using var window = new RaylibBackend(Width, Height, "corvel ui-frame bench", resizable: false);
        engine = EngineLoop.Create();
        engine.Backend = window;
        quads = Build(atlas);
        engine.Step(1f / 60f); // uploads
        double w = Time(frames, () => engine.Step(1f / 60f));
        double raw = RawRaylib(frames, quads, atlas);
        Console.WriteLine($"window, engine             : {w:0.000} ms/frame ({1000.0 / w:0} fps)");
        Console.WriteLine($"window, raw raylib calls   : {raw:0.000} ms/frame ({1000.0 / raw:0} fps)");
        Console.WriteLine($"ratio engine / raw raylib  : {w / raw:0.00}");
        return 0;
    }

    private static double Time(int frames, Action frame)
    {
        for (int i = 0; i < 5; i++) frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    private static Texture2D Atlas()
    {
        var tex = new Texture2D(64, 64) { name = "bench-atlas" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                tex.SetPixel(x, y, new Color(x / 64f, y / 64f, (x / 16 + y / 16) % 2 == 0 ? 0.8f : 0.3f, 1f));
        tex.Apply();
        return tex;
    }

    /// <summary>The scene; returns every element and its kind (0 picture, 1 disc, 2 label) for the raw raylib peer.</summary>
    private static List<(Graphic graphic, int kind)> Build(Texture2D atlasTexture)
    {
        var atlas = SpriteAtlas.Grid(atlasTexture, 4, 4, "cell");
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        new GameObject("cam").AddComponent<Camera>();
        var list = new List<(Graphic, int)>();
        T Add<T>(GameObject parent, Rect r, int kind) where T : Graphic, new()
        {
            var go = new GameObject("e");
            go.transform.SetParent(parent.transform, false);
            go.AddComponent<RectTransform>().SetRect(r);
            var g = go.AddComponent<T>();
            list.Add((g, kind));
            return g;
        }
        int n = 0;
        for (int m = 0; m < 50; m++)
        {
            float mx = m % 10 * 126f + 4f, my = m / 10 * 140f + 4f;
            var maskImage = Add<Image>(canvas.gameObject, new Rect(mx, my, 120, 132), 0);
            maskImage.sprite = atlas.GetSprite("cell" + m % 16);
            maskImage.gameObject.AddComponent<Mask>();
            n++;
            for (int i = 0; i < 12; i++)
            {
                var img = Add<Image>(maskImage.gameObject, new Rect(i % 4 * 30 + 2, i / 4 * 30 + 2, 28, 28), 0);
                img.sprite = atlas.GetSprite("cell" + (i + m) % 16);
                n++;
            }
            for (int d = 0; d < 2; d++)
            {
                var disc = Add<CircleRawImage>(maskImage.gameObject, new Rect(d * 60 + 4, 92, 36, 36), 1);
                disc.rectTransform.SetPivot(0.5f, 0.5f);
                disc.texture = atlasTexture;
                disc.segments = 24;
                n++;
            }
            for (int t = 0; t < 4; t++)
            {
                var text = Add<Text>(maskImage.gameObject, new Rect(2 + t * 30, 92, 30, 14), 2);
                text.text = "L" + (m * 4 + t);
                text.fontSize = 12;
                n++;
            }
        }
        while (n < 1000)
        {
            var img = Add<Image>(canvas.gameObject, new Rect(n % 50 * 25f, 700f + n % 2 * 10f, 20, 10), 0);
            img.sprite = atlas.GetSprite("cell" + n % 16);
            n++;
        }
        return list;
    }

    /// <summary>The same elements as plain raylib quads and text (no masks: raylib has no stencil calls).</summary>
    private static unsafe double RawRaylib(int frames, List<(Graphic graphic, int kind)> elements, Texture2D atlasTexture)
    {
        var items = elements.Select(e => (rect: e.graphic.rectTransform.GetScreenRect(), e.kind)).ToArray();
        RL.Texture2D tex;
        fixed (Color32* p = atlasTexture.GetPixels32())
        {
            var image = new RL.Image { Data = p, Width = atlasTexture.width, Height = atlasTexture.height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.Raylib.LoadTextureFromImage(image);
        }
        var font = RL.Raylib.GetFontDefault();
        void Frame()
        {
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(RL.Color.DarkBlue);
            int i = 0;
            foreach (var (r, kind) in items)
            {
                var dest = new RL.Rectangle(r.x, r.y, r.width, r.height);
                if (kind == 2) RL.Raylib.DrawTextEx(font, "L" + i, new Vector2(dest.X, dest.Y), 12, 1, RL.Color.White);
                else if (kind == 1) RL.Raylib.DrawCircleV(new Vector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2), dest.Width / 2, RL.Color.White);
                else RL.Raylib.DrawTexturePro(tex, new RL.Rectangle(i % 4 * 16, i / 4 % 4 * 16, 16, 16), dest, Vector2.Zero, 0, RL.Color.White);
                i++;
            }
            RL.Raylib.EndDrawing();
        }
        try { return Time(frames, Frame); }
        finally { RL.Raylib.UnloadTexture(tex); }
    }
}
