using Engine;
using Engine.Physics;
using HallCore;

/// <summary>
/// A fish of the fishing game: follows the route the scripts give it (a curve through control points,
/// a sine wave or a list of points) in the world x/y plane at its depth <see cref="fishZorder"/>,
/// turns its "Body" towards each point, tints when hurt, dies on a capture when it has a death clip,
/// shows the lock marks and tells the scripts when it enters or leaves the visible area and when it
/// has gone back to the pool. The pool's "OnSpawned" and "OnDespawned" reset it.
/// </summary>
public class BY_FishAction : Behaviour
{
    static FishingState S => HallRun.Current.Fishing;

    /// <summary>Size of the play area in world units; sine routes read the width.</summary>
    internal static float layerW { get => S.LayerW; set => S.LayerW = value; }
    internal static float layerH { get => S.LayerH; set => S.LayerH = value; }

    internal static readonly Color HurtColor = new(0.95f, 0.34f, 0.78f, 1f);
    internal const float HurtSeconds = 0.2f;

    public int mFishId;
    internal Transform mBody;
    internal FishRoad posList = new(false);
    internal FishRoad roadList = new(true);
    public int routeType = 1;
    public bool isDie;
    internal bool canMove;
    internal bool beHurt;
    internal bool beRecycle;
    internal Vector2 orgPos, aimPos;
    internal float curAngle, aimAngle;
    internal float rotateTime;
    public float moveSpeed;
    /// <summary>How many points a curve route is sampled into (a template value).</summary>
    internal int bRatio = 45;
    public float fishZorder;
    public bool inScreen { get; internal set; }
    internal Animator animCtrl;
    internal Collider fishCollider;
    internal Material fishMaterial;
    internal SkinnedMeshRenderer fishRenderer;
    public MotionClip deadAnim;
    public float speedRatio = 1f;
    public int curAimRoadPoint;
    public bool isLock;
    public bool isOtherLock;
    internal Transform lockNode;
    internal Color fishColor;
    internal float beHurtTime;

    // the death clip's wait, stepped in the update: a timer of this life, cleared when the pool takes
    // the fish back, so it can never finish a later life
    bool dying;
    float deathLeft;

    protected override void OnCreate()
    {
        if (mBody == null) mBody = Transform.Find("Body");
        if (animCtrl == null) animCtrl = GetComponent<Animator>();
        if (fishCollider == null)
        {
            fishCollider = SceneObject.GetComponentInChildren<Collider>(true);
            if (fishCollider != null) fishCollider.SceneObject.Layer = BY_VantorToLua.fishCollideLayer;
        }
        if (fishRenderer == null)
        {
            fishRenderer = SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(true);
            if (fishRenderer != null) fishRenderer.SceneObject.Layer = BY_VantorToLua.fishRendererLayer;
        }
        if (fishMaterial == null && fishRenderer != null)
        {
            fishMaterial = fishRenderer.Material;
            fishColor = fishMaterial?.Color ?? Color.white;
        }
        if (lockNode == null) lockNode = Transform.Find("LockNode");
        posList = new FishRoad(false);
        roadList = new FishRoad(true);
        // a place in the arrays the routes draw on, for as long as the fish exists
        S.PointArrays.Join();
        S.RoadArrays.Join();
    }

    protected override void OnDestroy()
    {
        posList.Clear();
        roadList.Clear();
        S.PointArrays.Leave();
        S.RoadArrays.Leave();
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        // a clone gets lists of its own, never its template's
        posList = new FishRoad(false);
        roadList = new FishRoad(true);
        dying = false;
    }

    public static void SetLayerWH(float width, float height)
    {
        layerW = width;
        layerH = height;
    }

    public void Init(int fishId) => mFishId = fishId;

    public void AddMovePoint(Vector2 point) => posList.Add(point);

    /// <summary>Builds the route and starts on the segment that ends at road point <paramref name="aimPoint"/>.</summary>
    public void Move(int aimPoint)
    {
        curAimRoadPoint = aimPoint;
        if (posList.Count >= 2) BuildRoad();
        StartSegment(true);
    }

    void BuildRoad()
    {
        switch (routeType)
        {
            case 1:
                if (posList.Count == 2) { roadList.Clear(); roadList.AddRange(posList); break; }
                Vector2 p0 = posList[0], p1 = posList[1], p2 = posList[2];
                roadList.Reserve(roadList.Count + bRatio);
                for (int i = 1; i <= bRatio; i++)
                {
                    float t = (float)i / bRatio, u = 1f - t;
                    roadList.Add(u * u * p0 + 2f * t * u * p1 + t * t * p2);
                }
                break;
            case 2:
            {
                Vector2 a = posList[0], b = posList[1];
                float dx = b.x - a.x, dy = b.y - a.y;
                int n = (int)Math.Round(layerW / (4f * MathF.Abs(dx)) + 0.5f, MidpointRounding.ToEven);
                int last = 360 * n + 360;
                roadList.Reserve(roadList.Count + last / 5 + 1);
                for (int k = 0; k <= last; k += 5)
                    roadList.Add(new Vector2(a.x + dx * k / 90f, a.y + dy * MathF.Sin(k * MathF.PI / 180f)));
                break;
            }
            case 3:
                roadList.Clear();
                roadList.AddRange(posList);
                break;
        }
    }

