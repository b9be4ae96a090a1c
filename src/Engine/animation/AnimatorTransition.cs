namespace Engine;

public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set (the transition then consumes it).</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed record TransitionCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A way from one state (or from any state of the layer) to another: taken when all conditions hold
/// and, with <see cref="HasExitTime"/>, once the state's normalised time reached <see cref="ExitTime"/>.
/// The states blend over <see cref="Duration"/> seconds; the destination starts at <see cref="Offset"/>
/// (normalised).
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string destination) => Destination = destination ?? "";

    public string Destination { get; }
    public List<TransitionCondition> Conditions { get; } = new();
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    public float Duration { get; set; }
    public float Offset { get; set; }
    /// <summary>Any-state transitions only: may it restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }
    internal int destinationIndex = -1;

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new TransitionCondition(parameter, mode, threshold));
        return this;
    }
}
