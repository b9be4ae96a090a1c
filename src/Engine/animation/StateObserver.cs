using System.Text.Json;

namespace Engine;

/// <summary>What an animator reports of a layer's state.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, bool loop, float speed)
    {
        Name = name; NormalizedTime = normalizedTime; Length = length; Loop = loop; Speed = speed;
    }

    public string Name { get; }
    /// <summary>Time in the state over the clip's length: 0 at the start, 1 at the end of the first pass, 1.5 halfway through the second.</summary>
    public float NormalizedTime { get; }
    /// <summary>The clip's length in seconds.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; }
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Code run by an animator at its states: an instance per state per animator, made from a type
/// registered with <see cref="Register"/> and named in the state's "observers" list of the controller.
/// Calls come from inside the animator's update: entry when the state starts (also as the target of a
/// transition), an update every frame while it is current, exit when it is left.
/// </summary>
public abstract class StateObserver
{
    // kept process-wide: observer types code registers once, the same for every world
    static readonly Dictionary<string, Func<JsonElement, StateObserver>> types = new();

    /// <summary>Makes observers of <paramref name="typeName"/> from their stored fields (an object, or undefined when none are stored).</summary>
    public static void Register(string typeName, Func<JsonElement, StateObserver> create)
    {
        lock (types) types[typeName] = create;
    }

    internal static StateObserver Create(string typeName, JsonElement fields)
    {
        Func<JsonElement, StateObserver> make;
        lock (types) types.TryGetValue(typeName ?? "", out make);
        if (make == null) { Log.Warning($"Animator: no state observer type '{typeName}'"); return null; }
        try { return make(fields); }
        catch (Exception e) { Log.Exception(e); return null; }
    }

    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) { }
}
