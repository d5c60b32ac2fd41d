using System.Numerics;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>One face of a <see cref="SpriteAsset"/>: its markup name and its rectangle in atlas pixels (origin bottom-left).</summary>
[LuaExport]
public class SpriteInfor
{
    public int ID;
    public string name = "";
    public Vector2 pivot = new(0.5f, 0.5f);
    public Rect rect;
    public Sprite? sprite;
}

/// <summary>A sprite atlas of faces: the picture and the faces cut from it.</summary>
[LuaExport]
public class SpriteAsset
{
    public Texture2D? texSource;
    public List<SpriteInfor> listSpriteInfor = new();

    /// <summary>The first face with exactly this name, or null.</summary>
    public SpriteInfor? Find(string name)
    {
        foreach (var s in listSpriteInfor)
            if (s.name == name) return s;
        return null;
    }

    /// <summary>Adds a face cut at a rectangle given in atlas pixels with the origin at the bottom-left.</summary>
    public SpriteInfor Add(string name, Rect rect)
    {
        var info = new SpriteInfor { ID = listSpriteInfor.Count, name = name, rect = rect };
        if (texSource != null) info.sprite = SpriteAssets.Cut(texSource, rect);
        listSpriteInfor.Add(info);
        return info;
    }
}

/// <summary>A face placeholder found in laid-out text.</summary>
public class SpriteTagInfor
{
    public string name = "";
    public int index;
    public Vector2 size;
    public int Length;
}

/// <summary>One face quad ready to draw.</summary>
public class InlineSpriteInfor
{
    public Vector3 textpos;
    public Vector3[] vertices = new Vector3[4];
    public Vector2[] uv = new Vector2[4];
    public int[] triangles = new int[6];
}

/// <summary>
/// Sprite atlases found by path as built-in resources: "asset/face_all" is the default face atlas
/// (<see cref="FaceAtlas"/>); studios register their own with <see cref="Register"/>.
/// </summary>
public static class SpriteAssets
{
    public const string FaceAll = "asset/face_all";
    private static readonly Dictionary<string, Func<SpriteAsset>> s_sources = new(StringComparer.Ordinal) { [FaceAll] = FaceAtlas.Create };
    private static readonly Dictionary<string, SpriteAsset> s_loaded = new(StringComparer.Ordinal);

    public static void Register(string path, Func<SpriteAsset> source)
    {
        lock (s_loaded) { s_sources[path] = source; s_loaded.Remove(path); }
    }

    /// <summary>The atlas at a path (made once and shared), or null when there is none.</summary>
    public static SpriteAsset? Load(string path)
    {
        lock (s_loaded)
        {
            if (s_loaded.TryGetValue(path, out var a)) return a;
            if (!s_sources.TryGetValue(path, out var make)) return null;
            return s_loaded[path] = make();
        }
    }

    /// <summary>A new picture of a texture cut at a bottom-left-origin rectangle, pivot at its centre.</summary>
    public static Sprite Cut(Texture2D tex, Rect r) =>
        Sprite.Create(tex, new Rect(r.x, tex.height - r.y - r.height, r.width, r.height), new Vector2(0.5f, 0.5f));
}
