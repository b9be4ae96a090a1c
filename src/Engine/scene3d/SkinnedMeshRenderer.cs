namespace Engine;

/// <summary>
/// A deformable model's mesh on an object, bent by its bones: child transforms that the
/// animator's clips move. After the late update each frame its vertices are skinned on the CPU
/// into <see cref="BakedMesh"/> (world space), only when a bone, the mesh or the weight setting
/// changed; the renderer draws that mesh and uploads it again when its version rises.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The skinned renderers of a world and their step.</summary>
    internal sealed class Registry : IFrameSystemOwner
    {
        public readonly List<SkinnedMeshRenderer> enabled = new();

        public void Attach(World world) => world.AddSystem(FramePhase.LateUpdate, Step, 1000);

        void Step()
        {
            int weights = (int)Quality.SkinWeights;
            for (int i = 0; i < enabled.Count; i++)
            {
                var r = enabled[i];
                if (r.IsActiveAndEnabled) r.Skin(weights);
            }
        }
    }

    Mesh sharedMesh, baked;
    Transform[] bones = Array.Empty<Transform>();
    Matrix4x4[] skin = Array.Empty<Matrix4x4>();
    int bakedFrom = -1, bakedWeights;
    List<SkinnedMeshRenderer> registeredIn;

    public Mesh SharedMesh
    {
        get => sharedMesh;
        set { sharedMesh = value; bakedFrom = -1; }
    }

    /// <summary>The transforms that move the vertices, in the order of the mesh's bone indices and bind poses.</summary>
    public Transform[] Bones
    {
        get => (Transform[])bones.Clone();
        set { bones = value == null ? Array.Empty<Transform>() : (Transform[])value.Clone(); bakedFrom = -1; }
    }

    public Transform RootBone { get; set; }

    /// <summary>The skinned vertices in world space (the shared mesh itself when it has no bones).</summary>
    public Mesh BakedMesh => baked ?? sharedMesh;

    internal override Mesh DrawnMesh => BakedMesh is { IsDestroyed: false } m ? m : null;
    public override Matrix4x4 DrawMatrix => baked != null ? Matrix4x4.identity : Transform.localToWorldMatrix;

    public override Bounds Bounds => baked != null ? baked.Bounds
        : sharedMesh != null ? Transformed(sharedMesh.Bounds, Transform.localToWorldMatrix) : new Bounds { center = Transform.position };

    protected override void OnEnable()
    {
        base.OnEnable();
        registeredIn = World.Current.Service<Registry>().enabled;
        registeredIn.Add(this);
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

    /// <summary>A clone skins into a mesh of its own.</summary>
    protected internal override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        baked = null;
        bakedFrom = -1;
        skin = Array.Empty<Matrix4x4>();
    }

    /// <summary>Skins the mesh now with up to <paramref name="maxWeights"/> bones per vertex (1, 2 or 4).</summary>
    public void Skin(int maxWeights = 4)
    {
        var m = sharedMesh;
        if (m == null || m.IsDestroyed || bones.Length == 0 || m.BindPoses.Length == 0 || m.BoneWeights.Length != m.VertexCount) { baked = null; return; }
        int n = Math.Min(bones.Length, m.BindPoses.Length);
        if (skin.Length != n) { skin = new Matrix4x4[n]; bakedFrom = -1; }
        bool moved = bakedFrom != m.Version || bakedWeights != maxWeights;
        var poses = m.BindPoses;
        for (int b = 0; b < n; b++)
        {
            var bone = bones[b];
            var now = bone == null || bone.IsDestroyed ? poses[b].inverse * poses[b] : bone.localToWorldMatrix * poses[b];
            if (!moved && now.Equals(skin[b])) continue;
            skin[b] = now;
            moved = true;
        }
        if (!moved && baked != null) return;
        EnsureBaked(m);
        var src = m.Vertices;
        var srcN = m.Normals;
        var dst = baked.Vertices;
        var dstN = baked.Normals;
        var w = m.BoneWeights;
        for (int i = 0; i < src.Length; i++)
        {
            var bw = w[i];
            float w0 = bw.weight0, w1 = maxWeights > 1 ? bw.weight1 : 0f, w2 = maxWeights > 2 ? bw.weight2 : 0f, w3 = maxWeights > 2 ? bw.weight3 : 0f;
            float sum = w0 + w1 + w2 + w3;
            if (sum <= 0f) { w0 = 1f; sum = 1f; }
            float inv = 1f / sum;
            Vector3 p = default, q = default;
            Accumulate(ref p, ref q, src[i], srcN.Length > 0 ? srcN[i] : default, bw.boneIndex0, w0 * inv, n);
            if (w1 > 0f) Accumulate(ref p, ref q, src[i], srcN.Length > 0 ? srcN[i] : default, bw.boneIndex1, w1 * inv, n);
            if (w2 > 0f) Accumulate(ref p, ref q, src[i], srcN.Length > 0 ? srcN[i] : default, bw.boneIndex2, w2 * inv, n);
            if (w3 > 0f) Accumulate(ref p, ref q, src[i], srcN.Length > 0 ? srcN[i] : default, bw.boneIndex3, w3 * inv, n);
            dst[i] = p;
            if (dstN.Length > 0) dstN[i] = q.normalized;
        }
        baked.RecalculateBounds();
        baked.MarkChanged();
        bakedFrom = m.Version;
        bakedWeights = maxWeights;
    }

    void Accumulate(ref Vector3 p, ref Vector3 q, Vector3 v, Vector3 normal, int bone, float weight, int n)
    {
        if ((uint)bone >= (uint)n) bone = 0;
        ref readonly var k = ref skin[bone];
        p += k.MultiplyPoint3x4(v) * weight;
        q += k.MultiplyVector(normal) * weight;
    }

    void EnsureBaked(Mesh m)
    {
        if (baked != null && baked.VertexCount == m.VertexCount && bakedFrom == m.Version) return;
        baked = new Mesh(m.Name + " (skinned)");
        baked.Vertices = new Vector3[m.VertexCount];
        if (m.Normals.Length > 0) baked.Normals = new Vector3[m.VertexCount];
        baked.Uv = m.Uv;
        baked.Uv2 = m.Uv2;
        baked.Colors = m.Colors;
        for (int s = 0; s < m.SubMeshCount; s++) baked.SetTriangles(m.GetTriangles(s), s);
    }

    /// <summary>Copies the skinned vertices now into <paramref name="into"/>.</summary>
    public void BakeMesh(Mesh into)
    {
        if (into == null) return;
        Skin((int)Quality.SkinWeights);
        var from = BakedMesh;
        if (from == null) return;
        into.Vertices = (Vector3[])from.Vertices.Clone();
        into.Normals = (Vector3[])from.Normals.Clone();
        into.Uv = from.Uv;
        into.Uv2 = from.Uv2;
        into.Colors = from.Colors;
        for (int s = 0; s < from.SubMeshCount; s++) into.SetTriangles(from.GetTriangles(s), s);
    }
}
