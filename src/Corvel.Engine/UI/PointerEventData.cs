namespace Corvel.Engine;

/// <summary>What a pointer did: positions in screen pixels from the top-left, the pressed and dragged objects.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 scrollDelta { get; internal set; }
    public int button { get; internal set; }
    public int clickCount { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>The object under the pointer when the event fired.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }
    /// <summary>The object that will receive the click.</summary>
    public GameObject? pointerPress { get; internal set; }
    public GameObject? pointerDrag { get; internal set; }
    /// <summary>Set by a handler to stop the event going further.</summary>
    public bool used { get; set; }
    public void Use() => used = true;
}
