/*
 * Sends streams of coins from a base node to an aim node, in two separate versions. In the Fenlo
 * version ActiveEffect fills a Run and starts Play, which takes coins from the manager, begins
 * each burst with Expand and, after a common wait, each flight with Motion. In the Quarn version
 * MakeCoin hands an idle coin of a fixed set to Init, and the coin passes from burst to flight by
 * itself. Both motion classes move the coin in OnUpdate and invoke the landing action they were
 * given, which leads back to the effect for the aim's trigger and the script function.
 */
using System.Collections;
using Engine;
using Engine.UI;
using LuaRuntime;

/// <summary>
/// The reel slot's coin stream: coins from the pool burst out of the base node one by one, wait,
/// then fly into the aim node one after another; each arrival fires the aim's "Scale" trigger and
/// the first one calls the run's script function. Each run keeps its own coins, count and function.
/// </summary>
public class Fenlo_CoinEffect : Behaviour
{
    public SceneObject coinPrefab;
    public Transform baseNode, aimNode;
    /// <summary>
    /// This and the internal fields below mirror the latest run only; Play works from its Run, so
    /// writing to them does not steer a stream.
    /// </summary>
    internal int _coinNum;
    internal float _createDelta;
    internal float _motionDelay;
    internal LuaFunction _callBack;
    internal Vector3 basePos, aimPos;
    internal bool _isFirst;
    internal List<Transform> _coinList = new();

    /// <summary>One run's own state: a later run does not touch an earlier one's coins.</summary>
    sealed class Run
    {
        public int coinNum;
        public float createDelta, motionDelay;
        public LuaFunction callBack;
        public bool isFirst;
        public readonly List<Transform> coins = new();
        public Action firstLanding, landing;
        public WaitSeconds createWait, motionWait;
    }

    /// <summary>
    /// Finished runs wait here with their landing actions and wait objects, so a repeated effect
    /// with the same timings reuses them.
    /// </summary>
    readonly Stack<Run> spareRuns = new();

    /// <summary>
    /// Starts one stream. Both times are in seconds: createDelta passes before each coin appears
    /// and again after each take-off, motionDelay between the last burst's start and the first
    /// take-off. With 3 coins, 0.1 and 0.5, coins appear at about 0.1, 0.2 and 0.3 and take off at
    /// about 0.8, 0.9 and 1.0. A count of zero or less makes no coin, so the function is not
    /// called.
    /// </summary>
    public void ActiveEffect(int coinNum, float createDelta, float motionDelay, LuaFunction cb)
    {
        var run = spareRuns.Count > 0 ? spareRuns.Pop() : NewRun();
        run.coins.Clear();
        run.coinNum = coinNum;
        run.createDelta = createDelta;
        run.motionDelay = motionDelay;
        run.callBack = cb;
        run.isFirst = true;
        // A new run has no wait yet; null compares unequal to any number, so the wait is made
        // here. Later it is replaced only when the time differs.
        if (run.createWait?.Seconds != createDelta) run.createWait = new WaitSeconds(createDelta);
        if (run.motionWait?.Seconds != motionDelay) run.motionWait = new WaitSeconds(motionDelay);
        basePos = Local(baseNode);
        aimPos = Local(aimNode);
        // the fields show the latest run
        _coinList = run.coins;
        _coinNum = coinNum;
        _createDelta = createDelta;
        _motionDelay = motionDelay;
        _callBack = cb;
        _isFirst = true;
        // The two positions go in as arguments because the fields are overwritten by the next call
        // while this stream may still be making coins.
        StartRoutine(Play(run, basePos, aimPos));
    }

    /// <summary>
    /// The landing actions capture the run itself, so they are made once per Run and stay valid
    /// each time it is taken from the stack.
    /// </summary>
    Run NewRun()
    {
        var run = new Run();
        run.landing = () => Scale();
        run.firstLanding = () =>
        {
            // The function is taken out before it is called, so it runs at most once and a new
            // effect started from inside it does not have its function wiped afterwards. The
            // mirror field is cleared only while it still shows this run.
            var cb = run.callBack;
            run.callBack = null;
            if (ReferenceEquals(_coinList, run.coins)) _callBack = null;
            cb?.Call();
            Scale();
        };
        return run;
    }

