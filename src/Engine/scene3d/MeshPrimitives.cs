namespace Engine;

/// <summary>
/// Meshes of simple shapes, centred on the origin, with normals and uv0; their front faces are
/// clockwise seen from outside (left-handed).
/// </summary>
public static class MeshPrimitives
{
    /// <summary>A 1 x 1 square in the x-y plane facing -z (towards a camera at the default place).</summary>
    public static Mesh Quad()
    {
        var m = new Mesh("Quad")
        {
            Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0) },
        };
        m.Normals = new[] { Vector3.back, Vector3.back, Vector3.back, Vector3.back };
        m.Uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) };
        m.Triangles = new[] { 0, 2, 3, 0, 3, 1 };
        return m;
    }

    /// <summary>A cube of side 1: four vertices per face so that each face has its own normal.</summary>
    public static Mesh Cube()
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = verts.Count;
            var c = n * 0.5f;
            verts.Add(c - u * 0.5f - v * 0.5f); verts.Add(c + u * 0.5f - v * 0.5f);
            verts.Add(c - u * 0.5f + v * 0.5f); verts.Add(c + u * 0.5f + v * 0.5f);
            for (int i = 0; i < 4; i++) normals.Add(n);
            uvs.Add(new Vector2(0, 0)); uvs.Add(new Vector2(1, 0)); uvs.Add(new Vector2(0, 1)); uvs.Add(new Vector2(1, 1));
            tris.AddRange(new[] { b, b + 2, b + 3, b, b + 3, b + 1 });
        }
        // u x v = -n keeps each face clockwise seen from outside.
        Face(Vector3.back, Vector3.right, Vector3.up);
        Face(Vector3.forward, Vector3.left, Vector3.up);
        Face(Vector3.right, Vector3.forward, Vector3.up);
        Face(Vector3.left, Vector3.back, Vector3.up);
        Face(Vector3.up, Vector3.right, Vector3.forward);
        Face(Vector3.down, Vector3.right, Vector3.back);
        return Build("Cube", verts, normals, uvs, tris);
    }

    /// <summary>A sphere of diameter 1 in latitude and longitude bands.</summary>
    public static Mesh Sphere(int longitude = 24, int latitude = 16)
    {
        longitude = Math.Max(3, longitude);
        latitude = Math.Max(2, latitude);
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int y = 0; y <= latitude; y++)
        {
            float v = (float)y / latitude, theta = v * MathF.PI;
            for (int x = 0; x <= longitude; x++)
            {
                float u = (float)x / longitude, phi = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), -MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                verts.Add(n * 0.5f); normals.Add(n); uvs.Add(new Vector2(u, v));
            }
        }
        Grid(tris, longitude, latitude, flip: false);
        return Build("Sphere", verts, normals, uvs, tris);
    }

    /// <summary>A cylinder of diameter 1 and height 2 along y, with caps.</summary>
    public static Mesh Cylinder(int segments = 24)
    {
        segments = Math.Max(3, segments);
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int y = 0; y <= 1; y++)
            for (int x = 0; x <= segments; x++)
            {
                float u = (float)x / segments, phi = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
                verts.Add(n * 0.5f + new Vector3(0f, y * 2f - 1f, 0f)); normals.Add(n); uvs.Add(new Vector2(u, y));
            }
        Grid(tris, segments, 1, flip: false);
        foreach (var (yy, n) in new[] { (1f, Vector3.up), (-1f, Vector3.down) })
        {
            int centre = verts.Count;
            verts.Add(new Vector3(0f, yy, 0f)); normals.Add(n); uvs.Add(new Vector2(0.5f, 0.5f));
            for (int x = 0; x <= segments; x++)
            {
                float phi = (float)x / segments * MathF.PI * 2f;
                verts.Add(new Vector3(MathF.Cos(phi) * 0.5f, yy, MathF.Sin(phi) * 0.5f)); normals.Add(n);
                uvs.Add(new Vector2(0.5f + MathF.Cos(phi) * 0.5f, 0.5f + MathF.Sin(phi) * 0.5f));
            }
            for (int x = 0; x < segments; x++)
            {
                if (n.y > 0) tris.AddRange(new[] { centre, centre + 2 + x, centre + 1 + x });
                else tris.AddRange(new[] { centre, centre + 1 + x, centre + 2 + x });
            }
        }
        return Build("Cylinder", verts, normals, uvs, tris);
    }

    /// <summary>A flat grid of <paramref name="cells"/> x <paramref name="cells"/> squares, 10 x 10 units in the x-z plane, facing up.</summary>
    public static Mesh Plane(int cells = 10)
    {
        cells = Math.Max(1, cells);
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float u = (float)x / cells, v = (float)z / cells;
                verts.Add(new Vector3((u - 0.5f) * 10f, 0f, (v - 0.5f) * 10f)); normals.Add(Vector3.up); uvs.Add(new Vector2(u, v));
            }
        Grid(tris, cells, cells, flip: false);
        return Build("Plane", verts, normals, uvs, tris);
    }

    // Rows of (columns + 1) vertices: two triangles per cell, clockwise seen from the side the rows' normals face.
    static void Grid(List<int> tris, int columns, int rows, bool flip)
    {
        int w = columns + 1;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < columns; x++)
            {
                int a = y * w + x, b = a + 1, c = a + w, d = c + 1;
                if (flip) tris.AddRange(new[] { a, b, d, a, d, c });
                else tris.AddRange(new[] { a, c, d, a, d, b });
            }
    }

    static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var m = new Mesh(name) { Vertices = v.ToArray() };
        m.Normals = n.ToArray();
        m.Uv = uv.ToArray();
        m.Triangles = t.ToArray();
        return m;
    }
}
