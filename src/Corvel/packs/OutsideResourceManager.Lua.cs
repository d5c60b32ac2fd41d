/*
 * Hands Lua's texture and text requests to LoadAsset at one fixed level, with no native callbacks;
 * the caller's fileType alone decides how the file is loaded.
 */
using System.Collections;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

// The entry points Lua calls.
public partial class OutsideResourceManager
{
    public void LoadTexture(string asset_path, LuaFunction? LuaFunc, OutSideFileType fileType) =>
        LoadAsset(asset_path, LuaFunc, null, null, fileType, (uint)AssetsLoadLevel.HIGHT);

    public void LoadTextAsset(string asset_path, LuaFunction? LuaFunc, OutSideFileType fileType) =>
        LoadAsset(asset_path, LuaFunc, null, null, fileType, (uint)AssetsLoadLevel.HIGHT);
}
