using Corvel.Engine;
using Corvel.Lua;

// Engine classes the game's first screens are built from in Lua: scene objects and transforms,
// components, pictures and labels, and the values they take. Vectors, quaternions and colours are not
// classes here: the binding layer gives Lua its own value tables for them (Vector3.New, Color.New ...).
// Hide keeps engine internals the framework uses out of Lua, and the generic forms Lua cannot call
// ("Name<>"; the forms taking a Type stay).
[assembly: LuaExportType(typeof(EngineObject), Hide = new[] { nameof(EngineObject.IsDestroyed), nameof(EngineObject.IsDead),
    "FindObjectOfType<>", "FindObjectsOfType<>" })]
[assembly: LuaExportType(typeof(GameObject), Hide = new[] { nameof(GameObject.Components),
    "AddComponent<>", "GetComponent<>", "GetComponents<>", "GetComponentInChildren<>", "GetComponentsInChildren<>" })]
[assembly: LuaExportType(typeof(Component), Hide = new[] { "AddComponent<>", "GetComponent<>" })]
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
[assembly: LuaExportType(typeof(Rect))]
[assembly: LuaExportType(typeof(TextAnchor))]
[assembly: LuaExportType(typeof(Screen))]
[assembly: LuaExportType(typeof(Time))]
// Sound: clips handed to Lua by the sound manager, and the sources that play them. Sample access works
// on spans and stays in C#.
[assembly: LuaExportType(typeof(AudioClip), Hide = new[] { nameof(AudioClip.SetData), nameof(AudioClip.GetData), nameof(AudioClip.DetectFormat) })]
[assembly: LuaExportType(typeof(AudioSource))]
