using Engine;
using Engine.Events;

/// <summary>The monster game's pointer relay: hands pointer events of its object to script callbacks.</summary>
public class DGS_EventTriggerUtility : Component
{
    public delegate void VoidDelegate(PointerEvent eventData);
}
