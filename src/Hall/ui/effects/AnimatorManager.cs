using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using Engine.UI;
using HallCore;
using LuaRuntime;

/// <summary>Names of animator parameters and states the game's controllers carry, and the progress codes of animation callbacks.</summary>
public static class MecanimParam
{
    public static readonly string isFall = "isFall";
    public static readonly string isMove = "isMove";
    public static readonly string isBoss = "isBoss";
    public static readonly string triggerDie = "triggerDie";
    public static readonly string triggerLand = "triggerLand";
    public static readonly string triggerStand = "triggerStand";
    public static readonly string triggerBlink = "triggerBlink";
    public static readonly string triggerStandNormal = "triggerStandNormal";
    public static readonly string triggerStandBoss = "triggerStandBoss";
    public static readonly string triggerAttack = "triggerAttack";
    public static readonly string moveSpeed = "moveSpeed";
    /// <summary>Call when the state is entered.</summary>
    public static readonly float AniCallEnter = -100f;
    /// <summary>Call on every update of the state.</summary>
    public static readonly float AniCallPerFrame = -1f;
    /// <summary>Call when the state is left.</summary>
    public static readonly float AniCallExit = -10f;
}

public static class MecanimCondition
{
    public static readonly string Fall = "fall";
    public static readonly string Land = "land";
    public static readonly string Move = "move";
    public static readonly string Die = "die";
    public static readonly string Stand = "stand";
    public static readonly string Blink = "blink";
    public static readonly string TurretAttack = "turret_attack";
    public static readonly string ActorAttack = "actor_attack";
}

/// <summary>The target of the completion event that an animated panel's clip carries at its end.</summary>
public class AnimatorComplete : Behaviour
{
    public Action onComplete;

    protected override void OnEnable()
    {
        if (!EffectCanvasGroups.Has(SceneObject)) EffectCanvasGroups.AddPassThrough(SceneObject);
    }

    /// <summary>Called by the clip's event by name.</summary>
    public void OnComplete() => onComplete?.Invoke();
}

/// <summary>The canvas groups of effect playback: a group on an effect's root lets pointer input through; a panel's hides it for its first frame.</summary>
static class EffectCanvasGroups
{
    public static bool Has(SceneObject o) => o.GetComponent<CanvasGroup>() != null;

    public static void AddPassThrough(SceneObject o) => o.AddComponent<CanvasGroup>().BlocksRaycasts = false;

    /// <summary>Sets the group's alpha; false when the object has no group (any more).</summary>
    public static bool SetAlpha(SceneObject o, float alpha)
    {
        if (EngineObject.IsNullOrDestroyed(o) || o.GetComponent<CanvasGroup>() is not { } g) return false;
        g.Alpha = alpha;
        return true;
    }
}

/// <summary>
/// One-shot effects and animated panels from the archives: an effect is shown from the frame after
/// it is made and, when it ends, the completion function is called and the instance destroyed; an
/// effect without a completion function (or a timed one without a wait) stays shown and registered,
/// the scripts' from then on. Panels are cached per archive and asset and replayed on the same instance.
/// </summary>
public class Tarvix_AnimatorManager
{
    public Dictionary<string, Animator> animators = new();
    public Dictionary<string, SceneObject> playingEffects = new();

    public static Tarvix_AnimatorManager inst
    {
        get => HallCore.HallRun.Current.Ui.AnimatorManager ??= new Tarvix_AnimatorManager();
        set => HallCore.HallRun.Current.Ui.AnimatorManager = value;
    }

    /// <summary>Where the waiting routines run; the entry object by default.</summary>
    internal Func<Behaviour> RoutineHost = static () => Main.Inst;
    /// <summary>How an instance is made: a copy of the archive's template at the scene root.</summary>
    internal Func<string, string, Transform> Load = static (ab, name) => Tarvix_ResourceManager.LoadPrefab(ab, name);

    /// <summary>
    /// The key of an effect or panel, as the scripts pass it to <see cref="IsEffectActive"/> and <see cref="StopAnimator"/>:
    /// the archive name directly followed by the asset name.
    /// </summary>
    public static string EffectKey(string abName, string assetName) => (abName ?? "") + (assetName ?? "");

