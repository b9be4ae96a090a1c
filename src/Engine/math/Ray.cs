namespace Engine;

public struct Ray
{
    Vector3 dir;
    public Vector3 origin;

    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; dir = direction.normalized; }

    public Vector3 direction { readonly get => dir; set => dir = value.normalized; }
    public readonly Vector3 GetPoint(float distance) => origin + dir * distance;
    public override readonly string ToString() => $"Origin: {origin}, Dir: {dir}";
}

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

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen during a frame. Positions are in screen pixels, origin bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 rawPosition;
    public Vector2 deltaPosition;
    public float deltaTime;
    public int tapCount;
    public TouchPhase phase;
    public float pressure;
}