    /// <summary>
    /// Coins are children of this transform and move by localPosition, so the nodes' world
    /// positions are converted once; a node that moves later is not followed.
    /// </summary>
    Vector3 Local(Transform node) => Transform.InverseTransformPoint(node.position);

    void Scale()
    {
        if (aimNode != null && PoolAnimators.Find(aimNode.SceneObject) is { } a) PoolAnimators.SetTrigger(a, "Scale");
    }

    /// <summary>
    /// Runs in two phases, all bursts and then all flights, with the coin list carrying the coins
    /// from one to the other.
    /// </summary>
    IEnumerator Play(Run run, Vector3 from, Vector3 to)
    {
        while (run.coinNum > 0)
        {
            yield return run.createWait;
            var coin = Fenlo_GameManager.inst.GetObjectFromPool(coinPrefab, Transform).Transform;
            coin.SetParent(Transform, false);
            // The coins take off in list order, so the action with the script function goes to the
            // first coin made.
            Action landed = run.isFirst ? run.firstLanding : run.landing;
            run.isFirst = false;
            coin.SceneObject.GetComponent<Fenlo_CoinMotion>().Expand(from, to, landed);
            run.coins.Add(coin);
            run.coinNum--;
            if (ReferenceEquals(_coinList, run.coins)) { _coinNum = run.coinNum; _isFirst = false; }
        }
        yield return run.motionWait;
        foreach (var coin in run.coins)
        {
            coin.SceneObject.GetComponent<Fenlo_CoinMotion>().Motion();
            yield return run.createWait;
        }
        // Reached one createDelta after the last take-off; the stack then offers this run to the
        // next ActiveEffect.
        spareRuns.Push(run);
    }
}

/// <summary>One reel-slot coin: bursts out to a random point above the base, waits, then backs off and rushes into the aim.</summary>
public class Fenlo_CoinMotion : Behaviour
{
    public Vector3 _scale1 = Vector3.one, _scale2 = Vector3.one, _scale3 = Vector3.one;
    public Color _baseColor = Color.white, _aimColor = Color.white;
    public float _expandSpeed = 2f;
    public float _expandLenghtMin = 60f, _expandLenghtMax = 120f;
    public float _moveSpeed = 1.5f;
    internal Vector3 _basePos, _aimPos;
    internal float _t;
    internal bool _expand, _motion;
    internal Vector3 _curAimPos;
    internal Action _callBack;
    internal UiMaterial _material;

    /// <summary>
    /// Each coin tints a copy, because writing to a material shared by several coins would recolour
    /// them all.
    /// </summary>
    UiMaterial Material
    {
        get
        {
            if (_material != null) return _material;
            // its own instance of the renderer's material, fetched once
            var r = SceneObject.GetComponentInChildren<Graphic>(true);
            // Without a graphic a loose material is cached, so colour writes still have a target
            // and the search is not repeated.
            if (r == null) return _material = new UiMaterial();
            _material = new UiMaterial(r.Material);
            r.Material = _material;
            return _material;
        }
    }

    /// <summary>
    /// Sets up the burst and resets what an earlier use of a pooled coin left behind, above all
    /// _motion and _t.
    /// </summary>
    public void Expand(Vector3 basePos, Vector3 aimPos, Action cb)
    {
        _expand = true;
        _motion = false;
        Transform.localPosition = basePos;
        Transform.localScale = _scale1;
        Material.SetColor(UiMaterial.TintColor, _baseColor);
        _callBack = cb;
        _basePos = basePos;
        _aimPos = aimPos;
        var rnd = HallCore.HallRun.Current.Reels.Random;
        // Whole degrees from -45 to 224, since the upper bound is excluded. The target is then
        // lifted by 40: angle 90 and distance 100 end 140 above the base, while angle -45 and
        // distance 100 end about 31 below it and 71 to the right.
        float a = rnd.Next(-45, 225) * Mathf.Deg2Rad;
        float d = _expandLenghtMin + (float)rnd.NextDouble() * (_expandLenghtMax - _expandLenghtMin);
        _curAimPos = new Vector3(basePos.x + d * MathF.Cos(a), basePos.y + d * MathF.Sin(a) + 40f, 0f);
        _t = 0f;
    }

