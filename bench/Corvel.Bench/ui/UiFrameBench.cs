/*
 * Times a scene of 1,000 graphics stepped by the engine, without a window and then in one, against
 * the same rectangles drawn by direct raylib calls. Build makes the scene and returns each graphic
 * with its kind; RawPeer turns that list into plain rectangles once and redraws them every frame.
 * In each round Run times the engine and then the peer through Time, and the collected wall and
 * processor figures give the medians and spreads at the end. The window has to be open before
 * RawPeer is made, because its constructor loads a texture.
 */
using System.Diagnostics;
using System.Numerics;
using Corvel.Engine;
using EngineLoop = Corvel.Engine.Engine;
using RL = Raylib_cs;

namespace Corvel.Bench;

/// <summary>
/// A frame of 1,000 UI elements (pictures from one atlas, labels, 50 stencil masks, 100 disc meshes), timed per
/// frame headless (scene walk and drawing list; then with a CPU screenshot), in the window, and the same quads and
/// labels drawn by raw raylib calls in the same window and run. The window figures are taken in rounds, engine and
/// raw raylib in turn, so both see the same machine load; each round prints milliseconds per frame, frames per
/// second, the ratio and the headroom left in a 60 fps frame, and the end gives the median and spread.
/// Usage: ui-frame [frames per round] [rounds] [window] ("window" skips the headless part; the window part needs a
/// display: run under xvfb-run without one).
/// </summary>
public static class UiFrameBench
{
    private const int Width = 1280, Height = 720;
    private const double Budget60 = 1000.0 / 60.0;

    public static int Run(string[] args)
    {
        // An argument that is no number leaves the default, so "window" may stand first and still
        // give 300 frames and 3 rounds. Rounds are held at 1 or more because Median needs at least
        // one value.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? Math.Max(1, r) : 3;
        bool windowOnly = args.Contains("window");
        var atlas = Atlas();
        Console.WriteLine($"ui-frame: {frames} frames x {rounds} rounds of 1,000 elements (50 masks, 100 meshes) at {Width}x{Height}; load {Load()}");

        if (!windowOnly)
        {
            var headless = new HeadlessBackend(Width, Height);
            var engine = EngineLoop.Create();
            engine.Backend = headless;
            Build(atlas);
            var lists = new List<double>();
            for (int i = 0; i < rounds; i++) lists.Add(Time(frames, () => engine.Step(1f / 60f)));
            Console.WriteLine($"headless, drawing list only : {Spread(lists)} ms/frame ({headless.Commands.Count} commands)");
            // Frames with a screenshot run a thirtieth as often, but at least 3 times: 300 frames
            // become 10.
            double hs = Time(Math.Max(3, frames / 30), () => { engine.Step(1f / 60f); headless.ReadPixels(out _, out _); });
            Console.WriteLine($"headless, with CPU pixels   : {hs:0.000} ms/frame");
        }

        if (!DisplayProbe.HasDisplay(out var reason))
        {
            Console.WriteLine($"window: skipped ({reason})");
            return 0;
        }
        using var window = new RaylibBackend(Width, Height, "corvel ui-frame bench", resizable: false);
        var windowEngine = EngineLoop.Create();
        windowEngine.Backend = window;
        // Build is given no engine, so it is called again here, after the window's engine was
        // created and got its backend, just as in the headless part.
        var quads = Build(atlas);
        windowEngine.Step(1f / 60f); // uploads
        // Declared after the window and therefore disposed before it, so the texture is unloaded
        // while the graphics context still exists.
        using var peer = new RawPeer(quads, atlas);
        var ours = new List<double>();
        var raws = new List<double>();
        var ratios = new List<double>();
        var cpuRatios = new List<double>();
        long allocated = 0;
        for (int i = 0; i < rounds; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            double w = Time(frames, () => windowEngine.Step(1f / 60f), out var wc);
            // Time runs 5 warm-up frames besides the counted ones, so the bytes are spread over
            // 305 frames by default. The value is replaced each round: the summary prints the last
            // round's figure, for this thread alone.
            allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (frames + 5);
            double raw = Time(frames, peer.Frame, out var rc);
            ours.Add(w);
            raws.Add(raw);
            // Ratios are taken within a round, where both sides ran one after the other, and the
            // summary shows the median of these and not the ratio of the two medians.
            ratios.Add(w / raw);
            cpuRatios.Add(wc / rc);
            Console.WriteLine($"round {i + 1}: engine {w:0.00} ms ({1000.0 / w:0} fps, headroom {Budget60 - w:0.0} ms of 16.7), " +
                $"raw raylib {raw:0.00} ms ({1000.0 / raw:0} fps), ratio {w / raw:0.00}; processor ms/frame {wc:0.0} vs {rc:0.0} " +
                $"(ratio {wc / rc:0.00}); load {Load()}");
        }
        double mw = Median(ours), mr = Median(raws);
        Console.WriteLine($"window, engine              : {Spread(ours)} ms/frame, {1000.0 / mw:0} fps, headroom {Budget60 - mw:0.0} ms of 16.7");
        Console.WriteLine($"window, raw raylib calls    : {Spread(raws)} ms/frame, {1000.0 / mr:0} fps");
        Console.WriteLine($"engine managed allocation   : {allocated / 1024.0:0.0} KiB/frame");
        Console.WriteLine($"ratio engine / raw raylib   : {Spread(ratios, "0.00")} (processor time, all threads: {Spread(cpuRatios, "0.00")})");
        return 0;
    }

