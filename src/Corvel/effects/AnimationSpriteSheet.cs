using System.Numerics;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Plays a sprite sheet of <see cref="uvTieX"/> × <see cref="uvTieY"/> tiles on the sprite renderer of its object,
/// top row first, left to right, at <see cref="fps"/> tiles a second of scene time (times <see cref="speed"/>). The
/// sheet moves one tile each time the frame index changes, however far the index jumped. A sheet with no tiles on
/// a side is refused with an error and the component turns itself off, as it does without a renderer.
/// </summary>
[LuaExport]
public class AnimationSpriteSheet : Component
{
    public int uvTieX = 1;
    public int uvTieY = 1;
    public int fps = 10;
    public float iX = 0;
    public float iY = 1;
    public float size_x;
    public float size_y;
    public SpriteRenderer? myRenderer;
    public int lastIndex = -1;

    /// <summary>Playback speed: the particle controls set it as an animator's speed.</summary>
    public float speed = 1f;

    protected override void Start()
    {
        if (uvTieX <= 0 || uvTieY <= 0)
        {
            Logs.Effects.Error($"AnimationSpriteSheet on '{gameObject.name}': a sheet needs at least one tile a side (uvTieX {uvTieX}, uvTieY {uvTieY}).");
            enabled = false;
            return;
        }
        size_x = 1f / uvTieX;
        size_y = 1f / uvTieY;
        myRenderer = GetComponent<SpriteRenderer>();
        if (myRenderer == null) { enabled = false; return; }
        myRenderer.mainTextureScale = new Vector2(size_x, size_y);
    }

    protected override void Update() => Step(Time.timeSinceLevelLoad);

    /// <summary>One frame's work at <paramref name="seconds"/> since the scene was loaded.</summary>
    public void Step(float seconds)
    {
        if (myRenderer == null || uvTieX <= 0 || uvTieY <= 0) return;
        int tiles = uvTieX * uvTieY;
        int index = (int)(MathF.Floor(seconds * fps * speed) % tiles);
        if (index < 0) index += tiles;
        if (index == lastIndex) return;
        myRenderer.mainTextureOffset = new Vector2(iX * size_x, 1f - size_y * iY);
        iX++;
        if (iX >= uvTieX)
        {
            if (uvTieY != 1) iY++;
            iX = 0;
            if (iY >= uvTieY + 1) iY = 1;
        }
        lastIndex = index;
    }
}
