namespace Engine.Events;

/// <summary>Lets a graphic (or anything above it up to its canvas) refuse hits at some points.</summary>
public interface IHitFilter { bool IsHitValid(Vector2 screenPoint, Camera camera); }
