namespace Engine.UI;

/// <summary>An input field asks whether a typed character may go in: the character to insert, or 0 to refuse it.</summary>
public delegate char InputValidator(string text, int charIndex, char addedChar);

/// <summary>One entry of a dropdown list: its text and optional picture.</summary>
public class DropdownOption
{
    public string text;
    public Sprite image;

    public DropdownOption() { }
    public DropdownOption(string text) => this.text = text;
}
