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
        for (int i = 0; i < options.Count; i++)
        {
            var item = Instantiate(protoItem.SceneObject, protoItem.parent, false);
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
