using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The loading view's built-in pictures. A studio ships its own as pictures named after the picture in
/// the player's "Resources/" folder; without one, a plain picture of the usual size is made.
/// </summary>
public static class LoopViewPictures
{
    private static readonly Dictionary<string, (int w, int h, Color32 colour)> s_defaults = new()
    {
        ["splash"] = (4, 4, new Color32(0, 0, 0, 255)),
        ["progressmask"] = (4, 4, new Color32(0, 0, 0, 150)),
        ["uidl_034"] = (600, 30, new Color32(40, 34, 30, 255)),
        ["uidl_033"] = (584, 20, new Color32(232, 180, 72, 255)),
        ["tipsback"] = (4, 4, new Color32(0, 0, 0, 170)),
        ["tipsbg"] = (578, 340, new Color32(236, 226, 206, 255)),
        ["com_rect_btn2"] = (161, 60, new Color32(120, 110, 100, 255)),
        ["com_rect_btn1"] = (161, 60, new Color32(196, 120, 40, 255)),
        ["update"] = (720, 1280, new Color32(28, 36, 52, 255)),
    };

    /// <summary>The built-in picture <paramref name="name"/>, or none when there is no such picture.</summary>
    public static Texture2D? Load(string name)
    {
        if (BuiltInResources.LoadTexture(name) is { } shipped) return shipped;
        if (!s_defaults.TryGetValue(name, out var d)) return null;
        var t = Texture2D.Solid(d.w, d.h, d.colour);
        t.name = name;
        return t;
    }
}
