/*
 * Checks the filters that keep unwanted characters out of an input field and copy its text to
 * labels. Make wires a field, a filter and two labels; a test then steps one frame, types through
 * the field and reads the field or the labels. The simpler copying filter is driven by calling its
 * change handler directly.
 */
using Engine;
using Engine.Controls;

namespace Hall.Tests;

public sealed class InputEmojiFilterTests
{
    readonly HeadlessDriver driver = new();

    static (InputField field, InputEmojiFilter filter, Label tex, Label tex1) Make(char replace)
    {
        var go = new SceneObject("field", rectTransform: true);
        var field = go.AddComponent<InputField>();
        var filter = go.AddComponent<InputEmojiFilter>();
        filter.input = field;
        filter.tex = new SceneObject("tex", rectTransform: true).AddComponent<Label>();
        filter.tex1 = new SceneObject("tex1", rectTransform: true).AddComponent<Label>();
        filter.replaceChar = replace;
        return (field, filter, filter.tex, filter.tex1);
    }

    /// <summary>
    /// The forbidden range includes both its ends, U+2702 and U+27B0, while the neighbours U+2701
    /// and U+27B1 pass. Characters are checked one UTF-16 unit at a time, so an emoji outside the
    /// basic plane yields two replacements.
    /// </summary>
    [Theory]
    [InlineData("a", "a")]
    [InlineData("\u2702", "#")]
    [InlineData("\u27B0", "#")]
    [InlineData("\u2701", "\u2701")]
    [InlineData("\u27B1", "\u27B1")]
    [InlineData("\U0001F600", "##")]          // both surrogate halves
    [InlineData("房间8", "房间8")]
    public void Typed_characters_that_a_pattern_forbids_are_replaced(string typed, string expected)
    {
        var (field, _, _, _) = Make('#');
        driver.Step();
        field.Type(typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void The_zero_character_drops_them_and_the_pattern_list_can_change()
    {
        var (field, filter, _, _) = Make('\0');
        driver.Step();
        field.Type("a\U0001F600b");
        Assert.Equal("ab", field.Text);
        // The added pattern joins those already there: the digit 1 is dropped and c is kept.
        filter.AddPatterns("[0-9]");
        field.Type("1c");
        Assert.Equal("abc", field.Text);
        filter.ClearPatterns(null);
        field.Type("\u27029");
        Assert.Equal("abc\u27029", field.Text);
    }

    [Fact]
    public void Changes_and_the_end_of_an_edit_are_mirrored()
    {
        var (field, _, tex, tex1) = Make('#');
        driver.Step();
        field.Type("hi");
        Assert.Equal("hi", tex1.Text);
        Assert.Equal("", tex.Text);
        // Raised by hand, because typing alone updates only tex1.
        field.OnEndEdit.Invoke(field.Text);
        Assert.Equal("hi", tex.Text);
    }

    [Fact]
    public void The_copy_filter_writes_the_fields_text_into_its_child_named_Text()
    {
        var go = new SceneObject("field", rectTransform: true);
        var field = go.AddComponent<InputField>();
        var child = new SceneObject("Text", rectTransform: true);
        child.Transform.SetParent(go.Transform, false);
        var label = child.AddComponent<Label>();
        var copy = go.AddComponent<EmojiFilter>();
        // A missing field must be tolerated without an exception.
        copy.OnInputChange();                  // no field yet: nothing
        copy.input = field;
        field.Text = "abc";
        copy.OnInputChange();
        Assert.Equal("abc", label.Text);
    }
}