    /// <summary>Starts the flight from the burst target, whether or not the burst has finished.</summary>
    public void Motion()
    {
        // A coin still bursting is cut short here: its flight starts from the burst target, so it
        // jumps there on its next update.
        _expand = false;
        _motion = true;
        _t = 0f;
        _basePos = _curAimPos;
        _curAimPos = _aimPos;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (_expand)
        {
            _t += dt * _expandSpeed;
            // The burst ends without writing a last pose. With both flags off the coin then rests
            // until Motion is called.
            if (_t >= 1f) { _expand = false; _t = 1f; return; }
            float e = Fenlo_EaseFunc.BackEaseOut(_t);
            Transform.localScale = _scale1 + (_scale2 - _scale1) * e;
            Transform.localPosition = _basePos + (_curAimPos - _basePos) * e;
            // The ease rises to about 1.1, which lets scale and position overshoot; the colour
            // blend is clamped to stay between its two ends.
            Material.SetColor(UiMaterial.TintColor, Color.Lerp(_baseColor, _aimColor, Mathf.Clamp01(e)));
        }
        else if (_motion)
        {
            _t += dt * _moveSpeed;
            if (_t >= 1f)
            {
                _t = 1f;
                // The action is cleared first so that a coin kept in the pool holds no reference
                // to a finished run. The coin is given back last, after the landing has been
                // handled.
                var cb = _callBack;
                _callBack = null;
                cb?.Invoke();
                _motion = false;
                Fenlo_GameManager.inst.RemoveObjectToPool(SceneObject, false);
                return;
            }
            // Negative until t = 0.6875, which gives the backing off: at t = 0.5 it is 0.25 * (1.6
            // - 2.2) = -0.15, so the coin stands 15% of the way behind its start. The scale is
            // extrapolated by the same value.
            float e = _t * _t * (3.2f * _t - 2.2f);
            Transform.localScale = _scale2 + (_scale3 - _scale2) * e;
            Transform.localPosition = _basePos + (_curAimPos - _basePos) * e;
        }
    }
}

/// <summary>The line slot's coin stream: 15 coins made at start and reused; each flies as soon as its own burst ends.</summary>
public class Quarn_CoinEffect : Behaviour
{
    public SceneObject coinPrefab;
    public Transform baseNode, aimNode;
    /// <summary>
    /// There is one set of count, function and first flag for the whole component, so each
    /// ActiveEffect replaces them.
    /// </summary>
    internal int _coinNum;
    internal float _createDelta;
    internal LuaFunction _callBack;
    internal Vector3 basePos, aimPos;
    public List<Transform> coins = new();
    internal bool _isFirst;
    Action firstLanding, landing;
    WaitSeconds createWait;

    /// <summary>
    /// Must have run before ActiveEffect is of use: the coins and both landing actions are made
    /// here. Coins start inactive because MakeCoin takes inactivity as the sign that a coin is
    /// free.
    /// </summary>
    protected override void OnStart()
    {
        for (int i = 0; i < 15; i++)
        {
            var c = Instantiate(coinPrefab).Transform;
            c.SceneObject.SetActive(false);
            coins.Add(c);
        }
        landing = Scale;
        firstLanding = () =>
        {
            var cb = _callBack;
            _callBack = null;
            cb?.Call();
            Scale();
        };
    }

    void Scale()
    {
        if (aimNode != null && PoolAnimators.Find(aimNode.SceneObject) is { } a) PoolAnimators.SetTrigger(a, "Scale");
    }

    public void ActiveEffect(int coinNum, float createDelta, LuaFunction cb)
    {
        basePos = Transform.InverseTransformPoint(baseNode.position);
        aimPos = Transform.InverseTransformPoint(aimNode.position);
        _coinNum = coinNum;
        _createDelta = createDelta;
        _callBack = cb;
        _isFirst = true;
        if (createWait?.Seconds != createDelta) createWait = new WaitSeconds(createDelta);
        StartRoutine(Play());
    }

