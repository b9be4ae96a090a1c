using System.Text.RegularExpressions;
using Engine;
using Engine.Events;
using Engine.Physics;
using Engine.Tweening;
using Engine.UI;
using HallCore;

/// <summary>
/// The monster games' geometry toolbox: scene/UI camera conversions, headings, jump arcs, a spline
/// through points, the hit flash and shader switch of monster materials, subtree changes, a UI pick at
/// the pointer, random points, device queries and text checks. Everything runs on the main thread.
/// </summary>
public sealed class DGS_Util
{
    // Scripts expect ASCII digits only and no match before a final line feed: [0-9] and \z, not \d and $.
    static readonly Regex numeric = new(@"^[+-]?[0-9]*[.]?[0-9]*\z", RegexOptions.CultureInvariant);
    static readonly Regex integer = new(@"^[+-]?[0-9]*\z", RegexOptions.CultureInvariant);

    const float RadToDeg = 57.29578f;

    static MonsterToolState S => HallRun.Current.MonsterTools;

    /// <summary>The shared sample buffer of <see cref="GetPathLength"/>.</summary>
    internal static List<Vector3> vList => S.PathSamples;

    /// <summary>The views of the host's main and 2D UI cameras, read once per conversion (kept while the cameras stay as they are).</summary>
    static (CameraView main, CameraView ui) HostViews()
    {
        var run = HallRun.Current;
        var host = run.MonsterHost.Host;
        if (host is null) throw new InvalidOperationException("no monster-game host is running");
        var main = host.m_mainCamera ?? throw new InvalidOperationException("the monster-game host has no main camera");
        var ui = host.m_uiCamera2d ?? throw new InvalidOperationException("the monster-game host has no 2D UI camera");
        var tools = run.MonsterTools;
        int frame = Time.FrameCount;
        return (tools.MainView.Of(main, frame), tools.UiView.Of(ui, frame));
    }

    // ---- Camera conversions ---------------------------------------------------------------------

    /// <summary>The point in the 2D UI camera's world that shows over the scene target.</summary>
    public static Vector3 GetUIPosByScenePos(Transform sceneTarget) =>
        GetUIPosByScenePos((sceneTarget ?? throw new ArgumentNullException(nameof(sceneTarget))).position);

    public static Vector3 GetUIPosByScenePos(Vector3 scenePos)
    {
        var (main, ui) = HostViews();
        var p = ui.ViewportToWorld(main.WorldToViewport(scenePos));
        return new Vector3(p.x, p.y, 0f);
    }

    /// <summary>The scene point one unit in front of the main camera under the UI target.</summary>
    public static Vector3 GetScenePosByUIPos(Transform uiTarget) =>
        GetScenePosByUIPos((uiTarget ?? throw new ArgumentNullException(nameof(uiTarget))).position);

    public static Vector3 GetScenePosByUIPos(Vector3 uiPos)
    {
        var (main, ui) = HostViews();
        var sp = ui.WorldToScreen(uiPos);
        return main.ScreenToWorld(new Vector3(sp.x, sp.y, 1f));
    }

    /// <summary>Places <paramref name="uiTarget"/> over <paramref name="sceneTarget"/>, its local z at 0.</summary>
    public static void ScenePosToUIPos(Camera sceneCamera, Camera uiCamera, Transform sceneTarget, Transform uiTarget)
    {
        var vp = sceneCamera.WorldToViewportPoint(sceneTarget.position);
        uiTarget.position = uiCamera.ViewportToWorldPoint(vp);
        var l = uiTarget.localPosition;
        uiTarget.localPosition = new Vector3(l.x, l.y, 0f);
    }

    public static void ScenePosToUIPos(Camera sceneCamera, Camera uiCamera, Transform sceneTarget, Transform uiTarget, Vector2 offset)
    {
        ScenePosToUIPos(sceneCamera, uiCamera, sceneTarget, uiTarget);
        uiTarget.localPosition += new Vector3(offset.x, offset.y, 0f);
    }

    // ---- Headings and text checks -----------------------------------------------------------------

    /// <summary>The heading from a to b in the horizontal plane, in degrees from +z towards +x.</summary>
    public static float GetRoateAngle(Vector3 a, Vector3 b)
    {
        float dx = b.x - a.x, dz = b.z - a.z;
        if (dz > 0f) return MathF.Atan(dx / dz) * RadToDeg;           // -90 .. 90, negative to the left
        if (dz < 0f) return 180f + MathF.Atan(dx / dz) * RadToDeg;    // 90 .. 270
        if (dx > 0f) return 90f;
        if (dx < 0f) return 270f;                                      // exactly along -x: the value dz below 0 tends to
        return 0f;
    }

