namespace Engine;

/// <summary>How many bones move a skinned vertex at most (the quality setting of skinning).</summary>
public enum SkinWeights
{
    OneBone = 1,
    TwoBones = 2,
    FourBones = 4,
}

/// <summary>
/// Something a camera draws in the 3D scene: its materials (one per sub-mesh), where it sorts,
/// which lightmap it reads and where, and its bounds in the world for culling.
/// <see cref="Material"/> gives this renderer its own copy of the shared material on first access
/// and keeps it; <see cref="SharedMaterial"/> is the one that other renderers may share.
/// </summary>
public abstract class Renderer : Behaviour
{
    internal int enableSerial;
    internal World world;
    Material[] shared = new Material[1];
    bool[] own = new bool[1];

    public Material SharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : null;
        set
        {
            if (shared.Length == 0) { shared = new Material[1]; own = new bool[1]; }
            shared[0] = value;
            own[0] = false;
        }
    }

    public Material[] SharedMaterials
    {
        get => (Material[])shared.Clone();
        set
        {
            shared = value == null ? Array.Empty<Material>() : (Material[])value.Clone();
            own = new bool[shared.Length];
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one, made at the first read.</summary>
    public Material Material
    {
        get => Own(0);
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own materials (copies made at the first read).</summary>
    public Material[] Materials
    {
        get
        {
            var r = new Material[shared.Length];
            for (int i = 0; i < r.Length; i++) r[i] = Own(i);
            return r;
        }
        set => SharedMaterials = value;
    }

    Material Own(int i)
    {
        if (i >= shared.Length || shared[i] == null) return null;
        if (!own[i])
        {
            shared[i] = new Material(shared[i]) { Name = shared[i].Name + " (Instance)" };
            own[i] = true;
        }
        return shared[i];
    }

    /// <summary>The material drawn for a sub-mesh (the last one for sub-meshes beyond the list), without copying.</summary>
    internal Material DrawnMaterial(int subMesh) => shared.Length == 0 ? null : shared[Math.Min(subMesh, shared.Length - 1)];
    internal int MaterialCount => shared.Length;

    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
    /// <summary>The scene lightmap this renderer reads (<see cref="LightmapSettings.Lightmaps"/>), or -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;
    /// <summary>Where in the lightmap its uv1 lands: scale in x, y, offset in z, w.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);
    public bool ReceiveShadows { get; set; } = true;
    public bool CastShadows { get; set; } = true;

    /// <summary>The box around what it draws, in world units.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The mesh drawn now, or null.</summary>
    internal abstract Mesh DrawnMesh { get; }

    /// <summary>From the drawn mesh's space to the world.</summary>
    public virtual Matrix4x4 DrawMatrix => Transform.localToWorldMatrix;

    /// <summary>The current world's enabled renderers.</summary>
    internal static List<Renderer> enabled => LiveComponents<Renderer>.Current;

    protected override void OnEnable()
    {
        world = World.Current;
        var live = LiveComponents<Renderer>.Of(world);
        enableSerial = live.NextSerial();
        live.items.Add(this);
    }

    protected override void OnDisable() => LiveComponents<Renderer>.Remove(world, this);
    protected override void OnDestroy() => LiveComponents<Renderer>.Remove(world, this);

    /// <summary>A clone shares its source's materials until it asks for its own copies.</summary>
    protected internal override void OnCloned(Component source, CloneMap map) => own = new bool[shared.Length];

    /// <summary>The world box around a local box carried by a matrix.</summary>
    internal static Bounds Transformed(Bounds local, in Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(local.center);
        var e = local.extents;
        var x = new Vector3(MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds { center = c, extents = x };
    }
}

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh shared;
    bool own;

    public Mesh SharedMesh { get => shared; set { shared = value; own = false; } }

    /// <summary>This filter's own mesh: a copy of the shared one, made at the first read.</summary>
    public Mesh Mesh
    {
        get
        {
            if (shared == null) return null;
            if (!own) { shared = shared.Copy(); own = true; }
            return shared;
        }
        set => SharedMesh = value;
    }
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter filter;

    internal override Mesh DrawnMesh
    {
        get
        {
            if (filter == null || filter.IsDestroyed || filter.SceneObject != SceneObject) filter = GetComponent<MeshFilter>();
            return filter?.SharedMesh is { IsDestroyed: false } m ? m : null;
        }
    }

    public override Bounds Bounds => DrawnMesh is { } m ? Transformed(m.Bounds, Transform.localToWorldMatrix) : new Bounds { center = Transform.position };
}
