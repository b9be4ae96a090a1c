namespace Engine;

/// <summary>
/// Controls at given rectangles, for a drawer's <see cref="IGuiDrawer.OnGui"/>: windows with a drag
/// strip, buttons, toggles, labels, boxes, text fields and scroll views. Rectangles are in pixels
/// from the top-left of what holds the control (the screen, a window, a scroll view's content).
/// Each call draws the control and answers from this frame's input (a button: true on the frame
/// its click ends). <see cref="GuiLayout"/> places the same controls one after another.
/// </summary>
public static class Gui
{
    static ImmediateGui G => ImmediateGui.InPass();

    /// <summary>Tints everything drawn after it (backgrounds and text) until the drawer's pass ends.</summary>
    public static Color Color { get => ImmediateGui.Current.color; set => ImmediateGui.Current.color = value; }
    /// <summary>Tints the text (and pictures) of the controls drawn after it.</summary>
    public static Color ContentColor { get => ImmediateGui.Current.contentColor; set => ImmediateGui.Current.contentColor = value; }
    /// <summary>Tints the backgrounds of the controls drawn after it.</summary>
    public static Color BackgroundColor { get => ImmediateGui.Current.backgroundColor; set => ImmediateGui.Current.backgroundColor = value; }

    internal static Rect Abs(ImmediateGui g, Rect r) => new(r.x + g.origin.x, r.y + g.origin.y, r.width, r.height);

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // ---- Windows ------------------------------------------------------------------------------

    /// <summary>
    /// A window: its background and title, then <paramref name="content"/> with rectangles relative
    /// to the window's top-left (layout controls start under the title). Returns the window's
    /// rectangle for the next frame, moved when <see cref="DragWindow"/> is being dragged.
    /// Ids are per drawer.
    /// </summary>
    public static Rect Window(int id, Rect rect, Action<int> content, string title)
    {
        var g = G;
        if (g.currentWindow != 0) { Log.Error("Gui.Window: windows cannot be nested"); return rect; }
        long key = g.WindowKey(id);
        g.windows.Add((key, rect));
        var savedOrigin = g.origin;
        var savedClip = g.clip;
        int depth = g.groups.Count;
        g.currentWindow = key;
        g.windowRect = rect;
        g.windowResult = rect;
        g.clip = Intersect(g.clip, rect);
        var style = GuiSkin.Window;
        g.AddQuad(rect, g.Background(style.BackgroundColor));
        g.AddText(new Rect(rect.x, rect.y, rect.width, GuiSkin.TitleHeight), title, style, g.Content(style.TextColor));
        g.origin = rect.position;
        g.groups.Push(new LayoutGroup
        {
            x = rect.x + GuiSkin.WindowPadding,
            y = rect.y + GuiSkin.TitleHeight,
            width = MathF.Max(0, rect.width - 2 * GuiSkin.WindowPadding),
        });
        try { content?.Invoke(id); }
        finally
        {
            while (g.groups.Count > depth) g.groups.Pop();
            g.origin = savedOrigin;
            g.clip = savedClip;
            g.currentWindow = 0;
        }
        return g.windowResult;
    }

    /// <summary>
    /// Claims a rectangle drawn outside any window for the GUI, as a window's is: the scene's pointer
    /// handling leaves the pointer alone over it from the next frame on. Controls there work as
    /// controls outside windows do.
    /// </summary>
    public static void KeepPointer(Rect rect)
    {
        var g = G;
        if (g.currentWindow != 0) return; // a window keeps its own rectangle already
        g.windows.Add((0, Abs(g, rect)));
    }

    /// <summary>Inside a window: pressing in <paramref name="strip"/> (window coordinates) and moving drags the window.</summary>
    public static void DragWindow(Rect strip)
    {
        var g = G;
        if (g.currentWindow == 0) { Log.Error("Gui.DragWindow: only inside a window"); return; }
        long key = g.currentWindow;
        var abs = Intersect(Abs(g, strip), g.windowRect);
        if (g.pressed && !g.pressTaken && g.Hovers(abs))
        {
            g.pressTaken = true;
            g.activeId = key;
            g.drags[key] = (g.pointer, g.windowRect);
        }
        if (g.activeId == key && g.drags.TryGetValue(key, out var start))
        {
            var d = g.pointer - start.pointer;
            g.windowResult = new Rect(start.rect.x + d.x, start.rect.y + d.y, start.rect.width, start.rect.height);
        }
    }

    // ---- Controls -----------------------------------------------------------------------------

    public static bool Button(Rect rect, string text, GuiStyle style = null) => DoButton(G, Abs(G, rect), text, style ?? GuiSkin.Button);