    public static bool IsNumeric(string value) => numeric.IsMatch(value ?? throw new ArgumentNullException(nameof(value)));

    public static bool IsInt(string value) => integer.IsMatch(value ?? throw new ArgumentNullException(nameof(value)));

    public static int FloorToInt(float t) => (int)MathF.Floor(t);

    // ---- Subtree changes -----------------------------------------------------------------------

    /// <summary>Sets the layer of every object of the subtree that is active in the hierarchy, then the object's own.</summary>
    public static void ChangeChildrensLayer(SceneObject gameObj, int layer)
    {
        foreach (var t in gameObj.GetComponentsInChildren<Transform>(false)) t.SceneObject.Layer = layer;
        gameObj.Layer = layer;
    }

    /// <summary>Sets active or inactive every object of the subtree active when the call began, then the object itself.</summary>
    public static void ChangeChildrensActive(SceneObject gameObj, bool active)
    {
        foreach (var t in gameObj.GetComponentsInChildren<Transform>(false)) t.SceneObject.SetActive(active);
        gameObj.SetActive(active);
    }

    /// <summary>Sets every direct child (active or not) and then the object itself active or inactive.</summary>
    public static void ActiveChildren(Transform tran, bool isActive)
    {
        if (tran is null) return;
        for (int i = 0; i < tran.childCount; i++) tran.GetChild(i).SceneObject.SetActive(isActive);
        tran.SceneObject.SetActive(isActive);
    }

    // ---- Monster materials -----------------------------------------------------------------------

    public static void OpenShader(Transform monster) => SwitchShader(monster, 1f);

    public static void CloseShader(Transform monster) => SwitchShader(monster, 0f);

    static void SwitchShader(Transform monster, float on)
    {
        if (monster is null) return;
        foreach (var r in MonsterRenderers.InSubtree(monster.SceneObject))
            MonsterRenderers.OwnMaterial(r)?.SetFloat("_kaiguan", on);
    }

    /// <summary>Sets the hit colour "_tex_cc" at once; nothing brings it back to white.</summary>
    public static void AttackTo(Component renderer, Color color)
    {
        if (renderer is null) return;
        MonsterRenderers.OwnMaterial(renderer)?.SetColor("_tex_cc", color);
    }

    /// <summary>Fades the hit colour "_tex_cc" to <paramref name="color"/> over exactly <paramref name="time"/> seconds, then snaps it back to white.</summary>
    public static void AttackTo(Component renderer, Color color, float time)
    {
        if (renderer is null) return;
        var m = MonsterRenderers.OwnMaterial(renderer);
        if (m is null) return;
        Tweens.MaterialColour(m, color, time, "_tex_cc")
            .OnComplete(() => Tweens.MaterialColour(m, Color.white, 0f, "_tex_cc"));
    }

    /// <summary>Plays the object's particle system (its child systems too when asked).</summary>
    public static void PlayFx(Transform tran, bool withChildren)
    {
        if (tran is null) return;
        tran.SceneObject.GetComponent<ParticleEmitter>()?.Play(withChildren);
    }

    // ---- Jump arcs and splines -----------------------------------------------------------------

    /// <summary>
    /// A jump arc from <paramref name="origin"/> over the apex <paramref name="height"/> down to ground level at
    /// the destination's horizontal position: part of an ellipse in the vertical plane through both points.
    /// Heights are absolute y values. The caller keeps to a horizontal distance above zero and a height not
    /// below the origin's |y|; otherwise the points are not numbers.
    /// </summary>
    public static Vector3[] GetPathList(Vector3 origin, Vector3 dest, float height, int count)
    {
        float ddx = dest.x - origin.x, ddz = dest.z - origin.z;
        float D = MathF.Sqrt(ddx * ddx + ddz * ddz);
        float k = MathF.Sqrt(1f - origin.y * origin.y / (height * height));
        float c = D / (k + 1f);
        float centre = D - c;
        var pts = new List<Vector3>(Math.Max(5, count + 2)) { origin };
        Vector3 At(float f, float y) => new(origin.x + ddx * f / D, y, origin.z + ddz * f / D);
        float d = 0f;
        if (count >= 4)
        {
            float y = 0f;
            for (int i = 1; i <= count - 3; i++)
            {
                float f = D / (count + 1) * i;
                float q = centre - f;
                y = height * MathF.Sqrt(1f - q * q / (c * c));
                pts.Add(At(f, y));
            }
            d = y / 4f;
        }
        for (int n = 3; n >= 1; n--)
        {
            float h = n * d;
            float f = centre + c * MathF.Sqrt(1f - h * h / (height * height));
            pts.Add(At(f, h));
        }
        pts.Add(dest);
        return pts.ToArray();
    }

