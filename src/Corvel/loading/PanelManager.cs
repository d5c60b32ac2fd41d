using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Builds UI views and items for Lua from object templates in bundles: a view goes under the scene
/// object tagged with its screen layer, an item has no parent; both are put on the engine's UI layer
/// and handed to a Lua function.
/// </summary>
[LuaExport]
public partial class PanelManager : Manager
{
    /// <summary>The engine layer of UI objects.</summary>
    public const int UILayer = 5;

    public static readonly string[] layers =
        ["NameBoard", "Dynamic_NameBoard", "Scene", "Main", "Dynamic_Main", "UI", "Activity", "Top", "SceneContainer", "SceneObjContainer"];

    [LuaHide] public readonly Dictionary<string, Transform> parents = new(StringComparer.Ordinal);

    protected override void Start() => InitParent();

    /// <summary>Records the transform of the tagged scene object of every layer.</summary>
    public void InitParent()
    {
        foreach (var layer in layers)
            if (GameObject.FindWithTag(layer) is { } go) parents[layer] = go.transform;
    }

    public Transform? GetParent(string layerName) =>
        parents.TryGetValue(layerName, out var t) && EngineObject.IsAlive(t.gameObject) ? t : null;

    private void Load(string base_file, string layout_file, LuaFunction? func, string? layerName)
    {
        var resources = ResManager;
        if (resources == null)
        {
            LoaderCallbacks.LuaOnce(func);
            return;
        }
        resources.LoadTemplate(base_file.ToLowerInvariant() + PackContext.Current.ExtName, layout_file, assets =>
        {
            GameObject? instance = null;
            if (assets is [ObjectTemplate template, ..])
            {
                // The layer is looked up again: its object may have gone while the bundle loaded.
                var parent = layerName == null ? null : GetParent(layerName);
                if (layerName == null || parent != null)
                {
                    instance = template.Instantiate(parent);
                    if (instance != null)
                    {
                        KilnUtility.SetUILayer(instance.transform, UILayer);
                        if (parent != null)
                        {
                            instance.transform.localScale = System.Numerics.Vector3.One;
                            instance.transform.localPosition = System.Numerics.Vector3.Zero;
                        }
                    }
                }
            }
            if (instance != null) LoaderCallbacks.LuaOnce(func, instance);
            else LoaderCallbacks.LuaOnce(func);
        }, (uint)AssetsLoadLevel.HIGHT);
    }

    public void CloseView(GameObject? sceneObject) => DestroySceneObject(sceneObject);
    public void ClearItem(GameObject? sceneObject) => DestroySceneObject(sceneObject);

    public void DestroySceneObject(GameObject? sceneObject)
    {
        if (sceneObject != null) EngineObject.Destroy(sceneObject);
    }
}
