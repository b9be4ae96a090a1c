namespace Engine.Events;

/// <summary>
/// Hands an event to the handlers of one object, or of the first object up the hierarchy that
/// has such a handler. Every active handler component of the object gets it; a failing handler
/// is logged and the others still run. Safe to call from inside a handler.
/// </summary>
public static class UiExecute
{
    static class Lists<T> where T : class
    {
        [ThreadStatic] static Stack<List<T>> pool;
        public static List<T> Rent() => (pool ??= new Stack<List<T>>()).Count > 0 ? pool.Pop() : new List<T>();
        public static void Return(List<T> l) { l.Clear(); pool.Push(l); }
    }

    static bool Live(object h) => h switch
    {
        Behaviour b => b.IsActiveAndEnabled,
        Component c => c.SceneObject is { ActiveInHierarchy: true },
        _ => false,
    };

    /// <summary>Runs <paramref name="call"/> on every active <typeparamref name="T"/> of <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T, E>(SceneObject target, E e, Action<T, E> call) where T : class where E : UiEvent
    {
        if (EngineObject.IsNullOrDestroyed(target)) return false;
        var list = Lists<T>.Rent();
        try
        {
            target.GetComponents(list);
            bool any = false;
            foreach (var h in list)
            {
                if (!Live(h)) continue;
                any = true;
                try { call(h, e); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            return any;
        }
        finally { Lists<T>.Return(list); }
    }

    /// <summary>True when <paramref name="obj"/> has an active <typeparamref name="T"/>.</summary>
    public static bool HasHandler<T>(SceneObject obj) where T : class
    {
        if (EngineObject.IsNullOrDestroyed(obj)) return false;
        var list = Lists<T>.Rent();
        try
        {
            obj.GetComponents(list);
            foreach (var h in list) if (Live(h)) return true;
            return false;
        }
        finally { Lists<T>.Return(list); }
    }

    /// <summary>The first object from <paramref name="start"/> up to the root that has an active <typeparamref name="T"/>, or null.</summary>
    public static SceneObject FindUp<T>(SceneObject start) where T : class
    {
        if (EngineObject.IsNullOrDestroyed(start)) return null;
        for (var t = start.Transform; t != null; t = t.parent)
            if (HasHandler<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Executes on the first object up from <paramref name="start"/> with a handler; returns that object or null.</summary>
    public static SceneObject ExecuteUp<T, E>(SceneObject start, E e, Action<T, E> call) where T : class where E : UiEvent
    {
        var target = FindUp<T>(start);
        if (target != null) Execute(target, e, call);
        return target;
    }

    // The calls, made once.
    public static readonly Action<IPointerEnter, PointerEvent> Enter = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExit, PointerEvent> Exit = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDown, PointerEvent> Down = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUp, PointerEvent> Up = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClick, PointerEvent> Click = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<ILongPress, PointerEvent> LongPress = static (h, e) => h.OnLongPress(e);
    public static readonly Action<IDragCandidate, PointerEvent> DragCandidate = static (h, e) => h.OnDragCandidate(e);
    public static readonly Action<IDragStart, PointerEvent> DragStart = static (h, e) => h.OnDragStart(e);
    public static readonly Action<IDrag, PointerEvent> Drag = static (h, e) => h.OnDrag(e);
    public static readonly Action<IDragEnd, PointerEvent> DragEnd = static (h, e) => h.OnDragEnd(e);
    public static readonly Action<IDrop, PointerEvent> Drop = static (h, e) => h.OnDrop(e);
    public static readonly Action<IScroll, PointerEvent> Scroll = static (h, e) => h.OnScroll(e);
    public static readonly Action<ISelect, UiEvent> Select = static (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselect, UiEvent> Deselect = static (h, e) => h.OnDeselect(e);
    public static readonly Action<IUpdateSelected, UiEvent> UpdateSelected = static (h, e) => h.OnUpdateSelected(e);
    public static readonly Action<ISubmit, UiEvent> Submit = static (h, e) => h.OnSubmit(e);
    public static readonly Action<ICancel, UiEvent> Cancel = static (h, e) => h.OnCancel(e);
    public static readonly Action<IMove, MoveEvent> Move = static (h, e) => h.OnMove(e);
}
