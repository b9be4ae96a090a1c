/*
 * Lets scripts listen to, fill and adjust UI controls found on a given Transform. The Add methods
 * look the control up with Find and attach a Hook, which later carries the control's value into
 * the script function. Tarvix_DropdownUI builds a dropdown's options from parallel arrays and
 * hooks it through the same Hook class. CustomDropdown and ToggleChange are components that do
 * their own work: the first positions and tints its list after the base class has opened it, the
 * second records its off colours at start and swaps them on each toggle change.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Controls;
using Engine.Events;
using Engine.Layout;
using Engine.UI;
using HallCore;
using LuaRuntime;

/// <summary>
/// Hooks script functions to the value events of the UI controls. Each hookup is a small closure
/// owned by the control's event from then on; nothing removes it, and hooking twice calls twice.
/// </summary>
public class Tarvix_UIEvent
{
    /// <summary>Calls the script function with the event's value while its handle is alive.</summary>
    sealed class Hook(LuaFunction func)
    {
        /// <summary>
        /// The order is fixed in these methods: open the protected call, push the argument, run it,
        /// close it. The Alive test comes first so that nothing is begun on a dead function.
        /// </summary>
        public void Vector(Vector2 v) { if (!Alive) return; func.BeginPCall(); func.PushObject(v); func.PCall(); func.EndPCall(); }
        public void Bool(bool v) { if (!Alive) return; func.BeginPCall(); func.Push(v); func.PCall(); func.EndPCall(); }
        public void Float(float v) { if (!Alive) return; func.BeginPCall(); func.Push(v); func.PCall(); func.EndPCall(); }
        public void Text(string v) { if (!Alive) return; func.BeginPCall(); func.Push(v); func.PCall(); func.EndPCall(); }
        public void Int(int v) { if (!Alive) return; func.BeginPCall(); func.Push(v); func.PCall(); func.EndPCall(); }
        /// <summary>
        /// Tested at each event and not at hookup, because the listener stays on the control after
        /// the script may have released its function. A null function gives a listener that does
        /// nothing.
        /// </summary>
        bool Alive => func is not null && func.IsAlive;
    }

    /// <summary>
    /// A null transform and a missing component both give null. The Add methods then skip the
    /// hookup without a log line, while the setters below turn the null into an exception that they
    /// log.
    /// </summary>
    static T Find<T>(Transform tf) where T : class => tf == null ? null : tf.SceneObject.GetComponent<T>();

    /// <summary>
    /// Needs a Button on trans; there is no check or catch here, so a missing one throws to the
    /// caller.
    /// </summary>
    public static void BtnInteractable(Transform trans, bool b) => trans.SceneObject.GetComponent<Button>().Interactable = b;

    /// <summary>
    /// The direct child named by the number <paramref name="key"/>, or null. Every child must be a UI node
    /// named by a distinct number: any other child fails the call (the script gets the error).
    /// </summary>
    public static RectTransform GetChildTrans(Transform trans, int key)
    {
        // The map is filled from all children before the lookup, so a bad child fails the call
        // even when the wanted one comes earlier: with children "1", "2" and "x", key 1 still
        // throws.
        var map = new Dictionary<int, RectTransform>();
        for (int i = 0; i < trans.childCount; i++)
        {
            var c = trans.GetChild(i);
            string name = c.SceneObject.Name;
            if (c is not RectTransform rt)
                throw new InvalidOperationException("GetChildTrans: child \"" + name + "\" of " + trans.Name + " is not a UI node");
            if (!int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k))
                throw new FormatException("GetChildTrans: child \"" + name + "\" of " + trans.Name + " is not named by a number");
            // Names are compared as parsed numbers, so "1" and "01" count as duplicates.
            if (!map.TryAdd(k, rt))
                throw new ArgumentException("GetChildTrans: two children of " + trans.Name + " are named " + k);
        }
        // A key that no child carries gives null, as does a parent without children.
        return map.GetValueOrDefault(key);
    }

    /// <summary>
    /// An entry that is present but tests false as an object comes back as null too, so callers
    /// have one case to check.
    /// </summary>
    public static RectTransform TableKey(int key) => LoopListView.rectDic.TryGetValue(key, out var rt) && rt ? rt : null;

    public static void AddScrollRectOnValueChange(Transform tf, LuaFunction func)
    {
        try { Find<ScrollView>(tf)?.OnValueChanged.AddListener(new Hook(func).Vector); }
        catch (Exception e) { Log.Info("function AddScrollRectValueChange is error: " + e); }
    }

    public static void AddToggleValueChange(Transform tf, LuaFunction func)
    {
        try { Find<Toggle>(tf)?.OnValueChanged.AddListener(new Hook(func).Bool); }
        catch (Exception e) { Log.Info("function AddToggleValueChange is error: " + e); }
    }

    public static void AddScrollBarOnValueChange(Transform tf, LuaFunction func)
    {
        try { Find<Scrollbar>(tf)?.OnValueChanged.AddListener(new Hook(func).Float); }
        catch (Exception e) { Log.Info("function AddToggleValueChange is error: " + e); }
    }

    public static void AddSliderOnValueChange(Transform tf, LuaFunction func)
    {
        try { Find<Slider>(tf)?.OnValueChanged.AddListener(new Hook(func).Float); }
        catch (Exception e) { Log.Info("function AddSliderOnValueChange is error: " + e); }
    }

    public static void AddInputFieldOnValueChange(Transform tf, LuaFunction func)
    {
        try { Find<InputField>(tf)?.OnValueChanged.AddListener(new Hook(func).Text); }
        catch (Exception e) { Log.Info("function AddInputFieldOnValueChange is error: " + e); }
    }

    public static void AddInputFieldOnEndEdit(Transform tf, LuaFunction func)
    {
        try { Find<InputField>(tf)?.OnEndEdit.AddListener(new Hook(func).Text); }
        catch (Exception e) { Log.Info("function AddInputFieldOnEndEdit is error: " + e); }
    }

    public static void AddDropdownValueChange(Transform tf, LuaFunction func)
    {
        try { Find<Dropdown>(tf)?.OnValueChanged.AddListener(new Hook(func).Int); }
        catch (Exception e) { Log.Info("function AddDropdownValueChange is error: " + e); }
    }

    /// <summary>
    /// Has no catch of its own: AddDropdownOnValueChange in Tarvix_DropdownUI wraps it and does the
    /// logging.
    /// </summary>
    internal static void AddDropdownHook(Transform tf, LuaFunction func) => Find<Dropdown>(tf)?.OnValueChanged.AddListener(new Hook(func).Int);

    public static void SetVerticalLayoutGroupSpacing(Transform tf, float spacing, int childAligmentType)
    {
        try
        {
            // The exception is thrown inside the try, so it ends in the log and not at the caller;
            // a null tf takes the same path.
            var g = Find<ColumnLayout>(tf) ?? throw new InvalidOperationException("no vertical layout group on " + tf?.Name);
            g.Spacing = spacing;
            // The cast does not check the range, so the caller must pass a number that
            // ChildAlignment defines.
            g.ChildAlignment = (ChildAlignment)childAligmentType;
        }
        catch (Exception e) { Log.Info("function AddSliderOnValueChange is error: " + e); }
    }

    public static void SetHorizontalLayoutGroupSpacing(Transform tf, float spacing, int padleft)
    {
        try
        {
            var g = Find<RowLayout>(tf) ?? throw new InvalidOperationException("no horizontal layout group on " + tf?.Name);
            g.Spacing = spacing;
            // The padding is read, changed and assigned back, so the right, top and bottom values
            // stay and the layout gets the new one through its setter.
            var p = g.Padding;
            p.left = padleft;
            g.Padding = p;
        }
        catch (Exception e) { Log.Info("function AddSliderOnValueChange is error: " + e); }
    }

    public static void SetScrollRectVerticalNormalizedPosition(Transform tf, float position)
    {
        try
        {
            var v = Find<ScrollView>(tf) ?? throw new InvalidOperationException("no scroll view on " + tf?.Name);
            // Both axes sit in one vector, so the horizontal part is read back and written
            // unchanged.
            v.NormalizedPosition = new Vector2(v.NormalizedPosition.x, position);
        }
        catch (Exception e) { Log.Info("function SetScrollRectVerticalNormalizedPosition is error: " + e); }
    }

    public static void SetScrollRectHorizontalNormalizedPosition(Transform tf, float position)
    {
        try
        {
            var v = Find<ScrollView>(tf) ?? throw new InvalidOperationException("no scroll view on " + tf?.Name);
            // The mirror case: the vertical part is kept.
            v.NormalizedPosition = new Vector2(position, v.NormalizedPosition.y);
        }
        catch (Exception e) { Log.Info("function SetScrollRectHhorizontalNormalizedPosition is error: " + e); }
    }
}

/// <summary>Fills and hooks dropdowns for the scripts.</summary>
public class Tarvix_DropdownUI
{
    public static void DropdownEnabled(Transform tf)
    {
        // Switches the dropdown component off. A null tf or a missing dropdown is logged as an
        // error, not thrown.
        try { (tf.SceneObject.GetComponent<Dropdown>() ?? throw new InvalidOperationException("no dropdown on " + tf.Name)).Enabled = false; }
        catch (Exception e) { Log.Error("SetDropdown Error" + e); }
    }

    public static void SetDropdown(Transform tf, int value, string[] textNames, string[] images)
    {
        try
        {
            var d = tf.SceneObject.GetComponent<Dropdown>() ?? throw new InvalidOperationException("no dropdown on " + tf.Name);
            // Clearing comes before the null test, so passing null for both arrays is a way to
            // empty the dropdown.
            d.ClearOptions();
            if (textNames == null && images == null)
            {
                Log.Info("SetDropdown  null");
                return;
            }
            // The longer array sets the number of options: three names and one image give three
            // options, of which the first alone has a picture.
            int n = Math.Max(textNames?.Length ?? 0, images?.Length ?? 0);
            var options = new List<DropdownOption>(n);
            for (int i = 0; i < n; i++)
            {
                var o = new DropdownOption();
                if (textNames != null && i < textNames.Length) o.text = textNames[i];
                // If a load throws, the catch below logs it and AddOptions is never reached, so
                // the dropdown stays empty rather than half filled.
                if (images != null && i < images.Length) o.image = Tarvix_ResourceManager.LoadAssetSprite("image", images[i]);
                options.Add(o);
            }
            d.AddOptions(options);
            // Set after AddOptions, so that the index refers to the new list.
            d.Value = value;
            // The caption's text and picture are checked against their own arrays: value 2 with
            // three names and one image sets the text and leaves the picture as it is. Since there
            // are at least as many options as entries in either array, Options[value] exists here.
            if (d.CaptionText is ITextGraphic caption && textNames != null && value >= 0 && value < textNames.Length) caption.Text = d.Options[value].text;
            if (d.CaptionImage != null && images != null && value >= 0 && value < images.Length) d.CaptionImage.Sprite = d.Options[value].image;
        }
        catch (Exception e) { Log.Error("SetDropdown Error" + e); }
    }

    public static void AddDropdownOnValueChange(Transform tf, LuaFunction func)
    {
        try { Tarvix_UIEvent.AddDropdownHook(tf, func); }
        catch (Exception e) { Log.Info("function AddInputFieldOnValueChange is error: " + e); }
    }

    /// <summary>
    /// Unlike SetDropdown this neither checks nor catches, so a missing dropdown throws to the
    /// caller.
    /// </summary>
    public static void SetCurrentNode(Transform tf, int index) => tf.SceneObject.GetComponent<Dropdown>().Value = index;

    internal static bool IsArray(Array arr, int index) => arr != null && index >= 0 && index < arr.Length;
}

/// <summary>A dropdown that scrolls its opened list to the chosen entry and tints its label.</summary>
public class CustomDropdown : Dropdown
{
    /// <summary>
    /// Read while Show runs, so a new colour appears at the next opening and not in a list already
    /// open.
    /// </summary>
    public Color textHighlightedColor = new(1, 1, 1, 1);

    public void UpdateDropdownView(List<string> showNames)
    {
        ClearOptions();
        AddOptions(showNames);
        // An empty list has no first name: the call fails here (a script error for the caller), with
        // the options already cleared.
        string first = showNames[0];
        if (CaptionText is ITextGraphic caption) caption.Text = first;
    }

    /// <summary>The same from option records (the host list the scripts build): their texts and pictures, in order.</summary>
    public void UpdateDropdownView(List<DropdownOption> options)
    {
        ClearOptions();
        AddOptions(options);
        // A null first record gives a null caption text, but an empty list throws at the index,
        // with the options already cleared.
        string first = options[0]?.text;
        if (CaptionText is ITextGraphic caption) caption.Text = first;
    }

    public void SetTempleteRect(Vector2 rect)
    {
        if (Transform.Find("Template") is RectTransform t) t.sizeDelta = rect;
    }

    public void SetCanvasSoringOrder(string layerName, int order)
    {
        // This is the list that Show finds after base.Show, so call this while it exists; without
        // the list or its Canvas nothing happens.
        var list = Transform.Find("Dropdown List");
        var canvas = list?.SceneObject.GetComponent<Canvas>();
        if (canvas == null) return;
        // Zero and negative orders fall back to 3000; 1 and above are taken as given.
        canvas.SortingOrder = order <= 0 ? 3000 : order;
    }

    public void SetHighlightedColor(Color color) => textHighlightedColor = color;

    /// <summary>
    /// Opens through the override below without calling the base class's click handler.
    /// </summary>
    public override void OnPointerClick(PointerEvent e) => Show();

    public override void Show()
    {
        // Must come first: the lookups below search for the list by name once the base class has
        // opened it.
        base.Show();
        var list = Transform.Find("Dropdown List");
        var content = Transform.Find("Dropdown List/Viewport/Content");
        int n = Options.Count;
        if (list == null || content == null || n <= 0) return;
        var item = Transform.Find("Dropdown List/Viewport/Content/Item") as RectTransform;
        // A missing item counts as height 0, which leaves the content where it was.
        float h = item != null ? item.rect.height : 0, H = content is RectTransform crt ? crt.rect.height : 0;
        var before = content.localPosition;
        float up = h * Value;
        // Moves the content up by the height of the entries before the chosen one, but by no more
        // than its own height. With h 30 and H 200, Value 4 moves it by 120, while Value 8 would
        // need 240 and moves it by 200.
        content.localPosition = new Vector3(before.x, up < H ? before.y + up : before.y + H, before.z);
        int done = 0;
        foreach (var toggle in content.SceneObject.GetComponentsInChildren<Toggle>())
        {
            // Looks at no more toggles than there are options, so further ones under the content
            // are not tinted.
            if (done >= n) break;
            done++;
            if (!toggle.IsOn) continue;
            var label = toggle.Transform.Find("Item Label")?.SceneObject.GetComponent<Graphic>();
            if (label != null) label.Color = textHighlightedColor;
        }
    }
}

/// <summary>Swaps a toggle label's text and shadow colours between an on and an off pair.</summary>
public class ToggleChange : Component
{
    public Graphic _text;
    public Color _dstTxtColor;
    public Color _dstShadowColor;
    /// <summary>
    /// The off pair is not set by hand: OnStart reads it from the text and its shadow.
    /// </summary>
    internal Color _srcTxtColor;
    internal Color _srcShadowColor;
    internal Engine.UI.Shadow _textShadow;
    internal Toggle _toggle;

    protected override void OnStart()
    {
        try
        {
            _toggle = GetComponent<Toggle>() ?? throw new InvalidOperationException("no toggle");
            // The off colours have to be read before the first Change, which may overwrite them
            // with the on pair.
            _srcTxtColor = _text.Color;
            _textShadow = _text.SceneObject.GetComponent<Engine.UI.Shadow>() ?? throw new InvalidOperationException("no shadow");
            _srcShadowColor = _textShadow.EffectColor;
            // Reached when toggle, text and shadow were all found; otherwise the catch logs and
            // the label keeps its colours. The direct call after it shows the starting state, for
            // which no change event need come.
            _toggle.OnValueChanged.AddListener(Change);
            Change(_toggle.IsOn);
        }
        catch (Exception) { Log.Error("ToggleTextColor Error No GetComponent "); }
    }

    internal void Change(bool isOn)
    {
        if (_text == null) return;
        _text.Color = isOn ? _dstTxtColor : _srcTxtColor;
        if (_textShadow != null) _textShadow.EffectColor = isOn ? _dstShadowColor : _srcShadowColor;
    }
}
