using Engine;
using Engine.Controls;
using Engine.Events;
using LuaRuntime;

/// <summary>
/// The monster game's pointer listeners, on the hall's listener family: each calls its script function with its
/// object's transform and the event. Set through <see cref="DGS_PointerEventListener"/>; the function is released
/// when it is replaced or the listener is destroyed.
/// </summary>
public abstract class DGS_BaseEventListener : BaseEventListener
{
    protected override void OnDestroy()
    {
        LuaFunction f = func;
        func = null;
        f?.Release();
    }

    /// <summary>Finds or adds the listener of type T on the object and stores f, releasing the function it replaces.</summary>
    internal static void Set<T>(SceneObject go, LuaFunction f) where T : DGS_BaseEventListener, new()
    {
        if (go == null) return;
        T listener = go.GetComponent<T>() ?? go.AddComponent<T>();
        if (listener == null) return;
        LuaFunction old = listener.func;
        listener.func = f;
        if (old != null && !ReferenceEquals(old, f)) old.Release();
    }
}

/// <summary>Clicks; none at the end of a drag, nor while the object's control is disabled or not interactable.</summary>
public sealed class DGS_OnClickFunc : DGS_BaseEventListener, IPointerClick
{
    /// <summary>The control on the object when the listener was added (one added later is not seen).</summary>
    public Control selectable;

    protected override void OnCreate() => selectable = GetComponent<Control>();

    public void OnPointerClick(PointerEvent e)
    {
        if (TakesClick(e, selectable)) OnFunc(e);
    }
}

public sealed class DGS_OnDownFunc : DGS_BaseEventListener, IPointerDown
{
    public void OnPointerDown(PointerEvent e) => OnFunc(e);
}

public sealed class DGS_OnUpFunc : DGS_BaseEventListener, IPointerUp
{
    public void OnPointerUp(PointerEvent e) => OnFunc(e);
}

public sealed class DGS_OnDragFunc : DGS_BaseEventListener, IDrag
{
    public void OnDrag(PointerEvent e) => OnFunc(e);
}

public sealed class DGS_OnBeginDragFunc : DGS_BaseEventListener, IDragStart, IDrag
{
    public void OnDragStart(PointerEvent e) => OnFunc(e);

    // taken so that the object can be the drag's target; the drag itself is the drag listener's
    public void OnDrag(PointerEvent e) { }
}

public sealed class DGS_OnEndDragFunc : DGS_BaseEventListener, IDragEnd
{
    public void OnDragEnd(PointerEvent e) => OnFunc(e);
}

/// <summary>Drag to move: the object follows the pointer in world space, then the function is called.</summary>
public sealed class DGS_OnMoveFunc : DGS_BaseEventListener, IDrag
{
    public void OnDrag(PointerEvent e)
    {
        FollowPointer(e);
        OnFunc(e);
    }
}

/// <summary>Attaches the monster game's listener of each pointer event kind to its object; the functions can only be written.</summary>
public class DGS_PointerEventListener : Component
{
    public LuaFunction onClick { set => DGS_BaseEventListener.Set<DGS_OnClickFunc>(SceneObject, value); }
    public LuaFunction onDown { set => DGS_BaseEventListener.Set<DGS_OnDownFunc>(SceneObject, value); }
    public LuaFunction onUp { set => DGS_BaseEventListener.Set<DGS_OnUpFunc>(SceneObject, value); }
    public LuaFunction onDrag { set => DGS_BaseEventListener.Set<DGS_OnDragFunc>(SceneObject, value); }
    public LuaFunction onBeginDrag { set => DGS_BaseEventListener.Set<DGS_OnBeginDragFunc>(SceneObject, value); }
    public LuaFunction onEndDrag { set => DGS_BaseEventListener.Set<DGS_OnEndDragFunc>(SceneObject, value); }
    public LuaFunction onMove { set => DGS_BaseEventListener.Set<DGS_OnMoveFunc>(SceneObject, value); }
}
