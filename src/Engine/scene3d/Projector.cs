namespace Engine;

/// <summary>
/// Casts its material's texture ("_ShadowTex", multiplied in) onto the renderers inside its view
/// that receive shadows, looking along its forward axis like a camera: orthographic (half height
/// <see cref="OrthographicSize"/>) or perspective (<see cref="FieldOfView"/>). Each receiver is drawn
/// again after the meshes of every camera that sees it; outside the projector's view nothing changes.
/// </summary>
public sealed class Projector : Behaviour
{
    internal World world;

    internal static List<Projector> enabled => LiveComponents<Projector>.Current;

    public Material Material { get; set; }
    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    public float FieldOfView { get; set; } = 60f;
    public float AspectRatio { get; set; } = 1f;
    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 100f;
    /// <summary>Bit per layer whose renderers it leaves alone.</summary>
    public int IgnoreLayers { get; set; }

    protected override void OnEnable()
    {
        world = World.Current;
        var live = LiveComponents<Projector>.Of(world).items;
        if (!live.Contains(this)) live.Add(this);
    }

    protected override void OnDisable() => LiveComponents<Projector>.Remove(world, this);
    protected override void OnDestroy() => LiveComponents<Projector>.Remove(world, this);

    /// <summary>World to the projector's clip space (x, y, z from -1 to 1 inside its view).</summary>
    public Matrix4x4 ViewProjection
    {
        get
        {
            var view = Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(Transform.position, Transform.rotation, Vector3.one).inverse;
            float near = Math.Max(1e-4f, NearClipPlane), far = Math.Max(near + 1e-3f, FarClipPlane);
            float aspect = AspectRatio > 0f ? AspectRatio : 1f;
            var proj = Orthographic
                ? Matrix4x4.Ortho(-OrthographicSize * aspect, OrthographicSize * aspect, -OrthographicSize, OrthographicSize, near, far)
                : Matrix4x4.Perspective(FieldOfView, aspect, near, far);
            return proj * view;
        }
    }
}
