using System;
using System.Collections;
using Engine;
using LuaRuntime;

/// <summary>The ease curves of the lobby's coin burst (32-bit floats).</summary>
public static class Tarvix_Hall_EaseFunc
{
    public static float BackEaseOut(float t) => 1f + (t - 1f) * (t - 1f) * (2.70158f * (t - 1f) + 1.70158f);
    public static float BackEaseIn(float t) => t * t * (2.70158f * t - 1.70158f);
    public static float QuadEaseIn(float t) => t * t;
    public static float QuadEaseOut(float t) => t * (2f - t);
    public static float ElasticEaseOut(float t) => t == 0f || t == 1f ? t : 1f + MathF.Pow(2f, -8f * t) * MathF.Sin((t - 0.075f) * 2f * MathF.PI / 0.3f);
    public static float ExpoEaseOut(float t) => t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>
/// One coin of a burst: it springs out from its start to a random point of the half circle above
/// it, then flies to its aim, where it runs its callback once and is destroyed.
/// </summary>
public class Hall_CoinMotion : Behaviour
{
    /// <summary>The spread points' source; tests seed it.</summary>
    internal static Random Random { get => HallCore.HallRun.Current.Ui.CoinRandom; set => HallCore.HallRun.Current.Ui.CoinRandom = value; }

    public Vector3 _scale1 = Vector3.one, _scale2 = Vector3.one, _scale3 = Vector3.one;
    public float _expandSpeed = 3f;
    public float _expandLenghtMin = 60f, _expandLenghtMax = 120f;
    public float _moveSpeed = 1.5f;
    public Vector3 _basePos, _aimPos;
    public float _t;
    public bool _expand;
    public Vector3 _curAimPos, _curAimPos1, _curAimPos2;
    public Action _callBack;

    public void Init(Vector3 basePos, Vector3 aimPos, Action cb)
    {
        Transform.localPosition = basePos;
        _basePos = basePos;
        _aimPos = aimPos;
        _callBack = cb;
        _expand = false;
        _t = 0f;
        float angle = Random.Next(0, 180) * Mathf.Deg2Rad;
        float radius = _expandLenghtMin + (float)Random.NextDouble() * (_expandLenghtMax - _expandLenghtMin);
        _curAimPos = new Vector3(basePos.x + radius * MathF.Cos(angle), basePos.y + radius * MathF.Sin(angle), 0f);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (!_expand)
        {
            _t += dt * _expandSpeed;
            if (_t >= 1f)
            {
                _expand = true;
                _t = 0f;
                _basePos = _curAimPos;
                _curAimPos2 = _aimPos;
                return;
            }
            float e = Tarvix_Hall_EaseFunc.BackEaseOut(_t);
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
            Destroy(SceneObject);
            return;
        }
        float f = Tarvix_Hall_EaseFunc.BackEaseIn(_t);
        Transform.localScale = _scale2 + (_scale3 - _scale2) * f;
        Transform.localPosition = _basePos + (_curAimPos2 - _basePos) * f;
    }
}

/// <summary>The lobby's coin burst: coins appear one by one at the base node and fly to the aim node; the first to arrive calls the script function.</summary>
public class HallCoinEffect : Behaviour
{
    /// <summary>The coin: a template, or a scene object to copy; it carries a <see cref="Hall_CoinMotion"/>.</summary>
    public EngineObject coinPrefab;
    public Transform baseNode;
    public Transform aimNode;
    public int _coinNum;
    public float _createDelta;
    public LuaFunction _callBack;
    public Vector3 basePos, aimPos;
    public bool _isFirst;

    public void ActiveEffect(int coinNum, float createDelta, LuaFunction cb)
    {
        basePos = IsNullOrDestroyed(baseNode) ? Vector3.zero : Transform.InverseTransformPoint(baseNode.position);
        aimPos = IsNullOrDestroyed(aimNode) ? Vector3.zero : Transform.InverseTransformPoint(aimNode.position);
        _coinNum = coinNum;
        _createDelta = createDelta;
        _callBack = cb;
        _isFirst = true;
        StartRoutine(CoCreateCoin());
    }

    IEnumerator CoCreateCoin()
    {
        while (_coinNum > 0)
        {
            yield return new WaitSeconds(_createDelta);
            if (_coinNum <= 0) yield break;
            CreateCoin();
            _coinNum--;
        }
    }

    void CreateCoin()
    {
        SceneObject coin = coinPrefab switch
        {
            Template t => t.Instantiate(Transform, false),
            SceneObject o when !o.IsDestroyed => Instantiate(o, Transform, false),
            _ => null,
        };
        // a coin kept in the scene as the model stays hidden; its copies show
        if (coin != null && coinPrefab is SceneObject) coin.SetActive(true);
        if (coin == null) { HallCore.Util.LogError("HallCoinEffect: no coin template on " + Name); return; }
        var motion = coin.GetComponent<Hall_CoinMotion>() ?? coin.AddComponent<Hall_CoinMotion>();
        Action cb;
        if (_isFirst)
        {
            _isFirst = false;
            cb = () =>
            {
                var f = _callBack;
                _callBack = null;
                if (f != null && f.IsAlive) f.Call();
            };
        }
        else cb = static () => { };
        motion.Init(basePos, aimPos, cb);
    }
}

/// <summary>Spins its object about the vertical axis, 100 degrees a second.</summary>
public class Rotate : Behaviour
{
    public Vector3 angle;

