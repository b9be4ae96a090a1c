namespace Engine.Events;

/// <summary>Base of the events handed to UI handlers. A handler may mark it used so that later handlers can tell.</summary>
public class UiEvent
{
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    /// <summary>The router that sent the event.</summary>
    public EventRouter Router { get; internal set; }
}
