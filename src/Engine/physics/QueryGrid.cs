namespace Engine.Physics;

/// <summary>
/// The colliders' world boxes binned into a uniform grid over x and y, so a query tests only the
/// colliders whose boxes lie near its path. Built again at the first query after any transform,
/// shape or collider list changed; a collider whose box covers many cells is tested by every query.
/// Candidates come out in the colliders' list order, so equal distances keep the enabling order.
/// </summary>
sealed class QueryGrid
{
    const int MaxCellsPerSide = 128, BigSpan = 16;

    int builtEdits = -1, builtVersion = -1;
    World builtWorld;
    float x0, y0, cell;
    int nx, ny, n;
    internal float[] minX = [], maxX = [], minY = [], maxY = [], minZ = [], maxZ = [];
    int[] start = [], items = [], marks = [];
    int markStamp;
    readonly List<int> big = [];
    internal Vector3 allMin, allMax;

    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }

    /// <summary>True when a transform, a shape or the collider list changed since the grid was built.</summary>
    internal bool Stale(World world, int version) => world != builtWorld || world.shapeEdits != builtEdits || version != builtVersion;

    internal void Begin(int count)
    {
        n = count;
        Reserve(n);
    }

    /// <summary>Room for the boxes of <paramref name="count"/> colliders.</summary>
    internal void Reserve(int count)
    {
        Grow(ref minX, count); Grow(ref maxX, count); Grow(ref minY, count); Grow(ref maxY, count); Grow(ref minZ, count); Grow(ref maxZ, count); Grow(ref marks, count);
    }

    internal void Set(int i, Vector3 a, Vector3 b)
    {
        minX[i] = a.x; maxX[i] = b.x; minY[i] = a.y; maxY[i] = b.y; minZ[i] = a.z; maxZ[i] = b.z;
    }

    /// <summary>Bins the boxes set since <see cref="Begin"/>.</summary>
    internal void Finish(World world, int version)
    {
        builtWorld = world;
        builtEdits = world.shapeEdits;
        builtVersion = version;
        big.Clear();
        var lo = new Vector3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
        var hi = -lo;
        for (int i = 0; i < n; i++)
        {
            lo = Vector3.Min(lo, new Vector3(minX[i], minY[i], minZ[i]));
            hi = Vector3.Max(hi, new Vector3(maxX[i], maxY[i], maxZ[i]));
        }
        allMin = lo;
        allMax = hi;
        if (n == 0) { nx = ny = 0; return; }
        float w = MathF.Max(hi.x - lo.x, 1e-3f), h = MathF.Max(hi.y - lo.y, 1e-3f);
        cell = MathF.Max(MathF.Sqrt(w * h / n), MathF.Max(w, h) / MaxCellsPerSide);
        if (!float.IsFinite(cell) || cell <= 0) cell = MathF.Max(w, h);
        nx = Math.Clamp((int)(w / cell) + 1, 1, MaxCellsPerSide);
        ny = Math.Clamp((int)(h / cell) + 1, 1, MaxCellsPerSide);
        x0 = lo.x;
        y0 = lo.y;
        int cells = nx * ny;
        Grow(ref start, cells + 1);
        Array.Clear(start, 0, cells + 1);
        // count, then place (each collider in every cell its box covers)
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                int sum = 0;
                for (int c = 0; c < cells; c++) { int k = start[c]; start[c] = sum; sum += k; }
                start[cells] = sum;
                Grow(ref items, sum);
            }
            for (int i = 0; i < n; i++)
            {
                Span(minX[i], maxX[i], x0, nx, out int cx0, out int cx1);
                Span(minY[i], maxY[i], y0, ny, out int cy0, out int cy1);
                if ((cx1 - cx0 + 1) * (cy1 - cy0 + 1) > BigSpan * BigSpan)
                {
                    if (pass == 0) big.Add(i);
                    continue;
                }
                for (int cy = cy0; cy <= cy1; cy++)
                    for (int cx = cx0; cx <= cx1; cx++)
                    {
                        int c = cy * nx + cx;
                        if (pass == 0) start[c]++;
                        else items[start[c]++] = i;
                    }
            }
        }
        // the placing moved each start to the next cell's; move them back
        for (int c = cells; c > 0; c--) start[c] = start[c - 1];
        start[0] = 0;
    }

    void Span(float a, float b, float origin, int count, out int c0, out int c1)
    {
        c0 = Math.Clamp((int)MathF.Floor((a - origin) / cell), 0, count - 1);
        c1 = Math.Clamp((int)MathF.Floor((b - origin) / cell), 0, count - 1);
    }

    /// <summary>The colliders whose boxes meet the box lo-hi, in list order.</summary>
    internal void Candidates(Vector3 lo, Vector3 hi, List<int> into)
    {
        into.Clear();
        if (n == 0) return;
        if (lo.x > allMax.x || hi.x < allMin.x || lo.y > allMax.y || hi.y < allMin.y || lo.z > allMax.z || hi.z < allMin.z) return;
        if (++markStamp == int.MaxValue) { Array.Clear(marks); markStamp = 1; }
        for (int k = 0; k < big.Count; k++) Take(big[k], lo, hi, into);
        Span(lo.x, hi.x, x0, nx, out int cx0, out int cx1);
        Span(lo.y, hi.y, y0, ny, out int cy0, out int cy1);
        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
            {
                int c = cy * nx + cx;
                for (int k = start[c]; k < start[c + 1]; k++) Take(items[k], lo, hi, into);
            }
        if (into.Count > 1) into.Sort();
    }

    void Take(int i, Vector3 lo, Vector3 hi, List<int> into)
    {
        if (marks[i] == markStamp) return;
        marks[i] = markStamp;
        if (minX[i] > hi.x || maxX[i] < lo.x || minY[i] > hi.y || maxY[i] < lo.y || minZ[i] > hi.z || maxZ[i] < lo.z) return;
        into.Add(i);
    }

    /// <summary>
    /// The box around the part of a ray (or a sweep of radius r) that lies within the colliders'
    /// overall box and maxDistance; false when it misses that box.
    /// </summary>
    internal bool PathBox(Vector3 o, Vector3 d, float r, float maxDistance, out Vector3 lo, out Vector3 hi)
    {
        lo = hi = o;
        if (n == 0) return false;
        var g = new Vector3(r, r, r);
        if (!Shapes.RayBox(o, d, allMin - g, allMax + g, out float t0)) return false;
        if (t0 > maxDistance) return false;
        // where the ray leaves the overall box: cast back from beyond it
        float span = (allMax - allMin).magnitude + 2 * r + 1;
        var far = o + d * (t0 + span);
        Shapes.RayBox(far, -d, allMin - g, allMax + g, out float back);
        float t1 = MathF.Min(maxDistance, t0 + span - back);
        var a = o + d * t0;
        var b = o + d * MathF.Max(t0, t1);
        lo = Vector3.Min(a, b) - g;
        hi = Vector3.Max(a, b) + g;
        return true;
    }
}
