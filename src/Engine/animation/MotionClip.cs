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

/// <summary>A call by method name on the animator's object when the clip's time passes <see cref="Time"/>.</summary>
public readonly record struct ClipEvent(float Time, string Function, string Argument = null);

/// <summary>
/// A stretch of animation: tracks along curves and events at times. A looping clip starts over at
/// its length; a clip that does not loop holds its last values.
/// </summary>
public sealed class MotionClip
{
    readonly List<ClipTrack> tracks = new();
    readonly List<ClipEvent> events = new();
    float length = -1f;

    public MotionClip(string name, bool loop = false)
    {
        Name = name ?? "";
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds; by default the end of the longest curve (and at least the last event).</summary>
    public float Length
    {
        get
        {
            if (length >= 0f) return length;
            float l = 0f;
            foreach (var t in tracks) l = MathF.Max(l, t.Curve.EndTime);
            foreach (var e in events) l = MathF.Max(l, e.Time);
            return l;
        }
        set => length = value;
    }

    public IReadOnlyList<ClipTrack> Tracks => tracks;
    /// <summary>In time order.</summary>
    public IReadOnlyList<ClipEvent> Events => events;

    public MotionClip Add(ClipTrack track) { tracks.Add(track); return this; }

    public MotionClip Add(string path, ClipProperty property, ClipCurve curve) => Add(new ClipTrack(path, property, curve));

    public MotionClip AddEvent(float time, string function, string argument = null)
    {
        var e = new ClipEvent(time, function, argument);
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > time) i--;
        events.Insert(i, e);
        return this;
    }
}
