namespace Engine;

public enum CameraClear
{
    /// <summary>Fill the target with <see cref="Camera.BackgroundColor"/> first.</summary>
    SolidColor,
    /// <summary>Draw over what is there.</summary>
    Nothing,
}

/// <summary>
/// Looks at the scene's 2D world along +z and draws what its culling mask lets through, into
/// the screen or a render target. Cameras draw in order of <see cref="Depth"/> (lowest first).
/// Orthographic: <see cref="OrthographicSize"/> world units from the centre to the top edge; in
/// pixel space one world unit is one pixel. The camera's position is the centre of the view.
/// Screen points have their origin at the bottom-left, y up, in pixels.
/// </summary>
public sealed class Camera : Behaviour
{
    World world;

    static List<Camera> enabled => LiveComponents<Camera>.Current;

    /// <summary>Enabled on an active object of the current world (a fresh world leaves the old one's cameras behind).</summary>
    internal bool IsLive => world == World.Current && IsActiveAndEnabled;

    public float Depth { get; set; }
    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);
    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>When true one world unit is one pixel (the orthographic size is ignored).</summary>
    public bool PixelSpace { get; set; }
    /// <summary>Bit per layer; -1 sees everything.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture TargetTexture { get; set; }

    /// <summary>The enabled camera tagged "MainCamera" (or, with none tagged, the one drawn first).</summary>
    public static Camera Main
    {
        get
        {
            Camera first = null;
            foreach (var c in AllCameras)
            {
                if (c.SceneObject.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Enabled cameras on active objects, in drawing order (depth, then enabling order).</summary>
    public static List<Camera> AllCameras
    {
        get
        {
            var list = new List<Camera>(enabled.Count);
            foreach (var c in enabled) if (c.IsLive) list.Add(c);
            // Stable by enabling order for equal depths.
            return list.Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToList();
        }
    }

    /// <summary>Fills <paramref name="into"/> with the enabled cameras in drawing order, without allocating.</summary>
    public static void GetDrawingCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in enabled) if (c.IsLive) into.Add(c);
        // Insertion sort: stable by enabling order for equal depths.
        for (int i = 1; i < into.Count; i++)
        {
            var x = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > x.Depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = x;
        }
    }

    protected override void OnEnable()
    {
        world = World.Current;
        var list = LiveComponents<Camera>.Of(world).items;
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => LiveComponents<Camera>.Remove(world, this);
    protected override void OnDestroy() => LiveComponents<Camera>.Remove(world, this);

    /// <summary>Width in pixels of what the camera draws into.</summary>
    public int PixelWidth => TargetTexture is { IsDestroyed: false } t ? t.Width : Screen.Width;
    public int PixelHeight => TargetTexture is { IsDestroyed: false } t ? t.Height : Screen.Height;

    /// <summary>Pixels per world unit.</summary>
    public float PixelsPerUnit => PixelSpace ? 1f : PixelHeight / (2f * (OrthographicSize > 1e-6f ? OrthographicSize : 1e-6f));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Transform.position;
        float k = PixelsPerUnit;
        return new Vector3((world.x - c.x) * k + PixelWidth * 0.5f, (world.y - c.y) * k + PixelHeight * 0.5f, world.z - c.z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = Transform.position;
        float k = PixelsPerUnit;
        return new Vector3((screen.x - PixelWidth * 0.5f) / k + c.x, (screen.y - PixelHeight * 0.5f) / k + c.y, c.z + screen.z);
    }

    /// <summary>True when the camera draws objects of that layer.</summary>
    public bool Sees(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;
}
