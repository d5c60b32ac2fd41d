using System.Diagnostics;
using System.Numerics;
using Corvel.Engine;
using EngineLoop = Corvel.Engine.Engine;
using RL = Raylib_cs;

namespace Corvel.Bench;

/// <summary>
/// In the window at 1280x720: one frame of a sprite scene (a ground, 300 sprites, 8 lamps) with bloom and height
/// fog off and on (and each alone), and one frame of 10,000 live particles against the same 10,000 quads drawn by raw raylib calls.
/// Prints milliseconds per frame, fps, the cost of bloom and fog, and the particle ratio, for each of a few rounds
/// (both sides of each figure measured back to back), then the median and spread over the rounds.
/// Usage: effects-frame [frames] [rounds] (needs a display: run under xvfb-run without one).
/// </summary>
public static class EffectsFrameBench
{
    private const int Width = 1280, Height = 720, Particles = 10_000;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 200;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? Math.Max(1, r) : 3;
        if (!DisplayProbe.HasDisplay(out var reason))
        {
            Console.WriteLine($"effects-frame: needs a window ({reason})");
            return 1;
        }
        Console.WriteLine($"effects-frame: {frames} frames at {Width}x{Height}, {rounds} rounds, load average {LoadAverage()}");
        using var window = new RaylibBackend(Width, Height, "corvel effects bench", resizable: false);
        var spark = Spark();
        double cpu = ParticleScene(new HeadlessBackend(Width, Height), frames, spark);
        Console.WriteLine($"{Particles} particles, headless (simulation and drawing list): {cpu:0.000} ms/frame");

        // Each round measures both sides back to back, so a change in the machine's load hits both alike.
        var cost = new List<double>();
        var ratio = new List<double>();
        var net = new List<double>();
        var floor = new List<double>();
        for (int round = 1; round <= rounds; round++)
        {
            double off = SpriteScene(window, frames, bloom: false, fog: false);
            double on = SpriteScene(window, frames, bloom: true, fog: true);
            double bloomOnly = SpriteScene(window, frames, bloom: true, fog: false);
            double fogOnly = SpriteScene(window, frames, bloom: false, fog: true);
            double engine = ParticleScene(window, frames, spark);
            // The engine samples the spark bilinear (a texture's default filter); raylib's own default is point.
            // The ratio compares like with like (bilinear); the point-sampled peer is printed beside it.
            double raw = RawQuads(frames, spark, bilinear: true);
            double rawPoint = RawQuads(frames, spark, bilinear: false);
            double empty = EmptyFrame(window, frames);
            double rawEmpty = RawEmpty(frames);
            double rawPass = RawFullScreenPass(frames);
            cost.Add(on - off);
            floor.Add(rawPass - rawEmpty);
            ratio.Add(engine / raw);
            net.Add((engine - empty) / Math.Max(1e-6, raw - rawEmpty));
            Console.WriteLine($"round {round} (load {LoadAverage()}):");
            Console.WriteLine($"  sprites, bloom and fog off : {off:0.000} ms/frame ({1000.0 / off:0} fps)");
            Console.WriteLine($"  sprites, bloom and fog on  : {on:0.000} ms/frame ({1000.0 / on:0} fps)");
            Console.WriteLine($"  bloom + fog cost           : {on - off:0.000} ms/frame");
            Console.WriteLine($"  of which alone, bloom / fog: {bloomOnly - off:0.000} / {fogOnly - off:0.000} ms/frame");
            Console.WriteLine($"  one full-screen pass, raw raylib (a {Width}x{Height} image added over the frame): {rawPass - rawEmpty:0.000} ms/frame over an empty frame");
            Console.WriteLine($"  {Particles} particles, engine : {engine:0.000} ms/frame ({1000.0 / engine:0} fps)");
            Console.WriteLine($"  {Particles} quads, raw raylib : {raw:0.000} ms/frame ({1000.0 / raw:0} fps), bilinear as the engine");
            Console.WriteLine($"  same, point-sampled        : {rawPoint:0.000} ms/frame ({1000.0 / rawPoint:0} fps)");
            Console.WriteLine($"  ratio particles / raw      : {engine / raw:0.00} (against point-sampled: {engine / rawPoint:0.00})");
            // The engine draws every frame off-screen and then shows it: a fixed cost per frame that raw drawing to
            // the back buffer does not pay. Net of each side's empty frame, the ratio compares the particle drawing itself.
            Console.WriteLine($"  empty frame, engine / raw  : {empty:0.000} / {rawEmpty:0.000} ms/frame");
            Console.WriteLine($"  ratio net of empty frames  : {net[^1]:0.00}");
        }
        Console.WriteLine($"bloom + fog cost, median (min..max) : {Median(cost):0.000} ({cost.Min():0.000}..{cost.Max():0.000}) ms/frame");
        Console.WriteLine($"one full-screen pass, raw raylib, median (min..max) : {Median(floor):0.000} ({floor.Min():0.000}..{floor.Max():0.000}) ms/frame");
        Console.WriteLine($"ratio particles / raw, median (min..max) : {Median(ratio):0.00} ({ratio.Min():0.00}..{ratio.Max():0.00})");
        Console.WriteLine($"ratio net of empty frames, median (min..max) : {Median(net):0.00} ({net.Min():0.00}..{net.Max():0.00})");
        return 0;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static double Time(int frames, Action frame)
    {
        for (int i = 0; i < 5; i++) frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    private static double SpriteScene(RaylibBackend window, int frames, bool bloom, bool fog)
    {
        var engine = EngineLoop.Create();
        engine.Backend = window;
        Graphics.postProcess.Clear();
        EffectShaders.Register();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        if (bloom) cam.AddComponent<CustomBloom>();
        if (fog)
        {
            var settings = cam.AddComponent<CustomFog>();
            (settings.FogHeightStart, settings.FogHeightEnd) = (50f, 300f);
            cam.AddComponent<HeightFogPass>();
        }
        var tile = Texture2D.Solid(16, 16, new Color32(60, 120, 60, 255));
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(Width / 2f, Height / 2f, 0);
        ground.transform.localScale = new Vector3(Width / 16f, Height / 16f, 1);
        ground.AddComponent<SpriteRenderer>().sprite = Sprite.Create(tile);
        var figure = Sprite.Create(Texture2D.Solid(16, 24, new Color32(200, 80, 60, 255)));
        var lamp = Sprite.Create(Texture2D.Solid(12, 12, new Color32(255, 255, 255, 255)));
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("s" + i);
            go.transform.position = new Vector3(i * 37 % Width, i * 53 % Height, 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = i < 8 ? lamp : figure;
            r.sortingOrder = 1;
        }
        engine.Step(1f / 60f);
        double ms = Time(frames, () => engine.Step(1f / 60f));
        Graphics.postProcess.Clear();
        return ms;
    }

    private static double EmptyFrame(RaylibBackend window, int frames)
    {
        var engine = EngineLoop.Create();
        engine.Backend = window;
        new GameObject("cam").AddComponent<Camera>();
        engine.Step(1f / 60f);
        return Time(frames, () => engine.Step(1f / 60f));
    }

    // The floor of any effect that writes every pixel of the frame (a bloom's composite does): one render texture
    // of the window's size drawn additively over an otherwise empty frame, by raw raylib calls.
    private static double RawFullScreenPass(int frames)
    {
        var image = RL.Raylib.LoadRenderTexture(Width, Height);
        try
        {
            RL.Raylib.BeginTextureMode(image);
            RL.Raylib.ClearBackground(new RL.Color(40, 30, 20, 255));
            RL.Raylib.EndTextureMode();
            return Time(frames, () =>
            {
                RL.Raylib.BeginDrawing();
                RL.Raylib.ClearBackground(RL.Color.DarkBlue);
                RL.Raylib.BeginBlendMode(RL.BlendMode.Additive);
                RL.Raylib.DrawTextureRec(image.Texture, new RL.Rectangle(0, 0, Width, -Height), Vector2.Zero, RL.Color.White);
                RL.Raylib.EndBlendMode();
                RL.Raylib.EndDrawing();
            });
        }
        finally { RL.Raylib.UnloadRenderTexture(image); }
    }

    private static double RawEmpty(int frames) => Time(frames, () =>
    {
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(RL.Color.DarkBlue);
        RL.Raylib.EndDrawing();
    });

    private static Texture2D Spark()
    {
        var tex = new Texture2D(16, 16) { name = "spark" };
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                float d = MathF.Sqrt((x - 7.5f) * (x - 7.5f) + (y - 7.5f) * (y - 7.5f)) / 7.5f;
                tex.SetPixel(x, y, new Color(1, 1, 1, Math.Max(0, 1 - d)));
            }
        tex.Apply();
        return tex;
    }

