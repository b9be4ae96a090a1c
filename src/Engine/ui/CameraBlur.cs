namespace Engine.UI;

/// <summary>
/// Blurs what its camera draws (a picture behind a dialog, a frosted panel): the picture is
/// scaled down by 2^<see cref="DownSample"/>, blurred <see cref="Iterations"/> times by
/// <see cref="Radius"/> texels through <see cref="Material"/> (its "_BlurRadius" is set to the
/// radius each time), and scaled back up into the camera's target. Without a material nothing
/// is drawn into the target. Put it on the camera's object.
/// </summary>
public sealed class CameraBlur : Behaviour
{
    public float Radius { get; set; } = 1f;
    public int DownSample { get; set; } = 2;
    public int Iterations { get; set; } = 3;
    /// <summary>The blur's settings by name (shader "ui/blur").</summary>
    public UiMaterial Material { get; set; } = new("ui/blur");
}
