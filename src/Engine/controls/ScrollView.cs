using Engine.Events;

namespace Engine.Controls;

public enum ScrollMovement
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// Shows a part of <see cref="Content"/> through <see cref="Viewport"/> and moves it by dragging
/// and the wheel, with a fling that slows down (<see cref="Inertia"/>) and, for elastic
/// movement, a spring back from past the edges. Scroll bars follow it and drive it.
/// </summary>
public class ScrollView : Behaviour, IDragCandidate, IDragStart, IDrag, IDragEnd, IScroll
{
    RectTransform viewport;
    Scrollbar hBar, vBar;
    Vector2 velocity, pointerStart, contentStart, prevPosition;
    bool dragging, hasPrev;

    public RectTransform Content { get; set; }
    /// <summary>The visible area (this object's rectangle when not set).</summary>
    public RectTransform Viewport { get => viewport ?? Transform as RectTransform; set => viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds the spring back takes, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The share of the fling speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    Signal<Vector2> onValueChanged;
    float lastH = float.NaN, lastV = float.NaN;

    public Signal<Vector2> OnValueChanged => onValueChanged ??= new Signal<Vector2>();

    protected internal override void OnCloned(Component source, CloneMap map) => onValueChanged = null;

    /// <summary>The content's speed in canvas units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    /// <summary>Shows the horizontal position; moving it moves the content.</summary>
    public Scrollbar HorizontalScrollbar { get => hBar; set { hBar = value; lastH = float.NaN; UpdateBars(); } }
    public Scrollbar VerticalScrollbar { get => vBar; set { vBar = value; lastV = float.NaN; UpdateBars(); } }

    bool Allowed(int axis) => axis == 0 ? Horizontal : Vertical;

    /// <summary>The content's box in viewport space, moved by <paramref name="delta"/>, and the viewport's box.</summary>
    void Bounds(Vector2 delta, out Vector2 cMin, out Vector2 cMax, out Vector2 vMin, out Vector2 vMax)
    {
        var vp = Viewport;
        var vr = vp.rect;
        vMin = vr.min;
        vMax = vr.max;
        var r = Content.rect;
        var m = vp.worldToLocalMatrix * Content.localToWorldMatrix;
        var a = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin, 0));
        var b = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax, 0));
        cMin = Vector2.Min(a, b) + delta;
        cMax = Vector2.Max(a, b) + delta;
        // Content smaller than the view counts as view-sized, placed by its pivot (a list stays at its top).
        var pivot = Content.pivot;
        for (int i = 0; i < 2; i++)
        {
            float view = vMax[i] - vMin[i], size = cMax[i] - cMin[i];
            if (size >= view) continue;
            float grow = view - size;
            cMin[i] -= grow * pivot[i];
            cMax[i] += grow * (1 - pivot[i]);
        }
    }

    /// <summary>How far the content must move (by axis) to stop showing space past its edges.</summary>
    Vector2 Offset(Vector2 delta)
    {
        if (Movement == ScrollMovement.Unrestricted || Content == null) return Vector2.zero;
        Bounds(delta, out var cMin, out var cMax, out var vMin, out var vMax);
        var o = Vector2.zero;
        for (int i = 0; i < 2; i++)
        {
            if (!Allowed(i)) continue;
            if (cMin[i] > vMin[i]) o[i] = vMin[i] - cMin[i];
            else if (cMax[i] < vMax[i]) o[i] = vMax[i] - cMax[i];
        }
        return o;
    }

    /// <summary>How far the content goes when pulled <paramref name="over"/> past an edge: less and less.</summary>
    static float Rubber(float over, float view) => (1 - 1 / (MathF.Abs(over) * 0.55f / view + 1)) * view * MathF.Sign(over);

    void SetContentPosition(Vector2 p)
    {
        var cur = Content.anchoredPosition;
        if (!Horizontal) p.x = cur.x;
        if (!Vertical) p.y = cur.y;
        if (p != cur) Content.anchoredPosition = p;
    }

    /// <summary>0..1 per axis: 0 shows the left or bottom end, 1 the right or top end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(Normalized(0), Normalized(1));
        set { SetNormalized(0, value.x); SetNormalized(1, value.y); }
    }

    float Normalized(int axis)
    {
        if (Content == null) return 0;
        Bounds(Vector2.zero, out var cMin, out var cMax, out var vMin, out var vMax);
        float room = (cMax[axis] - cMin[axis]) - (vMax[axis] - vMin[axis]);
        if (room <= 0) return vMin[axis] > cMin[axis] ? 1 : 0;
        return (vMin[axis] - cMin[axis]) / room;
    }

    void SetNormalized(int axis, float v)
    {
        if (Content == null) return;
        Bounds(Vector2.zero, out var cMin, out var cMax, out var vMin, out var vMax);
        float room = (cMax[axis] - cMin[axis]) - (vMax[axis] - vMin[axis]);
        float want = vMin[axis] - v * room;
        var p = Content.anchoredPosition;
        p[axis] += want - cMin[axis];
        Content.anchoredPosition = p;
        velocity[axis] = 0;
    }

    public void OnDragCandidate(PointerEvent e) => velocity = Vector2.zero;

    public virtual void OnDragStart(PointerEvent e)
    {
        if (e.button != PointerButton.Left || Content == null || !IsActiveAndEnabled) return;
        dragging = true;
        pointerStart = Viewport.InverseTransformPoint(new Vector3(e.position.x, e.position.y, 0));
        contentStart = Content.anchoredPosition;
    }

    public virtual void OnDrag(PointerEvent e)
    {
        if (!dragging || e.button != PointerButton.Left || Content == null) return;
        Vector2 local = Viewport.InverseTransformPoint(new Vector3(e.position.x, e.position.y, 0));
        var pos = contentStart + (local - pointerStart);
        // Past an edge the content follows less and less (elastic) or not at all (clamped).
        var o = Offset(pos - Content.anchoredPosition);
        pos += o;
        if (Movement == ScrollMovement.Elastic)
        {
            var view = Viewport.rect.size;
            for (int i = 0; i < 2; i++) if (o[i] != 0) pos[i] -= Rubber(o[i], view[i]);
        }
        SetContentPosition(pos);
    }

    public virtual void OnDragEnd(PointerEvent e) { if (e.button == PointerButton.Left) dragging = false; }

    public void OnScroll(PointerEvent e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        var d = e.scrollDelta;
        // The wheel turned up shows what is above; a sideways wheel, or a vertical one on a horizontal-only view, scrolls sideways.
        if (Vertical && !Horizontal) { if (MathF.Abs(d.x) > MathF.Abs(d.y)) d.y = d.x; d.x = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(d.y) > MathF.Abs(d.x)) d.x = d.y; d.y = 0; }
        var pos = Content.anchoredPosition + new Vector2(d.x, -d.y) * ScrollSensitivity;
        if (Movement != ScrollMovement.Unrestricted) pos += Offset(pos - Content.anchoredPosition);
        SetContentPosition(pos);
        velocity = Vector2.zero;
        e.Use();
    }

    protected override void OnLateUpdate()
    {
        if (Content == null) return;
        // A bar moved by the user since the last frame moves the content (read here rather than
        // through a listener, so clones of the view and its bars need no rewiring).
        if (hBar != null && !float.IsNaN(lastH) && hBar.Value != lastH) SetNormalized(0, hBar.Value);
        if (vBar != null && !float.IsNaN(lastV) && vBar.Value != lastV) SetNormalized(1, vBar.Value);
        float dt = Time.UnscaledDeltaTime;
        var offset = Offset(Vector2.zero);
        if (!dragging && dt > 0 && (offset != Vector2.zero || velocity != Vector2.zero))
        {
            var pos = Content.anchoredPosition;
            for (int i = 0; i < 2; i++)
            {
                if (Movement == ScrollMovement.Elastic && offset[i] != 0)
                {
                    float speed = velocity[i];
                    pos[i] = Mathf.SpringTowards(pos[i], pos[i] + offset[i], ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    velocity[i] = speed;
                }
                else if (Inertia)
                {
                    velocity[i] *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(velocity[i]) < 1) velocity[i] = 0;
                    pos[i] += velocity[i] * dt;
                }
                else velocity[i] = 0;
            }
            if (Movement == ScrollMovement.Clamped) pos += Offset(pos - Content.anchoredPosition);
            SetContentPosition(pos);
        }
        if (dragging && Inertia && dt > 0 && hasPrev)
        {
            var v = (Content.anchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, v, dt * 10);
        }
        bool moved = !hasPrev || Content.anchoredPosition != prevPosition || (hBar != null && float.IsNaN(lastH)) || (vBar != null && float.IsNaN(lastV));
        prevPosition = Content.anchoredPosition;
        hasPrev = true;
        if (moved)
        {
            UpdateBars();
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    void UpdateBars()
    {
        if (Content == null || (hBar == null && vBar == null)) return;
        Bounds(Vector2.zero, out var cMin, out var cMax, out var vMin, out var vMax);
        if (hBar != null)
        {
            float c = cMax.x - cMin.x;
            hBar.Size = c > 0 ? Mathf.Clamp01((vMax.x - vMin.x) / c) : 1;
            hBar.SetValueWithoutNotify(Normalized(0));
            lastH = hBar.Value;
        }
        if (vBar != null)
        {
            float c = cMax.y - cMin.y;
            vBar.Size = c > 0 ? Mathf.Clamp01((vMax.y - vMin.y) / c) : 1;
            vBar.SetValueWithoutNotify(Normalized(1));
            lastV = vBar.Value;
        }
    }
}
