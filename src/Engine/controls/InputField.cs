using System.Text;
using Engine.Events;
using Engine.UI;

namespace Engine.Controls;

public enum ContentType
{
    /// <summary>Any character.</summary>
    Standard,
    /// <summary>Digits with an optional leading minus.</summary>
    Integer,
    /// <summary>Digits, an optional leading minus and one decimal point.</summary>
    Decimal,
    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,
    /// <summary>Letters, single spaces and apostrophes; each word starts in capitals.</summary>
    Name,
    /// <summary>The characters of an e-mail address, one '@', no doubled or leading dots.</summary>
    Email,
    /// <summary>Any character, shown masked.</summary>
    Password,
    /// <summary>Digits, shown masked.</summary>
    Pin,
}

public enum LineMode
{
    SingleLine,
    /// <summary>Wraps, but the return key submits.</summary>
    MultiLineSubmit,
    /// <summary>The return key starts a new line.</summary>
    MultiLineNewline,
}

/// <summary>
/// Editable text. Selecting it (a click or the selection moving to it) starts editing; typed
/// text (IME text included, as the window delivers it), backspace, delete, the arrows (with
/// shift to select), home and end, and ctrl+A/C/X/V work on the text at the caret; return
/// submits (or starts a line), escape restores the text from before editing. Every character
/// passes the content type's rule (or <see cref="Validator"/>) and the character limit.
/// The text shows through a text graphic (masked for passwords and PINs), and the
/// placeholder shows while the text is empty.
/// </summary>
public sealed class InputField : Control, IUpdateSelected, IPointerClick, ISubmit
{
    string text = "";
    string before = "";
    int caret, anchor;
    bool editing;
    float lastEdit;
    SceneObject caretObj, selectionObj;
    Signal<string> onValueChanged, onEndEdit, onSubmit;

    /// <summary>Shows the text (the one place the field needs a text graphic; until a text graphic with per-glyph places exists the caret is not drawn).</summary>
    public Graphic TextGraphic { get; set; }

    ITextGraphic TextOut => TextGraphic is { IsDestroyed: false } g ? g as ITextGraphic : null;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic Placeholder { get; set; }
    public ContentType ContentType { get; set; }
    public LineMode LineMode { get; set; }
    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool ReadOnly { get; set; }
    public char MaskChar { get; set; } = '*';
    /// <summary>When set, decides each typed character instead of the content type (0 refuses it).</summary>
    public InputValidator Validator { get; set; }