    public static bool Toggle(Rect rect, bool value, string text) => DoToggle(G, Abs(G, rect), value, text, GuiSkin.Toggle);

    public static void Label(Rect rect, string text, GuiStyle style = null) => DoLabel(G, Abs(G, rect), text, style ?? GuiSkin.Label);

    /// <summary>A picture at its own size (smaller when it does not fit), at the rectangle's top-left.</summary>
    public static void Label(Rect rect, Texture image) => DoImage(G, Abs(G, rect), image);

    public static void Box(Rect rect, string text) => DoLabel(G, Abs(G, rect), text, GuiSkin.Box);

    /// <summary>A one-line text field: clicking it takes the keyboard; typed text is added, backspace removes.</summary>
    public static string TextField(Rect rect, string text) => DoTextField(G, Abs(G, rect), text);

    /// <summary>A scroll view over <paramref name="position"/> showing content of <paramref name="viewRect"/>'s size;
    /// returns the scroll position, moved by the wheel and the scroll bar. Controls until <see cref="EndScrollView"/>
    /// are placed relative to the content's top-left.</summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect viewRect) => G.BeginScroll(Abs(G, position), scroll, viewRect.height);

    public static void EndScrollView() => G.EndScroll();

    internal static bool DoButton(ImmediateGui g, Rect r, string text, GuiStyle style)
    {
        bool clicked = g.Clicked(g.NextId(), r, out bool hover, out bool down);
        if (style.DrawBackground)
            g.AddQuad(r, g.Background(down ? GuiSkin.PressedColor : hover ? GuiSkin.HoverColor : style.BackgroundColor));
        g.AddText(r, text, style, g.Content(style.TextColor));
        return clicked;
    }

    internal const float CheckSize = 14f;

    internal static bool DoToggle(ImmediateGui g, Rect r, bool value, string text, GuiStyle style)
    {
        if (g.Clicked(g.NextId(), r, out bool hover, out bool down)) value = !value;
        var box = new Rect(r.x + 2, r.y + (r.height - CheckSize) / 2, CheckSize, CheckSize);
        g.AddQuad(box, g.Background(down ? GuiSkin.PressedColor : hover ? GuiSkin.HoverColor : GuiSkin.Button.BackgroundColor));
        if (value) g.AddQuad(new Rect(box.x + 3, box.y + 3, box.width - 6, box.height - 6), g.Content(GuiSkin.CheckColor));
        g.AddText(new Rect(r.x + CheckSize + 4, r.y, MathF.Max(0, r.width - CheckSize - 4), r.height), text, style, g.Content(style.TextColor));
        return value;
    }

    internal static void DoLabel(ImmediateGui g, Rect r, string text, GuiStyle style)
    {
        g.NextId();
        if (style.DrawBackground) g.AddQuad(r, g.Background(style.BackgroundColor));
        g.AddText(r, text, style, g.Content(style.TextColor));
    }

    internal static void DoImage(ImmediateGui g, Rect r, Texture image)
    {
        g.NextId();
        if (image is null || image.IsDestroyed || image.Width <= 0 || image.Height <= 0) return;
        float k = MathF.Min(1f, MathF.Min(r.width / image.Width, r.height / image.Height));
        g.AddQuad(new Rect(r.x, r.y, image.Width * k, image.Height * k), g.Content(Color.white), image);
    }

    internal static string DoTextField(ImmediateGui g, Rect r, string text)
    {
        text ??= "";
        long id = g.NextId();
        if (g.pressed && !g.pressTaken && g.Hovers(r)) { g.focusedId = id; g.pressTaken = true; }
        bool focused = g.focusedId == id;
        if (focused)
        {
            foreach (char c in Input.InputString)
                if (c >= ' ') text += c;
            if (Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0)
                text = text[..(char.IsLowSurrogate(text[^1]) && text.Length > 1 ? text.Length - 2 : text.Length - 1)];
        }
        var style = GuiSkin.TextField;
        g.AddQuad(r, g.Background(focused ? GuiSkin.PressedColor : style.BackgroundColor));
        g.AddText(r, text, style, g.Content(style.TextColor));
        if (focused)
        {
            int size = style.FontSize > 0 ? style.FontSize : GuiSkin.FontSize;
            float w = text.Length > 0 ? ImmediateGui.MeasureText(text, size).x : 0;
            g.AddQuad(new Rect(r.x + style.PaddingX + w + 1, r.y + (r.height - size) / 2, 1, size), g.Content(style.TextColor));
        }
        return text;
    }
}
