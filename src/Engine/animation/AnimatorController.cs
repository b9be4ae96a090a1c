namespace Engine;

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
