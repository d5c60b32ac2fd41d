using Corvel.Lua;

namespace Corvel;

/// <summary>Letting go of Lua handles the framework keeps.</summary>
internal static class LuaHandles
{
    /// <summary>Releases the handle (when its state still lives) and clears the field.</summary>
    public static void Release<T>(ref T? handle) where T : LuaRef
    {
        var h = handle;
        handle = null;
        if (h != null && !h.State.IsDisposed) h.Dispose();
    }
}