    private static double ParticleScene(IRenderBackend window, int frames, Texture2D spark)
    {
        var engine = EngineLoop.Create();
        engine.Backend = window;
        Graphics.postProcess.Clear();
        new GameObject("cam").AddComponent<Camera>();
        var go = new GameObject("particles");
        go.transform.position = new Vector3(Width / 2f, Height / 2f, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.texture = spark;
        ps.maxParticles = Particles;
        ps.burstCount = Particles;
        ps.emissionRate = 0;
        ps.startLifetime = 1e6f;
        ps.startSpeed = 0.0001f; // they stay in the middle but keep moving (the simulation runs)
        ps.startSize = 12;
        ps.endSize = 1;
        ps.startColor = new Color(1f, 0.8f, 0.4f, 1f);
        ps.endColor = ps.startColor;
        engine.Step(1f / 60f);
        if (ps.particleCount != Particles) throw new InvalidOperationException($"{ps.particleCount} particles alive, wanted {Particles}");
        return Time(frames, () => engine.Step(1f / 60f));
    }

    private static unsafe double RawQuads(int frames, Texture2D spark, bool bilinear)
    {
        RL.Texture2D tex;
        fixed (Color32* p = spark.GetPixels32())
        {
            var image = new RL.Image { Data = p, Width = spark.width, Height = spark.height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.Raylib.LoadTextureFromImage(image);
        }
        RL.Raylib.SetTextureFilter(tex, bilinear ? RL.TextureFilter.Bilinear : RL.TextureFilter.Point);
        RL.Raylib.SetTextureWrap(tex, RL.TextureWrap.Clamp);
        var rng = new Random(1);
        var at = new Vector2[Particles];
        for (int i = 0; i < Particles; i++) at[i] = new Vector2(Width / 2f - 6 + (float)rng.NextDouble() * 0.01f, Height / 2f - 6);
        var colour = new RL.Color(255, 204, 102, 255);
        try
        {
            return Time(frames, () =>
            {
                RL.Raylib.BeginDrawing();
                RL.Raylib.ClearBackground(RL.Color.DarkBlue);
                for (int i = 0; i < Particles; i++)
                    RL.Raylib.DrawTexturePro(tex, new RL.Rectangle(0, 0, 16, 16), new RL.Rectangle(at[i].X, at[i].Y, 12, 12), Vector2.Zero, 0, colour);
                RL.Raylib.EndDrawing();
            });
        }
        finally { RL.Raylib.UnloadTexture(tex); }
    }
}
