namespace Engine;

/// <summary>The names of the backend's shaders.</summary>
public static class Shaders
{
    /// <summary>The texture times the colour.</summary>
    public const string Default = "ui/default";

    /// <summary>
    /// The tutorial mask: the texture times the colour, with a transparent hole. Reads "_RoundMode"
    /// (0 a circle at "_CenterX", "_CenterY" of "_Radius"; 1 a rectangle of "_Width" by "_Height" with
    /// corners rounded by "_Radius"; 2 three circles, the second and third at "_CenterX2"/"_CenterY2"/"_Radius2"
    /// and "_CenterX3"/"_CenterY3"/"_Radius3"), all in the local units of the drawn rectangle.
    /// </summary>
    public const string GuideMask = "ui/guide-mask";

    /// <summary>A Gaussian blur of the texture over 3 x 3 taps "_BlurRadius" pixels apart.</summary>
    public const string GaussBlur = "effects/gauss-blur";
}
