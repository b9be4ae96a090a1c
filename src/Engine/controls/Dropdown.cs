using Engine.Events;
using Engine.UI;

namespace Engine.Controls;

/// <summary>
/// A choice among <see cref="Options"/>: the caption shows the chosen option's text and picture;
/// a click opens a list made from <see cref="Template"/> (an inactive object holding one item: a
/// toggle with <see cref="ItemText"/> and <see cref="ItemImage"/> under it), one item per option,
/// drawn above everything; choosing an item sets <see cref="Value"/> and closes the list, and a
/// click outside the list or the cancel key closes it unchanged.
/// </summary>
public class Dropdown : Control, IPointerClick, ISubmit, ICancel
{
    int value;
    SceneObject list, blocker;
    Signal<int> onValueChanged;
    List<DropdownOption> options = new();

    public List<DropdownOption> Options { get => options; set { options = value ?? new List<DropdownOption>(); RefreshShownValue(); } }
    /// <summary>Shows the chosen option's text (a graphic that shows text, such as a label).</summary>
    public Graphic CaptionText { get; set; }
    public Image CaptionImage { get; set; }
    public RectTransform Template { get; set; }
    /// <summary>In the template's item: shows the option's text.</summary>
    public Graphic ItemText { get; set; }
    public Image ItemImage { get; set; }

