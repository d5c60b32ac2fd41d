namespace Corvel.Engine;

/// <summary>What a pointer did: positions in screen pixels from the top-left, the pressed and dragged objects.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public int button { get; set; }
    public int clickCount { get; set; }
    public bool dragging { get; set; }
    /// <summary>The object under the pointer when the event fired.</summary>
    public GameObject? pointerCurrentRaycast { get; set; }
    /// <summary>The object that will receive the click.</summary>
    public GameObject? pointerPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    /// <summary>Set by a handler to stop the event going further.</summary>
    public bool used { get; set; }
    public void Use() => used = true;
}
