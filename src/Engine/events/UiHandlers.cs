namespace Engine.Events;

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
