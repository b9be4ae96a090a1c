using System.Collections.Generic;
using Engine;
using Engine.Physics;

/// <summary>
/// The battle scene's picks (answered through the game's event slots) and the anchors the template
/// sets for the scripts: placements, the turret, the mark, path producers, escape points and walls.
/// </summary>
public class DGS_DBattleController : Behaviour
{
    internal Transform m_debugCamera;
    internal Transform m_normalModeTransform, m_bossModeTransform, m_turret, m_markGo, m_pathProducersRoot, m_randCenter;
    internal float m_randRaius = 3f;
    public float m_smooth = 0.1f;
    public Color m_color = new(1f, 0f, 0f, 1f);
    internal List<Transform> m_escapePoints = new();
    internal List<Transform> m_walls = new();
    internal Transform m_terrain;

    // the last pick of each kind; read by nothing else
    internal Vector3 m_ScreenPosCollisionIndex;
    internal Ray m_RayCollisionIndex;
    internal bool m_FlagCollisionIndex;
    internal RaycastHit m_rayCastHitCollisonIndex;
    internal Vector3 m_ScreenPosBossIndex;
    internal Ray m_RayBossIndex;
    internal bool m_FlagBossIndex;
    internal RaycastHit m_rayCastHitBossIndex;
    internal DGS_DObjectMonster m_dObjectMonsterBossIndex;
    /// <summary>The sweep's hits, the first <see cref="m_hitCountNormalIndex"/> of them; the buffer is kept and grown.</summary>
    internal RaycastHit[] m_rayCastHitsNormalIndex = new RaycastHit[16];
    internal int m_hitCountNormalIndex;
    internal DGS_DObjectMonster m_dObjectMonsterNormalIndex;

    public Transform NormalModeTransform => m_normalModeTransform;
    public Transform BossModeTransform => m_bossModeTransform;
    public Transform Turret => m_turret;
    public Transform MarkGo => m_markGo;
    public Transform PathProducersRoot => m_pathProducersRoot;
    public Transform RandCenter => m_randCenter;
    public float RandRaius => m_randRaius;
    /// <summary>A new array at every read.</summary>
    public Transform[] EscapeVectors => m_escapePoints.ToArray();
    /// <summary>A new array at every read.</summary>
    public Transform[] Walls => m_walls.ToArray();
    public Transform Terrain => m_terrain;

    protected override void OnStart()
    {
        if (m_debugCamera is null) return;
        m_debugCamera.SceneObject.SetActive(false);
        if (m_debugCamera.SceneObject.GetComponent<Camera>() is { } c) c.Enabled = false;
    }

    /// <summary>The scene point under the pointer (scene, walls, bosses, terrain) within <paramref name="distance"/>.</summary>
    public void IsMousePointCollisionIndex(float distance)
    {
        m_ScreenPosCollisionIndex = Input.MousePosition;
        m_RayCollisionIndex = BattleHost.MainCamera.ScreenPointToRay(m_ScreenPosCollisionIndex);
        m_FlagCollisionIndex = PhysicsWorld.Raycast(m_RayCollisionIndex, out m_rayCastHitCollisonIndex, distance, BattleHost.LayerMousePointCollisonIndex);
        if (m_FlagCollisionIndex) DGS_NotificationToLua.IsMousePointCollisionIndexCallback?.Invoke(m_rayCastHitCollisonIndex.point);
    }

    /// <summary>The monster on the boss, lock or unlock layers under the pointer, within <paramref name="distance"/>.</summary>
    public void IsMousePointBossIndex(float distance)
    {
        m_ScreenPosBossIndex = Input.MousePosition;
        m_RayBossIndex = BattleHost.MainCamera.ScreenPointToRay(m_ScreenPosBossIndex);
        m_FlagBossIndex = PhysicsWorld.Raycast(m_RayBossIndex, out m_rayCastHitBossIndex, distance, BattleHost.LayerBossIndex);
        if (!m_FlagBossIndex) return;
        m_dObjectMonsterBossIndex = m_rayCastHitBossIndex.transform.SceneObject.GetComponent<DGS_DObjectMonster>();
        if (m_dObjectMonsterBossIndex is null) return;
        DGS_NotificationToLua.IsMousePointBossIndexCallback?.Invoke(m_dObjectMonsterBossIndex.uid, m_rayCastHitBossIndex.point);
    }

    /// <summary>
    /// The nearest monster a sphere of <paramref name="radius"/> swept from <paramref name="point"/> meets within
    /// <paramref name="maxDistance"/>. The sweep runs along (1, 1, 1)/√3 as the game always had it, so what it
    /// meets is what lies around the point and up that diagonal; the nearest hit decides even when it is a
    /// lock collider without a monster, which then hides the monsters behind it.
    /// </summary>
    public void IsMousePointNormalIndex(Vector3 point, float radius, float maxDistance)
    {
        int n;
        while ((n = PhysicsWorld.SphereCastNonAlloc(point, radius, Vector3.one, m_rayCastHitsNormalIndex, maxDistance, BattleHost.LayerMonsterIndex)) == m_rayCastHitsNormalIndex.Length)
            m_rayCastHitsNormalIndex = new RaycastHit[m_rayCastHitsNormalIndex.Length * 2];
        m_hitCountNormalIndex = n;
        if (n == 0) return;
        int best = 0;
        for (int i = 1; i < n; i++)
            if (m_rayCastHitsNormalIndex[i].distance < m_rayCastHitsNormalIndex[best].distance) best = i;
        m_dObjectMonsterNormalIndex = m_rayCastHitsNormalIndex[best].transform.SceneObject.GetComponent<DGS_DObjectMonster>();
        if (m_dObjectMonsterNormalIndex is null) return;
        DGS_NotificationToLua.IsMousePointNormalIndexCallback?.Invoke(m_dObjectMonsterNormalIndex.uid, m_dObjectMonsterNormalIndex.Transform.position);
    }
}

