namespace Engine;

public enum ParameterKind { Float, Int, Bool, Trigger }

/// <summary>A named input of a controller with its starting value.</summary>
public sealed record AnimatorParameter(string Name, ParameterKind Kind, float Default = 0f);