    void StartSegment(bool immediate)
    {
        if (curAimRoadPoint >= roadList.Count) { Finish(); return; }
        orgPos = roadList[curAimRoadPoint - 1];
        aimPos = roadList[curAimRoadPoint];
        Transform.position = new Vector3(orgPos.x, orgPos.y, fishZorder);
        HeadTowards(aimPos, immediate);
        canMove = true;
    }

    /// <summary>The angle from the world x axis to the direction of <paramref name="a"/>, in [-180, 180): left is -180.</summary>
    internal static float HeadingTo(Vector2 from, Vector2 a)
    {
        var d = new Vector3(a.x - from.x, a.y - from.y, 0f);
        float angle = Vector3.Angle(Vector3.right, d);
        return Vector3.Cross(Vector3.right, d).z > 0f ? angle : -angle;
    }

    void HeadTowards(Vector2 a, bool immediate)
    {
        var p = Transform.position;
        float theta = HeadingTo(new Vector2(p.x, p.y), a);
        if (immediate)
        {
            curAngle = aimAngle = theta;
            if (mBody != null) mBody.localEulerAngles = new Vector3(0f, -theta, 0f);
            rotateTime = 1f;
        }
        else
        {
            curAngle = aimAngle;
            aimAngle = theta;
            rotateTime = 0f;
        }
    }

    internal static float LerpAngle(float a, float b, float t)
    {
        float d = (b - a) % 360f;
        if (d < 0f) d += 360f;
        if (d > 180f) d -= 360f;
        return a + d * Mathf.Clamp01(t);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (dying)
        {
            deathLeft -= dt;
            if (deathLeft <= 0f) { dying = false; Finish(); }
        }
        if (!canMove) return;
        float step = moveSpeed * speedRatio * dt;
        if (rotateTime <= 1f)
        {
            if (mBody != null) mBody.localEulerAngles = new Vector3(0f, -LerpAngle(curAngle, aimAngle, rotateTime), 0f);
            rotateTime += 1.5f * step;
        }
        var p = Transform.position;
        var next = Towards(new Vector2(p.x, p.y), aimPos, step);
        Transform.position = new Vector3(next.x, next.y, fishZorder);
        if (next.x == aimPos.x && next.y == aimPos.y)
        {
            curAimRoadPoint++;
            StartSegment(false);
        }
        if (beHurt)
        {
            beHurtTime -= dt;
            if (beHurtTime <= 0f) EndHurt();
        }
    }

    static Vector2 Towards(Vector2 from, Vector2 to, float maxStep)
    {
        float dx = to.x - from.x, dy = to.y - from.y;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        if (d <= maxStep || d == 0f) return to;
        return new Vector2(from.x + dx / d * maxStep, from.y + dy / d * maxStep);
    }

    // ---- hits, capture and the end --------------------------------------------------------------

    public void Hurt()
    {
        if (beHurt) return;
        beHurt = true;
        if (fishMaterial != null) fishMaterial.Color = HurtColor;
        beHurtTime = HurtSeconds;
    }

    void EndHurt()
    {
        beHurt = false;
        if (fishMaterial != null) fishMaterial.Color = fishColor;
    }

    public void OnCapture()
    {
        if (isDie) return;
        if (deadAnim == null)
        {
            animCtrl?.SetTrigger("hurt");
            return;
        }
        canMove = false;
        if (fishCollider != null) fishCollider.Enabled = false;
        isDie = true;
        HideLocks();
        if (beHurt) EndHurt();
        animCtrl?.SetBool("die", true);
        dying = true;
        deathLeft = deadAnim.Length;
    }

    public void MoveOut(Vector2 outPos)
    {
        if (isDie) return;
        if (!inScreen) { Finish(); return; }
        if (canMove && animCtrl != null) animCtrl.Speed = 2f;
        moveSpeed = 20f;
        var p = Transform.position;
        orgPos = new Vector2(p.x, p.y);
        aimPos = outPos;
        HeadTowards(outPos, true);
        roadList.Clear();
    }

    void HideLocks()
    {
        if (isLock) Lock(false);
        if (isOtherLock) OtherLock(false);
    }