    protected override void OnStart() => angle = Transform.eulerAngles;

    protected override void OnUpdate()
    {
        angle.y += Time.DeltaTime * 100f;
        Transform.eulerAngles = angle;
    }
}

/// <summary>Destroys its object <see cref="Delay"/> seconds after it starts.</summary>
public class DelayDestroy : Behaviour
{
    public float Delay = 1f;

    protected override void OnStart() => CallLater(nameof(OnDelayDestroy), Delay);

    public void OnDelayDestroy() => Destroy(SceneObject);
}

/// <summary>
/// A camera image effect that blurs the picture: scaled down by 2^<see cref="downSample"/>, blurred
/// <see cref="iteration"/> times back and forth through the material (its "_BlurRadius" set), scaled up
/// into the output. Without a material the picture is copied through unchanged.
/// </summary>
public class GaussBlur : Behaviour, ICameraImageEffect
{
    public float BlurRadius = 1f;
    public int downSample = 2;
    public int iteration = 3;
    public Engine.UI.UiMaterial _Material;

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (_Material == null) { ImageEffects.Blit(source, destination); return; }
        int shift = Math.Clamp(downSample, 0, 30);
        var a = ImageEffects.GetTemporary(source.Width >> shift, source.Height >> shift);
        var b = ImageEffects.GetTemporary(source.Width >> shift, source.Height >> shift);
        ImageEffects.Blit(source, a);
        for (int i = 0; i < iteration; i++)
        {
            _Material.SetFloat("_BlurRadius", BlurRadius);
            ImageEffects.Blit(a, b, _Material);
            ImageEffects.Blit(b, a, _Material);
        }
        ImageEffects.Blit(a, destination);
        ImageEffects.ReleaseTemporary(a);
        ImageEffects.ReleaseTemporary(b);
    }
}

/// <summary>A tilt parallax: moves its target by the smoothed device acceleration within a range.</summary>
public class GravityEffect : Behaviour
{
    public float smooth = 0.3f;
    public float rangeWidth, rangeHeight;
    public bool isReverseX, isReverseY;
    public Transform _target;
    public float _currAccelX, _currAccelY, _baseAccelY;
    public float _ignoreAccel = 0.01f;
    public Vector3 _basePosition, _position;

    protected override void OnStart()
    {
        _target = Transform;
        if (rangeWidth < 0) rangeWidth = 0;
        if (rangeHeight < 0) rangeHeight = 0;
        _position = _basePosition = _target.localPosition;
        _currAccelY = _baseAccelY = Input.Acceleration.y;
        _currAccelX = 0f;
    }

    protected override void OnUpdate()
    {
        if (IsNullOrDestroyed(_target)) return;
        var a = Input.Acceleration;
        if (MathF.Abs(a.x - _currAccelX) > _ignoreAccel) _currAccelX += (a.x - _currAccelX) * smooth;
        if (MathF.Abs(a.y - _currAccelY) > _ignoreAccel) _currAccelY += (a.y - _currAccelY) * smooth;
        _currAccelX = Math.Clamp(_currAccelX, -0.3f, 0.3f);
        _currAccelY = Math.Clamp(_currAccelY, _baseAccelY - 0.2f, _baseAccelY + 0.2f);
        float dx = _currAccelX / 0.3f * rangeWidth;
        if (isReverseX) dx = -dx;
        float dy = (_currAccelY - _baseAccelY) / 0.15f * rangeHeight;
        if (isReverseY) dy = -dy;
        _position = new Vector3(_basePosition.x + dx, _basePosition.y + dy, _basePosition.z);
        _target.localPosition = _position;
    }
}

/// <summary>Replaces the skinned meshes under it by simplified ones at a fraction of their vertices.</summary>
public class MeshSimplifyMgr : MeshSimplify
{
    public float curMeshProgress = 1f;
    public System.Collections.Generic.List<MeshSimplify> msList = new();

    protected override void OnCreate()
    {
        foreach (var ms in SceneObject.GetComponentsInChildren<MeshSimplify>(false))
            if (ms.SceneObject != SceneObject) msList.Add(ms);
    }

    public void ComputeMesh(float progress)
    {
        if (progress == curMeshProgress) return;
        if (msList.Count == 0) { HallCore.Util.LogError("You should delete and reCompute the data on the prefab!!!"); return; }
        curMeshProgress = progress;
        foreach (var ms in msList)
        {
            if (IsNullOrDestroyed(ms)) { HallCore.Util.Log("Get a null meshSimplify"); continue; }
            if (!ms.HasData) { HallCore.Util.LogError("You should delete and reCompute the data on the prefab!!!"); continue; }
            if (ms.SceneObject.GetComponent<SkinnedMeshRenderer>() is not { } renderer) continue;
            var mesh = ms.ComputeMesh(ms.SceneObject, (int)MathF.Round(ms.OriginalVertexCount * progress));
            renderer.SharedMesh = mesh;
            ms.SimplifiedMesh = mesh;
        }
    }
}
