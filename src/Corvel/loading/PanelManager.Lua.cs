using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

// The entry points Lua calls.
public partial class PanelManager
{
    /// <summary>Loads the template, makes an instance under the layer's object and hands it to <paramref name="func"/> (nil when anything is missing).</summary>
    public void CreateView(string base_file, string layout_file, string layerName, LuaFunction? func)
    {
        if (GetParent(layerName) == null)
        {
            LoaderCallbacks.LuaOnce(func);
            return;
        }
        Load(base_file, layout_file, func, layerName);
    }

    /// <summary>Loads the template and hands a parentless instance to <paramref name="func"/>.</summary>
    public void LoadItem(string base_file, string layout_file, LuaFunction? func) => Load(base_file, layout_file, func, null);
}