    public Signal<int> OnValueChanged => onValueChanged ??= new Signal<int>();

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        onValueChanged = null;
        list = blocker = null;
        options = new List<DropdownOption>(options);
    }

    public int Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => list is { IsDestroyed: false };

    void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        bool changed = v != value;
        value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> more)
    {
        options.AddRange(more);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var o = options.Count > 0 && value < options.Count ? options[value] : null;
        if (CaptionText is { IsDestroyed: false } and ITextGraphic t) t.Text = o?.text ?? "";
        if (CaptionImage is { IsDestroyed: false } i)
        {
            i.Sprite = o?.image;
            i.Enabled = o?.image != null;
        }
    }

    protected override void OnEnable() { base.OnEnable(); RefreshShownValue(); }
    protected override void OnDisable() { base.OnDisable(); Hide(); }

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (e.button != PointerButton.Left || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void OnSubmit(UiEvent e) { if (IsInteractable()) Show(); }
    public void OnCancel(UiEvent e) => Hide();

    /// <summary>The object in <paramref name="cloneRoot"/> at the place <paramref name="original"/> has under <paramref name="originalRoot"/>.</summary>
    static Transform Counterpart(Transform originalRoot, Transform cloneRoot, Transform original)
    {
        if (original == null || !original.IsChildOf(originalRoot)) return null;
        var path = new Stack<int>();
        for (var t = original; t != originalRoot; t = t.parent) path.Push(t.GetSiblingIndex());
        var c = cloneRoot;
        while (path.Count > 0)
        {
            int i = path.Pop();
            if (i >= c.childCount) return null;
            c = c.GetChild(i);
        }
        return c;
    }

    public virtual void Show()
    {
        if (IsExpanded || Template == null || !IsActiveAndEnabled) return;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var root = canvas.RootCanvas;
        var itemToggle = ItemText?.GetComponentInParent<Toggle>(true) ?? ItemImage?.GetComponentInParent<Toggle>(true);
        if (itemToggle == null || !itemToggle.Transform.IsChildOf(Template))
        {
            Log.Error($"Dropdown '{Name}': the template has no item toggle holding the item text or image");
            return;
        }

        // A see-through cover over the whole canvas catches clicks outside the list.
        blocker = new SceneObject("Dropdown Blocker", rectTransform: true);
        blocker.Transform.SetParent(root.Transform, false);
        var brt = (RectTransform)blocker.Transform;
        brt.anchorMin = Vector2.zero;
        brt.anchorMax = Vector2.one;
        brt.sizeDelta = Vector2.zero;
        var bc = blocker.AddComponent<Canvas>();
        bc.OverrideSorting = true;
        bc.SortingOrder = 29999;
        blocker.AddComponent<Image>().Color = Color.clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        list = Instantiate(Template.SceneObject, Template.parent, false);
        list.Name = "Dropdown List";
        var lc = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        lc.OverrideSorting = true;
        lc.SortingOrder = 30000;
        list.SetActive(true);
        var protoItem = Counterpart(Template, list.Transform, itemToggle.Transform);
        var protoText = Counterpart(Template, list.Transform, ItemText?.Transform)?.SceneObject.GetComponent<ITextGraphic>() as Graphic;
        var protoImage = Counterpart(Template, list.Transform, ItemImage?.Transform)?.SceneObject.GetComponent<Image>();
        protoItem.SceneObject.SetActive(false);
        items.Clear();
        for (int i = 0; i < options.Count; i++)
        {
            var item = Instantiate(protoItem.SceneObject, protoItem.parent, false);
            items.Add(item.Transform as RectTransform);
            item.Name = "Item " + i + ": " + options[i].text;
            item.SetActive(true);
            var toggle = item.GetComponent<Toggle>();
            var label = Counterpart(protoItem, item.Transform, protoText?.Transform)?.SceneObject.GetComponent<ITextGraphic>();
            var image = Counterpart(protoItem, item.Transform, protoImage?.Transform)?.SceneObject.GetComponent<Image>();
            if (label != null) label.Text = options[i].text ?? "";
            if (image != null) { image.Sprite = options[i].image; image.Enabled = options[i].image != null; }
            toggle.SetIsOnWithoutNotify(i == value);
            int index = i;
            toggle.OnValueChanged.AddListener(_ => Choose(index));
        }
        if (list.Transform is RectTransform lrt && protoItem is RectTransform prt)
        {
            bool scrolls = LayOut(lrt, prt);
            PlaceAtField(lrt, root, scrolls);
        }
        items.Clear();
    }

    readonly List<RectTransform> items = new();
    readonly Vector3[] corners = new Vector3[4];

    /// <summary>The top edge of <paramref name="r"/> in the local space of <paramref name="space"/>.</summary>
    static float TopIn(RectTransform space, RectTransform r) =>
        (space.worldToLocalMatrix * r.localToWorldMatrix).MultiplyPoint3x4(new Vector3(0, r.rect.yMax, 0)).y;

    (float bottom, float top) WorldSpan(RectTransform r)
    {
        r.GetWorldCorners(corners);
        return (MathF.Min(corners[0].y, corners[1].y), MathF.Max(corners[0].y, corners[1].y));
    }

    /// <summary>
    /// Puts the items one under the other from where the template has its item, sizes their parent
    /// to hold them all, and fits the list to them when they take less room than it has. Items in a
    /// viewport of their own scroll there (a scroll view is added when the template has none); the
    /// return value says so.
    /// </summary>
    bool LayOut(RectTransform listRt, RectTransform proto)
    {
        if (proto.parent is not RectTransform content || items.Count == 0) return false;
        float itemH = proto.rect.height;
        float gap = MathF.Max(0, content.rect.yMax - TopIn(content, proto));
        bool own = content == listRt;
        float needed = gap + itemH * items.Count + (own ? gap : 0);
        content.sizeDelta += new Vector2(0, needed - content.rect.height);
        bool scrolls = false;
        if (!own && content.parent is RectTransform viewport)
        {
            float spare = viewport.rect.height - needed;
            if (spare > 0) listRt.sizeDelta -= new Vector2(0, spare);
            // The first option at the top of the view.
            content.anchoredPosition += new Vector2(0, viewport.rect.yMax - TopIn(viewport, content));
            var view = listRt.SceneObject.GetComponentInChildren<ScrollView>(true);
            if (view == null)
            {
                view = listRt.SceneObject.AddComponent<ScrollView>();
                view.Horizontal = false;
                view.Movement = ScrollMovement.Clamped;
            }
            if (view.Content == null || !view.Content.IsChildOf(listRt)) view.Content = content;
            if (view.Viewport == null || !view.Viewport.IsChildOf(listRt) || view.Viewport == listRt) view.Viewport = viewport;
            scrolls = true;
        }
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            float want = content.rect.yMax - gap - i * itemH;
            it.anchoredPosition += new Vector2(0, want - TopIn(content, it));
        }
        return scrolls;
    }

    /// <summary>
    /// Moves the list right under the field, or right above it when the screen has no room below
    /// and more above; a list that scrolls is cut to the room there is.
    /// </summary>
    void PlaceAtField(RectTransform listRt, Canvas root, bool scrolls)
    {
        if (Transform is not RectTransform field || root.Transform is not RectTransform screen) return;
        var (fieldBottom, fieldTop) = WorldSpan(field);
        var (screenBottom, screenTop) = WorldSpan(screen);
        var (listBottom, listTop) = WorldSpan(listRt);
        float h = listTop - listBottom, roomBelow = fieldBottom - screenBottom, roomAbove = screenTop - fieldTop;
        bool up = h > roomBelow && roomAbove > roomBelow;
        float room = up ? roomAbove : roomBelow;
        if (scrolls && h > room && room > 0 && listRt.rect.height > 0)
        {
            float perUnit = h / listRt.rect.height;
            listRt.sizeDelta -= new Vector2(0, (h - room) / perUnit);
            (listBottom, listTop) = WorldSpan(listRt);
        }
        float dy = up ? fieldTop - listBottom : fieldBottom - listTop;
        var p = listRt.position;
        listRt.position = new Vector3(p.x, p.y + dy, p.z);
    }

    void Choose(int index)
    {
        Hide();
        Value = index;
    }

    public void Hide()
    {
        // Deferred: this may run inside a click handler of an item of the list.
        if (list is { IsDestroyed: false }) { list.SetActive(false); Destroy(list); }
        if (blocker is { IsDestroyed: false }) { blocker.SetActive(false); Destroy(blocker); }
        list = blocker = null;
    }
}
