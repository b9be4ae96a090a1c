using Engine.Physics;
using Engine.UI;

namespace Engine.Events;

public enum PointerSource
{
    /// <summary>Touches where the device has a touch screen, else the mouse.</summary>
    Auto,
    Mouse,
    Touch,
}

/// <summary>
/// Turns the frame's mouse, touches and keys into UI events: it finds what each pointer is over
/// (graphics hit front to back by drawing order, through masks, canvas groups and hit filters),
/// and sends enter and exit, down, up and click, long press, drag start, drag and drag end
/// (past <see cref="DragThreshold"/>; a drag takes the click away), drop and scroll to the
/// handlers there, and select, deselect, submit, cancel and arrow moves to the selected
/// object. Put one on a scene object; it runs before the scripts' update each frame.
/// </summary>
public sealed class EventRouter : Behaviour, IFrameSystem
{
    readonly Dictionary<int, PointerEvent> pointers = new();
    readonly Dictionary<int, SceneObject> lastPress = new();
    readonly List<UiHit> hits = new();
    readonly List<Canvas> canvases = new();
    readonly List<Camera> cameras = new();
    readonly List<IHitFilter> filters = new();
    readonly UiEvent plainEvent = new();
    readonly MoveEvent moveEvent = new();
    World world;
    bool selecting;

    /// <summary>The router of the current world that was enabled last, or null.</summary>
    public static EventRouter Current
    {
        get
        {
            var routers = LiveComponents<EventRouter>.Current;
            for (int i = routers.Count - 1; i >= 0; i--)
                if (routers[i].IsActiveAndEnabled) return routers[i];
            return null;
        }
    }

    /// <summary>Pixels a pointer must move from its press before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>Seconds a pointer must be held still for a long press.</summary>
    public float LongPressTime { get; set; } = 0.5f;
    /// <summary>Seconds within which presses on the same object count up <see cref="PointerEvent.clickCount"/>.</summary>
    public float MultiClickTime { get; set; } = 0.3f;
    public PointerSource Source { get; set; } = PointerSource.Auto;
    /// <summary>Send submit, cancel and arrow moves to the selected object.</summary>
    public bool SendNavigation { get; set; } = true;

    public SceneObject Selected { get; private set; }

    protected override void OnEnable()
    {
        world = World.Current;
        LiveComponents<EventRouter>.Of(world).items.Add(this);
        world.AddSystem(FramePhase.BeforeUpdate, this, -1000);
    }

    protected override void OnDisable()
    {
        LiveComponents<EventRouter>.Remove(world, this);
        world?.RemoveSystem(this);
        foreach (var p in pointers.Values) ExitAll(p);
    }

    public void Tick(FramePhase phase)
    {
        if (IsActiveAndEnabled && world == World.Current) Process();
    }

    /// <summary>One step of event handling (the frame does this; tests may call it directly).</summary>
    public void Process()
    {
        if (Source == PointerSource.Touch || (Source == PointerSource.Auto && Input.TouchSupported)) Touches();
        else Mouse();
        Navigate();
    }

    PointerEvent Pointer(int id)
    {
        if (!pointers.TryGetValue(id, out var p))
        {
            p = new PointerEvent { pointerId = id, position = new Vector2(float.NaN, float.NaN) };
            pointers[id] = p;
        }
        return p;
    }

    /// <summary>The state of a pointer (-1 the mouse's left button, or a finger id), or null when it never showed.</summary>
    public PointerEvent GetPointer(int pointerId) => pointers.TryGetValue(pointerId, out var p) ? p : null;

    /// <summary>True when the pointer is over a graphic that takes hits.</summary>
    public bool IsPointerOverUi(int pointerId = -1) => GetPointer(pointerId)?.pointerEnter is { } o && !o.IsDestroyed;

    // Over an immediate-GUI window the scene is under the GUI: nothing there is hit or pressed, and the
    // wheel is the GUI's. A press that began in the scene still ends there (without a click).
    bool GuiHasPointer(Vector2 pos) => world.Gui.WantsPointerAt(pos);