    /// <summary>Once per life: back to the pool and the scripts told.</summary>
    void Finish()
    {
        if (beRecycle) return;
        isDie = true;
        canMove = false;
        HideLocks();
        var host = BY_VantorToLua.inst;
        if (host == null || host.IsDestroyed)
        {
            Log.Error($"BY_FishAction: fish {mFishId} finished with no fishing host to take it back");
            beRecycle = true;
            SceneObject.SetActive(false);
        }
        else host.RemoveFishToPool(Transform);
        EventSlots.Fire(BY_NotificationToLua.DestroyFishFromLuaTable, mFishId);
    }

    // ---- lock marks and the visible area --------------------------------------------------------

    public void Lock(bool flag)
    {
        isLock = flag;
        var self = lockNode?.Find("Self");
        if (flag)
        {
            if (self != null)
            {
                self.SceneObject.SetActive(true);
                self.localScale = new Vector3(8f, 8f, 8f);
                Engine.Tweening.Tweens.Scale(self, Vector3.one, 0.5f);
            }
            EventSlots.Fire(BY_NotificationToLua.LockSelfFish, mFishId);
        }
        else
        {
            self?.SceneObject.SetActive(false);
            EventSlots.Fire(BY_NotificationToLua.UnLockSelfFish, mFishId);
        }
    }

    public void OtherLock(bool flag)
    {
        isOtherLock = flag;
        lockNode?.Find("Other")?.SceneObject.SetActive(flag);
    }

    public void InScreen()
    {
        inScreen = true;
        EventSlots.Fire(BY_NotificationToLua.FishInScreen, mFishId);
    }

    public void OutScreen()
    {
        inScreen = false;
        if (routeType == 3)
        {
            EventSlots.Fire(BY_NotificationToLua.FishOutScreen, mFishId, true);
            return;
        }
        EventSlots.Fire(BY_NotificationToLua.FishOutScreen, mFishId, false);
        Finish();
    }

    // ---- the pool's messages --------------------------------------------------------------------

    void OnSpawned(object pool)
    {
        isDie = isLock = isOtherLock = beRecycle = false;
        if (animCtrl != null)
        {
            animCtrl.SetBool("die", false);
            animCtrl.Speed = 1f;
        }
        speedRatio = 1f;
        if (fishCollider != null) fishCollider.Enabled = true;
        EndHurt();
    }

    void OnDespawned(object pool)
    {
        dying = false;
        Transform.position = new Vector3(1000f, 0f, 0f);
        beRecycle = true;
        inScreen = false;
        posList.Clear();
        roadList.Clear();
    }
}

/// <summary>The visible-area trigger: tells the fish whose collider enters or leaves it.</summary>
public class BY_CheckInScreen : Behaviour, ITriggerHandler
{
    protected override void OnCreate() => SceneObject.Layer = BY_VantorToLua.screenCollideLayer;

    // every collider that reaches this volume sits directly under a fish's root; others are skipped
    static BY_FishAction FishOf(Collider other) => other?.Transform.parent?.GetComponent<BY_FishAction>();

    public void OnTriggerEnter(Collider other) => FishOf(other)?.InScreen();
    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) => FishOf(other)?.OutScreen();
}

/// <summary>
/// A fish's route points (those the scripts give, or those sampled from them), in arrays that every
/// fish of the run shares: a cleared list hands its array back, so a fish coming out of the pool
/// reuses an earlier life's array whatever route it gets.
/// </summary>
internal sealed class FishRoad(bool sampled) : IReadOnlyList<Vector2>
{
    Vector2[] items = Array.Empty<Vector2>();
    int count;

    FishRouteArrays Arrays => sampled ? HallRun.Current.Fishing.RoadArrays : HallRun.Current.Fishing.PointArrays;

    public int Count => count;

    public Vector2 this[int index] => (uint)index < (uint)count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Room for <paramref name="total"/> points in all.</summary>
    public void Reserve(int total)
    {
        if (total > items.Length) Grow(total);
    }

    public void Add(Vector2 point)
    {
        if (count == items.Length) Grow(Math.Max(16, count * 2));
        items[count++] = point;
    }

    public void AddRange(FishRoad points)
    {
        Reserve(count + points.count);
        Array.Copy(points.items, 0, items, count, points.count);
        count += points.count;
    }

    public void Clear()
    {
        count = 0;
        if (items.Length == 0) return;
        Arrays.Return(items);
        items = Array.Empty<Vector2>();
    }

    void Grow(int total)
    {
        var pool = Arrays;
        var bigger = pool.Rent(total);
        Array.Copy(items, bigger, count);
        if (items.Length > 0) pool.Return(items);
        items = bigger;
    }

    public IEnumerator<Vector2> GetEnumerator()
    {
        for (int i = 0; i < count; i++) yield return items[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
