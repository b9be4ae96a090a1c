namespace Engine;

/// <summary>
/// How a control looks: text size and colour, alignment, padding and whether its background is
/// drawn. Controls without a style use the skin's one for their kind.
/// </summary>
public sealed class GuiStyle
{
    /// <summary>Text height in pixels; 0 takes the skin's size.</summary>
    public int FontSize { get; set; }
    public Color TextColor { get; set; } = Color.white;
    public bool DrawBackground { get; set; } = true;
    public Color BackgroundColor { get; set; } = new(0.3f, 0.31f, 0.34f, 1f);
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
    /// <summary>Space between the box and its text, left and right.</summary>
    public float PaddingX { get; set; } = 4f;
    /// <summary>Space between the box and its text, top and bottom.</summary>
    public float PaddingY { get; set; } = 2f;

    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        DrawBackground = other.DrawBackground;
        BackgroundColor = other.BackgroundColor;
        Alignment = other.Alignment;
        PaddingX = other.PaddingX;
        PaddingY = other.PaddingY;
    }
}

/// <summary>The looks of every kind of control; one skin for the whole GUI.</summary>
public static class GuiSkin
{
    /// <summary>The text size of controls without a size of their own.</summary>
    public const int FontSize = 14;
    /// <summary>Height of a window's title strip, where its content starts.</summary>
    public const float TitleHeight = 20f;
    public const float WindowPadding = 6f;
    /// <summary>Space between controls placed one after another by the layout.</summary>
    public const float Spacing = 4f;
    public const float ScrollBarWidth = 12f;

    public static readonly Color WindowColor = new(0.11f, 0.12f, 0.14f, 0.92f);
    public static readonly Color HoverColor = new(0.4f, 0.42f, 0.46f, 1f);
    public static readonly Color PressedColor = new(0.2f, 0.21f, 0.23f, 1f);
    public static readonly Color TrackColor = new(0.08f, 0.09f, 0.1f, 0.8f);
    public static readonly Color ThumbColor = new(0.5f, 0.52f, 0.56f, 1f);
    public static readonly Color CheckColor = new(0.9f, 0.9f, 0.9f, 1f);

    // The styles can be changed: each world has its own set, made fresh with the world's GUI.
    static GuiSkinStyles S => ImmediateGui.Current.skin;

    public static GuiStyle Label => S.Label;
    public static GuiStyle Button => S.Button;
    public static GuiStyle Toggle => S.Toggle;
    public static GuiStyle Box => S.Box;
    public static GuiStyle TextField => S.TextField;
    public static GuiStyle Window => S.Window;
}

/// <summary>The styles of one world's skin.</summary>
internal sealed class GuiSkinStyles
{
    internal readonly GuiStyle Label = new() { DrawBackground = false };
    internal readonly GuiStyle Button = new() { Alignment = TextAlignment.MiddleCenter, PaddingX = 8, PaddingY = 4 };
    internal readonly GuiStyle Toggle = new() { DrawBackground = false, Alignment = TextAlignment.MiddleLeft, PaddingX = 2, PaddingY = 4 };
    internal readonly GuiStyle Box = new() { BackgroundColor = new Color(0.2f, 0.21f, 0.24f, 0.85f), Alignment = TextAlignment.UpperCenter };
    internal readonly GuiStyle TextField = new() { BackgroundColor = new Color(0.05f, 0.05f, 0.06f, 1f), Alignment = TextAlignment.MiddleLeft, PaddingY = 4 };
    internal readonly GuiStyle Window = new() { BackgroundColor = GuiSkin.WindowColor, Alignment = TextAlignment.UpperCenter };
}

/// <summary>A size wish for a control placed by <see cref="GuiLayout"/>.</summary>
public readonly struct GuiOption
{
    internal readonly int kind; // 0 width, 1 height, 2 expand width
    internal readonly float value;

    GuiOption(int kind, float value) { this.kind = kind; this.value = value; }

    public static GuiOption Width(float width) => new(0, width);
    public static GuiOption Height(float height) => new(1, height);
    /// <summary>Whether the control takes a share of the row's spare width.</summary>
    public static GuiOption ExpandWidth(bool expand) => new(2, expand ? 1 : 0);
}
