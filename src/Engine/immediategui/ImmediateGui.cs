namespace Engine;

/// <summary>Something that draws in the immediate-mode GUI pass: its <see cref="OnGui"/> runs once per frame
/// while it is added (components add themselves when enabled and leave when disabled).</summary>
public interface IGuiDrawer
{
    void OnGui();
}

/// <summary>One drawing of the GUI pass: screen pixels (origin top-left, y down), cut to <see cref="Clip"/>.</summary>
public struct GuiCommand
{
    public DrawCommand Draw;
    public Rect Clip;
}

/// <summary>
/// The immediate-mode GUI of one world: once per frame, after the late updates, every added drawer
/// builds its controls through <see cref="Gui"/> and <see cref="GuiLayout"/>; the pass records draw
/// commands (which the backend draws over the scene) and answers the controls from this frame's
/// input. Windows take the pointer: a press over a window goes to that window's controls only, and
/// <see cref="WantsPointer"/> tells the scene's pointer handling to leave the pointer alone.
/// Main thread only. Headless, the commands are read back by tests.
/// </summary>
public sealed class ImmediateGui : IFrameSystem
{
    /// <summary>The GUI of the current world.</summary>
    public static ImmediateGui Current => World.Current.Gui;

    /// <summary>This GUI's skin styles (<see cref="GuiSkin"/>).</summary>
    internal readonly GuiSkinStyles skin = new();

    /// <summary>
    /// Width and height of a text at a size, set by the backend to its real font metrics. Without one
    /// (headless) an estimate is used: Latin characters half the size wide, others the full size.
    /// </summary>
    public static Func<string, float, Vector2> TextMeasurer { get; set; }

