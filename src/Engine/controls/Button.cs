using Engine.Events;
using Engine.UI;

namespace Engine.Controls;

/// <summary>A control that reports clicks (and the submit key while selected).</summary>
public class Button : Control, IPointerClick, ISubmit
{
    Signal onClick;

    public Signal OnClick => onClick ??= new Signal();

    /// <summary>A clone starts without the original's listeners (they were added for the original).</summary>
    protected internal override void OnCloned(Component source, CloneMap map) => onClick = null;

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (e.button != PointerButton.Left || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnSubmit(UiEvent e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}
