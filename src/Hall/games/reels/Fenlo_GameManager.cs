using System.Collections;
using Engine;
using Engine.Tweening;
using Engine.UI;
using LuaRuntime;

/// <summary>One preload entry of the reel slot's manager: a template and how many to make.</summary>
public class fenlo_PreLoadObject
{
    public SceneObject prefab;
    public int size;
    public bool hasAnimator = true;
    public bool keepActive;
}

/// <summary>
/// The reel slot's manager: fronts the module's spawn pool for effects, lines and coins (or makes
/// and destroys them while pooling is off) and shows the frame rate.
/// </summary>
public class Fenlo_GameManager : Behaviour
{
    public List<fenlo_PreLoadObject> _preLoadList = new();
    internal LuaFunction _preLoadFinshCallBack;
    internal Fenlo_SpawnPool _spawnPool;
    internal bool _usePool;
    internal bool _showFps;
    public Label fpsText;
    public KeyCode[] CheckKey = Array.Empty<KeyCode>();

    /// <summary>The manager that started last; it stays set after that manager is gone.</summary>
    public static Fenlo_GameManager inst { get => HallCore.HallRun.Current.Reels.GameManager; set => HallCore.HallRun.Current.Reels.GameManager = value; }

    public bool showFps
    {
        set
        {
            _showFps = value;
            fpsText.SceneObject.SetActive(value);
        }
    }

    protected override void OnStart()
    {
        inst = this;
        _usePool = false;
        _showFps = false;
        _spawnPool = GetComponent<Fenlo_SpawnPool>();
    }

    public void Preload(LuaFunction callback)
    {
        _preLoadFinshCallBack = callback;
        _usePool = true;
        StartRoutine("Loading");
    }

    IEnumerator Loading()
    {
        foreach (var entry in _preLoadList)
        {
            var pool = new PrefabPool(entry.prefab.Transform)
            {
                preloadAmount = entry.size,
                hasAnimator = entry.hasAnimator,
                keepActive = entry.keepActive,
                preloadTime = true,
                preloadFrames = 1,
                preloadDelay = 0f,
            };
            _spawnPool._perPrefabPoolOptions.Add(pool);
            _spawnPool.CreatePrefabPool(pool);
            yield return WaitEndOfFrame.Instance;
        }
        _preLoadFinshCallBack?.Call();
    }

    public void StopPreload()
    {
        _usePool = false;
        StopRoutine("Loading");
        ClearPool();
    }

    public void ClearPool()
    {
        _spawnPool.DespawnAll();
        _spawnPool.ClearPool();
        _spawnPool._perPrefabPoolOptions.Clear();
    }

    public SceneObject GetObjectFromPool(SceneObject template, Transform parent) => FromPool(template, parent, false);

    public SceneObject GetAnimatorObjectFromPool(SceneObject template, Transform parent) => FromPool(template, parent, true);

    SceneObject FromPool(SceneObject template, Transform parent, bool animator)
    {
        Transform t;
        if (_usePool) t = animator ? _spawnPool.SpawnAnimatorObject(template.Transform, parent) : _spawnPool.Spawn(template.Transform, parent);
        else t = Instantiate(template, parent, true).Transform;
        t.localScale = Vector3.one;
        return t.SceneObject;
    }

    public void RemoveObjectToPool(SceneObject obj, bool keepParent)
    {
        if (!_usePool) { Destroy(obj); return; }
        _spawnPool.Despawn(obj.Transform, keepParent ? null : Transform);
    }

    public void RemoveAnimatorObjectToPool(SceneObject obj)
    {
        if (!_usePool) { Destroy(obj); return; }
        _spawnPool.DespawnAnimatorObject(obj.Transform, Transform);
    }

    protected override void OnUpdate()
    {
        if (!_showFps) return;
        float dt = Time.DeltaTime;
        fpsText.Text = "FPS:" + (dt > 0f ? MathF.Round(1f / dt).ToString("#") : "");
    }
}

/// <summary>The reel slot's screen scale factor and its debug switch.</summary>
public static class Fenlo_Tool
{
    /// <summary>When set the roller shows a result at once instead of turning; nothing sets it.</summary>
    public static bool DebugDataMode { get => HallCore.HallRun.Current.Reels.DebugDataMode; set => HallCore.HallRun.Current.Reels.DebugDataMode = value; }

    /// <summary>Screens narrower than 16:9 shrink by their aspect over 16:9; computed once (later resizes are not seen).</summary>
    public static float GetScaleFactor()
    {
        var s = HallCore.HallRun.Current.Reels;
        if (s.ScaleFactor < 0f) s.ScaleFactor = CalculateScaleFactor();
        return s.ScaleFactor;
    }

    public static float CalculateScaleFactor()
    {
        float aspect = (float)Screen.Width / Screen.Height;
        return aspect < 1.7777778f ? aspect / 1.7777778f : 1f;
    }
}

namespace Fenlo
{
    /// <summary>Cross-fades of UI graphics and particle tints for the scripts.</summary>
    public class VessomFunc
    {
        public static void CrossFadeAlpha(Transform transform, float alpha, float duration)
        {
            foreach (var g in transform.SceneObject.GetComponentsInChildren<Graphic>())
                if (g.Enabled) Tweens.Fade(g, alpha, duration).SetEase(Ease.Linear).SetUpdate(true);
        }

        public static void CrossFadeColor(Transform transform, Color color, float duration, bool ignoreTimeScale, bool useAlpha)
        {
            if (transform.SceneObject.GetComponent<Graphic>() is not { } g) return;
            // without useAlpha the graphic keeps its own alpha
            if (!useAlpha) color.a = g.Color.a;
            Tweens.Colour(g, color, duration).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale);
        }

        /// <summary>Fades the alpha of "_TintColor" of every renderer's material below the transform.</summary>
        public static void ParticleCrossFadeAlpha(Transform transform, float alpha, float duration)
        {
            foreach (var c in transform.SceneObject.GetComponentsInChildren<Component>())
                if (Tweens.MaterialOf(c) is { } m)
                    Tweens.MaterialFade(m, alpha, duration, UiMaterial.TintColor);
        }
    }

    /// <summary>The name the registry lists for <see cref="VessomFunc"/>; scripts may use either.</summary>
    public class CSharpFunc : VessomFunc { }
}
