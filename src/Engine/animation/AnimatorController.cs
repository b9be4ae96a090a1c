namespace Engine;

public enum ParameterKind { Float, Int, Bool, Trigger }

/// <summary>A named input of a controller with its starting value.</summary>
public sealed record AnimatorParameter(string Name, ParameterKind Kind, float Default = 0f);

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

/// <summary>A state: a clip played at a speed (times a float parameter when named), its transitions and observers.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, MotionClip clip)
    {
        Name = name ?? "";
        Clip = clip;
    }

    public string Name { get; }
    public MotionClip Clip { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter multiplying the speed, or null.</summary>
    public string SpeedParameter { get; set; }
    public List<AnimatorTransition> Transitions { get; } = new();
    /// <summary>Observer types (by their registered name) each animator makes for this state, with their stored fields.</summary>
    public List<(string type, System.Text.Json.JsonElement fields)> Observers { get; } = new();
    internal int speedParamIndex = -1;

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }
}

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

/// <summary>
/// The definition an animator runs, shared by every animator that uses it: parameters, clips and
/// layers of states. Built in code or read from the "controller" field of an animator in template
/// JSON (<see cref="AnimatorControllerJson"/>). Call <see cref="Prepare"/> after changing it.
/// </summary>
public sealed class AnimatorController
{
    readonly Dictionary<string, int> parameterIndex = new();
    bool prepared;

    public AnimatorController(string name = "") => Name = name ?? "";

    public string Name { get; }
    public List<AnimatorParameter> Parameters { get; } = new();
    public List<MotionClip> Clips { get; } = new();
    /// <summary>The clips as an array (a new one at every read).</summary>
    public MotionClip[] AnimationClips => Clips.ToArray();
    public List<AnimatorLayer> Layers { get; } = new();

    public AnimatorController AddParameter(string name, ParameterKind kind, float value = 0f)
    {
        Parameters.Add(new AnimatorParameter(name, kind, value));
        prepared = false;
        return this;
    }

    public AnimatorLayer AddLayer(string name)
    {
        var l = new AnimatorLayer(name);
        Layers.Add(l);
        prepared = false;
        return l;
    }

    public MotionClip FindClip(string name)
    {
        foreach (var c in Clips) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Index of the parameter, or -1.</summary>
    public int ParameterIndex(string name)
    {
        Prepare();
        return name != null && parameterIndex.TryGetValue(name, out int i) ? i : -1;
    }

    /// <summary>Resolves names to indices; unknown destinations and parameters are logged once here and ignored at run time.</summary>
    public void Prepare()
    {
        if (prepared) return;
        prepared = true;
        parameterIndex.Clear();
        for (int i = 0; i < Parameters.Count; i++) parameterIndex[Parameters[i].Name] = i;
        foreach (var l in Layers)
        {
            l.defaultIndex = l.DefaultState == null ? 0 : Math.Max(0, l.IndexOf(l.DefaultState));
            foreach (var t in l.AnyStateTransitions) Resolve(l, t, "any state");
            foreach (var s in l.States)
            {
                s.speedParamIndex = s.SpeedParameter != null && parameterIndex.TryGetValue(s.SpeedParameter, out int p) ? p : -1;
                foreach (var t in s.Transitions) Resolve(l, t, s.Name);
            }
        }
    }

    void Resolve(AnimatorLayer l, AnimatorTransition t, string from)
    {
        t.destinationIndex = l.IndexOf(t.Destination);
        if (t.destinationIndex < 0) Log.Warning($"Animator controller '{Name}': transition from {from} to unknown state '{t.Destination}' on layer '{l.Name}'");
        foreach (var c in t.Conditions)
            if (!parameterIndex.ContainsKey(c.Parameter))
                Log.Warning($"Animator controller '{Name}': transition from {from} tests unknown parameter '{c.Parameter}'");
    }
}
