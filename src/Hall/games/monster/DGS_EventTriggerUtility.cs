using Engine;
using Engine.Events;

/// <summary>
/// The monster game's pointer relay: hands each pointer event of its object (click, down, up, enter, exit, drag,
/// begin drag, end drag) to the callback in its slot, with the event data. Scripts fill the slots; the
/// whack-a-mole objects put their own handler in <see cref="onDown"/>.
/// </summary>
public class DGS_EventTriggerUtility : Component, IPointerClick, IPointerDown, IPointerUp, IPointerEnter, IPointerExit,
    IDragStart, IDrag, IDragEnd
{
    public delegate void VoidDelegate(PointerEvent eventData);

    public VoidDelegate onClick;
    public VoidDelegate onDown;
    public VoidDelegate onUp;
    public VoidDelegate onEnter;
    public VoidDelegate onExit;
    public VoidDelegate onDrag;
    public VoidDelegate onBeginDrag;
    public VoidDelegate onEndDrag;

    /// <summary>The relay on the transform's object; one is added when it has none.</summary>
    public static DGS_EventTriggerUtility Get(Transform transform)
    {
        if (transform == null) return null;
        SceneObject go = transform.SceneObject;
        return go.GetComponent<DGS_EventTriggerUtility>() ?? go.AddComponent<DGS_EventTriggerUtility>();
    }

    public void OnPointerClick(PointerEvent eventData) => onClick?.Invoke(eventData);
    public void OnPointerDown(PointerEvent eventData) => onDown?.Invoke(eventData);
    public void OnPointerUp(PointerEvent eventData) => onUp?.Invoke(eventData);
    public void OnPointerEnter(PointerEvent eventData) => onEnter?.Invoke(eventData);
    public void OnPointerExit(PointerEvent eventData) => onExit?.Invoke(eventData);
    public void OnBeginDrag(PointerEvent eventData) => onBeginDrag?.Invoke(eventData);
    public void OnDrag(PointerEvent eventData) => onDrag?.Invoke(eventData);
    public void OnEndDrag(PointerEvent eventData) => onEndDrag?.Invoke(eventData);

    void IDragStart.OnDragStart(PointerEvent e) => OnBeginDrag(e);
    void IDragEnd.OnDragEnd(PointerEvent e) => OnEndDrag(e);

    // the callbacks are dropped (a relay added later starts empty)
    protected override void OnDestroy()
    {
        onClick = onDown = onUp = onEnter = onExit = onDrag = onBeginDrag = onEndDrag = null;
    }
}
