/*
 * Reacts to pointer input on single objects, in four independent components. PassClickEvent casts
 * a ray at the event's position and runs the same handler on the first hit other than the event's
 * current target; a click is parked in m_eventData and relayed by a delayed call.
 * RepeatPressEventTrigger shares a pressed flag and a time stamp between its pointer handlers and
 * OnUpdate, which does the repeating. The other two veto hits and recolour an image.
 */
using System.Collections.Generic;
using Engine;
using Engine.Controls;
using Engine.Events;
using LuaRuntime;

/// <summary>Passes pointer down, up and click on to the object underneath it.</summary>
public class PassClickEvent : Behaviour, IPointerDown, IPointerUp, IPointerClick
{
    internal PointerEvent m_eventData;

    public void OnPointerDown(PointerEvent e) => PassEvent(e, UiExecute.Down);
    public void OnPointerUp(PointerEvent e) => PassEvent(e, UiExecute.Up);

    public void OnPointerClick(PointerEvent e)
    {
        m_eventData = e;
        // The string is the name of the pass method below, so the two have to be renamed together.
        CallLater("pass", 0.01f);
    }

    public void pass()
    {
        PassEvent<ISubmit, UiEvent>(m_eventData, UiExecute.Submit);
        PassEvent(m_eventData, UiExecute.Click);
    }

    static void PassEvent<T, E>(E e, System.Action<T, E> call) where T : class where E : UiEvent
    {
        var router = EventRouter.Current;
        if (router == null || e is not PointerEvent pe) return;
        var hits = new List<UiHit>();
        router.RaycastAll(pe.position, hits);
        var current = pe.currentHit.Target;
        foreach (var h in hits)
        {
            // One hit at most is served: with hits A (the current target), B and C, the call goes
            // to B, and C gets nothing even if B has no such handler.
            if (h.Target == null || h.Target == current) continue;
            UiExecute.Execute(h.Target, e, call);
            return;
        }
    }
}

/// <summary>Repeats an action while a button is held, at most once per frame and once per interval.</summary>
public class RepeatPressEventTrigger : Component, IPointerDown, IPointerUp, IPointerExit
{
    public float interval = 0.1f;
    public Signal m_OnLongpress = new();
    public Signal m_OnMoveexit = new();
    internal bool isPointDown;
    internal float lastInvokeTime;

    public void OnPointerDown(PointerEvent e)
    {
        isPointDown = true;
        lastInvokeTime = Time.TimeSinceStart;
    }

    protected override void OnUpdate()
    {
        if (!isPointDown) return;
        float now = Time.TimeSinceStart;
        if (now - lastInvokeTime > interval)
        {
            m_OnLongpress.Invoke();
            // Counting restarts from this frame, so lateness is not made up: with interval 0.1 and
            // frames 0.04 apart, calls come at 0.12 and 0.24.
            lastInvokeTime = now;
        }
    }

    public void OnPointerUp(PointerEvent e) { isPointDown = false; m_OnMoveexit.Invoke(); }
    public void OnPointerExit(PointerEvent e) { isPointDown = false; m_OnMoveexit.Invoke(); }
}

/// <summary>Makes its object's graphic transparent to pointer input.</summary>
public class IgnoreRaycast : Component, IHitFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera) => false;
    bool IHitFilter.IsHitValid(Vector2 screenPoint, Camera camera) => false;
}

/// <summary>Dims the child image "Num" while pressed.</summary>
public class ImageColor : Component, IPointerDown, IPointerUp
{
    internal Image img;
    protected override void OnStart() => img = Transform.Find("Num")?.SceneObject.GetComponent<Image>();
    public void OnPointerDown(PointerEvent e) => img.Color = new Color(1, 1, 1, 0.4f);
    public void OnPointerUp(PointerEvent e) => img.Color = new Color(1, 1, 1, 1);
}
