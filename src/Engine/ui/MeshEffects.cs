namespace Engine.UI;

/// <summary>
/// Base of the mesh effects: a component next to a graphic that rewrites its mesh. Turning the
/// effect on or off, or changing its settings through <see cref="Changed"/>, rebuilds the mesh.
/// </summary>
public abstract class MeshEffect : Behaviour, IMeshEffect
{
    public Graphic Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexBuilder mesh);

    /// <summary>Asks the graphic to rebuild its mesh with this effect's new settings.</summary>
    protected void Changed() => Graphic?.SetVerticesDirty();

    protected override void OnEnable() => Changed();
    protected override void OnDisable() => Changed();
}

/// <summary>A copy of the graphic's mesh drawn behind it, moved by <see cref="Distance"/> and coloured.</summary>
public class Shadow : MeshEffect
{
    Color effectColor = new(0, 0, 0, 0.5f);
    Vector2 distance = new(1, -1);
    bool useGraphicAlpha = true;

    public Color EffectColor { get => effectColor; set { effectColor = value; Changed(); } }
    public Vector2 Distance { get => distance; set { distance = value; Changed(); } }
    /// <summary>Multiply the effect colour's alpha by each vertex's alpha.</summary>
    public bool UseGraphicAlpha { get => useGraphicAlpha; set { useGraphicAlpha = value; Changed(); } }

    public override void ModifyMesh(VertexBuilder mesh) => AddCopiesBehind(mesh, stackalloc Vector2[] { distance });

    /// <summary>Puts one tinted copy of the original mesh per offset before the original, so the copies draw behind it.</summary>
    protected void AddCopiesBehind(VertexBuilder mesh, ReadOnlySpan<Vector2> offsets)
    {
        int vc = mesh.VertexCount, ic = mesh.IndexCount;
        if (vc == 0) return;
        int copies = offsets.Length;
        // Grow to (copies + 1) times the size: copies first, the original last.
        for (int k = 0; k < copies; k++)
        {
            for (int i = 0; i < vc; i++) mesh.AddVert(mesh.GetVert(i));
            for (int i = 0; i < ic; i += 3) mesh.AddTriangle(mesh.GetIndex(i), mesh.GetIndex(i + 1), mesh.GetIndex(i + 2));
        }
        var verts = mesh.Vertices;
        // Move the original to the end, then turn the first copies into shadows.
        for (int i = 0; i < vc; i++) verts[copies * vc + i] = verts[i];
        for (int k = 0; k < copies; k++)
            for (int i = 0; i < vc; i++)
            {
                var v = verts[copies * vc + i];
                v.position = new Vector3(v.position.x + offsets[k].x, v.position.y + offsets[k].y, v.position.z);
                var c = effectColor;
                if (useGraphicAlpha) c.a *= v.color.a;
                v.color = c;
                verts[k * vc + i] = v;
            }
        // Triangle block j was copied from the original's indices; point it at vertex block j.
        for (int j = 1; j <= copies; j++) mesh.OffsetIndices(j * ic, ic, j * vc);
    }
}

/// <summary>Four shadow copies around the graphic, one per diagonal, reading as an outline.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(VertexBuilder mesh)
    {
        var d = Distance;
        AddCopiesBehind(mesh, stackalloc Vector2[] { d, new Vector2(d.x, -d.y), new Vector2(-d.x, d.y), new Vector2(-d.x, -d.y) });
    }
}
