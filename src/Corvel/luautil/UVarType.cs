using Corvel.Lua;

namespace Corvel;

/// <summary>Which reference a <see cref="UVarData"/> entry holds.</summary>
[LuaExport]
public enum UVarType : byte
{
    SceneObject = 0,
    Transform = 1,
    RectTransform = 2,
    Text = 3,
    Image = 4,
    ScrollRect = 5,
    Input = 6,
}
