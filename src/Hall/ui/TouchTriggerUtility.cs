/*
 * Turns pointer events on one object into plain delegate calls. Get finds or adds the component,
 * the caller assigns the fields it needs, and each engine callback then invokes its matching field
 * with the component's own SceneObject. A field left null is skipped, and the event data is not
 * handed on.
 */
using Engine;
using Engine.Events;

/// <summary>Pointer relay: hands its object's click, press, release, enter, exit and drag to script callbacks (with its own object).</summary>
public class TouchTriggerUtility : Component, IPointerClick, IDrag, IPointerDown, IPointerUp, IPointerEnter, IPointerExit
{
    public delegate void VoidDelegate(SceneObject go);

    public VoidDelegate onClick;
    public VoidDelegate onDown;
    public VoidDelegate onUp;
    public VoidDelegate onEnter;
    public VoidDelegate onExit;
    public VoidDelegate onDrag;

    /// <summary>
    /// Repeated calls for one object share a component, so assigning a field replaces the callback
    /// set there before.
    /// </summary>
    public static TouchTriggerUtility Get(Transform transform)
        => transform.SceneObject.GetComponent<TouchTriggerUtility>() ?? transform.SceneObject.AddComponent<TouchTriggerUtility>();

    public void OnPointerClick(PointerEvent eventData) => onClick?.Invoke(SceneObject);
    public void OnDrag(PointerEvent eventData) => onDrag?.Invoke(SceneObject);
    public void OnPointerDown(PointerEvent eventData) => onDown?.Invoke(SceneObject);
    public void OnPointerUp(PointerEvent eventData) => onUp?.Invoke(SceneObject);
    public void OnPointerEnter(PointerEvent eventData) => onEnter?.Invoke(SceneObject);
    public void OnPointerExit(PointerEvent eventData) => onExit?.Invoke(SceneObject);
}
