using Engine.Events;

namespace Engine.Controls;

public enum SlideDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>Helpers shared by the slider and the scroll bar: the axis of a direction and anchor writes that change nothing when equal.</summary>
internal static class Slide
{
    public static int Axis(SlideDirection d) => d is SlideDirection.LeftToRight or SlideDirection.RightToLeft ? 0 : 1;
    public static bool Reversed(SlideDirection d) => d is SlideDirection.RightToLeft or SlideDirection.TopToBottom;

    /// <summary>Sets one axis of a rectangle's anchors to span <paramref name="min"/>..<paramref name="max"/> of its parent (the other axis spans all of it).</summary>
    public static void Anchor(RectTransform rt, int axis, float min, float max)
    {
        if (rt == null) return;
        var a = rt.anchorMin;
        var b = rt.anchorMax;
        a[axis] = min; b[axis] = max;
        a[1 - axis] = 0; b[1 - axis] = 1;
        if (rt.anchorMin != a) rt.anchorMin = a;
        if (rt.anchorMax != b) rt.anchorMax = b;
    }

    /// <summary>Where a screen point falls along a rectangle's axis, 0..1 from its start.</summary>
    public static float Fraction(RectTransform area, Vector2 screen, int axis)
    {
        var local = area.InverseTransformPoint(new Vector3(screen.x, screen.y, 0));
        var r = area.rect;
        float size = r.size[axis];
        return size > 0 ? Mathf.Clamp01((local[axis] - r.min[axis]) / size) : 0;
    }
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging
/// along the control (or by arrow keys while selected); shown by a fill rectangle and a handle.
/// </summary>
public sealed class Slider : Control, IDragCandidate, IDrag
{
    float min, max = 1f, value;
    bool wholeNumbers;

    Signal<float> onValueChanged;

    public Signal<float> OnValueChanged => onValueChanged ??= new Signal<float>();

    protected internal override void OnCloned(Component source, CloneMap map) => onValueChanged = null;

    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform FillRect { get; set; }
    /// <summary>Placed at the value.</summary>
    public RectTransform HandleRect { get; set; }
    public SlideDirection Direction { get; set; } = SlideDirection.LeftToRight;

    public float MinValue { get => min; set { min = value; Set(this.value, false); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, false); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, false); } }
    public float Value { get => value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => Mathf.Approximately(min, max) ? 0 : Mathf.InverseLerp(min, max, value);
        set => Value = Mathf.Lerp(min, max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        v = Mathf.Clamp(v, Math.Min(min, max), Math.Max(min, max));
        if (wholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        int axis = Slide.Axis(Direction);
        float n = NormalizedValue;
        bool rev = Slide.Reversed(Direction);
        if (FillRect != null) Slide.Anchor(FillRect, axis, rev ? 1 - n : 0, rev ? 1 : n);
        if (HandleRect != null) { float p = rev ? 1 - n : n; Slide.Anchor(HandleRect, axis, p, p); }
    }

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    RectTransform Track => (HandleRect?.parent ?? FillRect?.parent) as RectTransform ?? Transform as RectTransform;

    void Follow(PointerEvent e)
    {
        if (!IsInteractable() || e.button != PointerButton.Left || Track is not { } track) return;
        float f = Slide.Fraction(track, e.position, Slide.Axis(Direction));
        NormalizedValue = Slide.Reversed(Direction) ? 1 - f : f;
    }

    public override void OnPointerDown(PointerEvent e) { base.OnPointerDown(e); Follow(e); }
    public void OnDragCandidate(PointerEvent e) => e.useDragThreshold = false;
    public void OnDrag(PointerEvent e) => Follow(e);

    public override void OnMove(MoveEvent e)
    {
        int axis = Slide.Axis(Direction);
        bool along = (axis == 0) == (e.direction is MoveDirection.Left or MoveDirection.Right);
        if (!along || !IsInteractable()) { base.OnMove(e); return; }
        float sign = e.direction is MoveDirection.Right or MoveDirection.Up ? 1 : -1;
        if (Slide.Reversed(Direction)) sign = -sign;
        float step = wholeNumbers ? 1 : (max - min) * 0.1f;
        Value = value + sign * step;
        e.Use();
    }
}

/// <summary>
/// A handle of <see cref="Size"/> (a share of the track) at <see cref="Value"/> (0..1), moved by
/// dragging it or pressing the track; scroll views drive and follow it.
/// </summary>
public sealed class Scrollbar : Control, IDragCandidate, IDragStart, IDrag
{
    float value, size = 0.2f;
    float grabOffset;

    Signal<float> onValueChanged;

    public Signal<float> OnValueChanged => onValueChanged ??= new Signal<float>();

    protected internal override void OnCloned(Component source, CloneMap map) => onValueChanged = null;
    public RectTransform HandleRect { get; set; }
    public SlideDirection Direction { get; set; } = SlideDirection.LeftToRight;
    /// <summary>0 for any position, else the number of positions the value snaps to.</summary>
    public int NumberOfSteps { get; set; }

    public float Size { get => size; set { size = Mathf.Clamp01(value); UpdateVisuals(); } }
    public float Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        v = Mathf.Clamp01(v);
        if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        if (HandleRect == null) return;
        int axis = Slide.Axis(Direction);
        float start = (Slide.Reversed(Direction) ? 1 - value : value) * (1 - size);
        Slide.Anchor(HandleRect, axis, start, start + size);
    }

    RectTransform Track => HandleRect?.parent as RectTransform ?? Transform as RectTransform;

    /// <summary>The value that puts the handle's grabbed point under the pointer.</summary>
    void Follow(Vector2 screen)
    {
        if (Track is not { } track || size >= 1f) return;
        float f = Slide.Fraction(track, screen, Slide.Axis(Direction)) - grabOffset;
        float start = Mathf.Clamp01(f / (1 - size));
        Value = Slide.Reversed(Direction) ? 1 - start : start;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || e.button != PointerButton.Left || Track is not { } track) return;
        int axis = Slide.Axis(Direction);
        float f = Slide.Fraction(track, e.position, axis);
        float start = (Slide.Reversed(Direction) ? 1 - value : value) * (1 - size);
        // Grabbing the handle keeps the grabbed point; pressing the track centres the handle there.
        grabOffset = f >= start && f <= start + size ? f - start : size / 2;
        Follow(e.position);
    }

    public void OnDragCandidate(PointerEvent e) => e.useDragThreshold = false;
    public void OnDragStart(PointerEvent e) { }
    public void OnDrag(PointerEvent e) { if (IsInteractable() && e.button == PointerButton.Left) Follow(e.position); }

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }
}
