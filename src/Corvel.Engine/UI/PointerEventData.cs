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

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>Told when the element loses the keyboard focus (another element or empty space was pressed).</summary>
public interface IDeselectHandler { void OnDeselect(PointerEventData e); }
