using Engine;
using Engine.Controls;
using Engine.Events;
using LuaRuntime;

/// <summary>
/// Hands one pointer event of its scene object to a script function, called with the object's
/// transform and the event. Set through <see cref="PointerEventListener"/>.
/// </summary>
public abstract class BaseEventListener : Component
{
    /// <summary>The script function to call; null (or a released handle) calls nothing.</summary>
    public LuaFunction func;

    protected void OnFunc(PointerEvent eventData)
    {
        LuaFunction f = func;
        if (f == null || !f.IsAlive) return;
        f.BeginPCall();
        f.PushObject(Transform);
        f.PushObject(eventData);
        f.PCall();
        f.EndPCall();
    }

    /// <summary>A click counts: not at the end of a drag, and the object's control (if any) is enabled and interactable.</summary>
    protected static bool TakesClick(PointerEvent e, Control selectable) =>
        !e.dragging && (selectable == null || selectable.IsDestroyed || (selectable.Enabled && selectable.Interactable));

    /// <summary>Moves the object by the pointer's last movement in world space (with no press camera, overlay pixels are world units).</summary>
    protected void FollowPointer(PointerEvent e)
    {
        Camera cam = e.pressCamera;
        Vector3 now = new(e.position.x, e.position.y, 0f);
        Vector3 before = new(e.position.x - e.delta.x, e.position.y - e.delta.y, 0f);
        // a screen overlay canvas has no camera: its world space is the screen's pixels
        Vector3 move = cam == null ? now - before : cam.ScreenToWorldPoint(now) - cam.ScreenToWorldPoint(before);
        Transform.position += move;
    }
}

/// <summary>Clicks; none while the pointer drags, nor while the object's control is disabled or not interactable.</summary>
public sealed class OnClickFunc : BaseEventListener, IPointerClick
{
    public Control selectable;

    protected override void OnCreate() => selectable = GetComponent<Control>();

    public void OnPointerClick(PointerEvent e)
    {
        if (TakesClick(e, selectable)) OnFunc(e);
    }
}

public sealed class OnDownFunc : BaseEventListener, IPointerDown
{
    public void OnPointerDown(PointerEvent e) => OnFunc(e);
}

public sealed class OnUpFunc : BaseEventListener, IPointerUp
{
    public void OnPointerUp(PointerEvent e) => OnFunc(e);
}

public sealed class OnExitFunc : BaseEventListener, IPointerExit
{
    public void OnPointerExit(PointerEvent e) => OnFunc(e);
}

public sealed class OnDragFunc : BaseEventListener, IDrag
{
    public void OnDrag(PointerEvent e) => OnFunc(e);
}

public sealed class OnBeginDragFunc : BaseEventListener, IDragStart, IDrag
{
    public void OnDragStart(PointerEvent e) => OnFunc(e);

    // taken so that the object can be the drag's target; the drag itself is the drag listener's
    public void OnDrag(PointerEvent e) { }
}

public sealed class OnEndDragFunc : BaseEventListener, IDragEnd, IDrag
{
    public void OnDragEnd(PointerEvent e) => OnFunc(e);

    public void OnDrag(PointerEvent e) { }
}

/// <summary>Drag to move: the object follows the pointer's movement in world space, then the function is called.</summary>
public sealed class OnMoveFunc : BaseEventListener, IDrag
{
    public void OnDrag(PointerEvent e)
    {
        FollowPointer(e);
        OnFunc(e);
    }
}

/// <summary>Attaches the listener of each pointer event to its scene object and fills its function.</summary>
public class PointerEventListener : Component
{
    public LuaFunction onClick { set => SetEventListener<OnClickFunc>(value); }
    public LuaFunction onDown { set => SetEventListener<OnDownFunc>(value); }
    public LuaFunction onUp { set => SetEventListener<OnUpFunc>(value); }
    public LuaFunction onExit { set => SetEventListener<OnExitFunc>(value); }
    public LuaFunction onDrag { set => SetEventListener<OnDragFunc>(value); }
    public LuaFunction onBeginDrag { set => SetEventListener<OnBeginDragFunc>(value); }
    public LuaFunction onEndDrag { set => SetEventListener<OnEndDragFunc>(value); }
    public LuaFunction onMove { set => SetEventListener<OnMoveFunc>(value); }

    /// <summary>Finds or adds the listener of type T on this object and stores f (null silences it; the listener stays).</summary>
    public T SetEventListener<T>(LuaFunction f) where T : BaseEventListener, new()
    {
        T listener = GetComponent<T>() ?? SceneObject.AddComponent<T>();
        listener.func = f;
        return listener;
    }
}
