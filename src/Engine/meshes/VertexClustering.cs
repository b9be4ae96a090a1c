namespace Engine;

/// <summary>
/// Simplifies a mesh by vertex clustering: the mesh's bounds are cut into a grid, the vertices of
/// each cell merge into their mean, and triangles that lose a corner to a merge are dropped. The grid
/// is the finest whose occupied cells do not exceed the wanted count.
/// </summary>
public static class VertexClustering
{
    public static Mesh Simplify(Mesh mesh, int targetVertices)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var v = mesh.Vertices;
        if (targetVertices >= v.Length || v.Length == 0) return new Mesh((Vector3[])v.Clone(), (int[])mesh.Triangles.Clone(), mesh.Name);
        targetVertices = Math.Max(1, targetVertices);
        var min = v[0];
        var max = v[0];
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var size = max - min;
        int lo = 1, hi = 1024, best = 1;
        while (lo <= hi)
        {
            int n = (lo + hi) / 2;
            if (Cells(v, min, size, n, null) <= targetVertices) { best = n; lo = n + 1; }
            else hi = n - 1;
        }
        var cellOf = new Dictionary<long, int>();
        var map = new int[v.Length];
        Cells(v, min, size, best, (i, key) =>
        {
            if (!cellOf.TryGetValue(key, out int c)) { c = cellOf.Count; cellOf[key] = c; }
            map[i] = c;
        });
        var sum = new Vector3[cellOf.Count];
        var count = new int[cellOf.Count];
        for (int i = 0; i < v.Length; i++) { sum[map[i]] += v[i]; count[map[i]]++; }
        for (int c = 0; c < sum.Length; c++) sum[c] = sum[c] / count[c];
        var tris = new List<int>(mesh.Triangles.Length);
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = map[t[i]], b = map[t[i + 1]], c = map[t[i + 2]];
            if (a == b || b == c || a == c) continue;
            tris.Add(a); tris.Add(b); tris.Add(c);
        }
        return new Mesh(sum, tris.ToArray(), mesh.Name);
    }

    static int Cells(Vector3[] v, Vector3 min, Vector3 size, int n, Action<int, long> each)
    {
        var seen = each == null ? new HashSet<long>() : null;
        for (int i = 0; i < v.Length; i++)
        {
            long x = Cell(v[i].x - min.x, size.x, n), y = Cell(v[i].y - min.y, size.y, n), z = Cell(v[i].z - min.z, size.z, n);
            long key = (x * 2048 + y) * 2048 + z;
            if (each != null) each(i, key); else seen.Add(key);
        }
        return seen?.Count ?? 0;
    }

    static long Cell(float offset, float extent, int n) => extent <= 0f ? 0 : Math.Min(n - 1, (long)(offset / extent * n));
}
