namespace Engine;

/// <summary>A layer: its states (the first is the default unless named), its any-state transitions, its weight.</summary>
public sealed class AnimatorLayer
{
    public AnimatorLayer(string name) => Name = name ?? "";

    public string Name { get; }
    public float DefaultWeight { get; set; } = 1f;
    public string DefaultState { get; set; }
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    internal int defaultIndex;

    public AnimatorState AddState(string name, MotionClip clip)
    {
        var s = new AnimatorState(name, clip);
        States.Add(s);
        return s;
    }

    public int IndexOf(string state)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == state) return i;
        return -1;
    }
}
