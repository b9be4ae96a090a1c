namespace Engine;

public enum CameraClear
{
    /// <summary>Fill the target with <see cref="Camera.BackgroundColor"/> first.</summary>
    SolidColor,
    /// <summary>Draw over what is there.</summary>
    Nothing,
    /// <summary>Draw the scene's skybox first (the background colour where there is none).</summary>
    Skybox,
    /// <summary>Keep the colours, clear only the depth: a 3D camera drawn over another.</summary>
    Depth,
}

/// <summary>
/// Looks along its forward axis (+z of its object; left-handed, y up) and draws what its culling
/// mask lets through, into the screen or a render target. Cameras draw in order of
/// <see cref="Depth"/> (lowest first). Orthographic (the default, the 2D camera):
/// <see cref="OrthographicSize"/> world units from the centre to the top edge; in pixel space one
/// world unit is one pixel. Perspective: <see cref="FieldOfView"/> degrees from the bottom edge to
/// the top. The camera's position is the centre of the view.
/// Viewport points run from (0,0) at the bottom-left of <see cref="Rect"/> to (1,1) at its top-right;
/// screen points have their origin at the bottom-left of the target, y up, in pixels. The z of both
/// is the distance in world units in front of the camera (negative behind it).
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

    /// <summary>Set by <see cref="SetReplacementShader"/>: the shader every mesh is drawn with, or null.</summary>
    public Shader ReplacementShader { get; private set; }
    /// <summary>The tag the replacement matches: a mesh is drawn only when its shader's value of the tag equals the replacement's ("" draws every mesh).</summary>
    public string ReplacementTag { get; private set; } = "";

    public void SetReplacementShader(Shader shader, string replacementTag)
    {
        ReplacementShader = shader;
        ReplacementTag = shader == null ? "" : replacementTag ?? "";
    }

    public void ResetReplacementShader() => SetReplacementShader(null, "");

    /// <summary>False for a perspective camera.</summary>
    public bool Orthographic { get; set; } = true;
    /// <summary>Vertical field of view of a perspective camera, in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>The part of the target the camera draws into, in fractions of it (0..1).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    float aspectOverride;

    /// <summary>Width over height of the view; that of <see cref="PixelRect"/> until set (<see cref="ResetAspect"/> goes back to it).</summary>
    public float Aspect
    {
        get
        {
            if (aspectOverride > 0f) return aspectOverride;
            var r = PixelRect;
            return r.height > 0f ? r.width / r.height : 1f;
        }
        set => aspectOverride = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    public void ResetAspect() => aspectOverride = 0f;

    /// <summary>The enabled camera tagged "MainCamera" (or, with none tagged, the one drawn first).</summary>
    public static Camera Main
    {
        get
        {
            // The first in drawing order (lowest depth, then enabling order) tagged "MainCamera",
            // else the first of all; found without allocating (per-frame systems ask for it).
            Camera first = null, tagged = null;
            foreach (var c in enabled)
            {
                if (!c.IsLive) continue;
                if (first == null || c.Depth < first.Depth) first = c;
                if (c.SceneObject.CompareTag("MainCamera") && (tagged == null || c.Depth < tagged.Depth)) tagged = c;
            }
            return tagged ?? first;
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

    /// <summary>The pixels of the target that <see cref="Rect"/> covers (clamped to the target).</summary>
    public Rect PixelRect
    {
        get
        {
            float w = PixelWidth, h = PixelHeight;
            var r = Rect;
            float x0 = Mathf.Clamp01(r.xMin), y0 = Mathf.Clamp01(r.yMin), x1 = Mathf.Clamp01(r.xMax), y1 = Mathf.Clamp01(r.yMax);
            return new Rect(x0 * w, y0 * h, (x1 - x0) * w, (y1 - y0) * h);
        }
    }

    /// <summary>Pixels per world unit of an orthographic camera.</summary>
    public float PixelsPerUnit => PixelSpace ? 1f : PixelRect.height / (2f * (OrthographicSize > 1e-6f ? OrthographicSize : 1e-6f));

    /// <summary>Half the view's height in world units at <paramref name="distance"/> in front of the camera.</summary>
    public float HalfHeightAt(float distance)
    {
        if (!Orthographic) return MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad) * distance;
        return PixelSpace ? PixelRect.height * 0.5f : OrthographicSize;
    }

    /// <summary>The camera's own space: x right, y up, z forward (the camera's scale is ignored).</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) => Quaternion.Inverse(Transform.rotation) * (world - Transform.position);

    public Vector3 CameraToWorldPoint(Vector3 local) => Transform.rotation * local + Transform.position;

    public Vector3 WorldToViewportPoint(Vector3 world) => CameraToViewport(WorldToCameraPoint(world));

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => CameraToWorldPoint(ViewportToCamera(viewport));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        if (!Orthographic) return ViewportToScreenPoint(WorldToViewportPoint(world));
        // Straight to pixels, so that the 2D camera's conversions stay exact.
        var c = WorldToCameraPoint(world);
        var r = PixelRect;
        float k = PixelsPerUnit;
        return new Vector3(c.x * k + (r.x + r.width * 0.5f), c.y * k + (r.y + r.height * 0.5f), c.z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        if (!Orthographic) return ViewportToWorldPoint(ScreenToViewportPoint(screen));
        var r = PixelRect;
        float k = PixelsPerUnit;
        return CameraToWorldPoint(new Vector3((screen.x - (r.x + r.width * 0.5f)) / k, (screen.y - (r.y + r.height * 0.5f)) / k, screen.z));
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.x + viewport.x * r.width, r.y + viewport.y * r.height, viewport.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.width > 0f ? (screen.x - r.x) / r.width : 0f, r.height > 0f ? (screen.y - r.y) / r.height : 0f, screen.z);
    }

    /// <summary>
    /// The ray from the camera through a viewport point: from the near plane, away from the eye
    /// (perspective) or along the forward axis (orthographic).
    /// </summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToCamera(new Vector3(viewport.x, viewport.y, NearClipPlane));
        var dir = Orthographic ? Vector3.forward : ViewportToCamera(new Vector3(viewport.x, viewport.y, 1f));
        return new Ray(CameraToWorldPoint(near), Transform.rotation * dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>True when the point lies inside the view between the near and far planes.</summary>
    public bool IsInView(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        const float edge = 1e-5f; // the edges themselves are in view, whatever the rounding
        return v.z >= NearClipPlane * (1f - edge) && v.z <= FarClipPlane * (1f + edge) && v.x is >= -edge and <= 1f + edge && v.y is >= -edge and <= 1f + edge;
    }

    Vector3 CameraToViewport(Vector3 c)
    {
        if (Orthographic)
        {
            var r = PixelRect;
            float k = PixelsPerUnit;
            return new Vector3(r.width > 0f ? (c.x * k + r.width * 0.5f) / r.width : 0.5f, r.height > 0f ? (c.y * k + r.height * 0.5f) / r.height : 0.5f, c.z);
        }
        float z = MathF.Abs(c.z) < 1e-7f ? (c.z < 0f ? -1e-7f : 1e-7f) : c.z;
        float hh = HalfHeightAt(z), hw = hh * Aspect;
        return new Vector3(0.5f + 0.5f * c.x / hw, 0.5f + 0.5f * c.y / hh, c.z);
    }

    Vector3 ViewportToCamera(Vector3 v)
    {
        if (Orthographic)
        {
            var r = PixelRect;
            float k = PixelsPerUnit;
            return new Vector3((v.x * r.width - r.width * 0.5f) / k, (v.y * r.height - r.height * 0.5f) / k, v.z);
        }
        float hh = HalfHeightAt(v.z), hw = hh * Aspect;
        return new Vector3((v.x * 2f - 1f) * hw, (v.y * 2f - 1f) * hh, v.z);
    }

    /// <summary>
    /// World to the renderer's eye space: right-handed, looking down -z (the camera's z turned
    /// round), as <see cref="ProjectionMatrix"/> expects.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var flip = Matrix4x4.Scale(new Vector3(1f, 1f, -1f));
            return flip * Matrix4x4.TRS(Transform.position, Transform.rotation, Vector3.one).inverse;
        }
    }

    /// <summary>Eye space to clip space (x, y, z from -1 to 1 inside the view).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = NearClipPlane, far = FarClipPlane > NearClipPlane ? FarClipPlane : NearClipPlane + 1e-3f;
            if (!Orthographic) return Matrix4x4.Perspective(FieldOfView, Aspect, near > 1e-5f ? near : 1e-5f, far);
            float hh = HalfHeightAt(1f), hw = hh * Aspect;
            return Matrix4x4.Ortho(-hw, hw, -hh, hh, near, far);
        }
    }

    /// <summary>True when the camera draws objects of that layer.</summary>
    public bool Sees(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;
}
