using Engine;

/// <summary>
/// A jagged line between two transforms, drawn by the line renderer of its object and rebuilt every
/// frame by random midpoint displacement: each segment is split at its middle moved by a random
/// offset, the offset halving at each level, until it falls below <see cref="detail"/>.
/// </summary>
public class BY_CreateLightning : Behaviour
{
    /// <summary>Kept for the scripts; not read here.</summary>
    public float intervalTime = 0.1f;
    public float detail = 2f;
    public float lightningWarp = 5f;
    public Transform startPos;
    public Transform endPos;
    public bool isStartRend;
    internal LineRenderer lineRenderer;
    internal List<Vector3> rendererPosList = new();
    /// <summary>The random numbers of the displacements (tests seed it).</summary>
    internal System.Random random = new();

    protected override void OnCreate()
    {
        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer != null) lineRenderer.UseWorldSpace = true;
    }

    /// <summary>Sets the two ends and turns drawing on.</summary>
    public void SetLineVertex(Transform start, Transform end)
    {
        startPos = start;
        endPos = end;
        isStartRend = true;
    }

    protected override void OnUpdate()
    {
        if (!isStartRend) return;
        if (startPos is not { IsDestroyed: false } s || endPos is not { IsDestroyed: false } e) return;
        Build(s.position, e.position);
        if (lineRenderer == null) return;
        lineRenderer.PositionCount = rendererPosList.Count;
        for (int i = 0; i < rendererPosList.Count; i++) lineRenderer.SetPosition(i, rendererPosList[i]);
    }

    /// <summary>Fills <see cref="rendererPosList"/> with the points from <paramref name="from"/> to <paramref name="to"/>.</summary>
    internal void Build(Vector3 from, Vector3 to)
    {
        rendererPosList.Clear();
        Collect(from, to, lightningWarp, 0);
        rendererPosList.Add(to);
    }

    // A detail of 0 or less would split for ever: the splitting stops at MaxDepth levels (4097 points).
    const int MaxDepth = 12;

    void Collect(Vector3 start, Vector3 end, float displace, int depth)
    {
        if (displace < detail || depth >= MaxDepth)
        {
            rendererPosList.Add(start);
            return;
        }
        float r1 = (float)random.NextDouble(), r2 = (float)random.NextDouble(), r3 = (float)random.NextDouble();
        var mid = (start + end) / 2f + new Vector3(r1 - 0.5f, r2 - 0.5f, r3 - 0.5f) * displace;
        displace /= 2f;
        Collect(start, mid, displace, depth + 1);
        Collect(mid, end, displace, depth + 1);
    }
}
