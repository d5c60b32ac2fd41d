namespace Corvel.Engine;

/// <summary>
/// Turns mouse (or emulated touch) input into pointer events on the top-most UI element under the
/// pointer, once per frame before Update. Each event goes to the nearest object, from the hit element up
/// through its parents, with a component handling it; every such component on that object hears it.
/// A click needs press and release over the same handler; once a drag of another object starts
/// (after <see cref="DragThreshold"/> pixels), the press no longer counts as a click.
/// </summary>
public sealed class UiEventSystem
{
    public const float DragThreshold = 5f;

    private GameObject? m_down_target;
    private GameObject? m_press;
    private GameObject? m_drag;
    private GameObject? m_hover;
    private GameObject? m_selected;
    private bool m_dragging;
    private bool m_eligible_for_click;

    /// <summary>The element holding the keyboard focus (an input field), if any.</summary>
    public GameObject? selected => m_selected is { IsDead: false } s ? s : null;

    /// <summary>The event system of the current engine.</summary>
    public static UiEventSystem? current => Engine.Current.Ui;

    internal static void Attach(Engine engine)
    {
        if (engine.Ui != null) return;
        var system = new UiEventSystem();
        engine.Ui = system;
        engine.EarlyUpdate += () =>
        {
            if (engine.PointerEvents) system.Process(engine.Input);
        };
    }

    public void SetSelected(GameObject? go)
    {
        if (m_selected == go) return;
        var old = m_selected;
        m_selected = go;
        if (old != null && !old.IsDead) Send<IDeselectHandler>(old, new PointerEventData(), static (h, e) => h.OnDeselect(e));
    }

    internal void Process(InputState input)
    {
        if (Canvas.s_enabled.Count == 0) return;
        var pos = input.MousePosition;
        var hit = Canvas.Raycast(pos)?.gameObject;
        var data = new PointerEventData
        {
            position = pos, delta = input.MouseDelta, pressPosition = input.PressPosition,
            pointerCurrentRaycast = hit, pointerPress = m_press, pointerDrag = m_drag, dragging = m_dragging,
        };

        UpdateHover(hit, data);

        if (input.GetMouseButtonDown(0))
        {
            data.pressPosition = pos;
            m_down_target = Send<IPointerDownHandler>(hit, data, static (h, e) => h.OnPointerDown(e)) ?? Find<IPointerClickHandler>(hit);
            m_press = Find<IPointerClickHandler>(hit);
            m_drag = Find<IDragHandler>(hit);
            m_dragging = false;
            m_eligible_for_click = true;
            data.pointerPress = m_press;
            data.pointerDrag = m_drag;
            var focusable = Find<IDeselectHandler>(hit);
            SetSelected(focusable);
        }

        if (m_drag != null && input.GetMouseButton(0) && !input.GetMouseButtonDown(0))
        {
            if (!m_dragging && Vector2.Distance(pos, input.PressPosition) >= DragThreshold)
            {
                m_dragging = true;
                data.dragging = true;
                Send<IBeginDragHandler>(m_drag, data, static (h, e) => h.OnBeginDrag(e), walkUp: false);
                if (m_press != m_drag) m_eligible_for_click = false;
            }
            if (m_dragging && data.delta != Vector2.Zero)
                Send<IDragHandler>(m_drag, data, static (h, e) => h.OnDrag(e), walkUp: false);
        }

        if (input.GetMouseButtonUp(0))
        {
            if (m_down_target != null) Send<IPointerUpHandler>(m_down_target, data, static (h, e) => h.OnPointerUp(e), walkUp: false);
            if (m_eligible_for_click && m_press != null && Find<IPointerClickHandler>(hit) == m_press)
            {
                data.clickCount = 1;
                Send<IPointerClickHandler>(m_press, data, static (h, e) => h.OnPointerClick(e), walkUp: false);
            }
            if (m_dragging && m_drag != null) Send<IEndDragHandler>(m_drag, data, static (h, e) => h.OnEndDrag(e), walkUp: false);
            m_down_target = m_press = m_drag = null;
            m_dragging = false;
        }

        if (input.ScrollDelta != 0f)
        {
            data.scrollDelta = new Vector2(0f, input.ScrollDelta);
            Send<IScrollHandler>(hit, data, static (h, e) => h.OnScroll(e));
        }
    }

    private void UpdateHover(GameObject? hit, PointerEventData data)
    {
        var target = Find<IPointerEnterHandler>(hit) ?? Find<IPointerExitHandler>(hit);
        if (target == m_hover) return;
        if (m_hover != null && !m_hover.IsDead) Send<IPointerExitHandler>(m_hover, data, static (h, e) => h.OnPointerExit(e), walkUp: false);
        m_hover = target;
        if (target != null) Send<IPointerEnterHandler>(target, data, static (h, e) => h.OnPointerEnter(e), walkUp: false);
    }

    /// <summary>The nearest object from <paramref name="start"/> up its parents with an enabled component of type T.</summary>
    public static GameObject? Find<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c is T && c.isActiveAndEnabled) return t.gameObject;
        return null;
    }

    private static GameObject? Send<T>(GameObject? start, PointerEventData data, Action<T, PointerEventData> call, bool walkUp = true) where T : class
    {
        var target = walkUp ? Find<T>(start) : start;
        if (target == null || target.IsDead) return null;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !c.isActiveAndEnabled) continue;
            try { call(handler, data); }
            catch (Exception ex) { EngineLog.Exception(ex, $"{typeof(T).Name} of {c.GetType().Name} on '{target.name}'"); }
        }
        return target;
    }
}
