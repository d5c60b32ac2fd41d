using Corvel.Lua;

namespace Corvel;

/// <summary>Video playback for Lua; on this player it only notes what would be played.</summary>
[LuaExport]
public class MovieManager : Manager
{
    public void PlayMovie(string path) => Util.Log("PlayVideo:" + path);
}
