using System.Numerics;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Particle controls for Lua on a scene object and everything under it: simulation speed (also the speed of the
/// sprite-sheet animators there), looping, scale, and whether every particle system has finished. Each does
/// nothing for an absent object.
/// </summary>
[LuaExport]
public class ParticleManager : Manager
{
    public void SetSpeed(GameObject? go, float speed)
    {
        if (go == null) return;
        var first = go.GetComponentInChildren<AnimationSpriteSheet>();
        if (first != null) first.speed = speed;
        foreach (var a in go.GetComponentsInChildren<AnimationSpriteSheet>(true)) a.speed = speed;
        foreach (var p in go.GetComponentsInChildren<ParticleSystem>(true)) p.simulationSpeed = speed;
        if (go.GetComponent<ParticleSystem>() is { } own) own.simulationSpeed = speed;
    }

    public void SetLoop(GameObject? go, bool loop)
    {
        if (go == null) return;
        foreach (var p in go.GetComponentsInChildren<ParticleSystem>(true)) p.loop = loop;
        if (go.GetComponent<ParticleSystem>() is { } own) own.loop = loop;
    }

    public void SetScale(GameObject? go, float scale)
    {
        if (go == null) return;
        foreach (var p in go.GetComponentsInChildren<ParticleSystem>(true))
        {
            p.startSizeMultiplier *= scale;
            p.startSpeedMultiplier *= scale;
            p.transform.localScale *= scale;
        }
        go.transform.localScale = new Vector3(scale, scale, scale);
    }

    public bool PlayEnd(GameObject? go)
    {
        if (go == null) return true;
        foreach (var p in go.GetComponentsInChildren<ParticleSystem>())
            if (!p.isStopped) return false;
        return true;
    }
}
