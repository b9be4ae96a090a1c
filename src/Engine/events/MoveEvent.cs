namespace Engine.Events;

/// <summary>Arrow-key navigation handed to the selected object.</summary>
public sealed class MoveEvent : UiEvent
{
    public MoveDirection direction;
    public Vector2 vector;
}

public enum MoveDirection { None, Left, Up, Right, Down }
