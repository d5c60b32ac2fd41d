/*
 * Makes 1,000 chat lines in two forms, with markup and as plain text, and times several ways of
 * handling them. Run takes the layout and InlieText averages first, without a window, and keeps
 * them; only with a display does it open the window, time raylib on the plain text and divide the
 * kept averages by raylib's. PerLine and PerLineFrames both warm up before they start the clock.
 */
using System.Diagnostics;
using System.Numerics;
using Corvel.Engine;
using EngineLoop = Corvel.Engine.Engine;
using RL = Raylib_cs;

namespace Corvel.Bench;

/// <summary>
/// Lays out 1,000 chat lines of about 40 visible characters with colour, bold, link tags and two faces each,
/// and prints microseconds per line for: the rich-text layout alone (one quad per character), the whole
/// InlieText path (links, face tags, layout, face mesh, link boxes), and, in the same run and window, raylib's own
/// MeasureTextEx + DrawTextEx on the same text without markup.
/// Usage: rich-text [rounds] (the raylib part needs a display: run under xvfb-run without one).
/// </summary>
public static class RichTextBench
{
    private const int Lines = 1000;
    private const float Size = 20f, Width = 420f;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 20;
        var (rich, plain) = MakeLines();
        Console.WriteLine($"rich-text: {Lines} chat lines, {plain.Average(p => p.Length):0} visible characters each, {rounds} rounds");

        var font = Font.Default;
        var settings = new RichTextSettings
        {
            font = font, fontSize = Size, unitScale = 1f, width = Width, height = 0f, alignment = TextAnchor.UpperLeft,
            wordWrap = true, color = new Color32(255, 255, 255, 255),
        };
        var verts = new List<UIVertex>(256);
        // The face tags are swapped for quad tags before the timing starts, so the layout figure
        // holds no string replacement. The InlieText part below gets the raw tags instead, and its
        // package step is timed.
        var packaged = rich.Select(l => l.Replace("<#f_001>", Quad("f_001")).Replace("<#f_horn>", Quad("f_horn"))).ToArray();
        // Clearing keeps the list's capacity, so after the warm-up pass the list no longer has to
        // grow while the clock runs.
        double layout = PerLine(rounds, i => { verts.Clear(); RichTextLayout.Build(packaged[i], settings, verts); });
        Console.WriteLine($"RichTextLayout.Build           : {layout:0.00} µs/line");

        var engine = EngineLoop.Create();
        engine.Backend = new HeadlessBackend(1280, 720);
        AppFacade.Reset();
        var faces = AppFacade.Instance.AddManager<InlineSpriteManager>("InlineSprite");
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var go = new GameObject("line");
        go.transform.SetParent(canvas.transform, false);
        go.AddComponent<RectTransform>().SetRect(new Rect(0, 0, Width, 200));
        var text = go.AddComponent<InlieText>();
        text.fontSize = (int)Size;
        // No engine frame runs here, so BuildVertices is called directly to bring the mesh work
        // into the measured time. One text object serves all lines.
        double inline = PerLine(rounds, i => { faces.PackageInlineText(text, rich[i], true); text.BuildVertices(); });
        Console.WriteLine($"InlieText (package + mesh)     : {inline:0.00} µs/line");

