using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>Turns its object like a transform it follows (the main camera's when none is set), after all other frame work.</summary>
[LuaExport]
public class Billboard : Component
{
    public Transform? FollowCameraTransform;

    protected override void LateUpdate()
    {
        if (FollowCameraTransform == null && Camera.main is { } cam) FollowCameraTransform = cam.transform;
        if (FollowCameraTransform != null) transform.rotation = FollowCameraTransform.rotation;
    }
}
