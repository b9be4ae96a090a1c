using System.Text.RegularExpressions;
using Engine;
using Engine.Controls;

/// <summary>
/// Keeps emoji and dingbats out of an input field: each typed character that a pattern forbids
/// becomes <see cref="replaceChar"/> (nothing, when that is the zero character). Characters are
/// tested one UTF-16 unit at a time, so both halves of a character beyond the basic plane are
/// replaced. Mirrors the field's text into <see cref="tex"/> when editing ends and into
/// <see cref="tex1"/> on every change.
/// </summary>
public sealed class InputEmojiFilter : Behaviour
{
    /// <summary>Regular expressions of forbidden characters, tried in order.</summary>
    public List<string> patterns = new() { @"\p{Cs}", @"[\u2702-\u27B0]" };
    public InputField input;
    public Label tex;
    public Label tex1;
    public char replaceChar;
    public string lastStr;
    InputField hooked;

    protected override void OnStart() => Hook();

    /// <summary>Installs the validation and the mirrors on <see cref="input"/> (once per field).</summary>
    public void Hook()
    {
        if (input == null || ReferenceEquals(hooked, input)) return;
        hooked = input;
        input.Validator = MyOnValidateInput;
        input.OnEndEdit.AddListener(s => { if (tex != null) tex.Text = s; });
        input.OnValueChanged.AddListener(s => { if (tex1 != null) tex1.Text = s; });
    }

    public char MyOnValidateInput(string text, int charIndex, char addedChar) =>
        patterns.Count > 0 && BEmoji(addedChar.ToString()) ? replaceChar : addedChar;

    /// <summary>True when any pattern matches somewhere in <paramref name="s"/>.</summary>
    public bool BEmoji(string s)
    {
        foreach (var p in patterns)
        {
            try { if (Regex.IsMatch(s, p)) return true; }
            catch (ArgumentException e) { Log.Warning($"input filter pattern \"{p}\" skipped: {e.Message}"); }
        }
        return false;
    }

    public void AddPatterns(string s) => patterns.Add(s);

    public void ClearPatterns(string s) => patterns.Clear();
}

/// <summary>Copies an input field's text into the field's own child "Text".</summary>
public sealed class EmojiFilter : Behaviour
{
    public InputField input;

    public void OnInputChange()
    {
        if (input?.SceneObject == null) return;
        var t = input.Transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i) is { Name: "Text" } child)
            {
                if (child.SceneObject.GetComponent<Label>() is { } label) label.Text = input.Text;
                return;
            }
    }
}
