/*
 * Drives the UI controls the way a user would, with pointer, wheel, key and text input, and checks
 * their values, events and layout. Control<T> builds a control on an image box, and At takes the
 * same canvas coordinates in which the boxes are placed. Pointer helpers such as Tap, Down, Move
 * and Up act on what lies under that position. Text and wheel input is only fed in, and a
 * Driver.Step must follow before its effect can be read.
 */
using Engine;
using Engine.Controls;
using Engine.Events;
using Engine.UI;

namespace Engine.Tests;

public class ControlTests : UiTest
{
    /// <summary>
    /// The image goes on before the control, on the same object. The tint test relies on this: it
    /// reads the button's TargetGraphic without ever setting one.
    /// </summary>
    T Control<T>(Component parent, string name, Vector2 pos, Vector2 size) where T : Component, new()
    {
        var img = ImageBox(parent, name, pos, size, record: false);
        return img.SceneObject.AddComponent<T>();
    }

    [Fact]
    public void A_button_clicks_only_while_it_and_its_groups_are_interactable()
    {
        var canvas = NewCanvas();
        var group = Box(canvas, "group", Vector2.zero, new Vector2(200, 200)).AddComponent<CanvasGroup>();
        var b = Control<Button>(group, "b", Vector2.zero, new Vector2(100, 40));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        b.OnClick.AddListener(() => throw new InvalidOperationException("listener failed"));
        b.OnClick.AddListener(() => clicks += 10);
        Tap(At(0, 0));
        // 1 + 10: the listener that throws in the middle is logged and does not keep the third
        // from running.
        Assert.Equal(11, clicks);
        Assert.Contains(Errors, e => e.Contains("listener failed"));
        b.Interactable = false;
        Tap(At(0, 0));
        b.Interactable = true;
        // The button's own flag is on again here, so it is the group alone that blocks this tap.
        group.Interactable = false;
        Tap(At(0, 0));
        Assert.Equal(11, clicks);
        // The state takes the group into account: it is Disabled although the button's own
        // Interactable is true.
        Assert.Equal(ControlState.Disabled, b.CurrentState);
    }

    [Fact]
    public void The_target_graphic_is_tinted_by_state()
    {
        var canvas = NewCanvas();
        var b = Control<Button>(canvas, "b", Vector2.zero, new Vector2(100, 40));
        var colors = ControlColors.Default;
        // Without a fade the tint reaches its target colour at once. With one, the checks below
        // would meet colours in between.
        colors.FadeDuration = 0;
        colors.Highlighted = Color.yellow;
        colors.Pressed = Color.red;
        colors.Selected = Color.blue;
        b.Colors = colors;
        var g = b.TargetGraphic;
        Move(At(0, 0));
        Assert.Equal(Color.yellow, g.TintColor);
        Down(At(0, 0));
        Driver.Step();
        Assert.Equal(Color.red, g.TintColor);
        Up(At(0, 0));
        // x = 150 is outside the button, which reaches from -50 to 50, so the highlight no longer
        // applies.
        Move(At(150, 0));
        Driver.Step();
        Assert.Equal(Color.blue, g.TintColor); // still selected after the click
    }

