using Engine;

/// <summary>Trigger and collision relay: hands its object's contacts to script callbacks (own object, other object).</summary>
public class CollisionTriggerUtility : Component
{
    public delegate void VoidDelegate(SceneObject me, SceneObject it);
}
