using System.Collections;
using System.Numerics;
using Corvel.Engine;
using Corvel.Lua.Native;

namespace Corvel.Lua;

public static partial class LuaValues
{
    /// <summary>
    /// Pushes element <paramref name="i"/> of an array or list of values or numbers without boxing it (a path's
    /// points read one by one would otherwise allocate per read); false for any other list.
    /// </summary>
    internal static bool TryPushElement(LuaState s, nint L, IList list, int i)
    {
        switch (list)
        {
            case Vector2[] a: Push(s, L, a[i]); return true;
            case Vector3[] a: Push(s, L, a[i]); return true;
            case Vector4[] a: Push(s, L, a[i]); return true;
            case Quaternion[] a: Push(s, L, a[i]); return true;
            case Color[] a: Push(s, L, a[i]); return true;
            case List<Vector2> a: Push(s, L, a[i]); return true;
            case List<Vector3> a: Push(s, L, a[i]); return true;
            case double[] a: LuaApi.lua_pushnumber(L, a[i]); return true;
            case float[] a: LuaApi.lua_pushnumber(L, a[i]); return true;
            case int[] a: LuaApi.lua_pushnumber(L, a[i]); return true;
            case List<double> a: LuaApi.lua_pushnumber(L, a[i]); return true;
            case List<float> a: LuaApi.lua_pushnumber(L, a[i]); return true;
            case List<int> a: LuaApi.lua_pushnumber(L, a[i]); return true;
            default: return false;
        }
    }
}
