using RL = Raylib_cs;

namespace Corvel.Engine;

/// <summary>
/// A TrueType font. Glyph metrics are read on the CPU (no window needed), so text can be measured and
/// laid out headless. Code points the font lacks are drawn with the first of <see cref="fallbackFonts"/>
/// that has them; <see cref="Default"/> chains DejaVu Sans (Latin, Arabic) to Droid Sans Fallback (CJK).
/// A font without file data stands for the backend's built-in font.
/// </summary>
public sealed class Font : EngineObject
{
    private const int MetricSize = 64;
    private static Font? s_default;
    private readonly TrueTypeCharacterMap? m_map;
    private readonly Dictionary<int, float> m_advance = new();
    private readonly object m_lock = new();

    /// <summary>A font from TTF/OTF file bytes; throws <see cref="InvalidDataException"/> when they hold no character map.</summary>
    public Font(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_map = TrueTypeCharacterMap.Read(data);
        if (m_map.IsEmpty) throw new InvalidDataException($"Font '{name}' is not a TrueType/OpenType font with a Unicode character map.");
        Data = data;
        this.name = name;
    }

    private Font(string name) { this.name = name; }

    public static Font FromFile(string path) => new(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>The TTF bytes, or null for the built-in font.</summary>
    public byte[]? Data { get; }

    /// <summary>Fonts tried, in order, for code points this one lacks.</summary>
    public List<Font> fallbackFonts { get; } = new();

    /// <summary>Set by the window backend to its GPU glyph atlases.</summary>
    internal IDisposable? GpuHandle { get; set; }

    /// <summary>Raised (on the main thread) when a font's glyph texture was made again to hold more characters.</summary>
    public static event Action<Font>? textureRebuilt;

    public static void NotifyTextureRebuilt(Font font)
    {
        try { textureRebuilt?.Invoke(font); }
        catch (Exception ex) { EngineLog.Exception(ex, "Font texture rebuilt listener"); }
    }

    private static readonly object s_default_lock = new();

    /// <summary>The engine's default font with CJK fallback, found once (by whichever thread asks first); never null.</summary>
    public static Font Default
    {
        get
        {
            if (Volatile.Read(ref s_default) is { } known) return known;
            lock (s_default_lock)
            {
                if (s_default != null) return s_default;
                var latin = TryLoad(FontLocator.FindLatin(), "Latin (fonts-dejavu-core)");
                var cjk = TryLoad(FontLocator.FindCjk(), "CJK (fonts-droid-fallback)");
                var main = latin ?? cjk ?? new Font("builtin");
                if (cjk != null && main != cjk) main.fallbackFonts.Add(cjk);
                Volatile.Write(ref s_default, main);
                return main;
            }
        }
    }

    /// <summary>
    /// A font by file path or fontconfig family name; when neither gives a loadable file,
    /// logs a warning and returns <see cref="Default"/>.
    /// </summary>
    public static Font Load(string pathOrFamily)
    {
        bool isPath = pathOrFamily.Contains('/') || pathOrFamily.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
                      || pathOrFamily.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
        var path = isPath ? (FontLocator.IsLoadable(pathOrFamily) ? pathOrFamily : null) : FontLocator.Match(pathOrFamily);
        var font = TryLoad(path, pathOrFamily);
        if (font == null)
        {
            EngineLog.Warning($"Font '{pathOrFamily}' not found; using the default font.");
            return Default;
        }
        foreach (var f in Default.fallbackFonts.Prepend(Default))
            if (f != font && f.Data != null) font.fallbackFonts.Add(f);
        return font;
    }

    private static Font? TryLoad(string? path, string what)
    {
        if (path == null)
        {
            EngineLog.Warning($"No font file found for {what}; text in that script falls back.");
            return null;
        }
        try { return FromFile(path); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Font file '{path}' for {what} is unusable: {ex.Message}");
            return null;
        }
    }

    /// <summary>True when this font itself has a glyph for the code point.</summary>
    public bool HasCharacter(int codePoint) => m_map?.Contains(codePoint) ?? (codePoint >= 32 && codePoint < 127);

    /// <summary>The font that will draw <paramref name="codePoint"/>: this one, a fallback that has it, or this one anyway.</summary>
    public Font Resolve(int codePoint)
    {
        if (HasCharacter(codePoint)) return this;
        foreach (var f in fallbackFonts)
            if (f.HasCharacter(codePoint)) return f;
        return this;
    }

    /// <summary>Horizontal advance of one glyph of this font at <paramref name="size"/> pixels.</summary>
    public float GetAdvance(int codePoint, float size)
    {
        if (Data == null) return size * 0.6f;
        lock (m_lock)
        {
            if (!m_advance.TryGetValue(codePoint, out var adv))
            {
                adv = ReadAdvance(codePoint);
                m_advance[codePoint] = adv;
            }
            return adv * size / MetricSize;
        }
    }

    private unsafe float ReadAdvance(int codePoint)
    {
        RaylibLog.Attach();
        int cp = codePoint;
        fixed (byte* data = Data)
        {
            var glyphs = RL.Raylib.LoadFontData(data, Data!.Length, MetricSize, &cp, 1, RL.FontType.Default);
            if (glyphs == null) return MetricSize * 0.5f;
            try
            {
                float adv = glyphs[0].AdvanceX;
                return adv > 0 ? adv : glyphs[0].Image.Width;
            }
            finally { RL.Raylib.UnloadFontData(glyphs, 1); }
        }
    }

    internal override void Release()
    {
        var handle = GpuHandle;
        GpuHandle = null;
        if (handle != null) GpuReleaseQueue.Enqueue(handle);
    }
}
