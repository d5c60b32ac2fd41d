using Corvel.Engine;
using Corvel.Lua;

// Engine classes the effects need in Lua besides the sprites and materials the UI exports: particle systems and shaders.
[assembly: LuaExportType(typeof(ParticleSystem))]
[assembly: LuaExportType(typeof(Shader))]