    /// <summary>The spline's control points: the path with each end mirrored through its neighbour, or wrapped when the path is closed.</summary>
    public static Vector3[] PathPointSpawn(Vector3[] path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) throw new ArgumentException("PathPointSpawn: the path is empty", nameof(path));
        var pts = new Vector3[path.Length + 2];
        Spawn(path, pts);
        return pts;
    }

    /// <summary>Writes the control points of <paramref name="path"/> into the first n + 2 places of <paramref name="pts"/>.</summary>
    static void Spawn(Vector3[] path, Vector3[] pts)
    {
        int n = path.Length;
        Array.Copy(path, 0, pts, 1, n);
        pts[0] = pts[1] + (pts[1] - pts[2]);
        pts[n + 1] = pts[n] + (pts[n] - pts[n - 1]);
        if ((pts[1] - pts[n]).sqrMagnitude < 1e-10f)
        {
            // a path that ends where it began is a loop: each end continues into the other
            pts[0] = pts[n - 1];
            pts[n + 1] = pts[2];
        }
    }

    /// <summary>The spline point at <paramref name="t"/> (0..1; beyond 1 the last section goes on).</summary>
    public static Vector3 Interp(Vector3[] pts, float t)
    {
        ArgumentNullException.ThrowIfNull(pts);
        return Interp(pts, pts.Length, t);
    }

    /// <summary><see cref="Interp(Vector3[], float)"/> on the first <paramref name="count"/> control points.</summary>
    static Vector3 Interp(Vector3[] pts, int count, float t)
    {
        int s = count - 3;
        if (s < 1) throw new ArgumentException("Interp needs at least four control points", nameof(pts));
        int i = Math.Min((int)MathF.Floor(t * s), s - 1);
        if (i < 0) throw new ArgumentOutOfRangeException(nameof(t), t, "Interp: t below 0 leaves the control points");
        float u = t * s - i;
        return PathTweener.CatmullRom(pts[i], pts[i + 1], pts[i + 2], pts[i + 3], u);
    }

    /// <summary>The spline's length, from 20 samples per point summed as straight steps.</summary>
    public static float GetPathLength(Vector3[] path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length < 2) throw new ArgumentException("GetPathLength needs at least two points", nameof(path));
        // the control points go to a buffer kept with the samples, so that measuring allocates nothing
        var state = S;
        int count = path.Length + 2;
        if (state.PathControls.Length < count) state.PathControls = new Vector3[count];
        var pts = state.PathControls;
        Spawn(path, pts);
        int N = 20 * path.Length;
        var samples = state.PathSamples;
        samples.Clear();
        for (int j = 0; j <= N; j++) samples.Add(Interp(pts, count, (float)j / N));
        float length = 0f;
        for (int j = 1; j < samples.Count; j++) length += (samples[j] - samples[j - 1]).magnitude;
        return length;
    }

    /// <summary>List k holds the points from index k to the end; <paramref name="num"/> lists in all.</summary>
    public static List<List<Vector3>> SplitListVector3(List<Vector3> vecList, int num) => Split(vecList, num);

    /// <summary>The same, for a script's table of points.</summary>
    public static List<List<Vector3>> SplitListVector3(Vector3[] vecList, int num) => Split(vecList, num);

    static List<List<Vector3>> Split(IReadOnlyList<Vector3> vecList, int num)
    {
        var result = new List<List<Vector3>>();
        if (vecList is null || vecList.Count == 0 || num <= 0) return result;
        for (int k = 0; k < num; k++)
        {
            var part = new List<Vector3>(Math.Max(0, vecList.Count - k));
            for (int i = k; i < vecList.Count; i++) part.Add(vecList[i]);
            result.Add(part);
        }
        return result;
    }

    // ---- Random points -------------------------------------------------------------------------

    /// <summary>A uniformly random point of the unit disc, as (x, y, 0).</summary>
    public static Vector3 GetPosInsideUnitCircle()
    {
        float r = MathF.Sqrt(Random.Shared.NextSingle());
        float a = Random.Shared.NextSingle() * 2f * MathF.PI;
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0f);
    }

    /// <summary>A uniformly random point of the unit ball.</summary>
    public static Vector3 GetPosInsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Random.Shared.NextSingle() * 2f - 1f, Random.Shared.NextSingle() * 2f - 1f, Random.Shared.NextSingle() * 2f - 1f);
            if (p.sqrMagnitude <= 1f) return p;
        }
    }

    // ---- Buttons, controllers, picks -------------------------------------------------------------

    public static void SetBtnEnabled(Engine.Controls.Button btn, bool value)
    {
        if (btn is null) return;
        btn.Enabled = value;
    }

    public static bool GetBtnEnabled(Engine.Controls.Button btn) => btn is not null && btn.Enabled;

    /// <summary>True when the controller's collision flags say it touches something below.</summary>
    public static bool IsGrounded(CollisionFlags collisionFlags) => (collisionFlags & CollisionFlags.Below) != 0;

    /// <summary>The front-most UI object under the pointer, or null.</summary>
    public static SceneObject GetTouchObject()
    {
        var router = EventRouter.Current ?? throw new InvalidOperationException("GetTouchObject needs a UI event system");
        var hits = new List<UiHit>();
        var m = Input.MousePosition;
        router.RaycastAll(new Vector2(m.x, m.y), hits);
        return hits.Count > 0 ? hits[0].Target : null;
    }

    // ---- Device and scene ----------------------------------------------------------------------

    /// <summary>The machine's model (vendor and product name); never its network name, which would reach scripts and the server.</summary>
    public static string GetDeviceName() => SystemInfo.DeviceModel;

    public static string GetDeviceModel() => SystemInfo.DeviceModel;

    /// <summary>Sets the scene's lightmap list to none.</summary>
    public static void ClearLightmap() => LightmapSettings.Lightmaps = null;

    /// <summary>Sets the scene's skybox material to none.</summary>
    public static void ClearSkybox() => RenderSettings.Skybox = null;

    /// <summary>
    /// The engine draws each frame from its draw lists into targets it clears itself; outside a draw there
    /// is no current render target, so there is nothing to clear.
    /// </summary>
    public static void ClearColorBuffer() { }

    /// <summary>Loads the texture asynchronously through the resource manager and hands it (or null) to the callback.</summary>
    public static void LoadAssetTextureAsync(string bundleName, string assetName, Action<EngineObject> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Tarvix_ResourceManager.LoadAssetAsync<Texture>(bundleName, assetName, t => callback(t));
    }

    // ---- Host-only -----------------------------------------------------------------------------

    /// <summary>Splits at every <paramref name="spr"/> and parses each piece as an int or a float; pieces that do not parse are skipped with a warning.</summary>
    public static List<T> SplitString<T>(string str, char spr)
    {
        var result = new List<T>();
        string kind = typeof(T) == typeof(int) ? "int" : typeof(T) == typeof(float) ? "float" : null;
        if (kind is null)
        {
            Log.Warning("====> No support TYPE: " + typeof(T).Name);
            return result;
        }
        foreach (var piece in str.Split(spr))
        {
            try
            {
                if (typeof(T) == typeof(int))
                {
                    if (int.TryParse(piece, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i)) result.Add((T)(object)i);
                    else Log.Warning("====> Parse int Error,str:" + piece);
                }
                else
                {
                    if (float.TryParse(piece, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f)) result.Add((T)(object)f);
                    else Log.Warning("====> Parse float Error,str:" + piece);
                }
            }
            catch (Exception)
            {
                Log.Error("====> Parse " + kind + " Error");
            }
        }
        return result;
    }
}

