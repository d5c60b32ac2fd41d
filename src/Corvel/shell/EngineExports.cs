using Corvel.Engine;
using Corvel.Lua;

// Engine classes the game's first screens are built from in Lua: scene objects and transforms,
// components, pictures and labels, and the values they take.
[assembly: LuaExportType(typeof(EngineObject))]
[assembly: LuaExportType(typeof(GameObject))]
[assembly: LuaExportType(typeof(Component))]
[assembly: LuaExportType(typeof(Transform))]
[assembly: LuaExportType(typeof(Camera))]
[assembly: LuaExportType(typeof(Canvas))]
[assembly: LuaExportType(typeof(RectTransform))]
[assembly: LuaExportType(typeof(Graphic))]
[assembly: LuaExportType(typeof(Image))]
[assembly: LuaExportType(typeof(RawImage))]
[assembly: LuaExportType(typeof(Text))]
[assembly: LuaExportType(typeof(Texture))]
[assembly: LuaExportType(typeof(Texture2D))]
[assembly: LuaExportType(typeof(Sprite))]
[assembly: LuaExportType(typeof(Color))]
[assembly: LuaExportType(typeof(Rect))]
[assembly: LuaExportType(typeof(TextAnchor))]
[assembly: LuaExportType(typeof(Screen))]
[assembly: LuaExportType(typeof(Time))]
