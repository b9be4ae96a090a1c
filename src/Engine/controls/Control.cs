using Engine.Events;
using Engine.UI;

namespace Engine.Controls;

public enum ControlState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>The tints of a control's graphic per state, and how fast it changes between them.</summary>
public struct ControlColors
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;
    /// <summary>Multiplies every tint (values above 1 brighten).</summary>
    public float Multiplier;
    /// <summary>Seconds (unscaled) a tint change takes.</summary>
    public float FadeDuration;

    /// <summary>
    /// Tints a player can tell apart on the hall's coloured panels: a quarter lighter under the
    /// pointer (channels above 1 lighten the graphic's own colour; white stays white), 30% darker
    /// while pressed, and a little lighter while selected, so that a clicked control does not
    /// look hovered once the pointer has left it.
    /// </summary>
    public static ControlColors Default => new()
    {
        Normal = Color.white,
        Highlighted = new Color(1.25f, 1.25f, 1.25f),
        Pressed = new Color(0.7f, 0.7f, 0.7f),
        Selected = new Color(1.12f, 1.12f, 1.12f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        Multiplier = 1f,
        FadeDuration = 0.1f,
    };

    public readonly Color For(ControlState s) => s switch
    {
        ControlState.Highlighted => Highlighted,
        ControlState.Pressed => Pressed,
        ControlState.Selected => Selected,
        ControlState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Base of the controls: something that can be hovered, pressed and selected, and that tints
/// its <see cref="TargetGraphic"/> by state. A control takes input only when it is interactable
/// and no canvas group above it says otherwise. Arrow keys move the selection to the nearest
/// control in that direction.
/// </summary>
public class Control : Behaviour, IPointerEnter, IPointerExit, IPointerDown, IPointerUp, ISelect, IDeselect, IMove
{
    World world;
    bool interactable = true, hovered, pressed, selected;
    Color fromTint = Color.white, toTint = Color.white;
    float fadeStart, fadeLength;
    ControlState shown = (ControlState)(-1);

    public bool Interactable
    {
        get => interactable;
        set { if (interactable != value) { interactable = value; if (!value && selected) EventRouter.Current?.SetSelected(null); Refresh(true); } }
    }

    Graphic target;

    /// <summary>The graphic tinted by state (the graphic on the same object when not set).</summary>
    public Graphic TargetGraphic { get => target ??= GetComponent<Graphic>(); set => target = value; }
    /// <summary>Tint the target graphic by state.</summary>
    public bool ColorTransition { get; set; } = true;
    public ControlColors Colors { get; set; } = ControlColors.Default;

    public bool IsHovered => hovered;
    public bool IsPressed => pressed && hovered;
    public bool IsSelected => selected;

    /// <summary>Interactable by itself and by the canvas groups above it.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    public ControlState CurrentState =>
        !IsInteractable() ? ControlState.Disabled
        : IsPressed ? ControlState.Pressed
        : selected ? ControlState.Selected
        : hovered ? ControlState.Highlighted
        : ControlState.Normal;

    protected override void OnEnable()
    {
        world = World.Current;
        LiveComponents<Control>.Of(world).items.Add(this);
        Refresh(true);
    }

    protected override void OnDisable()
    {
        LiveComponents<Control>.Remove(world, this);
        hovered = pressed = false;
        if (TargetGraphic is { } g && ColorTransition) g.TintColor = Color.white;
        shown = (ControlState)(-1);
    }

    protected override void OnUpdate()
    {
        Refresh(false);
        if (fadeLength > 0 && TargetGraphic is { } g)
        {
            float t = (Time.UnscaledTime - fadeStart) / fadeLength;
            g.TintColor = Color.Lerp(fromTint, toTint, t);
            if (t >= 1f) fadeLength = 0;
        }
    }

    /// <summary>Retints when the state changed (instantly, or over the fade time).</summary>
    void Refresh(bool instant)
    {
        var s = CurrentState;
        if (s == shown) return;
        shown = s;
        OnStateChanged(s, instant);
        if (!ColorTransition || TargetGraphic is not { } g) return;
        var c = Colors.For(s) * Colors.Multiplier;
        if (instant || Colors.FadeDuration <= 0f) { g.TintColor = c; fadeLength = 0; toTint = c; return; }
        fromTint = g.TintColor;
        toTint = c;
        fadeStart = Time.UnscaledTime;
        fadeLength = Colors.FadeDuration;
    }

    /// <summary>Told when the shown state changes (for controls that show more than a tint).</summary>
    protected virtual void OnStateChanged(ControlState state, bool instant) { }

    public virtual void OnPointerEnter(PointerEvent e) { hovered = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEvent e) { hovered = false; Refresh(false); }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (e.button != PointerButton.Left) return;
        if (IsInteractable()) e.Router?.SetSelected(SceneObject);
        pressed = true;
        hovered = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        if (e.button != PointerButton.Left) return;
        pressed = false;
        Refresh(false);
    }

    public virtual void OnSelect(UiEvent e) { selected = true; Refresh(false); }
    public virtual void OnDeselect(UiEvent e) { selected = false; Refresh(false); }

    public virtual void OnMove(MoveEvent e)
    {
        var next = FindNeighbour(e.vector);
        if (next != null) { e.Router?.SetSelected(next.SceneObject); e.Use(); }
    }

    /// <summary>Makes this control the selected one.</summary>
    public void Select() => EventRouter.Current?.SetSelected(SceneObject);

    /// <summary>The nearest interactable control whose centre lies in a direction (by screen position).</summary>
    public Control FindNeighbour(Vector2 dir)
    {
        if (Transform is not RectTransform me) return null;
        var from = (Vector2)me.position;
        Control best = null;
        float bestScore = float.MaxValue;
        foreach (var c in LiveComponents<Control>.Current)
        {
            if (c == this || !c.IsInteractable() || c.Transform is not RectTransform rt) continue;
            var d = (Vector2)rt.position - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 0) continue;
            // Prefer controls straight ahead: distance squared over the cosine.
            float score = d.sqrMagnitude / along;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }
}