    void Mouse()
    {
        var pos = (Vector2)Input.MousePosition;
        bool gui = GuiHasPointer(pos);
        if (gui) hits.Clear();
        else RaycastAll(pos, hits);
        var hit = hits.Count > 0 ? hits[0] : default;
        for (int b = 0; b < 3; b++)
        {
            var p = Pointer(-1 - b);
            p.button = (PointerButton)b;
            // Only the left button's pointer tracks enter and exit, so the other buttons do not repeat them.
            Step(p, pos, hit, Input.GetMouseButtonDown(b) && !gui, Input.GetMouseButtonUp(b), b == 0 ? Tracking.Always : Tracking.Never);
        }
        var left = Pointer(-1);
        left.scrollDelta = gui ? Vector2.zero : Input.MouseScrollDelta;
        if (left.IsScrolling) { left.Reset(); UiExecute.ExecuteUp(hit.Target, left, UiExecute.Scroll); }
    }

    void Touches()
    {
        int n = Input.TouchCount;
        for (int i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            var p = Pointer(t.fingerId);
            p.button = PointerButton.Left;
            bool gui = GuiHasPointer(t.position);
            if (gui) hits.Clear();
            else RaycastAll(t.position, hits);
            var hit = hits.Count > 0 ? hits[0] : default;
            bool released = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            Step(p, t.position, hit, t.phase == TouchPhase.Began && !gui, released, Tracking.WhileDown);
        }
    }

    enum Tracking { Always, WhileDown, Never }

    void Step(PointerEvent p, Vector2 pos, in UiHit hit, bool pressed, bool released, Tracking tracking)
    {
        p.Router = this;
        p.delta = float.IsNaN(p.position.x) || pressed ? Vector2.zero : pos - p.position;
        p.position = pos;
        p.currentHit = hit;
        p.enterCamera = hit.Canvas != null ? hit.Canvas.DrawingCamera : hit.Camera;
        var over = hit.Target;
        p.scrollDelta = Vector2.zero;
        if (tracking == Tracking.Always || (tracking == Tracking.WhileDown && (pressed || p.held))) Hover(p, over);
        if (pressed) Press(p, over);
        if (p.held)
        {
            LongPress(p);
            Drag(p);
        }
        if (released && p.held) Release(p, over);
        if (released && tracking == Tracking.WhileDown) ExitAll(p);
    }

    void Hover(PointerEvent p, SceneObject over)
    {
        if (over != null && over.IsDestroyed) over = null;
        if (p.pointerEnter is { IsDestroyed: true }) p.pointerEnter = null;
        if (over == null) { ExitAll(p); return; }
        if (p.pointerEnter == over) return;
        // Exit what the pointer left, up to the first object that holds both the old and the new.
        var common = CommonAncestor(p.pointerEnter, over);
        if (p.pointerEnter != null)
            for (var t = p.pointerEnter.Transform; t != null && t.SceneObject != common; t = t.parent)
            {
                p.Reset();
                UiExecute.Execute(t.SceneObject, p, UiExecute.Exit);
                p.hovered.Remove(t.SceneObject);
            }
        p.pointerEnter = over;
        for (var t = over.Transform; t != null && t.SceneObject != common; t = t.parent)
        {
            p.Reset();
            UiExecute.Execute(t.SceneObject, p, UiExecute.Enter);
            p.hovered.Add(t.SceneObject);
        }
    }

    void ExitAll(PointerEvent p)
    {
        if (p.pointerEnter == null && p.hovered.Count == 0) return;
        // Innermost first.
        for (int i = p.hovered.Count - 1; i >= 0; i--)
        {
            var o = p.hovered[i];
            p.Reset();
            UiExecute.Execute(o, p, UiExecute.Exit);
        }
        p.hovered.Clear();
        p.pointerEnter = null;
    }

    static SceneObject CommonAncestor(SceneObject a, SceneObject b)
    {
        if (a == null || b == null) return null;
        for (var t = a.Transform; t != null; t = t.parent)
            if (b.Transform.IsChildOf(t)) return t.SceneObject;
        return null;
    }

    void Press(PointerEvent p, SceneObject over)
    {
        p.held = true;
        p.longPressDone = false;
        p.eligibleForClick = true;
        p.dragging = false;
        p.useDragThreshold = true;
        p.delta = Vector2.zero;
        p.pressPosition = p.position;
        p.pressHit = p.currentHit;
        p.pressCamera = p.enterCamera;
        float now = Time.UnscaledTime;
        p.pressTime = now;

        // Pressing elsewhere than the selected object takes the selection away.
        if (p.pointerId is -1 or >= 0 && UiExecute.FindUp<ISelect>(over) != Selected) SetSelected(null);

        p.Reset();
        var press = UiExecute.ExecuteUp(over, p, UiExecute.Down) ?? UiExecute.FindUp<IPointerClick>(over);
        lastPress.TryGetValue(p.pointerId, out var last);
        if (press != null && press == last && now - p.clickTime < MultiClickTime) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        lastPress[p.pointerId] = press;
        p.pointerPress = press;
        p.rawPointerPress = over;
        p.pointerDrag = UiExecute.FindUp<IDrag>(over);
        if (p.pointerDrag != null) { p.Reset(); UiExecute.Execute(p.pointerDrag, p, UiExecute.DragCandidate); }
    }

