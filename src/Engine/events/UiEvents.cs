namespace Engine.Events;

public enum PointerButton { Left, Right, Middle }

/// <summary>Base of the events handed to UI handlers. A handler may mark it used so that later handlers can tell.</summary>
public class UiEvent
{
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    /// <summary>The router that sent the event.</summary>
    public EventRouter Router { get; internal set; }
}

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

/// <summary>Arrow-key navigation handed to the selected object.</summary>
public sealed class MoveEvent : UiEvent
{
    public MoveDirection direction;
    public Vector2 vector;
}

public enum MoveDirection { None, Left, Up, Right, Down }

// Handlers: components implement the ones they care about. Every handler of an object gets
// the event; a failing handler is logged and the rest still run.
public interface IPointerEnter { void OnPointerEnter(PointerEvent e); }
public interface IPointerExit { void OnPointerExit(PointerEvent e); }
public interface IPointerDown { void OnPointerDown(PointerEvent e); }
public interface IPointerUp { void OnPointerUp(PointerEvent e); }
/// <summary>A press and a release on the same object, without a drag or a long press between.</summary>
public interface IPointerClick { void OnPointerClick(PointerEvent e); }
/// <summary>Held still for the router's long-press time.</summary>
public interface ILongPress { void OnLongPress(PointerEvent e); }
/// <summary>At the press, on the object that would take a drag (stop a fling, turn the threshold off).</summary>
public interface IDragCandidate { void OnDragCandidate(PointerEvent e); }
public interface IDragStart { void OnDragStart(PointerEvent e); }
public interface IDrag { void OnDrag(PointerEvent e); }
public interface IDragEnd { void OnDragEnd(PointerEvent e); }
/// <summary>A drag released over this object.</summary>
public interface IDrop { void OnDrop(PointerEvent e); }
public interface IScroll { void OnScroll(PointerEvent e); }
public interface ISelect { void OnSelect(UiEvent e); }
public interface IDeselect { void OnDeselect(UiEvent e); }
/// <summary>Every frame while selected (input fields read the keyboard here).</summary>
public interface IUpdateSelected { void OnUpdateSelected(UiEvent e); }
public interface ISubmit { void OnSubmit(UiEvent e); }
public interface ICancel { void OnCancel(UiEvent e); }
public interface IMove { void OnMove(MoveEvent e); }

/// <summary>Lets a graphic (or anything above it up to its canvas) refuse hits at some points.</summary>
public interface IHitFilter { bool IsHitValid(Vector2 screenPoint, Camera camera); }
