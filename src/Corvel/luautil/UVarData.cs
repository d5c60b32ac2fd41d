using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>One named reference of a template, filled in when the template is made.</summary>
[LuaExport]
public sealed class UVarData
{
    public string varName = "";
    public UVarType varType;
    public GameObject? sceneObject;
    public Transform? transform;
    public RectTransform? rectTransform;
    public Text? text;
    public Image? image;
    public ScrollRect? scrollRect;
    public InputField? inputField;

    /// <summary>The member <see cref="varType"/> names; none for a type value outside the list.</summary>
    public object? Reference => varType switch
    {
        UVarType.SceneObject => sceneObject,
        UVarType.Transform => transform,
        UVarType.RectTransform => rectTransform,
        UVarType.Text => text,
        UVarType.Image => image,
        UVarType.ScrollRect => scrollRect,
        UVarType.Input => inputField,
        _ => null,
    };

    internal bool HasKnownType => varType <= UVarType.Input;
}
