using Corvel.Engine;
using Corvel.Lua;

// Engine classes the effects are built from in Lua: sprites and their renderers, the 2D camera, particle
// systems, shaders and materials.
[assembly: LuaExportType(typeof(SpriteRenderer))]
[assembly: LuaExportType(typeof(Camera2D))]
[assembly: LuaExportType(typeof(ParticleSystem))]
[assembly: LuaExportType(typeof(Shader))]
[assembly: LuaExportType(typeof(Material), Hide = new[] { nameof(Material.headlessColorFilter) })]
