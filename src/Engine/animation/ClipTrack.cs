namespace Engine;

/// <summary>What a clip's curve drives on the object at its path.</summary>
public enum ClipProperty
{
    PositionX, PositionY, PositionZ,
    ScaleX, ScaleY, ScaleZ,
    RotationX, RotationY, RotationZ,
    AnchoredX, AnchoredY, SizeX, SizeY,
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>The object's own active flag (on above 0.5).</summary>
    Active,
    /// <summary>An index into the curve's sprite list, shown by the object's image or sprite renderer.</summary>
    SpriteFrame,
}

/// <summary>One animated value of a clip: the object (a slash path below the animator, "" for its own) and the property.</summary>
public sealed class ClipTrack
{
    public ClipTrack(string path, ClipProperty property, ClipCurve curve, Sprite[] sprites = null)
    {
        Path = path ?? "";
        Property = property;
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
        Sprites = sprites ?? Array.Empty<Sprite>();
    }

    public string Path { get; }
    public ClipProperty Property { get; }
    public ClipCurve Curve { get; }
    /// <summary>Sprite frames: the curve's value picks one (rounded down).</summary>
    public Sprite[] Sprites { get; }

    /// <summary>Discrete properties take one key's value; the rest blend.</summary>
    public bool IsDiscrete => Property is ClipProperty.Active or ClipProperty.SpriteFrame;

    static readonly (string name, ClipProperty p)[] names =
    {
        ("localPosition.x", ClipProperty.PositionX), ("localPosition.y", ClipProperty.PositionY), ("localPosition.z", ClipProperty.PositionZ),
        ("localScale.x", ClipProperty.ScaleX), ("localScale.y", ClipProperty.ScaleY), ("localScale.z", ClipProperty.ScaleZ),
        ("localEulerAngles.x", ClipProperty.RotationX), ("localEulerAngles.y", ClipProperty.RotationY), ("localEulerAngles.z", ClipProperty.RotationZ),
        ("anchoredPosition.x", ClipProperty.AnchoredX), ("anchoredPosition.y", ClipProperty.AnchoredY),
        ("sizeDelta.x", ClipProperty.SizeX), ("sizeDelta.y", ClipProperty.SizeY),
        ("color.r", ClipProperty.ColorR), ("color.g", ClipProperty.ColorG), ("color.b", ClipProperty.ColorB), ("color.a", ClipProperty.ColorA),
        ("active", ClipProperty.Active), ("sprite", ClipProperty.SpriteFrame),
    };

    /// <summary>The property of a stored name such as "localPosition.x" or "color.a".</summary>
    public static bool TryParseProperty(string name, out ClipProperty p)
    {
        foreach (var (n, v) in names) if (n == name) { p = v; return true; }
        p = default;
        return false;
    }

    public static string PropertyName(ClipProperty p)
    {
        foreach (var (n, v) in names) if (v == p) return n;
        return p.ToString();
    }
}
