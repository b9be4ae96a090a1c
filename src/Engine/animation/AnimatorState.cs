namespace Engine;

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
