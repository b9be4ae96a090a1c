/*
 * Gives UI tests a ready world: the constructor fixes the screen size and adds an event router
 * that takes its pointer from the mouse. A test makes a canvas, hangs boxes under it and drives
 * the pointer with Move, Down, Up or Tap, which feed input and then step the driver so that the
 * step handles it. Boxes made by ImageBox with recording on carry an EventJournal, and these share
 * the fixture's Journal list, so a test can check the order of events across objects.
 */
using Engine;
using Engine.Events;
using Engine.UI;

namespace Engine.Tests;

/// <summary>A fresh world with a 400x300 screen, an event router and helpers to build UI trees and drive the pointer.</summary>
public abstract class UiTest : EngineTest
{
    protected readonly EventRouter Router;
    protected readonly List<string> Journal = new();

    protected UiTest()
    {
        // At adds half of this size to a canvas position, so the two must change together.
        Screen.SetSize(400, 300);
        Router = new SceneObject("router").AddComponent<EventRouter>();
        Router.Source = PointerSource.Mouse;
    }

    protected static Canvas NewCanvas(string name = "canvas", int order = 0)
    {
        var c = new SceneObject(name, rectTransform: true).AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>A child rect of the given size whose centre is <paramref name="pos"/> canvas units from the parent's centre.</summary>
    protected static SceneObject Box(Component parent, string name, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, rectTransform: true);
        o.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return o;
    }

    protected Image ImageBox(Component parent, string name, Vector2 pos, Vector2 size, bool record = true)
    {
        var o = Box(parent, name, pos, size);
        var img = o.AddComponent<Image>();
        // With record false the box gets no journal component, so it can cover or fill space
        // without leaving entries of its own.
        if (record) { var r = o.AddComponent<EventJournal>(); r.Journal = Journal; }
        return img;
    }

    /// <summary>Screen point of a canvas position (the 400x300 screen's centre is (200, 150)).</summary>
    protected static Vector2 At(float x, float y) => new(200 + x, 150 + y);

    protected void Move(Vector2 p) { Input.FeedPointer(p); Driver.Step(); }
    protected void Down(Vector2 p) { Input.FeedPointer(p); Input.FeedMouseButton(0, true); Driver.Step(); }
    protected void Up(Vector2 p) { Input.FeedPointer(p); Input.FeedMouseButton(0, false); Driver.Step(); }
    /// <summary>
    /// Press and release fall in two separate steps, so the router meets them one after the other
    /// and not as one combined change.
    /// </summary>
    protected void Tap(Vector2 p) { Down(p); Up(p); }

    protected static Texture Solid(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        // Four bytes a pixel in the order red, green, blue, alpha; alpha is 255, so the texture is
        // opaque.
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        return Texture.FromPixels(w, h, px);
    }
}

/// <summary>Writes every UI event it gets as "object:Event" into a journal.</summary>
public class EventJournal : Behaviour, IPointerEnter, IPointerExit, IPointerDown, IPointerUp, IPointerClick, IDragStart, IDrag, IDragEnd,
    IDrop, IScroll, ISelect, IDeselect, ISubmit, ICancel, ILongPress
{
    public List<string> Journal;
    public bool Throw;
    /// <summary>
    /// The entry is written before the throw, so a test with Throw set can still see that the
    /// failing handler was reached. A null Journal only drops the entry.
    /// </summary>
    void Note(string e) { Journal?.Add($"{Name}:{e}"); if (Throw) throw new InvalidOperationException("handler failed"); }
    public void OnPointerEnter(PointerEvent e) => Note("Enter");
    public void OnPointerExit(PointerEvent e) => Note("Exit");
    public void OnPointerDown(PointerEvent e) => Note("Down");
    public void OnPointerUp(PointerEvent e) => Note("Up");
    public void OnPointerClick(PointerEvent e) => Note("Click");
    public void OnDragStart(PointerEvent e) => Note("DragStart");
    public void OnDrag(PointerEvent e) => Note("Drag");
    public void OnDragEnd(PointerEvent e) => Note("DragEnd");
    public void OnDrop(PointerEvent e) => Note("Drop");
    public void OnScroll(PointerEvent e) => Note("Scroll");
    public void OnSelect(UiEvent e) => Note("Select");
    public void OnDeselect(UiEvent e) => Note("Deselect");
    public void OnSubmit(UiEvent e) => Note("Submit");
    public void OnCancel(UiEvent e) => Note("Cancel");
    public void OnLongPress(PointerEvent e) => Note("LongPress");
}