/// <summary>
/// One camera's conversions with its view read once: the same arithmetic as the camera's own
/// conversions, which read the screen and the view rectangle again at every step. Scripts convert
/// thousands of points a frame (labels over monsters), so each conversion reads the camera once.
/// </summary>
internal readonly struct CameraView
{
    readonly Vector3 pos;
    readonly Quaternion rot, inv;
    readonly bool ortho;
    readonly float rx, ry, rw, rh, k, tanHalf, aspect;

    CameraView(Camera c)
    {
        var t = c.Transform;
        pos = t.position;
        rot = t.rotation;
        inv = Quaternion.Inverse(rot);
        ortho = c.Orthographic;
        var r = c.PixelRect;
        rx = r.x; ry = r.y; rw = r.width; rh = r.height;
        k = c.PixelSpace ? 1f : rh / (2f * (c.OrthographicSize > 1e-6f ? c.OrthographicSize : 1e-6f));
        tanHalf = ortho ? 0f : MathF.Tan(c.FieldOfView * 0.5f * Mathf.Deg2Rad);
        aspect = ortho ? 1f : c.Aspect;
    }

    internal static CameraView Of(Camera c) => new(c);

    /// <summary>
    /// The last view made of one camera, with what it was made from. It is reused while the camera's
    /// place, turn, lens, view rectangle and target stay the same within one frame; a new frame makes it
    /// again, so the target's size and the aspect (which cost a screen read each) are read once a frame.
    /// </summary>
    internal sealed class Cache
    {
        Camera cam;
        RenderTexture target;
        Vector3 pos;
        Quaternion rot;
        bool ortho, pixelSpace;
        float fov, size;
        Rect rect;
        int frame = -1;
        CameraView view;

        internal CameraView Of(Camera c, int frameCount)
        {
            var t = c.Transform;
            Vector3 p = t.position;
            Quaternion r = t.rotation;
            if (frameCount == frame && ReferenceEquals(c, cam) && p.x == pos.x && p.y == pos.y && p.z == pos.z
                && r.x == rot.x && r.y == rot.y && r.z == rot.z && r.w == rot.w && c.Orthographic == ortho && c.PixelSpace == pixelSpace
                && c.FieldOfView == fov && c.OrthographicSize == size && c.Rect == rect && ReferenceEquals(c.TargetTexture, target))
                return view;
            cam = c; frame = frameCount; pos = p; rot = r; ortho = c.Orthographic; pixelSpace = c.PixelSpace;
            fov = c.FieldOfView; size = c.OrthographicSize; rect = c.Rect; target = c.TargetTexture;
            return view = new CameraView(c);
        }
    }

    internal Vector3 WorldToViewport(Vector3 world)
    {
        var c = inv * (world - pos);
        if (ortho)
            return new Vector3(rw > 0f ? (c.x * k + rw * 0.5f) / rw : 0.5f, rh > 0f ? (c.y * k + rh * 0.5f) / rh : 0.5f, c.z);
        float z = MathF.Abs(c.z) < 1e-7f ? (c.z < 0f ? -1e-7f : 1e-7f) : c.z;
        float hh = tanHalf * z, hw = hh * aspect;
        return new Vector3(0.5f + 0.5f * c.x / hw, 0.5f + 0.5f * c.y / hh, c.z);
    }

    internal Vector3 ViewportToWorld(Vector3 v)
    {
        Vector3 local;
        if (ortho) local = new Vector3((v.x * rw - rw * 0.5f) / k, (v.y * rh - rh * 0.5f) / k, v.z);
        else
        {
            float hh = tanHalf * v.z, hw = hh * aspect;
            local = new Vector3((v.x * 2f - 1f) * hw, (v.y * 2f - 1f) * hh, v.z);
        }
        return rot * local + pos;
    }

    internal Vector3 WorldToScreen(Vector3 world)
    {
        if (!ortho)
        {
            var v = WorldToViewport(world);
            return new Vector3(rx + v.x * rw, ry + v.y * rh, v.z);
        }
        var c = inv * (world - pos);
        return new Vector3(c.x * k + (rx + rw * 0.5f), c.y * k + (ry + rh * 0.5f), c.z);
    }

    internal Vector3 ScreenToWorld(Vector3 screen)
    {
        if (!ortho)
            return ViewportToWorld(new Vector3(rw > 0f ? (screen.x - rx) / rw : 0f, rh > 0f ? (screen.y - ry) / rh : 0f, screen.z));
        return rot * new Vector3((screen.x - (rx + rw * 0.5f)) / k, (screen.y - (ry + rh * 0.5f)) / k, screen.z) + pos;
    }
}

/// <summary>The renderers of monster objects and their own material copies.</summary>
internal static class MonsterRenderers
{
    /// <summary>The renderers (sprites, particle emitters, meshes) of the subtree whose objects are active in the hierarchy.</summary>
    internal static List<Component> InSubtree(SceneObject root)
    {
        var list = new List<Component>();
        foreach (var r in root.GetComponentsInChildren<Renderer>(false)) list.Add(r);
        return list;
    }

    /// <summary>
    /// The renderer's own material: on first access a copy of the shared one is made and given to the
    /// renderer, so changing it tints this renderer only. Null when the renderer has no material.
    /// </summary>
    internal static Material OwnMaterial(Component renderer) => renderer is Renderer r ? r.Material : null;
}
