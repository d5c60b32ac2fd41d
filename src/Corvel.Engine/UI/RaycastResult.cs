namespace Corvel.Engine;

/// <summary>One object under a pointer: what was hit, where, and how far down the stack of hits it lies (0 on top).</summary>
public struct RaycastResult
{
    public GameObject gameObject;
    public Vector2 screenPosition;
    /// <summary>The world point hit: the screen point through the 2D camera for sprites, the screen point for UI.</summary>
    public Vector3 worldPosition;
    public int index;
    /// <summary>True for UI graphics, false for sprites of the game world.</summary>
    public bool isUI;
    public readonly bool isValid => gameObject != null;
    public override readonly string ToString() => $"{gameObject?.name} at {screenPosition}" + (isUI ? " (UI)" : "");
}