    public SceneObject LoadEffect(string abName, string effectName)
    {
        var t = Load(abName, effectName);
        if (EngineObject.IsNullOrDestroyed(t)) throw new InvalidOperationException($"no effect {effectName} in archive {abName}");
        return t.SceneObject;
    }

    public Transform PlayEffect(string abName, string effectName, LuaFunction startCallback, LuaFunction completeCallback) =>
        Play(abName, effectName, startCallback, completeCallback, Mode.Effect, 0f, false);

    public Transform DDZPlayEffect(string abName, string effectName, float waitSeconds, LuaFunction startCallback, LuaFunction completeCallback) =>
        Play(abName, effectName, startCallback, completeCallback, Mode.Timed, waitSeconds, false);

    public Transform PlayEffectKeepAlive(string abName, string effectName, LuaFunction startCallback, LuaFunction completeCallback, bool keepAlive) =>
        Play(abName, effectName, startCallback, completeCallback, Mode.KeepAlive, 0f, keepAlive);

    enum Mode { Effect, Timed, KeepAlive }

    Transform Play(string abName, string effectName, LuaFunction start, LuaFunction complete, Mode mode, float wait, bool keepAlive)
    {
        var root = LoadEffect(abName, effectName);
        string key = EffectKey(abName, effectName);
        playingEffects.TryAdd(key, root);
        if (!EffectCanvasGroups.Has(root)) EffectCanvasGroups.AddPassThrough(root);
        if (mode != Mode.KeepAlive && root.ActiveSelf) root.SetActive(false);
        root.Transform.SetAsLastSibling();
        if (mode == Mode.Timed)
        {
            var depth = root.AddComponent<UIDepth>();
            depth.isUI = false;
            depth.order = 3;
        }
        var systems = root.GetComponentsInChildren<ParticleEmitter>(true);
        if (!(mode == Mode.KeepAlive && keepAlive))
        {
            bool anyLooping = false;
            foreach (var s in systems) if (EngineObject.IsNullOrDestroyed(s) || s.Looping) anyLooping = true;
            IEnumerator watcher;
            if (mode == Mode.Timed) watcher = DDZAllEffectCompleteCheck(key, root, wait, complete);
            else if (!anyLooping) watcher = AllEffectCompleteCheck(key, systems, root, complete);
            else watcher = EffectCompleteCheck(key, root, 3f, complete);
            Run(watcher);
        }
        CallWith(start, root);
        return root.Transform;
    }

    /// <summary>Calls a script function (when there is one) with a scene object.</summary>
    static void CallWith(LuaFunction f, SceneObject o)
    {
        if (f == null || !f.IsAlive) return;
        f.BeginPCall();
        f.PushObject(o);
        f.PCall();
        f.EndPCall();
    }

    void Run(IEnumerator routine)
    {
        var host = RoutineHost();
        if (EngineObject.IsNullOrDestroyed(host)) { Util.LogError("AnimatorManager: no entry object to run on"); return; }
        host.StartRoutine(routine);
    }

    /// <summary>
    /// Shows the root on the next frame, then ends it after <paramref name="waitSecond"/> seconds of game time;
    /// with no wait (0 or less) it stays shown and registered.
    /// </summary>
    public IEnumerator EffectCompleteCheck(string key, SceneObject root, float waitSecond, LuaFunction callback)
    {
        yield return null;
        if (EngineObject.IsNullOrDestroyed(root)) yield break;
        root.SetActive(true);
        if (waitSecond <= 0f) yield break;
        yield return new WaitSeconds(waitSecond);
        End(key, root, callback);
    }

    /// <summary>The fixed wait of the table games' effects, step for step as <see cref="EffectCompleteCheck"/>.</summary>
    public IEnumerator DDZAllEffectCompleteCheck(string key, SceneObject root, float waitSecond, LuaFunction callback) =>
        EffectCompleteCheck(key, root, waitSecond, callback);

    /// <summary>Shows the root on the next frame, then from the third frame checks every second frame whether all its particle systems stopped.</summary>
    public IEnumerator AllEffectCompleteCheck(string key, ParticleEmitter[] particels, SceneObject root, LuaFunction callback)
    {
        yield return null;
        if (EngineObject.IsNullOrDestroyed(root)) yield break;
        root.SetActive(true);
        yield return null;
        yield return null;
        while (true)
        {
            if (EngineObject.IsNullOrDestroyed(root)) yield break;
            bool allStopped = true;
            foreach (var p in particels)
            {
                if (EngineObject.IsNullOrDestroyed(p)) yield break;
                if (!p.IsStopped) allStopped = false;
            }
            if (allStopped)
            {
                End(key, root, callback);
                yield break;
            }
            yield return null;
            yield return null;
        }
    }

