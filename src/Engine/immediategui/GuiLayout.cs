/*
 * Turns a run of control calls into absolute rectangles: a control measures its text, asks Place
 * for the next rectangle of the innermost open group, and passes that to the matching Gui method.
 * The position lives in the LayoutGroup on top of the running ImmediateGui's stack, whose cursor
 * moves on with each control. Begin opens a nested group at the parent's cursor and End books its
 * size into the parent, so the calls must nest and pair by direction. A row's spare width is known
 * only once its controls have run, so End stores the totals and the next pass's Begin reads them.
 */
namespace Engine;

/// <summary>
/// The controls of <see cref="Gui"/>, placed one after another: under each other in a vertical
/// group (a window's content, a scroll view, <see cref="BeginVertical"/>; controls take the group's
/// width), side by side in a horizontal row (<see cref="BeginHorizontal"/>; controls take their
/// text's width, and buttons and toggles share out the row's spare width as measured in the last
/// frame). Outside a window the layout starts at the screen's top-left.
/// </summary>
public static class GuiLayout
{
    /// <summary>
    /// Throws InvalidOperationException when no pass is running.
    /// </summary>
    static ImmediateGui G => ImmediateGui.InPass();

    static LayoutGroup Top(ImmediateGui g)
    {
        if (g.groups.Count > 0) return g.groups.Peek();
        // BeginDrawer clears the root group, so each drawer starts again at the top-left. It is
        // never pushed, so End cannot pop it.
        return g.rootGroup ??= new LayoutGroup { x = 0, y = 0, width = Screen.Width };
    }

    static float Size(GuiStyle style) => style.FontSize > 0 ? style.FontSize : GuiSkin.FontSize;

    static Vector2 Natural(string text, GuiStyle style)
    {
        float size = Size(style);
        var t = ImmediateGui.MeasureText(text ?? "", size);
        // Rounds up to whole pixels before padding. By the headless estimate, "OK" at size 14 in
        // the default button style is 15.4 wide and gives 16 + 16 = 32; its height is 16.1, giving
        // 17 + 8 = 25.
        return new Vector2(MathF.Ceiling(t.x) + 2 * style.PaddingX, MathF.Ceiling(MathF.Max(t.y, size * 1.15f)) + 2 * style.PaddingY);
    }

    /// <summary>The next rectangle of the group for a control of natural size <paramref name="natural"/>.</summary>
    static Rect Place(ImmediateGui g, Vector2 natural, GuiOption[] options, bool expand)
    {
        var grp = Top(g);
        float? w = null, h = null;
        if (options != null)
            foreach (var o in options)
            {
                if (o.kind == 0) w = o.value;
                else if (o.kind == 1) h = o.value;
                else expand = o.value != 0;
            }
        float height = h ?? natural.y;
        Rect r;
        if (grp.horizontal)
        {
            float width = w ?? natural.x;
            // Counted before the extra share is added; otherwise a row's stretched width would
            // pass for its natural width in the next pass.
            grp.natural += width + (grp.count > 0 ? GuiSkin.Spacing : 0);
            if (w == null && expand) { grp.expanding++; width += grp.extra; }
            r = new Rect(grp.x + grp.cursor, grp.y, width, height);
            grp.cursor += width + GuiSkin.Spacing;
            grp.cross = MathF.Max(grp.cross, height);
        }
        else
        {
            // A fixed width may exceed the group; a natural one is cut to it.
            float width = w ?? (expand ? grp.width : MathF.Min(natural.x, grp.width));
            r = new Rect(grp.x, grp.y + grp.cursor, width, height);
            grp.cursor += height + GuiSkin.Spacing;
            grp.cross = MathF.Max(grp.cross, width);
        }
        grp.count++;
        return r;
    }

    public static bool Button(string text, params GuiOption[] options)
    {
        var g = G;
        return Gui.DoButton(g, Place(g, Natural(text, GuiSkin.Button), options, true), text, GuiSkin.Button);
    }

    public static bool Toggle(bool value, string text, params GuiOption[] options)
    {
        var g = G;
        var n = Natural(text, GuiSkin.Toggle);
        n.x += Gui.CheckSize + 4;
        return Gui.DoToggle(g, Place(g, n, options, true), value, text, GuiSkin.Toggle);
    }

    public static void Label(string text, params GuiOption[] options) => Label(text, GuiSkin.Label, options);

    public static void Label(string text, GuiStyle style, params GuiOption[] options)
    {
        var g = G;
        style ??= GuiSkin.Label;
        Gui.DoLabel(g, Place(g, Natural(text, style), options, false), text, style);
    }