/// <summary>A widget area (centre and radius) for the scripts.</summary>
public class DGS_WidgetController : Behaviour
{
    internal Transform m_center;
    internal float m_radius = 3f;
    public float m_smooth = 0.1f;
    public Color m_color = new(0f, 1f, 0f, 1f);

    public Transform Center => m_center;
    public float Radius => m_radius;
}

/// <summary>
/// Works out each frame where the four corner rays of a camera's view meet the scene (its footprint on
/// the ground) and draws the corners, the rays and the footprint as debug lines.
/// </summary>
public class DGS_CameraView : Behaviour
{
    public Camera theCamera;
    public float upperDistance = 8.5f;
    public float lowerDistance = 12f;
    public Vector3 posU1, posU2, posU3, posU4;
    public Vector3 posL1, posL2, posL3, posL4;
    public Vector3 posG1, posG2, posG3, posG4;
    public Transform ts;

    static readonly Color Yellow = new(1f, 0.92f, 0.016f, 1f);

    protected override void OnStart()
    {
        if (theCamera is null) theCamera = Camera.Main;
        ts = Transform;
    }

    /// <summary>The view's corners at <paramref name="d"/> along the forward axis: top-left, top-right, bottom-left, bottom-right.</summary>
    internal static void Corners(float fieldOfView, float aspect, Vector3 p, Vector3 right, Vector3 up, Vector3 forward, float d,
        out Vector3 c1, out Vector3 c2, out Vector3 c3, out Vector3 c4)
    {
        float h = MathF.Tan(fieldOfView * 0.5f * 0.017453292f) * d, w = h * aspect;
        c1 = p - right * w + up * h + forward * d;
        c2 = p + right * w + up * h + forward * d;
        c3 = p - right * w - up * h + forward * d;
        c4 = p + right * w - up * h + forward * d;
    }

    protected override void OnUpdate()
    {
        if (theCamera is null || ts is null) return;
        Vector3 p = ts.position, r = ts.right, u = ts.up, f = ts.forward;
        Corners(theCamera.FieldOfView, theCamera.Aspect, p, r, u, f, upperDistance, out var a1, out var a2, out var a3, out var a4);
        Rectangle(a1, a2, a3, a4, Yellow);
        posU1 = posU2 = posU3 = posU4 = theCamera.Transform.position;
        Corners(theCamera.FieldOfView, theCamera.Aspect, p, r, u, f, lowerDistance, out posL1, out posL2, out posL3, out posL4);
        Rectangle(posL1, posL2, posL3, posL4, Color.red);
        Ground(posU1, posL1, ref posG1);
        Ground(posU2, posL2, ref posG2);
        Ground(posU3, posL3, ref posG3);
        Ground(posU4, posL4, ref posG4);
        Rectangle(posG1, posG2, posG3, posG4, Yellow);
    }

    static void Rectangle(Vector3 c1, Vector3 c2, Vector3 c3, Vector3 c4, Color color)
    {
        DebugDraw.Line(c1, c2, color);
        DebugDraw.Line(c2, c4, color);
        DebugDraw.Line(c4, c3, color);
        DebugDraw.Line(c3, c1, color);
    }

    // a miss keeps the last ground point
    static void Ground(Vector3 upper, Vector3 lower, ref Vector3 ground)
    {
        var dir = (lower - upper).normalized * 100f;
        DebugDraw.Ray(upper, dir, Color.green);
        if (!PhysicsWorld.Raycast(upper, dir, out var hit)) return;
        DebugDraw.Line(upper, hit.point, Color.red);
        ground = hit.point;
    }
}

/// <summary>What the battle reads of the monster-game host: its main camera and the layer masks of its layer table.</summary>
internal static class BattleHost
{
    /// <summary>The host's main camera; a pick without one fails as the engine call would.</summary>
    internal static Camera MainCamera =>
        DGS_GlobalMgr.Instance?.MainCamera ?? throw new InvalidOperationException("the monster-game host has no main camera");

    internal static int LayerMousePointCollisonIndex => DGS_GlobalBase.LayerMousePointCollisonIndex;
    internal static int LayerMonsterIndex => DGS_GlobalBase.LayerMonsterIndex;
    internal static int LayerBossIndex => DGS_GlobalBase.LayerBossIndex;
    internal static int LayerShadowIndex => DGS_GlobalBase.LayerShadowIndex;
    internal static int LayerShadowCullingIndex => DGS_GlobalBase.LayerShadowCullingIndex;
}
