using Corvel.Engine;

namespace Corvel;

/// <summary>Pictures shipped with the player itself (the splash and the bootstrap progress bar), found in the application folder's "Resources/".</summary>
public static class BuiltInResources
{
    /// <summary>The texture "Resources/<paramref name="name"/>.png" (or .jpg), or null when missing or unreadable.</summary>
    public static Texture2D? LoadTexture(string name)
    {
        foreach (var ext in new[] { ".png", ".jpg" })
        {
            var path = AppPlatform.ApplicationDataPath + "/Resources/" + name + ext;
            if (!File.Exists(path)) continue;
            try { return Texture2D.FromFile(path); }
            catch (Exception ex)
            {
                EngineLog.Warning($"built-in picture {name} unreadable: {ex.Message}");
            }
        }
        return null;
    }
}
