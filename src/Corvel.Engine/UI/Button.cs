namespace Corvel.Engine;

/// <summary>
/// Makes its element clickable: <see cref="onClick"/> fires when the pointer is pressed and released over
/// it. While pressed, its target graphic is tinted with <see cref="pressedColor"/>.
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool m_pressed;
    private Color m_base_color;

    public UiEvent onClick { get; } = new();
    public bool interactable { get; set; } = true;
    public Graphic? targetGraphic { get; set; }
    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!interactable || targetGraphic == null) return;
        m_pressed = true;
        m_base_color = targetGraphic.color;
        targetGraphic.color = m_base_color * pressedColor;
    }

    public virtual void OnPointerUp(PointerEventData e) => ReleasePress();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }

    protected internal override void OnDisable() => ReleasePress();

    private void ReleasePress()
    {
        if (!m_pressed) return;
        m_pressed = false;
        if (targetGraphic != null) targetGraphic.color = m_base_color;
    }
}
