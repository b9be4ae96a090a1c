/*
 * Turns a list of points into a ribbon mesh that faces the viewer. Setters and point changes raise
 * a dirty flag, and the mesh is written later in Rebuild, which the world's Registry calls during
 * the late update for the renderers that joined its list in OnEnable. Rebuild bakes the points
 * into world space, so drawing uses an identity matrix and the bounds are in world space too. A
 * change made after that step waits for the next one, unless Rebuild is called directly.
 */
namespace Engine;

/// <summary>
/// A polyline drawn as a strip that faces the main camera: its points (in world space, or in its
/// object's space when <see cref="UseWorldSpace"/> is false), a width and a colour from its start
/// to its end. The strip is rebuilt after the late update when a point, a setting or the camera moved.
/// </summary>
public sealed class LineRenderer : Renderer
{
    internal sealed class Registry : IFrameSystemOwner
    {
        public readonly List<LineRenderer> enabled = new();

        public void Attach(World world) => world.AddSystem(FramePhase.LateUpdate, Step, 1001);

        void Step()
        {
            var cam = Camera.Main;
            // Without a main camera there is no eye to face, so strips keep the shape they were
            // last built with.
            if (cam == null) return;
            var eye = cam.Transform.position;
            for (int i = 0; i < enabled.Count; i++)
                if (enabled[i].IsActiveAndEnabled) enabled[i].Rebuild(eye);
        }
    }

    Vector3[] points = Array.Empty<Vector3>();
    int count;
    Mesh strip = new("line");
    bool dirty = true;
    /// <summary>
    /// The eye and object matrix of the last build, which Rebuild compares to skip work when
    /// nothing moved.
    /// </summary>
    Vector3 builtFor;
    Matrix4x4 builtWith;
    float startWidth = 0.1f, endWidth = 0.1f;
    Color startColor = Color.white, endColor = Color.white;
    bool useWorldSpace = true;
    /// <summary>
    /// The list joined in OnEnable, kept so that the renderer leaves that same list even if
    /// World.Current has changed since.
    /// </summary>
    List<LineRenderer> registeredIn;

    public LineRenderer() => SharedMaterial = new Material(Shader.Find(Shaders.Line));

