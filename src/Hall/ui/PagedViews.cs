/*
 * Snaps horizontal scroll views to pages, steps containers by whole items and passes drags on to
 * lists. In both paged views a drag start holds off the easing, a drag end picks the nearest stop
 * and reports the page if it changed, and OnUpdate then eases towards that stop. PageView computes
 * its stops once at creation, while ScrollPage rebuilds them when its number of active children
 * changes and reports to ScrollPageMark, which keeps the toggles in step. The two container movers
 * work on local x positions instead of normalized ones.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.Controls;
using Engine.Events;
using LuaRuntime;

static class ViewHelpers
{
    public static float HorizontalPosition(this ScrollView v) => v.NormalizedPosition.x;
    public static void SetHorizontalPosition(this ScrollView v, float x) => v.NormalizedPosition = new Vector2(x, v.NormalizedPosition.y);

    /// <summary>
    /// Gives 0 for a missing object or one without a RectTransform; a BannerMove then skips its
    /// snap and a ScrollViewMove step covers no distance.
    /// </summary>
    public static float Width(SceneObject o) => o != null && o.Transform is RectTransform rt ? rt.rect.width : 0;

    /// <summary>
    /// Looks at direct children only and returns the first match, or null, which the movers test
    /// before they act.
    /// </summary>
    public static Transform ChildNamed(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++) if (t.GetChild(i).SceneObject.Name == name) return t.GetChild(i);
        return null;
    }
}

/// <summary>A horizontal scroll view that snaps to page stops after a drag and reports the page.</summary>
public class PageView : Component, IDragStart, IDragEnd
{
    internal ScrollView rect;
    internal float targethorizontal;
    internal bool isDrag;
    internal readonly List<float> posList = [];
    internal int currentPageIndex = -1;
    public Action<int> OnPageChanged;
    internal LuaFunction func;
    internal bool stopMove = true;
    public float smooting = 4;
    public float sensitivity;
    internal float startTime;
    internal float startDragHorizontal;

    protected override void OnCreate()
    {
        rect = GetComponent<ScrollView>();
        posList.Clear();
        if (rect?.Content == null || Transform is not RectTransform own) return;
        // Stops are normalized: page i starts w * i into the content, out of W - w of scrollable
        // room. With four children, W = 400 and w = 100, the loop adds 100/300 and 200/300 between
        // the fixed ends, giving 0, 0.33, 0.67 and 1. Without a scroll view or content the method
        // has already returned, and the empty list makes pageTo and OnDragEnd do nothing.
        float W = rect.Content.rect.width, w = own.rect.width;
        posList.Add(0);
        // A content as wide as the view has no room to scroll: its stops stay at 0 and 1 only.
        if (W - w > 0)
            for (int i = 1; i <= rect.Content.childCount - 2; i++) posList.Add(w * i / (W - w));
        posList.Add(1);
    }

    public void AddItemEventListener(LuaFunction fun) => func = fun;

    /// <summary>
    /// Jumps to the stop without easing, then reports the page; an index outside posList is
    /// ignored.
    /// </summary>
    public void pageTo(int index)
    {
        if (index < 0 || index >= posList.Count || rect == null) return;
        rect.SetHorizontalPosition(posList[index]);
        SetPageIndex(index);
    }

    /// <summary>
    /// The index starts at -1, so even page 0 is reported the first time. It is stored before the
    /// callbacks run, so a callback asking for the same page again does not recurse.
    /// </summary>
    internal void SetPageIndex(int index)
    {
        if (index == currentPageIndex) return;
        currentPageIndex = index;
        OnPageChanged?.Invoke(index);
        func?.Call(index);
    }

    public void OnBeginDrag(PointerEvent e) => OnDragStart(e);
    public void OnEndDrag(PointerEvent e) => OnDragEnd(e);

    public void OnDragStart(PointerEvent e)
    {
        if (rect == null) return;
        isDrag = true;
        startDragHorizontal = rect.HorizontalPosition();
    }

    public void OnDragEnd(PointerEvent e)
    {
        if (rect == null || posList.Count == 0) return;
        float p = rect.HorizontalPosition();
        // Projects the release point further along the drag. With stops 0, 0.33, 0.67 and 1, a
        // drag from 0 to 0.1 at sensitivity 1 gives 0.2, which is nearer to 0.33, so page 1 wins;
        // at sensitivity 0 it would fall back to page 0. On a tie the lower page is kept.
        p = Math.Clamp(p + (p - startDragHorizontal) * sensitivity, 0, 1);
        int best = 0;
        for (int i = 1; i < posList.Count; i++)
            if (MathF.Abs(posList[i] - p) < MathF.Abs(posList[best] - p)) best = i;
        SetPageIndex(best);
        isDrag = false;
        targethorizontal = posList[best];
        startTime = 0;
        // Set last, once target and timer are ready: this lets OnUpdate start the glide.
        stopMove = false;
    }

    protected override void OnUpdate()
    {
        if (isDrag || stopMove || rect == null) return;
        startTime += Time.DeltaTime;
        // The glide ends when t reaches 1, after about 1 / smooting seconds (0.25 at the default
        // 4). Each frame interpolates from the current position, not from the release point, so
        // the motion is not linear.
        float t = startTime * smooting;
        rect.SetHorizontalPosition(Mathf.Lerp(rect.HorizontalPosition(), targethorizontal, t));
        if (t >= 1) stopMove = true;
    }
}

/// <summary>A horizontal scroll view whose pages are its content's active children, recounted every frame.</summary>
public class ScrollPage : Component, IDragStart, IDragEnd
{
    internal ScrollView rect;
    internal readonly List<float> pages = [];
    internal int currentPageIndex = -1;
    public float smooting = 5;
    internal float targethorizontal;
    internal bool isDrag;
    public Action<int, int> OnPageChanged;
    internal float startime;
    public float delay = 0.1f;
    // Shared by every paged view of the run: a drag's direction is judged against the last drag end of any of them.
    internal static float prePos { get => HallCore.HallRun.Current.Ui.PagePrePos; set => HallCore.HallRun.Current.Ui.PagePrePos = value; }
    internal static float thresholdValue { get => HallCore.HallRun.Current.Ui.PageThreshold; set => HallCore.HallRun.Current.Ui.PageThreshold = value; }

    protected override void OnStart()
    {
        rect = GetComponent<ScrollView>();
        startime = Time.TimeSinceStart;
    }

    protected override void OnUpdate()
    {
        // Neither counting nor easing begins until delay seconds after OnStart.
        if (rect == null || Time.TimeSinceStart < startime + delay) return;
        Recount();
        if (!isDrag && pages.Count > 0)
            rect.SetHorizontalPosition(Mathf.Lerp(rect.HorizontalPosition(), targethorizontal, Time.DeltaTime * smooting));
    }

    /// <summary>
    /// Rebuilds the stops only when the number of active children differs from the number of stops.
    /// They are spread evenly from 0 to 1: four pages give 0, 0.33, 0.67 and 1. A single page gets
    /// 0, which avoids dividing by n - 1 = 0. With no active child the old stops are kept.
    /// </summary>
    void Recount()
    {
        var content = rect.Content;
        if (content == null) return;
        int n = 0;
        for (int i = 0; i < content.childCount; i++) if (content.GetChild(i).SceneObject.ActiveSelf) n++;
        if (n == pages.Count) return;
        if (n > 0)
        {
            pages.Clear();
            for (int i = 0; i < n; i++) pages.Add(n == 1 ? 0 : i / (float)(n - 1));
        }
        // Picks a page again for the new stops and ends a drag in progress. OnDragEnd does not
        // read its event, so null will do. This choice still uses the threshold from before the
        // next line.
        OnDragEnd(null);
        thresholdValue = n switch { 5 or 6 => 0.1f, 4 => 0.11f, 3 => 0.2f, 2 => 0.5f, _ => 0f };
    }

    public void OnDragStart(PointerEvent e) => isDrag = true;

    public void OnDragEnd(PointerEvent e)
    {
        isDrag = false;
        if (pages.Count == 0 || rect == null) return;
        float p = rect.HorizontalPosition();
        // Shifts the comparison in the drag's direction, so a short drag is enough to turn the
        // page. With stops 0, 0.5 and 1, threshold 0.2 and prePos 0, a release at 0.1 is judged as
        // 0.3 and goes to 0.5; dragging back from 0.5 to 0.4 is judged as 0.2 and goes to 0. An
        // unchanged position counts as forward.
        float b = p < prePos ? thresholdValue : -thresholdValue;
        prePos = p;
        int best = 0;
        for (int i = 1; i < pages.Count; i++)
            if (MathF.Abs(b + pages[i] - p) < MathF.Abs(b + pages[best] - p)) best = i;
        if (best != currentPageIndex)
        {
            currentPageIndex = best;
            OnPageChanged?.Invoke(pages.Count, best);
        }
        // OnUpdate pulls the view here every frame outside a drag, so a position set elsewhere
        // does not last unless this target changes too.
        targethorizontal = pages[best];
    }
}

/// <summary>One toggle per page of a paged view, the current one on.</summary>
public class ScrollPageMark : Component
{
    public ScrollPage scrollPage;
    public ToggleGroup toggleGroup;
    public Toggle togglePrefab;
    internal readonly List<Toggle> toggleList = [];

    protected override void OnCreate()
    {
        // Assigned, not added: it replaces any handler the page view already had.
        if (scrollPage != null) scrollPage.OnPageChanged = OnPageChanged;
    }

    internal void OnPageChanged(int count, int index)
    {
        // A missing prefab or group ends the loop with too few toggles, which is why the index is
        // checked again below.
        while (toggleList.Count < count && togglePrefab != null && toggleGroup != null)
        {
            var t = EngineObject.Instantiate(togglePrefab);
            t.SceneObject.SetActive(true);
            t.Transform.SetParent(toggleGroup.Transform, false);
            t.Transform.localScale = Vector3.one;
            t.Transform.localPosition = Vector3.zero;
            toggleList.Add(t);
        }
        while (toggleList.Count > count)
        {
            var last = toggleList[^1];
            toggleList.RemoveAt(toggleList.Count - 1);
            EngineObject.DestroyImmediate(last.SceneObject);
        }
        // Only switches the current mark on; nothing here switches the others off.
        if (index >= 0 && index < toggleList.Count) toggleList[index].IsOn = true;
    }
}

/// <summary>Steps its container left or right by one item width when asked.</summary>
public class ScrollViewMove : Component
{
    public float moveSpeed = 3;
    public SceneObject moveItem;
    internal Transform obj;
    /// <summary>
    /// isMoving blocks a new step until the current one ends, so steps cannot overlap or change
    /// direction halfway.
    /// </summary>
    internal bool isMove, isRight, isLeft, isMoving;
    internal float moveTime;
    internal float distance;
    internal Vector3 startPosition;

    protected override void OnStart()
    {
        isMove = false;
        distance = ViewHelpers.Width(moveItem);
        // A container assigned before the start is kept; the search by name is only the fallback.
        obj ??= ViewHelpers.ChildNamed(Transform, "Container");
    }

    public void MoveRight() => Begin(right: true);
    public void MoveLeft() => Begin(right: false);

    void Begin(bool right)
    {
        if (isMoving || obj == null) return;
        startPosition = obj.localPosition;
        // A step asked for while the game is stopped starts when time runs again instead of waiting for ever.
        moveTime = Math.Max(Time.DeltaTime, 1e-6f);
        isMove = isMoving = true;
        if (right) isRight = true; else isLeft = true;
    }

    protected override void OnUpdate()
    {
        if (!isMove || obj == null) return;
        // A step to the right moves the container left: from x = 0 with an item width of 200 it
        // ends at -200. Capping moveTime at 1 makes the last frame land on the full distance, and
        // y and z are taken from the current position so other changes to them survive.
        if (isRight && moveTime != 0)
        {
            moveTime = Math.Min(moveTime + Time.DeltaTime * moveSpeed, 1);
            var p = obj.localPosition;
            obj.localPosition = new Vector3(Mathf.Lerp(startPosition.x, startPosition.x - distance, moveTime), p.y, p.z);
            if (moveTime >= 1) isMove = isRight = isMoving = false;
        }
        else if (isLeft && moveTime != 0)
        {
            moveTime = Math.Min(moveTime + Time.DeltaTime * moveSpeed, 1);
            var p = obj.localPosition;
            obj.localPosition = new Vector3(Mathf.Lerp(startPosition.x, startPosition.x + distance, moveTime), p.y, p.z);
            if (moveTime >= 1) { isMove = isLeft = isMoving = false; moveTime = 0; }
        }
    }
}

/// <summary>A banner carousel that, after a drag, moves its container to the nearest whole item.</summary>
public class BannerMove : Component, IDragStart, IDragEnd
{
    public SceneObject moveItem;
    internal Transform obj;
    internal float stratPosition, endPosition;
    internal bool canMove;
    internal float distance;
    internal float moveTime;
    public float moveSpeed = 5;
    internal float itemWitgh;
    internal bool isRight;
    internal Vector3 objstartPosition;

    protected override void OnStart()
    {
        obj ??= ViewHelpers.ChildNamed(Transform, "Container");
        itemWitgh = ViewHelpers.Width(moveItem);
        canMove = false;
    }

    public void OnDragStart(PointerEvent e)
    {
        // Stops a running snap so that it does not compete with the drag.
        canMove = false;
        stratPosition = e.position.x;
        Log.Info("start:" + stratPosition);
    }

    public void OnDragEnd(PointerEvent e)
    {
        if (obj == null) return;
        objstartPosition = obj.localPosition;
        endPosition = e.position.x;
        Log.Info("end:" + endPosition);
        // Items of no width have no whole item to go to: the banner stays where it is.
        if (itemWitgh <= 0) return;
        float a = (endPosition - stratPosition) % itemWitgh;   // the remainder keeps the dividend's sign
        // Whole items in the pointer's travel cancel out, leaving a. With width 100, a drag of +30
        // gives distance -30 and OnUpdate moves back by 30; +70 gives 30 and moves on by 30.
        // Leftward drags mirror this, because OnUpdate subtracts the distance. At exactly half, a
        // rightward drag goes back and a leftward one goes on. The result is a whole item only if
        // the container moved as far as the pointer did.
        if (a > 0)
        {
            isRight = true;
            distance = MathF.Abs(a) <= itemWitgh / 2 ? -a : itemWitgh - MathF.Abs(a);
        }
        else
        {
            isRight = false;
            distance = MathF.Abs(a) < itemWitgh / 2 ? a : itemWitgh - MathF.Abs(a);
        }
        canMove = true;
    }

    protected override void OnUpdate()
    {
        if (!canMove || obj == null) return;
        moveTime = Math.Min(moveTime + Time.DeltaTime * moveSpeed, 1);
        var p = obj.localPosition;
        float to = isRight ? objstartPosition.x + distance : objstartPosition.x - distance;
        obj.localPosition = new Vector3(Mathf.Lerp(objstartPosition.x, to, moveTime), p.y, p.z);
        // The exact comparison works because Math.Min returns the literal 1 at the cap.
        if (moveTime == 1) { moveTime = 0; canMove = false; }
    }
}

/// <summary>A drag relay on an element inside a list: script callbacks, then the same drag to the list under the pointer.</summary>
public class DragEx : Component, IDragStart, IDrag, IDragEnd
{
    public LuaFunction func1, func2, func3;
    readonly List<UiHit> hits = [];

    public void OnBeginDrag(PointerEvent e) => Relay(func1, e, UiExecute.DragStart);
    public void OnDrag(PointerEvent e) => Relay(func2, e, UiExecute.Drag);
    public void OnEndDrag(PointerEvent e) => Relay(func3, e, UiExecute.DragEnd);
    void IDragStart.OnDragStart(PointerEvent e) => OnBeginDrag(e);
    void IDragEnd.OnDragEnd(PointerEvent e) => OnEndDrag(e);

    /// <summary>
    /// Runs the script function first, then sends the event to the lists under the pointer. A
    /// missing function is logged but does not stop the relay.
    /// </summary>
    void Relay<T>(LuaFunction f, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (f != null)
        {
            f.BeginPCall();
            f.PushObject(Transform);
            f.PushObject(e);
            f.PCall();
            f.EndPCall();
        }
        else Log.Error("function is nil！");
        var router = EventRouter.Current;
        if (router == null || e == null) return;
        hits.Clear();
        router.RaycastAll(e.position, hits);
        var current = e.currentHit.Target;
        foreach (var h in hits)
        {
            var o = h.Target;
            if (o == null) continue;
            // An object named "Scroller" is passed over when it is the event's own target, while
            // "Container" receives the event even then. The loop does not stop at the first match,
            // so nested lists can each get the drag.
            if ((o != current && o.Name == "Scroller") || o.Name == "Container") UiExecute.Execute(o, e, call);
        }
    }
}

/// <summary>A scroll view that follows a drag only while the pointer is over one of its own graphics.</summary>
public class ScrollViewDragEx : ScrollView
{
    readonly List<Graphic> graphics = [];

    /// <summary>
    /// Compares the object under the pointer with those of the graphics found below this view. The
    /// list is a reused buffer, cleared and refilled on each call, so graphics added later are
    /// noticed.
    /// </summary>
    bool OverOwnGraphic(PointerEvent e)
    {
        var target = e?.currentHit.Target;
        if (target == null) return false;
        graphics.Clear();
        SceneObject.GetComponentsInChildren(false, graphics);
        foreach (var g in graphics) if (g.SceneObject == target) return true;
        return false;
    }

    /// <summary>
    /// The test is made for each event, not once per drag.
    /// </summary>
    public override void OnDragStart(PointerEvent e) { if (OverOwnGraphic(e)) base.OnDragStart(e); }
    public override void OnDrag(PointerEvent e) { if (OverOwnGraphic(e)) base.OnDrag(e); }
    public override void OnDragEnd(PointerEvent e) { if (OverOwnGraphic(e)) base.OnDragEnd(e); }
}
