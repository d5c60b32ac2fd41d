using Corvel.Engine;
using Corvel.Lua;

// What the loaders hand to Lua: bundles, object templates (Lua instantiates them) and text assets.
[assembly: LuaExportType(typeof(AssetBundle), Hide = new[] { "LoadAsset<>", "LoadAllAssets<>", "LoadAssetAsync<>", "LoadReferencedAsset<>" })]
[assembly: LuaExportType(typeof(ObjectTemplate))]
[assembly: LuaExportType(typeof(TextAsset))]
