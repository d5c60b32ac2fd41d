using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Watches for font glyph textures being made again; in the next late step it tells every text element that
/// uses the font, so they draw with the new texture.
/// </summary>
[LuaExport]
public class UIFontDirty : Component
{
    [LuaHide] public bool isDirty;
    [LuaHide] public Font? dirtyFont;

    protected override void Awake() => Font.textureRebuilt += OnTextureRebuilt;

    protected override void OnDestroy() => Font.textureRebuilt -= OnTextureRebuilt;

    private void OnTextureRebuilt(Font font)
    {
        dirtyFont = font;
        isDirty = true;
    }

    protected override void LateUpdate()
    {
        if (!isDirty) return;
        isDirty = false;
        var font = dirtyFont;
        dirtyFont = null;
        if (font == null) return;
        foreach (var c in Corvel.Engine.Engine.Current.AllComponents)
            if (c is Text t && !t.IsDestroyed && t.resolvedFont == font) t.FontTextureChanged();
        Logs.Ui.Info("textureRebuilt -->> " + font.name);
    }
}
