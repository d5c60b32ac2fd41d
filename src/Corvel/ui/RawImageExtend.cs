using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>A raw image with an alpha property and a grey mode ("material/Gray" on, no material off).</summary>
[LuaExport]
public class RawImageExtend : RawImage
{
    private float _alpha = 1f;
    private bool _gray;

    public float alpha
    {
        get => _alpha;
        set
        {
            _alpha = value;
            var c = color;
            color = new Color(c.r, c.g, c.b, value);
        }
    }

    public bool gray
    {
        get => _gray;
        set
        {
            _gray = value;
            material = value ? UiMaterials.Load(UiMaterials.Gray) : null;
        }
    }
}
