using Engine;

/// <summary>Pointer relay: hands its object's click, press, release, enter, exit and drag to script callbacks.</summary>
public class TouchTriggerUtility : Component
{
    public delegate void VoidDelegate(SceneObject go);
}
