using System.Collections;
using System.Numerics;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

public static partial class Util
{
    /// <summary>
    /// The pixels of <paramref name="area"/> (cut to the texture's edges) as a new RGBA texture, clamped and
    /// point-filtered; none when nothing of the area lies on the texture. <paramref name="alpha"/> is not used.
    /// </summary>
    public static Texture2D? GetTextureArea(Texture2D? src, Rect area, bool alpha = true)
    {
        if (src == null) return null;
        int x = (int)area.x, y = (int)area.y;
        int w = (int)area.width, h = (int)area.height;
        if (x + w > src.width) w = src.width - x;
        if (y + h > src.height) h = src.height - y;
        if (w <= 0 || h <= 0 || x < 0 || y < 0) return null;

        var from = src.GetPixels32();
        var pixels = new Color32[w * h];
        for (int row = 0; row < h; row++)
            Array.Copy(from, (y + row) * src.width + x, pixels, row * w, w);
        var result = new Texture2D(w, h) { wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Point };
        result.SetPixels32(pixels);
        // Round trip through PNG so the copy is a self-contained, ready-to-draw picture.
        result.LoadImage(result.EncodeToPNG());
        result.wrapMode = TextureWrapMode.Clamp;
        result.filterMode = FilterMode.Point;
        return result;
    }

    /// <summary>A sprite covering the whole texture, pivot at its corner.</summary>
    public static Sprite? TextureToSprite(Texture2D? tex) =>
        tex == null ? null : Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), Vector2.Zero);

    /// <summary>
    /// Loads a picture file as a texture in a resumable task on the game manager and calls
    /// <paramref name="func"/>(texture), or <paramref name="func"/>() when the file is missing or unreadable.
    /// </summary>
    public static void LoadRawTexture(string fileName, LuaFunction? func)
    {
        if (!File.Exists(fileName))
        {
            CallOnce(func);
            return;
        }
        var host = LuaUtilContext.Current.TaskHost();
        if (host == null)
        {
            CallOnce(func, LoadTextureFile(fileName));
            return;
        }
        host.StartCoroutine(LoadTextureAnsyc(fileName, func));
    }

    /// <summary>The task behind <see cref="LoadRawTexture"/>: one frame, then the load and the callback.</summary>
    [LuaHide]
    public static IEnumerator LoadTextureAnsyc(string fileName, LuaFunction? func)
    {
        yield return null;
        CallOnce(func, LoadTextureFile(fileName));
    }

    private static Texture2D? LoadTextureFile(string fileName)
    {
        try { return Texture2D.FromFile(fileName); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Logs.Util.Warning("texture not loaded: " + fileName + " " + ex.Message);
            return null;
        }
    }

    private static void CallOnce(LuaFunction? func, Texture2D? texture = null)
    {
        if (func == null) return;
        try
        {
            if (texture != null) func.Call(texture);
            else func.Call();
        }
        finally { func.Dispose(); }
    }
}
