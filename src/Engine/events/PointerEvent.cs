namespace Engine.Events;

public enum PointerButton { Left, Right, Middle }

/// <summary>
/// A pointer (the mouse, per button, or one finger) and what it is doing: where it is, what it
/// pressed, what it drags. The same object is handed to every handler of that pointer, frame
/// after frame.
/// </summary>
public class PointerEvent : UiEvent
{
    /// <summary>Screen position of the pointer, origin bottom-left, in pixels.</summary>
    public Vector2 position;
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 delta;
    /// <summary>-1, -2, -3 for the mouse's left, right and middle buttons; the finger id for touches.</summary>
    public int pointerId;
    public PointerButton button;
    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition;
    /// <summary>Wheel movement this frame.</summary>
    public Vector2 scrollDelta;
    /// <summary>Seconds (unscaled) of the last press, and presses in a row close together.</summary>
    public float clickTime;
    public int clickCount;
    /// <summary>True while the pointer drags something (past the drag threshold).</summary>
    public bool dragging;
    /// <summary>A release here still counts as a click (no drag, no long press took it).</summary>
    public bool eligibleForClick;
    /// <summary>Whether drags start only past the router's threshold (a drag candidate may turn it off).</summary>
    public bool useDragThreshold = true;

    /// <summary>The object under the pointer (the hit graphic's object), or null.</summary>
    public SceneObject pointerEnter;
    /// <summary>The object that took the press (has a down or click handler), or null.</summary>
    public SceneObject pointerPress;
    /// <summary>The object hit at the press, handler or not.</summary>
    public SceneObject rawPointerPress;
    /// <summary>The object that takes the drag, or null.</summary>
    public SceneObject pointerDrag;
    /// <summary>The camera of the canvas hit at the press (null for screen overlays).</summary>
    public Camera pressCamera;
    /// <summary>The camera of the canvas under the pointer now.</summary>
    public Camera enterCamera;
    public UiHit currentHit;
    public UiHit pressHit;
    /// <summary>Where the pointer's ray meets what it is over now (canvas world space for UI, the scene's world for a collider).</summary>
    public Vector3 worldPosition => currentHit.WorldPosition;
    /// <summary>Where the pointer's ray met what it pressed.</summary>
    public Vector3 pressWorldPosition => pressHit.WorldPosition;
    /// <summary>Objects the pointer is inside of, the hit object and its parents.</summary>
    public readonly List<SceneObject> hovered = new();

    internal bool held, longPressDone;
    internal float pressTime;

    public bool IsPointerMoving => delta.sqrMagnitude > 0f;
    public bool IsScrolling => scrollDelta.sqrMagnitude > 0f;
}
