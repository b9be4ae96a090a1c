namespace Engine.Events;

/// <summary>One hit of a pointer ray on a graphic or a scene collider, front-most first in a hit list.</summary>
public struct UiHit
{
    public Graphic Graphic;
    /// <summary>The collider hit through a camera's raycaster (when <see cref="Graphic"/> is null).</summary>
    public Component Collider;
    /// <summary>The camera a collider was hit through.</summary>
    public Camera Camera;
    /// <summary>How far along the camera's ray a collider was hit.</summary>
    public float Distance;
    public readonly SceneObject Target => Graphic is not null ? Graphic.SceneObject : Collider?.SceneObject;
    public Canvas Canvas;
    /// <summary>The pointer in screen pixels (origin bottom-left).</summary>
    public Vector2 ScreenPosition;
    /// <summary>The point hit in canvas world space, or on the collider in the scene's world.</summary>
    public Vector3 WorldPosition;
    /// <summary>Front-to-back rank of the hit (0 is the front-most).</summary>
    public int Rank;
    public readonly bool IsValid => Graphic is not null || Collider is not null;
}