    [Fact]
    public void A_toggle_group_keeps_one_on_unless_it_may_switch_off()
    {
        var canvas = NewCanvas();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = Control<Toggle>(canvas, "a", new Vector2(-100, 0), new Vector2(50, 50));
        var b = Control<Toggle>(canvas, "b", new Vector2(100, 0), new Vector2(50, 50));
        a.Group = group; b.Group = group;
        var seen = new List<string>();
        a.OnValueChanged.AddListener(v => seen.Add("a" + v));
        b.OnValueChanged.AddListener(v => seen.Add("b" + v));
        Tap(At(-100, 0));
        Tap(At(100, 0));
        Tap(At(100, 0)); // the last one on stays on
        // Turning b on first turns a off, so "aFalse" comes before "bTrue". The third tap changes
        // nothing and raises no event.
        Assert.Equal(new[] { "aTrue", "aFalse", "bTrue" }, seen);
        Assert.True(b.IsOn);
        // With this set, a tap on the only toggle that is on may leave the group with none.
        group.AllowSwitchOff = true;
        Tap(At(100, 0));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_slider_follows_the_press_and_the_drag_and_moves_its_fill_and_handle()
    {
        var canvas = NewCanvas();
        var s = Control<Slider>(canvas, "s", Vector2.zero, new Vector2(200, 20));
        var fill = Box(s, "fill", Vector2.zero, Vector2.zero);
        var handle = Box(s, "handle", Vector2.zero, new Vector2(10, 10));
        s.FillRect = (RectTransform)fill.Transform;
        s.HandleRect = (RectTransform)handle.Transform;
        // The track runs from x = -100 (value 0) to 100 (value 10). A press at -50 gives 50 / 200
        // * 10 = 2.5, and a drag to 52 gives 152 / 200 * 10 = 7.6.
        s.MinValue = 0; s.MaxValue = 10; s.WholeNumbers = true;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        Down(At(-50, 0));       // a quarter along
        Move(At(52, 0));        // dragging, no threshold for sliders
        Up(At(52, 0));
        // The half has to round up; rounding to the nearest even number, the default of
        // Math.Round, would give 2. Releasing at the same place adds no event.
        Assert.Equal(new[] { 3f, 8f }, values); // 2.5 rounds up to 3, 7.6 to 8
    }

    [Fact]
    public void A_clamped_scroll_view_stops_at_its_edges_and_an_elastic_one_springs_back()
    {
        var canvas = NewCanvas();
        var view = Control<ScrollView>(canvas, "view", Vector2.zero, new Vector2(100, 100));
        view.Horizontal = false;
        var content = Box(view, "content", Vector2.zero, new Vector2(100, 300));
        var crt = (RectTransform)content.Transform;
        // With anchor and pivot both at the top edge, anchoredPosition.y is the distance scrolled:
        // 0 at the top, and 300 - 100 = 200 at the bottom end.
        crt.anchorMin = crt.anchorMax = new Vector2(0.5f, 1);
        crt.pivot = new Vector2(0.5f, 1);
        crt.anchoredPosition = Vector2.zero;
        view.Content = crt;

        view.Movement = ScrollMovement.Clamped;
        Down(At(0, 0));
        // A first short move gets the drag going, and the next one carries it far beyond the end.
        Move(At(0, 20));
        Move(At(0, 500)); // far past the bottom end
        Assert.Equal(200f, crt.anchoredPosition.y, 2);
        Up(At(0, 500));
        Down(At(0, 0));
        Move(At(0, -20));
        // 300 down from a position of 200 would end below 0, so the content has to stop at the
        // top.
        Move(At(0, -300)); // back past the top
        Up(At(0, -300));
        Assert.Equal(0f, crt.anchoredPosition.y, 2);

        view.Movement = ScrollMovement.Elastic;
        // With inertia off, only the spring can move the content after the release.
        view.Inertia = false;
        Down(At(0, 0));
        Move(At(0, -20));
        Move(At(0, -100));
        float pulled = crt.anchoredPosition.y;
        Assert.InRange(pulled, -99f, -1f); // follows, but less than the pointer
        Up(At(0, -100));
        // One second is enough for the spring to bring the content back to within the rounding of
        // the check below.
        Driver.StepSeconds(1f);
        Assert.Equal(0f, crt.anchoredPosition.y, 1);
    }

    [Fact]
    public void A_fling_keeps_moving_and_slows_down()
    {
        var canvas = NewCanvas();
        var view = Control<ScrollView>(canvas, "view", Vector2.zero, new Vector2(100, 100));
        view.Horizontal = false;
        // With no limits to the movement, an edge can neither stop the fling nor spring it back,
        // so the speed changes only by slowing down.
        view.Movement = ScrollMovement.Unrestricted;
        var content = Box(view, "content", Vector2.zero, new Vector2(100, 3000));
        view.Content = (RectTransform)content.Transform;
        Down(At(0, 0));
        // Six even moves of 15 units give the view a steady speed to carry on with at the release.
        for (int i = 1; i <= 6; i++) Move(At(0, i * 15));
        Up(At(0, 90));
        float atRelease = view.Content.anchoredPosition.y;
        Driver.StepSeconds(0.2f);
        float later = view.Content.anchoredPosition.y;
        Assert.True(later > atRelease + 10);
        float v1 = view.Velocity.y;
        Driver.StepSeconds(0.5f);
        Assert.True(view.Velocity.y < v1 && view.Velocity.y >= 0);
        Driver.StepSeconds(10f);
        // Compared without a tolerance, so the speed has to end at exactly zero and not just keep
        // shrinking towards it.
        Assert.Equal(0f, view.Velocity.y);
    }

    [Fact]
    public void The_wheel_scrolls_and_a_scroll_bar_follows_and_drives_the_view()
    {
        var canvas = NewCanvas();
        var view = Control<ScrollView>(canvas, "view", Vector2.zero, new Vector2(100, 100));
        view.Horizontal = false;
        view.Movement = ScrollMovement.Clamped;
        var content = Box(view, "content", Vector2.zero, new Vector2(100, 500));
        var crt = (RectTransform)content.Transform;
        crt.anchorMin = crt.anchorMax = new Vector2(0.5f, 1);
        crt.pivot = new Vector2(0.5f, 1);
        crt.anchoredPosition = Vector2.zero;
        view.Content = crt;
        var bar = Control<Scrollbar>(canvas, "bar", new Vector2(150, 0), new Vector2(20, 100));
        // In this direction value 1 is the upper end, matching a view that is scrolled to the top.
        bar.Direction = SlideDirection.BottomToTop;
        view.VerticalScrollbar = bar;
        Driver.Step();
        // The size is the visible share of the content, 100 / 500 = 0.2. The step before this lets
        // the view bring its bar up to date.
        Assert.Equal((0.2f, 1f), (bar.Size, bar.Value));
        // The pointer has to be over the view for the wheel to reach it.
        Move(At(0, 0));
        Input.FeedScroll(new Vector2(0, -2)); // wheel down: 60 units further down the list
        Driver.Step();
        Assert.Equal(60f, crt.anchoredPosition.y, 2);
        // The content can move 500 - 100 = 400 units, so 60 down from the top leaves the bar at
        // 0.85.
        Assert.Equal(1 - 60f / 400f, bar.Value, 3);
        // The other direction: the bar now moves the view, and 0 stands for the full 400 units.
        bar.Value = 0; // the bottom end
        Driver.Step();
        Assert.Equal(400f, crt.anchoredPosition.y, 2);
    }

    /// <summary>
    /// A limit of 0 means no limit. Characters that do not fit are dropped and the rest go on: a
    /// minus sign counts only at the start, and a second decimal point or @ is left out. Name drops
    /// leading and doubled spaces and capitalises the first letter of each word, but not the one
    /// after an apostrophe. The limit counts the characters kept, so the "a" in "12a345" takes no
    /// place and the Pin still gets four digits.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "a1-.@ 字", "a1-.@ 字")]
    [InlineData(ContentType.Integer, 0, "-12-3a4", "-1234")]
    [InlineData(ContentType.Decimal, 0, "-1.2.5x", "-1.25")]
    [InlineData(ContentType.Alphanumeric, 0, "ab_9 字Z", "ab9Z")]
    [InlineData(ContentType.Name, 0, "  john  o'neil", "John O'neil")]
    [InlineData(ContentType.Email, 0, ".a..b@@c.d", "a.b@c.d")]
    [InlineData(ContentType.Pin, 4, "12a345", "1234")]
    [InlineData(ContentType.Standard, 3, "房间号8", "房间号")]
    public void Typed_text_keeps_to_the_content_type_and_the_character_limit(ContentType type, int limit, string typed, string expected)
    {
        var canvas = NewCanvas();
        var f = Control<InputField>(canvas, "f", Vector2.zero, new Vector2(200, 30));
        f.ContentType = type;
        f.CharacterLimit = limit;
        Tap(At(0, 0));
        Assert.True(f.IsEditing);
        Input.FeedText(typed);
        Driver.Step();
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void An_input_field_edits_at_the_caret_submits_on_return_and_restores_on_escape()
    {
        var canvas = NewCanvas();
        var f = Control<InputField>(canvas, "f", Vector2.zero, new Vector2(200, 30));
        var label = Box(f, "text", Vector2.zero, new Vector2(200, 30)).AddComponent<Label>();
        f.TextGraphic = label;
        // Only the label is masked, with one asterisk for each character; Text keeps what was
        // typed.
        f.ContentType = ContentType.Password;
        var events = new List<string>();
        f.OnTextSubmit.AddListener(t => events.Add("submit " + t));
        f.OnEndEdit.AddListener(t => events.Add("end " + t));
        Tap(At(0, 0));
        Input.FeedText("abd");
        Driver.Step();
        // Moves the caret between "b" and "d", so "c" goes in there and gives "abcd". The two
        // backspaces then take out "c" and "b", leaving "ad".
        Key(KeyCode.LeftArrow);
        Input.FeedText("c");
        Driver.Step();
        Key(KeyCode.Backspace);
        Key(KeyCode.Backspace);
        Assert.Equal("ad", f.Text);
        Assert.Equal("**", label.Text);
        Key(KeyCode.Return);
        Assert.False(f.IsEditing);
        Tap(At(0, 0));
        Input.FeedText("zz");
        Driver.Step();
        // Escape puts back the text from when this edit began and raises the end event with it,
        // but no submit event.
        Key(KeyCode.Escape);
        Assert.Equal("ad", f.Text);
        Assert.Equal(new[] { "submit ad", "end ad", "end ad" }, events);
    }

    [Fact]
    public void The_caret_and_the_selection_follow_the_measured_text()
    {
        var canvas = NewCanvas();
        var f = Control<InputField>(canvas, "f", Vector2.zero, new Vector2(200, 30));
        var label = Box(f, "text", Vector2.zero, new Vector2(200, 30)).AddComponent<Label>();
        label.FontSize = 20;
        f.TextGraphic = label;
        Tap(At(0, 0));
        Input.FeedText("ab字");
        Driver.Step();
        // The test makes no such child: the field adds "Caret" and "Selection" under its text
        // graphic, and they are found here by name.
        var caret = label.Transform.Find("Caret");
        Assert.True(caret.SceneObject.ActiveInHierarchy);
        float x = ((RectTransform)caret).anchoredPosition.x;
        // The caret stands after the last character, so its x is the measured width of the whole
        // text.
        Assert.Equal(TextMeasure.Measure("ab字", null, 20).x, x, 3);
        // Shift has to be down while the arrow is pressed, so that the move selects the last
        // character instead of just shifting the caret.
        Input.FeedKey(KeyCode.LeftShift, true);
        Key(KeyCode.LeftArrow);
        Input.FeedKey(KeyCode.LeftShift, false);
        Driver.Step();
        var sel = (RectTransform)label.Transform.Find("Selection");
        Assert.True(sel.SceneObject.ActiveInHierarchy);
        // While a selection is shown, the caret is hidden.
        Assert.False(caret.SceneObject.ActiveInHierarchy);
        // The selection starts where "ab" ends and covers the one character that follows.
        Assert.Equal(TextMeasure.Measure("ab", null, 20).x, sel.anchoredPosition.x, 3);
        Assert.Equal(20f, sel.sizeDelta.x, 3); // one CJK character
        // Return ends the edit, which has to hide the selection as well.
        Key(KeyCode.Return);
        Assert.False(sel.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so a second call with the same key counts
    /// as a new press, as the two backspaces in a row need.
    /// </summary>
    void Key(KeyCode k) { Input.FeedKey(k, true); Driver.Step(); Input.FeedKey(k, false); Driver.Step(); }

    [Fact]
    public void A_dropdown_opens_a_list_from_its_template_and_a_choice_sets_the_value()
    {
        var canvas = NewCanvas();
        var d = Control<Dropdown>(canvas, "d", new Vector2(0, 100), new Vector2(160, 30));
        d.CaptionText = Box(d, "caption", Vector2.zero, new Vector2(160, 30)).AddComponent<Label>();
        var template = Box(d, "template", new Vector2(0, -100), new Vector2(160, 150));
        var item = Box(template.Transform, "item", new Vector2(0, 50), new Vector2(160, 30));
        item.AddComponent<Image>();
        item.AddComponent<Toggle>();
        d.ItemText = Box(item.Transform, "label", Vector2.zero, new Vector2(160, 30)).AddComponent<Label>();
        d.Template = (RectTransform)template.Transform;
        // Kept inactive, the template is not counted with the open list: the search for labels
        // further down finds its copies but not its own label.
        template.SetActive(false);
        d.AddOptions(new[] { "一", "二", "三" });
        var chosen = new List<int>();
        d.OnValueChanged.AddListener(chosen.Add);
        // Adding options to an empty dropdown shows the first one in the caption, with no choice
        // made.
        Assert.Equal("一", ((Label)d.CaptionText).Text);

        Tap(At(0, 100));
        Assert.True(d.IsExpanded);
        var labels = canvas.GetComponentsInChildren<Label>().Select(l => l.Text).ToArray();
        Assert.Equal(new[] { "一", "一", "二", "三" }, labels); // the caption and the three items
        // The list hangs from the field (bottom at 85), its items one under the other with 10 above
        // the first, as in the template: 一 at 75..45, 二 at 45..15, 三 at 15..-15 on the canvas.
        Tap(At(0, 0));
        Assert.False(d.IsExpanded);
        // The canvas point (0, 0) lies in the third item, whose index is 2.
        Assert.Equal((2, "三"), (d.Value, ((Label)d.CaptionText).Text));
        Assert.Equal(new[] { 2 }, chosen);

        Tap(At(0, 100));
        Tap(At(180, -140)); // outside the list: closes it, nothing chosen
        Driver.Step();
        Assert.False(d.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
    }

    /// <summary>A field with a template list of viewport, content and item, more options than the view holds.</summary>
    Dropdown ScrollingDropdown(float fieldY, int options)
    {
        var canvas = NewCanvas();
        var d = Control<Dropdown>(canvas, "d", new Vector2(0, fieldY), new Vector2(160, 30));
        // The template sits well away from the field: the list still opens at the field.
        var template = Box(d, "Template", new Vector2(0, -90), new Vector2(160, 100));
        var viewport = Box(template.Transform, "Viewport", Vector2.zero, Vector2.zero);
        var vrt = (RectTransform)viewport.Transform;
        // Anchors from 0 to 1 with a zero size stretch the viewport over the whole template, so it
        // follows the list's size.
        vrt.anchorMin = Vector2.zero;
        vrt.anchorMax = Vector2.one;
        viewport.AddComponent<Engine.Masks.RectMask>();
        var content = Box(viewport.Transform, "Content", Vector2.zero, new Vector2(160, 30));
        var crt = (RectTransform)content.Transform;
        // Content hangs from the viewport's top edge. The item's centre is 15 below the content's
        // top, half its height of 30, so the first item begins right at the top.
        crt.anchorMin = crt.anchorMax = crt.pivot = new Vector2(0.5f, 1);
        var item = Box(content.Transform, "Item", new Vector2(0, -15), new Vector2(160, 30));
        var irt = (RectTransform)item.Transform;
        irt.anchorMin = irt.anchorMax = new Vector2(0.5f, 1);
        item.AddComponent<Image>();
        item.AddComponent<Toggle>();
        d.ItemText = Box(item.Transform, "Item Label", Vector2.zero, new Vector2(160, 30)).AddComponent<Label>();
        d.Template = (RectTransform)template.Transform;
        template.SetActive(false);
        d.AddOptions(Enumerable.Range(0, options).Select(i => "room " + i));
        return d;
    }

    static Rect WorldRect(Transform t)
    {
        var c = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(c);
        // Corners 0 and 2 are the lower left and upper right, which is enough for a rectangle that
        // is not rotated.
        return Rect.MinMaxRect(c[0].x, c[0].y, c[2].x, c[2].y);
    }

    /// <summary>
    /// The list opens right under its field (above it where the screen has no room below), lays
    /// out every option, scrolls by the wheel and by dragging when they do not fit, and opens
    /// again after every choice.
    /// </summary>
    [Theory]
    [InlineData(100f, false)]
    [InlineData(-120f, true)]
    public void A_dropdown_list_opens_at_its_field_scrolls_its_options_and_reopens(float fieldY, bool above)
    {
        // Six options of 30 units each need 180, while the list shows 100, so 80 units are left to
        // scroll.
        var d = ScrollingDropdown(fieldY, 6);
        // Each round leaves the list scrolled and a choice made; the next has to open at the field
        // again with all six items.
        for (int round = 0; round < 3; round++)
        {
            Tap(At(0, fieldY));
            Assert.True(d.IsExpanded);
            var field = WorldRect(d.Transform);
            // The list is a child of the field under this fixed name and is looked up again each
            // round, after the tap that opens it.
            var list = d.Transform.Find("Dropdown List");
            var shown = WorldRect(list);
            if (above) Assert.Equal(field.yMax, shown.yMin, 2);
            else Assert.Equal(field.yMin, shown.yMax, 2);
            // The height comes from the template's 100 units, not from the number of options.
            Assert.Equal(100, shown.height, 2);
            var content = d.Transform.Find("Dropdown List/Viewport/Content");
            var items = content.SceneObject.GetComponentsInChildren<Toggle>().Select(t => WorldRect(t.Transform)).ToArray();
            Assert.Equal(6, items.Length);
            for (int i = 1; i < items.Length; i++) Assert.Equal(items[i - 1].yMin, items[i].yMax, 2);

            // The wheel and a drag move the options; a tap on the one at the list's top picks it.
            float before = WorldRect(content).yMax;
            // World positions serve directly as pointer positions here, without going through At.
            Move(new Vector2(shown.center.x, shown.center.y));
            Input.FeedScroll(new Vector2(0, -1));
            Driver.Step();
            float wheeled = WorldRect(content).yMax;
            // Scrolling down the list moves the content up, so its top edge rises.
            Assert.True(wheeled > before + 1, $"the wheel moved the list from {before} to {wheeled}");
            Down(new Vector2(shown.center.x, shown.center.y));
            Move(new Vector2(shown.center.x, shown.center.y - 20));   // the drag starts
            Move(new Vector2(shown.center.x, shown.center.y - 60));
            Up(new Vector2(shown.center.x, shown.center.y - 60));
            Assert.True(WorldRect(content).yMax < wheeled - 1, "a drag down moved the list back");
            // Lets any movement left from the drag die down, so that the item found below is still
            // under the point when it is tapped.
            Driver.StepSeconds(1f);
            // Finds the item that covers a point 5 units below the list's top edge, the same point
            // that is tapped next. How far the list has scrolled decides which one it is, so its
            // label is read instead of assumed.
            var top = content.SceneObject.GetComponentsInChildren<Toggle>()
                .First(t => WorldRect(t.Transform).Contains(new Vector2(shown.center.x, shown.yMax - 5)));
            string pick = ((Label)top.Transform.Find("Item Label").SceneObject.GetComponent<Label>()).Text;
            Tap(new Vector2(shown.center.x, shown.yMax - 5));
            Assert.False(d.IsExpanded);
            // Compares by text, so an item that shows one option but sets the index of another
            // would fail.
            Assert.Equal(pick, d.Options[d.Value].text);
            Driver.Step();
        }
    }
}
