namespace Engine;

/// <summary>
/// Lines drawn in the 3D scene for debugging, by every camera that sees the world, depth-tested
/// over what is nearer. A line shows for the frame it is added in, or for its duration in seconds.
/// </summary>
public static class DebugDraw
{
    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0f) =>
        DebugLineList.Of(World.Current).Add(from, to, color, duration);

    /// <summary>A line from <paramref name="from"/> along <paramref name="direction"/> (its length included).</summary>
    public static void Ray(Vector3 from, Vector3 direction, Color color, float duration = 0f) =>
        Line(from, from + direction, color, duration);
}

/// <summary>A world's debug lines: what the renderer draws this frame, and when each goes.</summary>
public sealed class DebugLineList : IFrameSystemOwner
{
    public struct Segment
    {
        public Vector3 From, To;
        public Color Color;
        internal float until;
        internal int frame;
    }

    Segment[] lines = new Segment[64];
    World world;

    public int Count { get; private set; }
    public ReadOnlySpan<Segment> Lines => lines.AsSpan(0, Count);

    internal static DebugLineList Of(World world) => world.Service<DebugLineList>();

    void IFrameSystemOwner.Attach(World w)
    {
        world = w;
        w.AddSystem(FramePhase.FrameStart, Expire, -1000);
    }

    internal void Add(Vector3 from, Vector3 to, Color color, float duration)
    {
        if (Count == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        float now = Time.TimeSinceStart;
        lines[Count++] = new Segment { From = from, To = to, Color = color, until = now + MathF.Max(0f, duration), frame = world.FrameCount };
    }

    /// <summary>Drops the lines whose frame or duration is over, keeping the others in order.</summary>
    void Expire()
    {
        if (Count == 0) return;
        float now = Time.TimeSinceStart;
        int frame = world.FrameCount, kept = 0;
        for (int i = 0; i < Count; i++)
        {
            ref readonly var l = ref lines[i];
            if (l.frame < frame && l.until <= now) continue;
            lines[kept++] = l;
        }
        Count = kept;
    }
}
