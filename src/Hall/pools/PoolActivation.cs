using Engine;

/// <summary>The activation steps the pools use, shared by every family's activation utility.</summary>
public static class PoolActivation
{
    public static void SetActive(SceneObject obj, bool state)
    {
        if (!EngineObject.IsNullOrDestroyed(obj)) obj.SetActive(state);
    }

    public static bool activeInHierarchy(SceneObject obj) => !EngineObject.IsNullOrDestroyed(obj) && obj.ActiveInHierarchy;
}

/// <summary>Activation utility of the reel slot's pools.</summary>
public static class Fenlo_PoolManagerUtils
{
    public static void SetActive(SceneObject obj, bool state) => PoolActivation.SetActive(obj, state);
    public static bool activeInHierarchy(SceneObject obj) => PoolActivation.activeInHierarchy(obj);
}

/// <summary>Activation utility of the fishing game's pools.</summary>
public static class BY_PoolManagerUtils
{
    public static void SetActive(SceneObject obj, bool state) => PoolActivation.SetActive(obj, state);
    public static bool activeInHierarchy(SceneObject obj) => PoolActivation.activeInHierarchy(obj);
}

/// <summary>Activation utility of the monster-shooting game's pools.</summary>
public static class DGS_PoolManagerUtils
{
    public static void SetActive(SceneObject obj, bool state) => PoolActivation.SetActive(obj, state);
    public static bool activeInHierarchy(SceneObject obj) => PoolActivation.activeInHierarchy(obj);
}

/// <summary>Activation utility of the whack-a-mole game's pools.</summary>
public static class DDS_PoolManagerUtils
{
    public static void SetActive(SceneObject obj, bool state) => PoolActivation.SetActive(obj, state);
    public static bool activeInHierarchy(SceneObject obj) => PoolActivation.activeInHierarchy(obj);
}

/// <summary>
/// What the pools need of an animator: finding it on an instance, switching it and firing a
/// trigger. The engine's animator by default; tests put their own in and <see cref="Reset"/> after.
/// </summary>
public static class PoolAnimators
{
    public static Func<SceneObject, Behaviour> Find { get => HallCore.HallRun.Current.Pools.FindAnimator; set => HallCore.HallRun.Current.Pools.FindAnimator = value; }
    public static Action<Behaviour, string> SetTrigger { get => HallCore.HallRun.Current.Pools.SetTrigger; set => HallCore.HallRun.Current.Pools.SetTrigger = value; }

    internal static Behaviour FindAnimator(SceneObject obj) => obj.GetComponent<Animator>();
    internal static void FireTrigger(Behaviour animator, string trigger) => (animator as Animator)?.SetTrigger(trigger);

    public static void Reset()
    {
        Find = FindAnimator;
        SetTrigger = FireTrigger;
    }

    internal static void SetEnabled(SceneObject obj, bool enabled)
    {
        if (obj is not null && Find(obj) is { } a) a.Enabled = enabled;
    }
}

/// <summary>What the particle-end despawn needs of a particle system.</summary>
public interface IPoolParticles
{
    /// <summary>The system's object (null or destroyed once the system is gone).</summary>
    Transform Transform { get; }
    float StartDelay { get; }
    /// <summary>Whether the system or any child system still has live particles.</summary>
    bool IsAlive();
    /// <summary>Clears the particles of the system and its children.</summary>
    void Clear();
}
