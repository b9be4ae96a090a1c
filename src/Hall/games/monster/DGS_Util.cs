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

    /// <summary>The host's main and 2D UI cameras' conversions, composed once while the cameras stay as they are.</summary>
    static CameraPair HostPair()
    {
        var run = HallRun.Current;
        var host = run.MonsterHost.Host;
        if (host is null) throw new InvalidOperationException("no monster-game host is running");
        var main = host.m_mainCamera ?? throw new InvalidOperationException("the monster-game host has no main camera");
        var ui = host.m_uiCamera2d ?? throw new InvalidOperationException("the monster-game host has no 2D UI camera");
        var pair = run.MonsterTools.HostCameras;
        pair.Refresh(main, ui, Time.FrameCount);
        return pair;
    }

    // ---- Camera conversions ---------------------------------------------------------------------

    /// <summary>The point in the 2D UI camera's world that shows over the scene target.</summary>
    public static Vector3 GetUIPosByScenePos(Transform sceneTarget) =>
        GetUIPosByScenePos((sceneTarget ?? throw new ArgumentNullException(nameof(sceneTarget))).position);

    public static Vector3 GetUIPosByScenePos(Vector3 scenePos) => HostPair().SceneToUi(scenePos);

    /// <summary>The scene point one unit in front of the main camera under the UI target.</summary>
    public static Vector3 GetScenePosByUIPos(Transform uiTarget) =>
        GetScenePosByUIPos((uiTarget ?? throw new ArgumentNullException(nameof(uiTarget))).position);

    public static Vector3 GetScenePosByUIPos(Vector3 uiPos) => HostPair().UiToScene(uiPos);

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
/// The conversions between the host's main camera and its 2D UI camera, each composed into one step:
/// scene → main viewport → UI world, and UI world → screen → one unit in front of the main camera.
/// Scripts convert thousands of points a frame (labels over monsters), so the cameras are read and the
/// two views multiplied together once; the result is the cameras' own conversions up to float rounding.
/// It is composed again when either camera's place, turn, lens, view rectangle or target changes, and
/// at each new frame, so the target's size and the aspect (a screen read each) are read once a frame.
/// </summary>
internal sealed class CameraPair
{
    /// <summary>What one camera's part was composed from.</summary>
    struct Stamp
    {
        Camera cam;
        Transform transform;
        RenderTexture target;
        int placement;
        bool ortho, pixelSpace;
        float fov, size;
        Rect rect;

        internal readonly bool Same(Camera c, Transform t) =>
            t.PlacementVersion == placement && ReferenceEquals(c, cam) && ReferenceEquals(t, transform)
            && c.Orthographic == ortho && c.PixelSpace == pixelSpace && c.FieldOfView == fov && c.OrthographicSize == size
            && c.Rect == rect && ReferenceEquals(c.TargetTexture, target);

        /// <summary>Takes the camera as it is; its transform's world values are read (by the caller) before the count is.</summary>
        internal void Take(Camera c, Transform t)
        {
            cam = c; transform = t; placement = t.PlacementVersion; ortho = c.Orthographic; pixelSpace = c.PixelSpace;
            fov = c.FieldOfView; size = c.OrthographicSize; rect = c.Rect; target = c.TargetTexture;
        }
    }

    Stamp mainStamp, uiStamp;
    int frame = -1;

    // scene → UI: the point in the main camera's frame, its viewport offset from the middle, then the UI camera's world x, y
    Vector3 mPos;
    float mi00, mi01, mi02, mi10, mi11, mi12, mi20, mi21, mi22;      // main camera's inverse turn
    bool mPersp, uPersp;
    float sAx, sAy;                                                  // frame x, y (over depth) → UI camera's local x, y (times depth)
    float u00, u01, u02, u10, u11, u12, uOx, uOy;                    // UI camera's turn (rows x, y) and place

    // UI → scene: the point in the UI camera's frame, its screen point, then the main camera's world point at depth 1
    Vector3 uPos;
    float ui00, ui01, ui02, ui10, ui11, ui12, ui20, ui21, ui22;      // UI camera's inverse turn
    Vector3 p0, p1, q;                                               // world = p0 * x + p1 * y + q

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void Refresh(Camera main, Camera ui, int frameCount)
    {
        var mt = main.Transform;
        var ut = ui.Transform;
        if (frameCount == frame && mainStamp.Same(main, mt) && uiStamp.Same(ui, ut)) return;
        frame = frameCount;
        Compose(main, mt, ui, ut);
        mainStamp.Take(main, mt);
        uiStamp.Take(ui, ut);
    }

    static void Turn(Quaternion r, out float m00, out float m01, out float m02, out float m10, out float m11, out float m12, out float m20, out float m21, out float m22)
    {
        float x = r.x, y = r.y, z = r.z, w = r.w;
        m00 = 1f - 2f * (y * y + z * z); m01 = 2f * (x * y - w * z); m02 = 2f * (x * z + w * y);
        m10 = 2f * (x * y + w * z); m11 = 1f - 2f * (x * x + z * z); m12 = 2f * (y * z - w * x);
        m20 = 2f * (x * z - w * y); m21 = 2f * (y * z + w * x); m22 = 1f - 2f * (x * x + y * y);
    }