    public static Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        var m = TextMeasurer;
        if (m == null) return EstimateText(text, size);
        // The same texts come back every frame (a console of a thousand lines): measure each once.
        if (!ReferenceEquals(m, cachedMeasurer) || measureCache.Count > 8192) { measureCache.Clear(); cachedMeasurer = m; }
        if (!measureCache.TryGetValue((text, size), out var v)) measureCache[(text, size)] = v = m(text, size);
        return v;
    }

    // Sizes the backend's measurer gave: the same for any world while it is the same measurer.
    static readonly Dictionary<(string, float), Vector2> measureCache = new();
    static Func<string, float, Vector2> cachedMeasurer;

    /// <summary>The headless estimate of a text's size.</summary>
    public static Vector2 EstimateText(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        string[] lines = text.Split('\n');
        float w = 0;
        foreach (string l in lines)
        {
            float lw = 0;
            foreach (char c in l) lw += c < 0x2E80 ? size * 0.55f : size;
            w = MathF.Max(w, lw);
        }
        return new Vector2(w, size * 1.15f * (lines.Length - 1) + size);
    }

    readonly List<(IGuiDrawer drawer, int serial)> drawers = new();
    // the drawers of the running pass: a drawer may add or remove drawers while it runs
    readonly List<(IGuiDrawer drawer, int serial)> running = new();
    readonly List<GuiCommand> commands = new();
    readonly RenderPass pass = new();
    readonly RenderPass[] passes;
    int nextSerial = 1;

    // Windows: the ones drawn in this pass and in the previous one (the previous ones take the pointer).
    internal readonly List<(long key, Rect rect)> windows = new(), lastWindows = new();
    internal readonly Dictionary<long, (Vector2 pointer, Rect rect)> drags = new();
    internal readonly Dictionary<long, float> contentHeights = new(), lastContentHeights = new();
    internal readonly Dictionary<long, (float natural, int expanding)> rowWidths = new(), lastRowWidths = new();

    // Input of this pass, in GUI coordinates.
    internal Vector2 pointer;
    internal bool pressed, held, released, pressTaken;
    internal Vector2 wheel;
    internal long pointerWindow;      // the window under the pointer (0: none)
    internal long activeId, focusedId, thumbId;
    internal float thumbGrab;

    // State of the drawer being run.
    internal int serial, seq;
    internal long currentWindow;
    internal Rect windowRect, windowResult;
    internal readonly Stack<ScrollState> scrolls = new();
    internal Vector2 origin;
    internal Rect clip;
    internal readonly Stack<(Vector2 origin, Rect clip)> frames = new();
    internal readonly Stack<LayoutGroup> groups = new();
    internal LayoutGroup rootGroup;
    internal Color color, contentColor, backgroundColor;
    internal bool inPass;

    internal ImmediateGui()
    {
        passes = new[] { pass };
    }

    /// <summary>The GUI's drawing of the last pass, to draw over the scene.</summary>
    public IReadOnlyList<GuiCommand> Commands => commands;

    /// <summary>Passes run so far.</summary>
    public int PassCount { get; private set; }

    /// <summary>True when the pointer is over a window drawn in the last pass.</summary>
    public bool PointerOverWindow { get; private set; }

    /// <summary>True while a GUI control holds the pointer (a press that began on it, a window being dragged).</summary>
    public bool HasPointerCapture => activeId != 0 || thumbId != 0;

    /// <summary>The scene's pointer handling skips the pointer while this is true.</summary>
    public bool WantsPointer => PointerOverWindow || HasPointerCapture;

    /// <summary>
    /// True when a screen point (pixels, origin bottom left) lies on a window drawn in the last pass,
    /// or a GUI control holds the pointer. The scene's pointer handling runs before this frame's pass
    /// and asks with this frame's pointer, so a pointer that just landed on a window is already kept.
    /// </summary>
    public bool WantsPointerAt(Vector2 screenPoint)
    {
        if (HasPointerCapture) return true;
        var p = new Vector2(screenPoint.x, Screen.Height - screenPoint.y);
        for (int i = 0; i < lastWindows.Count; i++)
            if (lastWindows[i].rect.Contains(p)) return true;
        return false;
    }

    /// <summary>The window rectangles (and those kept by <see cref="Gui.KeepPointer"/>) of the last pass, in screen pixels.</summary>
    public IReadOnlyList<Rect> WindowRects => windows.Select(w => w.rect).ToList();

    /// <summary>Adds a drawer (once); drawers run in the order they were added, later ones on top.</summary>
    public void Add(IGuiDrawer drawer)
    {
        if (drawer == null) return;
        foreach (var d in drawers) if (ReferenceEquals(d.drawer, drawer)) return;
        drawers.Add((drawer, nextSerial++));
    }

    public void Remove(IGuiDrawer drawer) => drawers.RemoveAll(d => ReferenceEquals(d.drawer, drawer));

    public int DrawerCount => drawers.Count;

    void IFrameSystem.Tick(FramePhase phase) => RunPass();

    /// <summary>Runs every drawer once and records the drawing. The frame runs it after the late updates.</summary>
    public void RunPass()
    {
        if (inPass) return;
        commands.Clear();
        windows.Clear();
        Swap(contentHeights, lastContentHeights);
        Swap(rowWidths, lastRowWidths);
        ReadInput();
        inPass = true;
        try
        {
            running.Clear();
            running.AddRange(drawers);
            foreach (var (drawer, s) in running)
            {
                BeginDrawer(s);
                try { drawer.OnGui(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            inPass = false;
            running.Clear();
            groups.Clear();
            frames.Clear();
            scrolls.Clear();
        }
        if (released) { activeId = 0; thumbId = 0; }
        if (pressed && !pressTaken) focusedId = 0;
        lastWindows.Clear();
        lastWindows.AddRange(windows);
        PointerOverWindow = false;
        foreach (var w in windows)
            if (w.rect.Contains(pointer)) { PointerOverWindow = true; break; }
        PassCount++;
    }

    static void Swap<TK, TV>(Dictionary<TK, TV> current, Dictionary<TK, TV> last)
    {
        last.Clear();
        foreach (var kv in current) last[kv.Key] = kv.Value;
        current.Clear();
    }

    void ReadInput()
    {
        var m = Input.MousePosition;
        pointer = new Vector2(m.x, Screen.Height - m.y);
        pressed = Input.GetMouseButtonDown(0);
        released = Input.GetMouseButtonUp(0);
        held = Input.GetMouseButton(0);
        wheel = Input.MouseScrollDelta;
        pressTaken = false;
        pointerWindow = 0;
        for (int i = lastWindows.Count - 1; i >= 0; i--)
            if (lastWindows[i].rect.Contains(pointer)) { pointerWindow = lastWindows[i].key; break; }
    }

    void BeginDrawer(int s)
    {
        serial = s;
        seq = 0;
        currentWindow = 0;
        origin = Vector2.zero;
        clip = new Rect(0, 0, Screen.Width, Screen.Height);
        frames.Clear();
        groups.Clear();
        scrolls.Clear();
        rootGroup = null;
        color = contentColor = backgroundColor = Color.white;
    }

    internal static ImmediateGui InPass()
    {
        var g = Current;
        if (!g.inPass) throw new InvalidOperationException("GUI controls can only be made inside a drawer's OnGui");
        return g;
    }

    internal long NextId() => ((long)serial << 32) | (uint)++seq;

    internal long WindowKey(int id) => ((long)serial << 32) | (uint)id | (1L << 31);

    // ---- Recording ----------------------------------------------------------------------------

    internal void AddQuad(Rect r, Color c, Texture texture = null)
    {
        if (c.a <= 0f || r.width <= 0 || r.height <= 0 || !r.Overlaps(clip)) return;
        var d = new DrawCommand { Kind = DrawKind.Quad, Position = r.position, Size = r.size, Color = c, Texture = texture };
        if (texture != null) d.Source = new Rect(0, 0, texture.Width, texture.Height);
        commands.Add(new GuiCommand { Draw = d, Clip = clip });
    }

    /// <summary>A straight line between two screen points (pixels, origin top-left), <paramref name="width"/> pixels thick.</summary>
    internal void AddLine(Vector2 a, Vector2 b, Color c, float width)
    {
        var d = b - a;
        float len = d.magnitude;
        if (c.a <= 0f || len < 1e-3f || float.IsNaN(len)) return;
        var box = Rect.MinMaxRect(MathF.Min(a.x, b.x) - width, MathF.Min(a.y, b.y) - width, MathF.Max(a.x, b.x) + width, MathF.Max(a.y, b.y) + width);
        if (!box.Overlaps(clip)) return;
        var cmd = new DrawCommand
        {
            Kind = DrawKind.Quad,
            Position = a,
            Size = new Vector2(len, width),
            Origin = new Vector2(0, width * 0.5f),
            Rotation = MathF.Atan2(d.y, d.x) * (180f / MathF.PI),
            Color = c,
        };
        commands.Add(new GuiCommand { Draw = cmd, Clip = clip });
    }

    internal void AddText(Rect r, string text, GuiStyle style, Color c)
    {
        if (string.IsNullOrEmpty(text) || c.a <= 0f || !r.Overlaps(clip)) return;
        var box = new Rect(r.x + style.PaddingX, r.y + style.PaddingY, MathF.Max(0, r.width - 2 * style.PaddingX), MathF.Max(0, r.height - 2 * style.PaddingY));
        commands.Add(new GuiCommand
        {
            Draw = new DrawCommand
            {
                Kind = DrawKind.Text,
                Position = box.position,
                Size = box.size,
                Color = c,
                Text = text,
                FontSize = style.FontSize > 0 ? style.FontSize : GuiSkin.FontSize,
                Alignment = style.Alignment,
            },
            Clip = clip,
        });
    }

    internal Color Background(Color skin) => skin * backgroundColor * color;
    internal Color Content(Color styleText) => styleText * contentColor * color;

    // ---- Scroll views -------------------------------------------------------------------------

    const float WheelStep = 40f;

    /// <summary>Opens a scroll view over the absolute rectangle; NaN content height: measured from the layout inside.</summary>
    internal Vector2 BeginScroll(Rect view, Vector2 scroll, float contentHeight)
    {
        long key = NextId();
        bool measured = float.IsNaN(contentHeight);
        if (measured) contentHeight = lastContentHeights.TryGetValue(key, out float h) ? h : 0f;
        float maxY = MathF.Max(0, contentHeight - view.height);
        bool bar = maxY > 0;
        if (wheel.y != 0 && Hovers(view)) scroll.y -= wheel.y * WheelStep;
        if (bar)
        {
            var track = new Rect(view.xMax - GuiSkin.ScrollBarWidth, view.y, GuiSkin.ScrollBarWidth, view.height);
            float thumbH = Thumb(view, contentHeight);
            float thumbY = view.y + (view.height - thumbH) * Mathf.Clamp01(scroll.y / maxY);
            if (pressed && !pressTaken && Hovers(track))
            {
                pressTaken = true;
                thumbId = key;
                thumbGrab = pointer.y >= thumbY && pointer.y < thumbY + thumbH ? pointer.y - thumbY : thumbH / 2;
            }
            if (thumbId == key && held && view.height > thumbH)
                scroll.y = (pointer.y - thumbGrab - view.y) / (view.height - thumbH) * maxY;
        }
        scroll.y = Mathf.Clamp(scroll.y, 0, maxY);
        scroll.x = 0;
        scrolls.Push(new ScrollState
        {
            key = key, view = view, scroll = scroll, contentHeight = contentHeight, measured = measured, bar = bar,
            depth = groups.Count, savedOrigin = origin, savedClip = clip,
        });
        origin = new Vector2(view.x, view.y - scroll.y);
        clip = Gui.Intersect(clip, view);
        groups.Push(new LayoutGroup { x = origin.x, y = origin.y, width = MathF.Max(0, view.width - (bar ? GuiSkin.ScrollBarWidth : 0)) });
        return scroll;
    }

    static float Thumb(Rect view, float contentHeight) =>
        contentHeight <= 0 ? view.height : MathF.Min(view.height, MathF.Max(20f, view.height * view.height / contentHeight));

    internal void EndScroll()
    {
        if (scrolls.Count == 0) { Log.Error("Gui.EndScrollView without a scroll view"); return; }
        var s = scrolls.Pop();
        LayoutGroup content = null;
        while (groups.Count > s.depth) content = groups.Pop();
        if (s.measured && content != null) contentHeights[s.key] = MathF.Max(0, content.cursor - (content.count > 0 ? GuiSkin.Spacing : 0));
        origin = s.savedOrigin;
        clip = s.savedClip;
        if (!s.bar) return;
        float maxY = MathF.Max(1, s.contentHeight - s.view.height);
        var track = new Rect(s.view.xMax - GuiSkin.ScrollBarWidth, s.view.y, GuiSkin.ScrollBarWidth, s.view.height);
        float thumbH = Thumb(s.view, s.contentHeight);
        AddQuad(track, Background(GuiSkin.TrackColor));
        AddQuad(new Rect(track.x + 2, s.view.y + (s.view.height - thumbH) * (s.scroll.y / maxY), track.width - 4, thumbH), Background(GuiSkin.ThumbColor));
    }

    // ---- Pointer ------------------------------------------------------------------------------

    /// <summary>The pointer is over r, inside the current clip, and no other window covers it.</summary>
    internal bool Hovers(Rect r) => r.Contains(pointer) && clip.Contains(pointer) && pointerWindow == currentWindow;

    /// <summary>A press-and-release control: true on the release over it of a press that began on it.</summary>
    internal bool Clicked(long id, Rect r, out bool hover, out bool down)
    {
        hover = Hovers(r);
        if (pressed && hover && !pressTaken) { activeId = id; pressTaken = true; }
        down = activeId == id && held;
        if (released && activeId == id)
        {
            activeId = 0;
            return hover;
        }
        return false;
    }
}

/// <summary>An open scroll view of the pass.</summary>
internal sealed class ScrollState
{
    public long key;
    public Rect view;
    public Vector2 scroll;
    public float contentHeight;
    public bool measured, bar;
    public int depth;
    public Vector2 savedOrigin;
    public Rect savedClip;
}

/// <summary>A group of the layout: controls placed one under another (vertical) or side by side.</summary>
internal sealed class LayoutGroup
{
    public bool horizontal;
    public float x, y, width;   // absolute; width is what a vertical group's controls stretch to
    public float cursor, cross;
    public long key;
    public float natural;       // this pass: natural widths (and spacing) of a row
    public int expanding;
    public float extra;         // a share of the row's spare width, from the last pass
    public int count;
}
