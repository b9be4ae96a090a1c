using System.Collections.Generic;
using System.Text.Json;
using Engine;

/// <summary>
/// The scripts' front to a monster's animator: sets parameters by condition name and registers
/// progress callbacks with the state behaviour (<see cref="DGS_StateManagerSMB"/>) of that condition.
/// </summary>
public class DGS_AnimatorController : Behaviour
{
    internal Animator mAnimator;
    /// <summary>Condition name (exact case) to its state behaviour; entries are set again at every enable, never removed.</summary>
    internal readonly Dictionary<string, DGS_StateManagerSMB> conditionNameToSmb = new();
    readonly List<DGS_StateManagerSMB> scratch = new();

    protected override void OnEnable()
    {
        mAnimator = GetComponent<Animator>();
        if (mAnimator is null) return;
        scratch.Clear();
        mAnimator.GetObservers(scratch);
        foreach (var smb in scratch)
        {
            // a behaviour left at "default" is found under its class's short name
            string key = smb.conditionName == "default" ? nameof(DGS_StateManagerSMB) : smb.conditionName;
            if (string.IsNullOrEmpty(key)) continue;
            conditionNameToSmb[key] = smb;
        }
        scratch.Clear();
    }

    void Register(string condition, AnimCallback cb, float progress, bool isLoop, bool isPersist)
    {
        if (cb is null || condition is null || !conditionNameToSmb.TryGetValue(condition, out var smb)) return;
        smb.RegisterAnimCallback(cb, progress, isLoop, isPersist);
    }

    public void PlayAnimation(string condition)
    {
        SetBoolValue(condition, true);
        SetTriggerValue(condition);
    }

    public void PlayAnimation(string condition, string speedParam, float speedValue)
    {
        SetFloatValue(speedParam, speedValue);
        SetBoolValue(condition, true);
    }

    public void PlayAnimation(string condition, AnimCallback cb, float cbProgress)
    {
        Register(condition, cb, cbProgress, false, false);
        SetBoolValue(condition, true);
    }

    public void PlayAnimation(string condition, AnimCallback cb, float cbProgress, bool isLoop)
    {
        Register(condition, cb, cbProgress, isLoop, false);
        SetBoolValue(condition, true);
    }

    public void PlayAnimation(string condition, AnimCallback cb, float cbProgress, bool isLoop, string speedParam, float speedValue)
    {
        SetFloatValue(speedParam, speedValue);
        Register(condition, cb, cbProgress, isLoop, false);
        SetBoolValue(condition, true);
    }

    public void StopAnimation(string condition) => SetBoolValue(condition, false);

    public void StopAnimation(string condition, AnimCallback cb, float cbProgress, bool isLoop, bool isPersist)
    {
        Register(condition, cb, cbProgress, isLoop, isPersist);
        SetBoolValue(condition, false);
    }

    public void AddAnimationCallback(string condition, AnimCallback cb, float cbProgress) =>
        Register(condition, cb, cbProgress, false, false);

    public void AddAnimationCallback(string condition, AnimCallback cb, float cbProgress, bool isLoop, bool isPersist) =>
        Register(condition, cb, cbProgress, isLoop, isPersist);

    public void RemoveAnimCallback(string condition)
    {
        if (condition is not null && conditionNameToSmb.TryGetValue(condition, out var smb)) smb?.RemoveCallback();
    }

    public void RemoveAllAnimCallback()
    {
        foreach (var smb in conditionNameToSmb.Values) smb?.RemoveCallback();
    }

    /// <summary>Registers straight with a behaviour (a null callback is registered as it is).</summary>
    internal void AddEvent(DGS_StateManagerSMB smb, AnimCallback cb, float callbackProgress, bool isLoop = false, bool isPersist = false) =>
        smb?.RegisterAnimCallback(cb, callbackProgress, isLoop, isPersist);

    internal void SetBoolValue(string conditionName, bool value) => mAnimator?.SetBool(conditionName, value);

    internal void SetTriggerValue(string conditionName) => mAnimator?.SetTrigger(conditionName);

    internal void SetFloatValue(string conditionName, float value) => mAnimator?.SetFloat(conditionName, value);

    internal void SetIntegerValue(string conditionName, int value) => mAnimator?.SetInteger(conditionName, value);
}

/// <summary>
/// A behaviour on an animator state that calls registered callbacks at the state's entry, on each
/// of its frames, at a normalized time, or at its exit. Templates name it "DGS_StateManagerSMB" in a
/// state's observers, with the field "conditionName".
/// </summary>
public class DGS_StateManagerSMB : StateObserver
{
    public string conditionName = "default";
    // kept for the engine project's sake; the host neither reads nor writes them
    public float callbackProgress;
    public AnimCallback callback;
    // The flags belong to the behaviour, not to an event: the last registration that added an event
    // sets them for every event of this state (so a looping A followed by a one-shot B stops A looping).
    public bool isLoopCallback;
    public bool isPersistCallback;
    public readonly List<AnimEvent> animEvents = new();
    public readonly List<AnimEvent> removeAnimEvents = new();

    internal static DGS_StateManagerSMB FromFields(JsonElement fields)
    {
        var smb = new DGS_StateManagerSMB();
        if (fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty("conditionName", out var c) && c.ValueKind == JsonValueKind.String)
            smb.conditionName = c.GetString();
        return smb;
    }

    public void RegisterAnimCallback(AnimCallback cb, float progress, bool isLoop = false, bool isPersist = false)
    {
        if (isPersist)
            foreach (var e in animEvents)
                if (e.initProgress == progress) return;
        animEvents.Add(new AnimEvent(cb, progress));
        isPersistCallback = isPersist;
        isLoopCallback = isLoop;
    }

    public void RemoveCallback() => animEvents.Clear();

    public void CheckAnimCallback()
    {
        foreach (var e in animEvents) Log.Info($"{conditionName} callbackProgress {e.callbackProgress}");
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => Enter();

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer) => Tick(state.NormalizedTime);

    public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) => Exit();

    internal void Enter()
    {
        foreach (var e in animEvents) if (e.callback is null) removeAnimEvents.Add(e);
        foreach (var e in removeAnimEvents) animEvents.Remove(e);
        removeAnimEvents.Clear();
        for (int i = 0; i < animEvents.Count; i++)
        {
            var e = animEvents[i];
            if (e.callbackProgress == MecanimParam.AniCallEnter && e.callback is { } cb)
            {
                cb();
                if (!isPersistCallback) e.callback = null;
            }
        }
    }

    internal void Tick(float t)
    {
        for (int i = 0; i < animEvents.Count; i++)
        {
            var e = animEvents[i];
            if (e.callback is not { } cb) continue;
            if (e.callbackProgress == MecanimParam.AniCallPerFrame) { cb(); continue; }
            // any other negative value (below the codes' tolerance) never fires and stays registered
            if (t >= e.callbackProgress && e.callbackProgress > -0.0001f)
            {
                if (!e.isInvoked) cb();
                if (isLoopCallback) e.callbackProgress += 1f;
                else if (isPersistCallback) e.isInvoked = true;
                else e.callback = null;
            }
        }
    }

    internal void Exit()
    {
        for (int i = 0; i < animEvents.Count; i++)
        {
            var e = animEvents[i];
            if ((e.callbackProgress >= 1f || e.callbackProgress == MecanimParam.AniCallExit) && e.callback is { } cb)
            {
                cb();
                if (!isPersistCallback) e.callback = null;
            }
            e.isInvoked = false;
            e.callbackProgress = e.initProgress;
        }
    }
}