    public int PositionCount
    {
        get => count;
        set
        {
            int n = Math.Max(0, value);
            // At least doubles, so adding points one by one seldom copies: a length of 4 asked for
            // 5 becomes 8. The array does not shrink, so count, not its length, says which points
            // are valid.
            if (n > points.Length) Array.Resize(ref points, Math.Max(n, points.Length * 2));
            count = n;
            dirty = true;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // As a uint a negative index becomes huge, so one comparison rejects both ends.
        if ((uint)index >= (uint)count) { Log.Error($"LineRenderer.SetPosition: index {index} outside {count} points"); return; }
        points[index] = position;
        dirty = true;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : Vector3.zero;

    public void SetPositions(Vector3[] positions)
    {
        positions ??= Array.Empty<Vector3>();
        // Must precede the copy: it makes room for the points and marks the strip dirty.
        PositionCount = positions.Length;
        Array.Copy(positions, points, positions.Length);
    }

    public float StartWidth { get => startWidth; set { startWidth = value; dirty = true; } }
    public float EndWidth { get => endWidth; set { endWidth = value; dirty = true; } }
    public void SetWidth(float start, float end) { StartWidth = start; EndWidth = end; }
    public Color StartColor { get => startColor; set { startColor = value; dirty = true; } }
    public Color EndColor { get => endColor; set { endColor = value; dirty = true; } }
    public void SetColors(Color start, Color end) { StartColor = start; EndColor = end; }
    public bool UseWorldSpace { get => useWorldSpace; set { useWorldSpace = value; dirty = true; } }

    internal override Mesh DrawnMesh => strip.VertexCount > 0 ? strip : null;
    /// <summary>
    /// The vertices already include the object's matrix; returning it here would apply it twice.
    /// </summary>
    public override Matrix4x4 DrawMatrix => Matrix4x4.identity;
    public override Bounds Bounds => strip.Bounds;

    protected override void OnEnable()
    {
        base.OnEnable();
        registeredIn = World.Current.Service<Registry>().enabled;
        registeredIn.Add(this);
        dirty = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        registeredIn?.Remove(this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        registeredIn?.Remove(this);
    }

    /// <summary>A clone builds its strip into a mesh of its own.</summary>
    protected internal override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        strip = new Mesh("line");
        dirty = true;
    }

    /// <summary>Builds the strip facing a viewer at <paramref name="eye"/>: two vertices per point, across the line and the view.</summary>
    public void Rebuild(Vector3 eye)
    {
        // With world-space points this stays identity, so moving the object causes no rebuild;
        // otherwise a changed matrix does.
        var local = useWorldSpace ? Matrix4x4.identity : Transform.localToWorldMatrix;
        if (!dirty && eye == builtFor && local.Equals(builtWith)) return;
        dirty = false;
        builtFor = eye;
        builtWith = local;
        // A strip needs two points, and returning here keeps count - 1 from being zero in the
        // division below. Without vertices DrawnMesh is null.
        if (count < 2) { if (strip.VertexCount > 0) strip.Vertices = Array.Empty<Vector3>(); return; }
        int n = count * 2;
        var v = strip.Vertices.Length == n ? strip.Vertices : new Vector3[n];
        var c = strip.Colors.Length == n ? strip.Colors : new Color[n];
        var uv = strip.Uv.Length == n ? strip.Uv : new Vector2[n];
        for (int i = 0; i < count; i++)
        {
            var p = local.MultiplyPoint3x4(points[i]);
            // Neighbours are clamped at the ends, so an end point follows its one segment while an
            // inner point takes the direction between both neighbours, which lets adjoining
            // segments share its two vertices.
            var prev = local.MultiplyPoint3x4(points[Math.Max(0, i - 1)]);
            var next = local.MultiplyPoint3x4(points[Math.Min(count - 1, i + 1)]);
            var along = (next - prev).normalized;
            var across = Vector3.Cross(along, (eye - p).normalized).normalized;
            // Runs by point index, not by distance: three points get 0, 0.5 and 1. With widths 0.1
            // and 0.3 the middle one is 0.2 wide, 0.1 to each side.
            float t = (float)i / (count - 1);
            float half = (startWidth + (endWidth - startWidth) * t) * 0.5f;
            v[2 * i] = p - across * half;
            v[2 * i + 1] = p + across * half;
            var col = Color.Lerp(startColor, endColor, t);
            c[2 * i] = col;
            c[2 * i + 1] = col;
            uv[2 * i] = new Vector2(t, 0f);
            uv[2 * i + 1] = new Vector2(t, 1f);
        }
        // Compares array references: when the mesh's own array was filled in place no setter ran,
        // so bounds and change mark are updated by hand.
        if (strip.Vertices != v) strip.Vertices = v; else { strip.RecalculateBounds(); strip.MarkChanged(); }
        strip.Colors = c;
        strip.Uv = uv;
        // The indices depend on the point count alone, so they are kept while it stays the same:
        // 12 per segment, for two triangles in both windings.
        if (strip.Triangles.Length != (count - 1) * 12)
        {
            var tris = new int[(count - 1) * 12];
            for (int i = 0; i < count - 1; i++)
            {
                int a = 2 * i, o = i * 12;
                // Both windings: the strip shows from either side of it.
                tris[o] = a; tris[o + 1] = a + 1; tris[o + 2] = a + 3;
                tris[o + 3] = a; tris[o + 4] = a + 3; tris[o + 5] = a + 2;
                tris[o + 6] = a; tris[o + 7] = a + 3; tris[o + 8] = a + 1;
                tris[o + 9] = a; tris[o + 10] = a + 2; tris[o + 11] = a + 3;
            }
            strip.Triangles = tris;
        }
    }
}
