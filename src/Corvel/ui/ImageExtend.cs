using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>An image with an alpha property and a grey mode that swaps in "material/Gray" and hides its children's outlines.</summary>
[LuaExport]
public class ImageExtend : Image
{
    private float _alpha = 1f;
    private bool _gray;
    private Material? _origin_mat;
    private List<Outline>? _outLine;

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

    public void SetColor(Color col) => color = col;

    public bool gray
    {
        get => _gray;
        set
        {
            if (value == _gray) return;
            if (value)
            {
                _origin_mat = material;
                material = UiMaterials.Load(UiMaterials.Gray);
            }
            else material = _origin_mat;
            _gray = value;
            // The outlines of the children (inactive ones too), collected once.
            _outLine ??= gameObject.GetComponentsInChildren<Outline>(includeInactive: true).ToList();
            foreach (var o in _outLine)
                if (!o.IsDestroyed) o.enabled = !value;
        }
    }
}