    /// <summary>Pixels per unit of an orthographic camera (as its own conversions use it).</summary>
    static float PerUnit(Camera c, float rh) => c.PixelSpace ? 1f : rh / (2f * (c.OrthographicSize > 1e-6f ? c.OrthographicSize : 1e-6f));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    void Compose(Camera main, Transform mt, Camera ui, Transform ut)
    {
        // the inverse turns are the transposed turns
        Turn(mt.rotation, out float m00, out float m01, out float m02, out float m10, out float m11, out float m12, out float m20, out float m21, out float m22);
        mi00 = m00; mi01 = m10; mi02 = m20; mi10 = m01; mi11 = m11; mi12 = m21; mi20 = m02; mi21 = m12; mi22 = m22;
        Turn(ut.rotation, out u00, out u01, out u02, out u10, out u11, out u12, out float n20, out float n21, out float n22);
        ui00 = u00; ui01 = u10; ui02 = n20; ui10 = u01; ui11 = u11; ui12 = n21; ui20 = u02; ui21 = u12; ui22 = n22;
        mPos = mt.position;
        uPos = ut.position;
        var ur = ui.PixelRect;
        var mr = main.PixelRect;
        mPersp = !main.Orthographic;
        uPersp = !ui.Orthographic;
        float mTan = mPersp ? MathF.Tan(main.FieldOfView * 0.5f * Mathf.Deg2Rad) : 0f, mAspect = mPersp ? main.Aspect : 1f;
        float uTan = uPersp ? MathF.Tan(ui.FieldOfView * 0.5f * Mathf.Deg2Rad) : 0f, uAspect = uPersp ? ui.Aspect : 1f;
        float mk = mPersp ? 0f : PerUnit(main, mr.height), uk = uPersp ? 0f : PerUnit(ui, ur.height);
        uOx = uPos.x; uOy = uPos.y;

        // scene → main viewport, as its offset from the middle: frame x, y (over the depth for a perspective camera)
        float vx = mPersp ? 0.5f / (mTan * mAspect) : mr.width > 0f ? mk / mr.width : 0f;
        float vy = mPersp ? 0.5f / mTan : mr.height > 0f ? mk / mr.height : 0f;
        // viewport offset → the UI camera's local x, y (times the depth for a perspective camera)
        float lx = uPersp ? 2f * uTan * uAspect : ur.width / uk;
        float ly = uPersp ? 2f * uTan : ur.height / uk;
        sAx = vx * lx;
        sAy = vy * ly;

        // UI frame x, y (over the depth for a perspective camera) → screen
        float sx = uPersp ? 0.5f * ur.width / (uTan * uAspect) : uk, sy = uPersp ? 0.5f * ur.height / uTan : uk;
        float ox = ur.x + ur.width * 0.5f, oy = ur.y + ur.height * 0.5f;
        // screen → the main camera's local x, y at depth 1: a * screen + b
        float ax, bx, ay, by;
        if (mPersp)
        {
            float hw = mTan * mAspect, hh = mTan;
            if (mr.width > 0f) { ax = 2f * hw / mr.width; bx = (-2f * mr.x / mr.width - 1f) * hw; } else { ax = 0f; bx = -hw; }
            if (mr.height > 0f) { ay = 2f * hh / mr.height; by = (-2f * mr.y / mr.height - 1f) * hh; } else { ay = 0f; by = -hh; }
        }
        else
        {
            ax = ay = 1f / mk;
            bx = -(mr.x + mr.width * 0.5f) / mk;
            by = -(mr.y + mr.height * 0.5f) / mk;
        }
        float kx = ax * sx, ky = ay * sy, cx = ax * ox + bx, cy = ay * oy + by;
        var c0 = new Vector3(m00, m10, m20);
        var c1 = new Vector3(m01, m11, m21);
        var c2 = new Vector3(m02, m12, m22);
        p0 = c0 * kx;
        p1 = c1 * ky;
        q = c0 * cx + c1 * cy + c2 + mPos;
    }

    /// <summary>A depth kept away from zero, as the cameras' own conversions keep it.</summary>
    static float Depth(float z) => MathF.Abs(z) < 1e-7f ? (z < 0f ? -1e-7f : 1e-7f) : z;

    /// <summary>The point in the UI camera's world that shows over <paramref name="p"/>, its z at 0.</summary>
    internal Vector3 SceneToUi(Vector3 p)
    {
        float dx = p.x - mPos.x, dy = p.y - mPos.y, dz = p.z - mPos.z;
        float cx = mi00 * dx + mi01 * dy + mi02 * dz;
        float cy = mi10 * dx + mi11 * dy + mi12 * dz;
        float cz = mi20 * dx + mi21 * dy + mi22 * dz;
        float g = mPersp ? 1f / Depth(cz) : 1f;
        if (uPersp) g *= cz;
        float a = cx * g * sAx, b = cy * g * sAy;
        return new Vector3(u00 * a + u01 * b + u02 * cz + uOx, u10 * a + u11 * b + u12 * cz + uOy, 0f);
    }

    /// <summary>The scene point one unit in front of the main camera under the UI point <paramref name="p"/>.</summary>
    internal Vector3 UiToScene(Vector3 p)
    {
        float dx = p.x - uPos.x, dy = p.y - uPos.y, dz = p.z - uPos.z;
        float cx = ui00 * dx + ui01 * dy + ui02 * dz;
        float cy = ui10 * dx + ui11 * dy + ui12 * dz;
        if (uPersp)
        {
            float g = 1f / Depth(ui20 * dx + ui21 * dy + ui22 * dz);
            cx *= g;
            cy *= g;
        }
        return new Vector3(p0.x * cx + p1.x * cy + q.x, p0.y * cx + p1.y * cy + q.y, p0.z * cx + p1.z * cy + q.z);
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
