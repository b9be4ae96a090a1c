using Engine.Events;

namespace Engine.Controls;

/// <summary>A control that is on or off; a click or the submit key flips it. Its <see cref="Checkmark"/> shows while it is on.</summary>
public class Toggle : Control, IPointerClick, ISubmit
{
    bool isOn;
    ToggleGroup group;

    Signal<bool> onValueChanged;

    public Signal<bool> OnValueChanged => onValueChanged ??= new Signal<bool>();

    protected internal override void OnCloned(Component source, CloneMap map) => onValueChanged = null;

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic Checkmark { get; set; }

    public ToggleGroup Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            if (group != null && IsActiveAndEnabled) group.Register(this);
            if (isOn) group?.NotifyOn(this);
        }
    }

    public bool IsOn { get => isOn; set => Set(value, true); }

    /// <summary>Changes the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) { ShowCheckmark(); return; }
        // A group that must keep one on refuses switching its last one off.
        if (!value && group != null && group.IsActiveAndEnabled && !group.AllowSwitchOff && group.OnlyOn(this)) return;
        isOn = value;
        if (value && group != null && group.IsActiveAndEnabled) group.NotifyOn(this);
        ShowCheckmark();
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowCheckmark()
    {
        if (Checkmark is { IsDestroyed: false } c) c.Enabled = isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (group != null) { group.Register(this); if (isOn) group.NotifyOn(this); }
        ShowCheckmark();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (e.button == PointerButton.Left && IsInteractable()) IsOn = !isOn;
    }

    public virtual void OnSubmit(UiEvent e)
    {
        if (IsInteractable()) IsOn = !isOn;
    }
}

/// <summary>Toggles of which at most one is on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    List<Toggle> toggles = new();

    protected internal override void OnCloned(Component source, CloneMap map) => toggles = new List<Toggle>();

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool OnlyOn(Toggle t)
    {
        foreach (var x in toggles) if (x != t && x.IsOn) return false;
        return true;
    }

    /// <summary>Turns the others off (telling their listeners).</summary>
    internal void NotifyOn(Toggle on)
    {
        foreach (var x in toggles.ToArray())
            if (x != on && x.IsOn)
            {
                bool keep = AllowSwitchOff;
                AllowSwitchOff = true; // let the old one go off even when it looks like the last
                x.IsOn = false;
                AllowSwitchOff = keep;
            }
    }

    public bool AnyTogglesOn()
    {
        foreach (var x in toggles) if (x.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff()
    {
        bool keep = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var x in toggles.ToArray()) x.IsOn = false;
        AllowSwitchOff = keep;
    }
}