    public static void Box(string text, params GuiOption[] options)
    {
        var g = G;
        Gui.DoLabel(g, Place(g, Natural(text, GuiSkin.Box), options, true), text, GuiSkin.Box);
    }

    public static string TextField(string text, params GuiOption[] options)
    {
        var g = G;
        var n = Natural(string.IsNullOrEmpty(text) ? " " : text, GuiSkin.TextField);
        return Gui.DoTextField(g, Place(g, n, options, true), text);
    }

    /// <summary>Empty space along the group's direction.</summary>
    public static void Space(float pixels)
    {
        var grp = Top(G);
        grp.cursor += pixels;
        // Counts towards the row's natural width, so the expanding controls have less to share.
        if (grp.horizontal) grp.natural += pixels;
    }

    public static void BeginHorizontal(params GuiOption[] options) => Begin(G, true, options);

    public static void EndHorizontal() => End(G, true);

    public static void BeginVertical(params GuiOption[] options) => Begin(G, false, options);

    public static void EndVertical() => End(G, false);

    static void Begin(ImmediateGui g, bool horizontal, GuiOption[] options)
    {
        var parent = Top(g);
        float? w = null;
        if (options != null) foreach (var o in options) if (o.kind == 0) w = o.value;
        // The key follows the order of calls within the drawer, so a row finds its earlier totals
        // only while the same id-taking calls precede it.
        var grp = new LayoutGroup { horizontal = horizontal, key = g.NextId() };
        if (parent.horizontal)
        {
            grp.x = parent.x + parent.cursor;
            grp.y = parent.y;
            grp.width = w ?? MathF.Max(0, parent.width - parent.cursor);
        }
        else
        {
            grp.x = parent.x;
            grp.y = parent.y + parent.cursor;
            grp.width = w ?? parent.width;
        }
        // Two 50-pixel buttons in a 200-pixel row store 50 + 4 + 50 = 104, so each gains (200 -
        // 104) / 2 = 48. A row with no stored totals keeps natural widths for one pass.
        if (horizontal && g.lastRowWidths.TryGetValue(grp.key, out var last) && last.expanding > 0)
            grp.extra = MathF.Max(0, (grp.width - last.natural) / last.expanding);
        g.groups.Push(grp);
    }

    static void End(ImmediateGui g, bool horizontal)
    {
        // Scroll views push groups with key 0, so EndVertical cannot close one. On a mismatch the
        // stack stays as it was.
        if (g.groups.Count == 0 || g.groups.Peek().horizontal != horizontal || g.groups.Peek().key == 0)
        {
            Log.Error(horizontal ? "GuiLayout.EndHorizontal without BeginHorizontal" : "GuiLayout.EndVertical without BeginVertical");
            return;
        }
        var grp = g.groups.Pop();
        // Drops the spacing that followed the last control.
        float along = MathF.Max(0, grp.cursor - (grp.count > 0 ? GuiSkin.Spacing : 0));
        var size = horizontal ? new Vector2(along, grp.cross) : new Vector2(grp.cross, along);
        if (horizontal) g.rowWidths[grp.key] = (grp.natural, grp.expanding);
        var parent = Top(g);
        if (parent.horizontal)
        {
            parent.natural += size.x + (parent.count > 0 ? GuiSkin.Spacing : 0);
            parent.cursor += size.x + GuiSkin.Spacing;
            parent.cross = MathF.Max(parent.cross, size.y);
        }
        else
        {
            parent.cursor += size.y + GuiSkin.Spacing;
            parent.cross = MathF.Max(parent.cross, horizontal ? grp.width : size.x);
        }
        parent.count++;
    }

    /// <summary>A scroll view as wide as the group (give its height); the content's height is measured
    /// from the controls inside.</summary>
    public static Vector2 BeginScrollView(Vector2 scroll, params GuiOption[] options)
    {
        var g = G;
        // Without a height option the view is 100 pixels high; in a row its width comes only from
        // its share or a width option.
        var r = Place(g, new Vector2(0, 100), options, true);
        // NaN selects the content height EndScroll stored in the last pass, or 0 at first, which
        // shows no bar. The caller must keep the returned, clamped offset and pass it back.
        return g.BeginScroll(r, scroll, float.NaN);
    }

    /// <summary>
    /// Also discards groups left open inside the view.
    /// </summary>
    public static void EndScrollView() => G.EndScroll();
}