    private static double Time(int frames, Action frame) => Time(frames, frame, out _);

    /// <summary>Wall milliseconds per frame; <paramref name="cpu"/> gets the process's processor milliseconds per frame (all threads, the GL driver's too).</summary>
    private static double Time(int frames, Action frame, out double cpu)
    {
        // Five untimed frames absorb first-use costs such as compilation. Callers that measure
        // around this method must count them too.
        for (int i = 0; i < 5; i++) frame();
        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        // Wall time is read first, so the refresh and the processor query below are not part of
        // it.
        double wall = sw.Elapsed.TotalMilliseconds / frames;
        // Refresh discards what the process object has cached before its processor time is read
        // again.
        process.Refresh();
        // The sum runs over all threads and can exceed the wall time: two threads busy through a 4
        // ms frame give 8 ms.
        cpu = (process.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
        return wall;
    }

    private static double Median(List<double> xs)
    {
        // Works on a sorted copy, so the caller's list keeps its round order. An even count
        // averages the middle two: 4, 5, 7, 10 gives 6.
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>"median (min-max)".</summary>
    private static string Spread(List<double> xs, string format = "0.000") =>
        $"{Median(xs).ToString(format)} ({xs.Min().ToString(format)}-{xs.Max().ToString(format)})";

    private static string Load()
    {
        // Keeps the first three fields, the load averages. A system without this file lands in the
        // catch, since a missing file or directory is an IOException.
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// Red and green rise across the texture and blue alternates in 16-pixel squares. Those squares
    /// match the 4 x 4 sprite grid cut in Build and the 16-pixel source rectangles in
    /// RawPeer.Frame.
    /// </summary>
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
        // All graphics of the scene are made through this function, so the list holds them in
        // creation order, which is also the order the raylib peer draws them in.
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
            // Ten masks to a row, with steps of 126 and 140 around masks of 120 x 132. For example
            // m = 23 is column 3, row 2, at (382, 284). The integer division m / 10 has to happen
            // before the multiplication.
            float mx = m % 10 * 126f + 4f, my = m / 10 * 140f + 4f;
            var maskImage = Add<Image>(canvas.gameObject, new Rect(mx, my, 120, 132), 0);
            maskImage.sprite = atlas.GetSprite("cell" + m % 16);
            maskImage.gameObject.AddComponent<Mask>();
            n++;
            for (int i = 0; i < 12; i++)
            {
                // Four columns by three rows: i = 11 sits at (92, 62) and ends at (120, 90), which
                // leaves the band from 92 on to the discs and labels. Adding m below varies the
                // sprites from mask to mask.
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
        // Each mask brings 1 + 12 + 2 + 4 = 19 elements, so 50 masks make 950 and this loop adds
        // the last 50. They alternate between rows at 700 and 710, clear of the masks: n = 951
        // goes to (25, 710). Changing a count above changes how many are added here.
        while (n < 1000)
        {
            var img = Add<Image>(canvas.gameObject, new Rect(n % 50 * 25f, 700f + n % 2 * 10f, 20, 10), 0);
            img.sprite = atlas.GetSprite("cell" + n % 16);
            n++;
        }
        return list;
    }

    /// <summary>The same elements as plain raylib quads and text (no masks: raylib has no stencil calls).</summary>
    private sealed unsafe class RawPeer : IDisposable
    {
        private readonly (Rect rect, int kind, string label)[] m_items;
        private readonly RL.Texture2D m_tex;
        private readonly RL.Font m_font = RL.Raylib.GetFontDefault();

        public RawPeer(List<(Graphic graphic, int kind)> elements, Texture2D atlasTexture)
        {
            // Rectangles are read once, so the peer's frames run no engine code and would not
            // follow later changes to the scene. Labels use the position in the whole list: the
            // first one reads L15 here and L0 in the engine's scene.
            m_items = elements.Select((e, i) => (e.graphic.rectTransform.GetScreenRect(), e.kind, "L" + i)).ToArray();
            // The pixel array is pinned only for the upload. The image merely borrows its memory,
            // so it must not be handed to raylib to free.
            fixed (Color32* p = atlasTexture.GetPixels32())
            {
                var image = new RL.Image { Data = p, Width = atlasTexture.width, Height = atlasTexture.height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                m_tex = RL.Raylib.LoadTextureFromImage(image);
            }
        }

        public void Frame()
        {
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(RL.Color.DarkBlue);
            int i = 0;
            foreach (var (r, kind, label) in m_items)
            {
                var dest = new RL.Rectangle(r.x, r.y, r.width, r.height);
                if (kind == 2) RL.Raylib.DrawTextEx(m_font, label, new Vector2(dest.X, dest.Y), 12, 1, RL.Color.White);
                else if (kind == 1) RL.Raylib.DrawCircleV(new Vector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2), dest.Width / 2, RL.Color.White);
                else RL.Raylib.DrawTexturePro(m_tex, new RL.Rectangle(i % 4 * 16, i / 4 % 4 * 16, 16, 16), dest, Vector2.Zero, 0, RL.Color.White);
                // Counts discs and labels too, so a picture's atlas cell follows from its place in
                // the list: item 6 takes the cell at (32, 16).
                i++;
            }
            RL.Raylib.EndDrawing();
        }

        public void Dispose() => RL.Raylib.UnloadTexture(m_tex);
    }
}