    /// <summary>
    /// Counts attempts, not coins: the number goes down after each wait even when MakeCoin finds no
    /// free coin.
    /// </summary>
    IEnumerator Play()
    {
        while (_coinNum > 0)
        {
            yield return createWait;
            MakeCoin();
            _coinNum--;
        }
    }

    void MakeCoin()
    {
        Transform coin = null;
        foreach (var c in coins)
            if (!c.SceneObject.ActiveInHierarchy) { coin = c; break; }
        // all 15 in flight: this coin is skipped while the count still goes down
        if (coin == null) return;
        coin.SceneObject.SetActive(true);
        coin.SetParent(Transform, true);
        // Reparenting with the world pose kept can change the local scale, and Init sets a
        // position but no scale, so it is put back to one here.
        coin.localScale = Vector3.one;
        coin.SetParent(Transform, false);
        // The first flag is used up only when a coin was found, so a skipped coin does not lose
        // the script call.
        var landed = _isFirst ? firstLanding : landing;
        _isFirst = false;
        coin.SceneObject.GetComponent<Quarn_CoinMotion>().Init(basePos, aimPos, landed);
    }
}

/// <summary>One line-slot coin: bursts to a random point of the half circle above the base, then flies into the aim.</summary>
public class Quarn_CoinMotion : Behaviour
{
    public Vector3 _scale1 = Vector3.one, _scale2 = Vector3.one, _scale3 = Vector3.one;
    public float _expandSpeed = 2f;
    public float _expandLenghtMin = 60f, _expandLenghtMax = 120f;
    public float _moveSpeed = 1.5f;
    internal Vector3 _basePos, _aimPos;
    internal float _t;
    /// <summary>False while bursting, true while flying.</summary>
    internal bool _expand;
    internal Vector3 _curAimPos, _curAimPos2;
    internal Action _callBack;

    /// <summary>
    /// Starts a burst on a coin just activated; clearing _expand and _t matters because the coin
    /// may have ended an earlier flight with both set.
    /// </summary>
    public void Init(Vector3 basePos, Vector3 aimPos, Action cb)
    {
        Transform.localPosition = basePos;
        _callBack = cb;
        _basePos = basePos;
        _aimPos = aimPos;
        _expand = false;
        var rnd = HallCore.HallRun.Current.Reels.Random;
        // Whole degrees from 0 to 179, so with a positive distance the target is never lower than
        // the base; angle 90 and distance 100 end straight above it by 100.
        float a = rnd.Next(0, 180) * Mathf.Deg2Rad;
        float d = _expandLenghtMin + (float)rnd.NextDouble() * (_expandLenghtMax - _expandLenghtMin);
        _curAimPos = new Vector3(basePos.x + d * MathF.Cos(a), basePos.y + d * MathF.Sin(a), 0f);
        _t = 0f;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (!_expand)
        {
            _t += dt * _expandSpeed;
            if (_t >= 1f)
            {
                // no move in this frame: the flight starts on the next one
                _expand = true;
                _t = 0f;
                _basePos = _curAimPos;
                _curAimPos2 = _aimPos;
                return;
            }
            // _t below 1 here; the ease passes 1 and falls back, so the coin swings a little
            // beyond its burst target before settling near it.
            float e = Quarn_EaseFunc.BackEaseOut(_t);
            Transform.localScale = _scale1 + (_scale2 - _scale1) * e;
            Transform.localPosition = _basePos + (_curAimPos - _basePos) * e;
            return;
        }
        _t += dt * _moveSpeed;
        if (_t >= 1f)
        {
            _t = 1f;
            var cb = _callBack;
            _callBack = null;
            cb?.Invoke();
            // Going inactive returns the coin to the free ones for MakeCoin. It comes after the
            // callback, so an effect started from inside that callback cannot pick this coin at
            // once.
            SceneObject.SetActive(false);
            return;
        }
        // Below zero until about t = 0.63, so the coin first backs away from the aim: at t = 0.5
        // the value is about -0.088, then it climbs steeply to 1.
        float f = Quarn_EaseFunc.BackEaseIn(_t);
        Transform.localScale = _scale2 + (_scale3 - _scale2) * f;
        Transform.localPosition = _basePos + (_curAimPos2 - _basePos) * f;
    }
}