    void LongPress(PointerEvent p)
    {
        if (p.longPressDone || p.dragging || Time.UnscaledTime - p.pressTime < LongPressTime) return;
        p.longPressDone = true;
        var target = UiExecute.FindUp<ILongPress>(p.rawPointerPress);
        if (target == null) return;
        p.Reset();
        UiExecute.Execute(target, p, UiExecute.LongPress);
        p.eligibleForClick = false; // the long press took the press; no click follows
    }

    void Drag(PointerEvent p)
    {
        if (p.pointerDrag == null || p.pointerDrag.IsDestroyed) return;
        if (!p.dragging)
        {
            float t = DragThreshold;
            if (p.useDragThreshold && (p.position - p.pressPosition).sqrMagnitude < t * t) return;
            p.Reset();
            UiExecute.Execute(p.pointerDrag, p, UiExecute.DragStart);
            p.dragging = true;
            p.eligibleForClick = false;
            if (p.pointerPress != null && p.pointerPress != p.pointerDrag)
            {
                // The press moves to the drag: the pressed object is released without a click.
                p.Reset();
                UiExecute.Execute(p.pointerPress, p, UiExecute.Up);
                p.pointerPress = null;
                p.rawPointerPress = null;
            }
        }
        if (p.IsPointerMoving) { p.Reset(); UiExecute.Execute(p.pointerDrag, p, UiExecute.Drag); }
    }

    void Release(PointerEvent p, SceneObject over)
    {
        p.Reset();
        UiExecute.Execute(p.pointerPress, p, UiExecute.Up);
        var clickHandler = UiExecute.FindUp<IPointerClick>(over);
        if (p.pointerPress != null && p.pointerPress == clickHandler && p.eligibleForClick)
        {
            p.Reset();
            UiExecute.Execute(p.pointerPress, p, UiExecute.Click);
        }
        else if (p.dragging && p.pointerDrag != null)
        {
            p.Reset();
            UiExecute.ExecuteUp(over, p, UiExecute.Drop);
        }
        if (p.dragging && p.pointerDrag != null) { p.Reset(); UiExecute.Execute(p.pointerDrag, p, UiExecute.DragEnd); }
        p.held = false;
        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.dragging = false;
        p.pointerDrag = null;
    }

    /// <summary>Makes <paramref name="obj"/> the selected object (null: none), deselecting the one before.</summary>
    public void SetSelected(SceneObject obj)
    {
        if (obj is { IsDestroyed: true }) obj = null;
        if (Selected is { IsDestroyed: true }) Selected = null;
        if (obj == Selected) return;
        if (selecting)
        {
            Log.Error("EventRouter: the selection was changed from inside a select or deselect handler; ignored");
            return;
        }
        selecting = true;
        try
        {
            var old = Selected;
            Selected = obj;
            plainEvent.Router = this;
            plainEvent.Reset();
            UiExecute.Execute(old, plainEvent, UiExecute.Deselect);
            plainEvent.Reset();
            UiExecute.Execute(obj, plainEvent, UiExecute.Select);
        }
        finally { selecting = false; }
    }

