namespace Engine;

/// <summary>Result of a ray cast: the point, normal and distance of the hit and what was hit.</summary>
public struct RayHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Vector2 textureCoord;
    /// <summary>The component that was hit (a collider or a graphic), when any.</summary>
    public Component component;

    public readonly Transform transform => EngineObject.IsNullOrDestroyed(component) ? null : component.Transform;
    public readonly SceneObject sceneObject => EngineObject.IsNullOrDestroyed(component) ? null : component.SceneObject;
}
