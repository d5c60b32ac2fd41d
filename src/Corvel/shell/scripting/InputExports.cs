using Corvel.Engine;
using Corvel.Lua;

// Keyboard and pointer polling for the game's Lua screens.
[assembly: LuaExportType(typeof(Input))]
[assembly: LuaExportType(typeof(KeyCode))]