    void Navigate()
    {
        if (Selected is { IsDestroyed: true }) Selected = null;
        if (Selected == null) return;
        plainEvent.Router = this;
        plainEvent.Reset();
        UiExecute.Execute(Selected, plainEvent, UiExecute.UpdateSelected);
        if (!SendNavigation || plainEvent.Used || Selected == null) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            plainEvent.Reset();
            UiExecute.Execute(Selected, plainEvent, UiExecute.Submit);
        }
        if (Input.GetKeyDown(KeyCode.Escape) && Selected != null)
        {
            plainEvent.Reset();
            UiExecute.Execute(Selected, plainEvent, UiExecute.Cancel);
        }
        var dir = Input.GetKeyDown(KeyCode.LeftArrow) ? MoveDirection.Left
            : Input.GetKeyDown(KeyCode.RightArrow) ? MoveDirection.Right
            : Input.GetKeyDown(KeyCode.UpArrow) ? MoveDirection.Up
            : Input.GetKeyDown(KeyCode.DownArrow) ? MoveDirection.Down : MoveDirection.None;
        if (dir != MoveDirection.None && Selected != null)
        {
            moveEvent.Router = this;
            moveEvent.Reset();
            moveEvent.direction = dir;
            moveEvent.vector = dir switch { MoveDirection.Left => Vector2.left, MoveDirection.Right => Vector2.right, MoveDirection.Up => Vector2.up, _ => Vector2.down };
            UiExecute.Execute(Selected, moveEvent, UiExecute.Move);
        }
    }

    // ---- Hits -----------------------------------------------------------------------------------

    /// <summary>Every graphic under a screen point that takes hits, front-most first.</summary>
    public void RaycastAll(Vector2 screen, List<UiHit> into)
    {
        into.Clear();
        SceneRenderer.FitCanvases(Screen.Width, Screen.Height);
        Canvas.GetDrawnCanvases(canvases);
        // Overlays draw last, so they are in front; then cameras from the last drawn.
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (canvases[i].DrawingCamera == null) HitCanvas(canvases[i], null, screen, into);
        Camera.GetDrawingCameras(cameras);
        for (int c = cameras.Count - 1; c >= 0; c--)
        {
            var cam = cameras[c];
            if (cam.TargetTexture != null) continue; // drawn into a texture: not where the pointer is
            for (int i = canvases.Count - 1; i >= 0; i--)
                if (canvases[i].DrawingCamera == cam) HitCanvas(canvases[i], cam, screen, into);
            // the scene behind the camera's UI: its colliders, nearest first
            var so = cam.SceneObject;
            if (so.GetComponent<PhysicsRaycaster>() is { IsActiveAndEnabled: true } r3) r3.Raycast(cam, screen, into);
            if (so.GetComponent<Physics2DRaycaster>() is { IsActiveAndEnabled: true } r2) r2.Raycast(cam, screen, into);
        }
    }

    void HitCanvas(Canvas canvas, Camera cam, Vector2 screen, List<UiHit> into)
    {
        var items = canvas.items;
        CanvasWalk.Collect(canvas, items);
        // Canvas world space is the target's pixels, the same as screen pixels for the screen.
        var world = new Vector3(screen.x, screen.y, 0);
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            var g = item.Graphic;
            if (!g.RaycastTarget || !item.BlocksRaycasts) continue;
            if (item.Clipped && !item.Clip.Contains(screen)) continue;
            if (g.Transform is not RectTransform rt) continue;
            // a rectangle scaled to nothing covers no point (its inverse would put every point inside it)
            var m = rt.localToWorldMatrix;
            if (m.m00 * m.m11 - m.m01 * m.m10 == 0) continue;
            var local = ToLocal(rt, in m, world);
            if (!rt.rect.Contains(local) || !g.IsHitAt(local)) continue;
            if (!PassesFilters(g, canvas, screen, cam)) continue;
            into.Add(new UiHit { Graphic = g, Canvas = canvas, ScreenPosition = screen, WorldPosition = world, Rank = into.Count });
        }
    }

    /// <summary>A canvas point in a rectangle's space; most UI is neither turned nor skewed, which needs no matrix inverse.</summary>
    static Vector3 ToLocal(RectTransform rt, in Matrix4x4 m, Vector3 world)
    {
        if (m.m01 == 0 && m.m10 == 0 && m.m00 != 0 && m.m11 != 0)
            return new Vector3((world.x - m.m03) / m.m00, (world.y - m.m13) / m.m11, 0);
        return rt.InverseTransformPoint(world);
    }

    bool PassesFilters(Graphic g, Canvas canvas, Vector2 screen, Camera cam)
    {
        for (var t = g.Transform; t != null; t = t.parent)
        {
            t.SceneObject.GetComponents(filters);
            foreach (var f in filters)
            {
                if (f is Behaviour { IsActiveAndEnabled: false }) continue;
                bool ok;
                try { ok = f.IsHitValid(screen, cam); }
                catch (Exception e) { Log.Exception(e); ok = true; }
                if (!ok) { filters.Clear(); return false; }
            }
            filters.Clear();
            if (t == canvas.Transform) break;
        }
        return true;
    }
}