        if (!DisplayProbe.HasDisplay(out var reason))
        {
            Console.WriteLine($"raylib MeasureTextEx+DrawTextEx: skipped ({reason})");
            return 0;
        }
        using var window = new RaylibBackend(1280, 720, "corvel rich-text bench", resizable: false);
        // Loading a font uploads a texture, which needs the window's graphics context, so the
        // window comes first. The null and 0 ask raylib for its default character set. The finally
        // block unloads the font before the window is disposed at the end of Run.
        var rlFont = RL.Raylib.LoadFontEx(FontPath(), (int)Size, null, 0);
        try
        {
            double measure = PerLine(rounds, i => RL.Raylib.MeasureTextEx(rlFont, plain[i], Size, 0f));
            double raw = PerLineFrames(rounds, plain, rlFont);
            Console.WriteLine($"raylib MeasureTextEx alone     : {measure:0.00} µs/line");
            Console.WriteLine($"raylib MeasureTextEx+DrawTextEx: {raw:0.00} µs/line (plain text, drawn in the window, frame end included)");
            Console.WriteLine($"ratio layout / raylib          : {layout / raw:0.00}");
            Console.WriteLine($"ratio InlieText / raylib       : {inline / raw:0.00}");
            Console.WriteLine($"ratio layout / MeasureTextEx   : {layout / measure:0.00}");
        }
        finally { RL.Raylib.UnloadFont(rlFont); }
        return 0;
    }

    private static string Quad(string name) => $"<quad name={name} size=20 width={(name == "f_horn" ? "1.2" : "1.458333")} height=1 />";

    private static (string[] rich, string[] plain) MakeLines()
    {
        string[] words = ["raid", "tonight", "sword", "market", "dragon", "quest", "guild", "gold", "meet", "east", "gate", "now"];
        var rich = new string[Lines];
        var plain = new string[Lines];
        // A fixed seed repeats the same choice of words from run to run, so figures can be
        // compared.
        var rng = new Random(7);
        for (int i = 0; i < Lines; i++)
        {
            // Names repeat from Hero0 to Hero96, so they are five or six characters long.
            string name = "Hero" + (i % 97);
            string a = words[rng.Next(words.Length)], b = words[rng.Next(words.Length)], c = words[rng.Next(words.Length)];
            string link = words[rng.Next(words.Length)];
            rich[i] = $"<color=#ffd27f><b>{name}</b></color>: {a} {b} <#f_001> at the <a=item{i}>{link}</a> {c} <#f_horn>";
            // Spaces stand where the markup has its faces, and the tags are left out, so raylib
            // handles about the same visible text.
            plain[i] = $"{name}: {a} {b}    at the {link} {c}   ";
        }
        return (rich, plain);
    }

    private static double PerLine(int rounds, Action<int> line)
    {
        // One untimed pass compiles the code and lets buffers grow. With 20 rounds, 21,000 calls
        // are made and the last 20,000 are averaged.
        for (int i = 0; i < Lines; i++) line(i);
        var sw = Stopwatch.StartNew();
        for (int r = 0; r < rounds; r++)
            for (int i = 0; i < Lines; i++) line(i);
        return sw.Elapsed.TotalMicroseconds / (rounds * Lines);
    }

    private static double PerLineFrames(int rounds, string[] plain, RL.Font font)
    {
        void Frame()
        {
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(RL.Color.DarkBlue);
            for (int i = 0; i < plain.Length; i++)
            {
                var size = RL.Raylib.MeasureTextEx(font, plain[i], Size, 0f);
                // The measured width is used to end each line at x = 1270. Lines cycle through 34
                // rows, 21 pixels apart; the last starts at 33 * 21 = 693, inside the 720-pixel
                // window.
                RL.Raylib.DrawTextEx(font, plain[i], new Vector2(1270 - size.X, i % 34 * 21), Size, 0f, RL.Color.White);
            }
            // raylib batches its draw calls and submits what is left here, so the frame end has to
            // stay inside the timed frame.
            RL.Raylib.EndDrawing();
        }
        for (int i = 0; i < 3; i++) Frame();
        var sw = Stopwatch.StartNew();
        for (int r = 0; r < rounds; r++) Frame();
        return sw.Elapsed.TotalMicroseconds / (rounds * plain.Length);
    }

    private static string FontPath()
    {
        // The first path that exists wins. With neither present the run ends in an exception,
        // after the layout and InlieText figures have been printed.
        foreach (var p in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf" })
            if (File.Exists(p)) return p;
        throw new FileNotFoundException("DejaVu Sans (fonts-dejavu-core) is needed for the raylib side.");
    }
}
