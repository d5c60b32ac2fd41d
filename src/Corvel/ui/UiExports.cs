using Corvel.Engine;
using Corvel.Lua;

// Engine UI classes the Lua UI code builds on: buttons, masks, scroll views, pointer events, materials,
// the 2D camera, atlases and input.
[assembly: LuaExportType(typeof(Button))]
[assembly: LuaExportType(typeof(Mask))]
[assembly: LuaExportType(typeof(RectMask2D))]
[assembly: LuaExportType(typeof(ScrollRect))]
[assembly: LuaExportType(typeof(PointerEventData))]
[assembly: LuaExportType(typeof(Outline))]
[assembly: LuaExportType(typeof(CanvasScaler))]
[assembly: LuaExportType(typeof(Material))]
[assembly: LuaExportType(typeof(Camera2D))]
[assembly: LuaExportType(typeof(SpriteAtlas))]
[assembly: LuaExportType(typeof(SpriteRenderer))]
[assembly: LuaExportType(typeof(Input))]
[assembly: LuaExportType(typeof(KeyCode))]
