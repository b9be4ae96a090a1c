namespace Engine.Events;

/// <summary>One hit of a pointer ray on a graphic, front-most first in a hit list.</summary>
public struct UiHit
{
    public Graphic Graphic;
    public SceneObject Target => Graphic?.SceneObject;
    public Canvas Canvas;
    /// <summary>The pointer in screen pixels (origin bottom-left).</summary>
    public Vector2 ScreenPosition;
    /// <summary>The point hit in canvas world space.</summary>
    public Vector3 WorldPosition;
    /// <summary>Front-to-back rank of the hit (0 is the front-most).</summary>
    public int Rank;
    public readonly bool IsValid => Graphic is not null;
}
