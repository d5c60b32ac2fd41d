using Corvel.Lua;

namespace Corvel;

/// <summary>Kinds of loose files outside the bundles.</summary>
[LuaExport]
public enum OutSideFileType
{
    None = 1,
    UI = 2,
    TILE = 3,
    BYTE = 4,
    OBJ = 5,
    AUDIO_CLIP = 6,
    ASSETS_BUNDLE = 7,
}