    public Signal<string> OnValueChanged => onValueChanged ??= new Signal<string>();
    /// <summary>Editing ended (submitted, cancelled or the selection moved away), with the text.</summary>
    public Signal<string> OnEndEdit => onEndEdit ??= new Signal<string>();
    /// <summary>The return key submitted the text (single-line and submitting multi-line fields).</summary>
    public Signal<string> OnTextSubmit => onSubmit ??= new Signal<string>();

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        onValueChanged = onEndEdit = onSubmit = null;
        caretObj = selectionObj = null;
        editing = false;
    }

    /// <summary>The caret's colour (the label's colour when not set).</summary>
    public Color? CaretColor { get; set; }
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);
    /// <summary>Seconds of one caret blink (shown, then hidden); 0 keeps it shown.</summary>
    public float CaretBlinkRate { get; set; } = 1f;

    public bool IsEditing => editing;
    public bool MultiLine => LineMode != LineMode.SingleLine;
    public int CaretPosition { get => caret; set { caret = Math.Clamp(value, 0, text.Length); anchor = caret; } }
    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionEnd => Math.Max(caret, anchor);
    public string SelectedText => text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    /// <summary>The text; setting it keeps only what the content type and the limit allow.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string value, bool notify)
    {
        value ??= "";
        var sb = new StringBuilder();
        foreach (char ch in value)
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            char c = Check(sb.ToString(), sb.Length, ch);
            if (c != 0) sb.Append(c);
        }
        var v = sb.ToString();
        bool changed = v != text;
        text = v;
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        Show();
        if (changed && notify) OnValueChanged.Invoke(text);
    }

    void Show()
    {
        if (TextOut is { } l)
            l.Text = ContentType is ContentType.Password or ContentType.Pin ? new string(MaskChar, text.Length) : text;
        if (Placeholder is { IsDestroyed: false } p) p.Enabled = text.Length == 0;
    }

    protected override void OnEnable() { base.OnEnable(); Show(); }

    /// <summary>The character that goes in for <paramref name="ch"/> typed at <paramref name="pos"/>, or 0 to refuse it.</summary>
    char Check(string current, int pos, char ch)
    {
        if (Validator != null)
        {
            try { return Validator(current, pos, ch); }
            catch (Exception e) { Log.Exception(e); return '\0'; }
        }
        if (ch == '\n' && !MultiLine) return '\0';
        if (char.IsControl(ch) && ch != '\n') return '\0';
        switch (ContentType)
        {
            case ContentType.Integer:
                if (ch is >= '0' and <= '9') return ch;
                return ch == '-' && pos == 0 && !current.Contains('-') ? ch : '\0';
            case ContentType.Decimal:
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0 && !current.Contains('-')) return ch;
                return ch == '.' && !current.Contains('.') && !(pos == 0 && current.StartsWith('-')) ? ch : '\0';
            case ContentType.Pin:
                return ch is >= '0' and <= '9' ? ch : '\0';
            case ContentType.Alphanumeric:
                return ch is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z' ? ch : '\0';
            case ContentType.Name:
            {
                char prev = pos > 0 ? current[pos - 1] : ' ';
                char next = pos < current.Length ? current[pos] : '\0';
                if (char.IsLetter(ch)) return prev == ' ' ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                if (ch == ' ') return pos > 0 && prev != ' ' && next != ' ' ? ch : '\0';
                if (ch == '\'') return pos > 0 && prev != '\'' && prev != ' ' && !current.Contains('\'') ? ch : '\0';
                return '\0';
            }
            case ContentType.Email:
            {
                if (ch is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z') return ch;
                if (ch == '@') return current.Contains('@') || pos == 0 ? '\0' : ch;
                if (ch == '.')
                {
                    char prev = pos > 0 ? current[pos - 1] : '\0';
                    char next = pos < current.Length ? current[pos] : '\0';
                    return pos > 0 && prev != '.' && next != '.' && prev != '@' ? ch : '\0';
                }
                return "!#$%&'*+-/=?^_`{|}~".Contains(ch) ? ch : '\0';
            }
            default:
                return ch;
        }
    }

    // ---- Editing --------------------------------------------------------------------------------

    public override void OnSelect(UiEvent e)
    {
        base.OnSelect(e);
        if (IsInteractable()) Begin();
    }

    public override void OnDeselect(UiEvent e)
    {
        base.OnDeselect(e);
        End();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.button == PointerButton.Left && IsInteractable() && !editing) { e.Router?.SetSelected(SceneObject); Begin(); }
    }

    public void OnSubmit(UiEvent e) { if (!editing && IsInteractable()) Begin(); }

    void Begin()
    {
        if (editing) return;
        editing = true;
        lastEdit = Time.UnscaledTime;
        before = text;
        caret = anchor = text.Length;
    }

    void End()
    {
        if (!editing) return;
        editing = false;
        ShowCaret();
        OnEndEdit.Invoke(text);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (caretObj is { IsDestroyed: false }) caretObj.SetActive(false);
        if (selectionObj is { IsDestroyed: false }) selectionObj.SetActive(false);
    }

    protected override void OnLateUpdate() => ShowCaret();

    SceneObject Marker(ref SceneObject obj, string name, Color color)
    {
        if (obj is { IsDestroyed: false }) return obj;
        obj = new SceneObject(name, rectTransform: true);
        obj.Transform.SetParent(TextGraphic.Transform, false);
        var rt = (RectTransform)obj.Transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        obj.AddComponent<Engine.Layout.LayoutItem>().IgnoreLayout = true;
        var img = obj.AddComponent<Image>();
        img.RaycastTarget = false;
        img.Color = color;
        return obj;
    }

    /// <summary>Places the caret and the selection over the label, by the measured widths of the text before them.</summary>
    void ShowCaret()
    {
        if (TextOut is not { } label || TextGraphic.Transform is not RectTransform lrt)
            return;
        bool show = editing && IsActiveAndEnabled && TextGraphic.IsActiveAndEnabled;
        if (!show)
        {
            if (caretObj is { IsDestroyed: false }) caretObj.SetActive(false);
            if (selectionObj is { IsDestroyed: false }) selectionObj.SetActive(false);
            return;
        }
        string shown = label.Text ?? "";
        float size = label.FontSize;
        var font = label.Font;
        int at = Math.Min(caret, shown.Length);
        int lineStart = shown.LastIndexOf('\n', Math.Max(0, at - 1)) + 1;
        if (at == 0) lineStart = 0;
        int lineEnd = shown.IndexOf('\n', at);
        if (lineEnd < 0) lineEnd = shown.Length;
        int lineIndex = 0;
        for (int i = 0; i < lineStart; i++) if (shown[i] == '\n') lineIndex++;
        int lines = 1;
        foreach (char c in shown) if (c == '\n') lines++;
        var r = lrt.rect;
        float lineWidth = TextMeasure.Measure(shown[lineStart..lineEnd], font, size).x;
        int col = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
        float left = col switch { 0 => 0, 1 => (r.width - lineWidth) / 2, _ => r.width - lineWidth };
        float lineHeight = size * 1.15f, block = lineHeight * (lines - 1) + size;
        float top = (row switch { 0 => 0, 1 => (r.height - block) / 2, _ => r.height - block }) + lineIndex * lineHeight;
        float X(int index) => left + TextMeasure.Measure(shown[lineStart..Math.Clamp(index, lineStart, lineEnd)], font, size).x;

        var c0 = Marker(ref caretObj, "Caret", CaretColor ?? label.Color);
        bool blinkOn = CaretBlinkRate <= 0 || (Time.UnscaledTime - lastEdit) % CaretBlinkRate < CaretBlinkRate / 2;
        c0.SetActive(blinkOn && SelectionStart == SelectionEnd);
        Place(c0, X(at), top, Math.Max(1, size / 10), size);

        var s0 = Marker(ref selectionObj, "Selection", SelectionColor);
        int s = Math.Clamp(SelectionStart, lineStart, lineEnd), e = Math.Clamp(SelectionEnd, lineStart, lineEnd);
        s0.SetActive(e > s);
        if (e > s) Place(s0, X(s), top, X(e) - X(s), size);
    }

    static void Place(SceneObject o, float x, float top, float w, float h)
    {
        var rt = (RectTransform)o.Transform;
        var p = new Vector2(x, -top);
        var sd = new Vector2(w, h);
        if (rt.anchoredPosition != p) rt.anchoredPosition = p;
        if (rt.sizeDelta != sd) rt.sizeDelta = sd;
    }

    static bool Ctrl => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
    static bool Shift => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    public void OnUpdateSelected(UiEvent e)
    {
        if (!editing) return;
        e.Use(); // the keys are the field's while it edits
        if (Input.AnyKeyDown || Input.InputString.Length > 0) lastEdit = Time.UnscaledTime; // the caret shows while typing
        if (Ctrl)
        {
            if (Input.GetKeyDown(KeyCode.A)) { anchor = 0; caret = text.Length; return; }
            if (Input.GetKeyDown(KeyCode.C)) { Copy(); return; }
            if (Input.GetKeyDown(KeyCode.X)) { Copy(); if (!ReadOnly) DeleteSelection(true); return; }
            if (Input.GetKeyDown(KeyCode.V)) { if (!ReadOnly && Clipboard.IsAvailable) Type(Clipboard.GetText()); return; }
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SetText(before, true);
            e.Router?.SetSelected(null);
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (LineMode == LineMode.MultiLineNewline) { if (!ReadOnly) Type("\n"); }
            else
            {
                OnTextSubmit.Invoke(text);
                e.Router?.SetSelected(null);
            }
            return;
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(caret - 1);
        if (Input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(caret + 1);
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(0);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(text.Length);
        if (!ReadOnly)
        {
            if (Input.GetKeyDown(KeyCode.Backspace) && !DeleteSelection(true) && caret > 0) Remove(caret - 1);
            if (Input.GetKeyDown(KeyCode.Delete) && !DeleteSelection(true) && caret < text.Length) Remove(caret);
            if (Input.InputString.Length > 0) Type(Input.InputString);
        }
    }

    void MoveCaret(int to)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!Shift) anchor = caret;
    }

    void Copy()
    {
        if (ContentType is ContentType.Password or ContentType.Pin) return; // masked text stays off the clipboard
        if (SelectionEnd > SelectionStart && Clipboard.IsAvailable) Clipboard.SetText(SelectedText);
    }

    bool DeleteSelection(bool notify)
    {
        if (SelectionEnd == SelectionStart) return false;
        int s = SelectionStart;
        text = text.Remove(s, SelectionEnd - s);
        caret = anchor = s;
        Show();
        if (notify) OnValueChanged.Invoke(text);
        return true;
    }

    void Remove(int at)
    {
        // A surrogate pair goes as one.
        int n = at > 0 && char.IsLowSurrogate(text[at]) && char.IsHighSurrogate(text[at - 1]) ? 2 : 1;
        if (n == 2) at--;
        else if (at + 1 < text.Length && char.IsHighSurrogate(text[at]) && char.IsLowSurrogate(text[at + 1])) n = 2;
        text = text.Remove(at, n);
        caret = anchor = at;
        Show();
        OnValueChanged.Invoke(text);
    }

    /// <summary>Puts typed characters in at the caret (replacing the selection), each through the rules and the limit.</summary>
    public void Type(string typed)
    {
        if (string.IsNullOrEmpty(typed) || ReadOnly) return;
        bool changed = DeleteSelection(false);
        foreach (char raw in typed)
        {
            char ch = raw == '\r' ? '\n' : raw;
            if (CharacterLimit > 0 && text.Length >= CharacterLimit) break;
            char c = Check(text, caret, ch);
            if (c == 0) continue;
            text = text.Insert(caret, c.ToString());
            caret++;
            anchor = caret;
            changed = true;
        }
        Show();
        if (changed) OnValueChanged.Invoke(text);
    }
}
