namespace Engine;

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