    /// <summary>
    /// The end of an effect: the completion function is called with the root, the key released and the
    /// instance destroyed. Without a completion function nothing happens: the instance stays in the scene
    /// and registered.
    /// </summary>
    void End(string key, SceneObject root, LuaFunction callback)
    {
        if (EngineObject.IsNullOrDestroyed(root) || callback == null || !callback.IsAlive) return;
        try
        {
            CallWith(callback, root);
        }
        finally
        {
            playingEffects.Remove(key);
            EngineObject.Destroy(root);
        }
    }

    public bool IsEffectActive(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            foreach (var o in playingEffects.Values)
                if (!EngineObject.IsNullOrDestroyed(o) && o.ActiveSelf) return true;
            return false;
        }
        return playingEffects.TryGetValue(path, out var e) && !EngineObject.IsNullOrDestroyed(e) && e.ActiveSelf;
    }

    readonly List<string> deadKeys = new();

    public Animator LoadAnimator(string abName, string animatorName)
    {
        foreach (var kv in animators) if (EngineObject.IsNullOrDestroyed(kv.Value)) deadKeys.Add(kv.Key);
        foreach (var k in deadKeys) animators.Remove(k);
        deadKeys.Clear();
        string key = EffectKey(abName, animatorName);
        if (animators.TryGetValue(key, out var cached)) return cached;
        var root = LoadEffect(abName, animatorName);
        var ani = root.GetComponent<Animator>();
        if (ani != null) animators[key] = ani;
        return ani;
    }

    public Transform PlayAnimator(string abName, string animatorName, LuaFunction startCallback, LuaFunction completeCallback) =>
        PlayPanel(abName, animatorName, startCallback, completeCallback, false);

    public Transform PlayAnimator_Complete(string abName, string animatorName, LuaFunction startCallback, LuaFunction completeCallback) =>
        PlayPanel(abName, animatorName, startCallback, completeCallback, true);

    Transform PlayPanel(string abName, string animatorName, LuaFunction start, LuaFunction complete, bool poll)
    {
        var ani = LoadAnimator(abName, animatorName) ?? throw new InvalidOperationException($"{animatorName} in archive {abName} has no animator");
        var go = ani.SceneObject;
        bool hadGroup = EffectCanvasGroups.SetAlpha(go, 0f);
        go.SetActive(true);
        go.Transform.SetAsLastSibling();
        if (poll) Run(AnimatorIsComplete(ani, complete));
        else if (go.GetComponent<AnimatorComplete>() is { } done)
        {
            done.onComplete = () =>
            {
                CallWith(complete, EngineObject.IsNullOrDestroyed(ani) ? null : ani.SceneObject);
            };
        }
        ani.Play(animatorName, -1, 0f);
        if (hadGroup) Run(RestoreAlpha(go));
        CallWith(start, go);
        return go.Transform;
    }

    static IEnumerator RestoreAlpha(SceneObject go)
    {
        yield return null;
        if (!EngineObject.IsNullOrDestroyed(go)) EffectCanvasGroups.SetAlpha(go, 1f);
    }

    /// <summary>Polls layer 0 of the panel once a frame until its normalised time reaches 1, then calls the completion function.</summary>
    public IEnumerator AnimatorIsComplete(Animator ani, LuaFunction completeCallback)
    {
        if (EngineObject.IsNullOrDestroyed(ani) || completeCallback == null || !completeCallback.IsAlive) yield break;
        while (true)
        {
            if (EngineObject.IsNullOrDestroyed(ani)) yield break;
            if (ani.GetCurrentStateInfo(0).NormalizedTime >= 1f)
            {
                CallWith(completeCallback, ani.SceneObject);
                yield break;
            }
            yield return null;
        }
    }

    public void StopAnimator(string path)
    {
        if (path != null && animators.TryGetValue(path, out var ani) && !EngineObject.IsNullOrDestroyed(ani)) ani.SceneObject.SetActive(false);
    }
}
