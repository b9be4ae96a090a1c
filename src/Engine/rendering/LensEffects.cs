using Engine.UI;

namespace Engine;

/// <summary>
/// A camera image effect drawn through one of the renderer's shaders (<see cref="Shader"/>, found by
/// name). Without a shader it leaves the picture as it is and says so once.
/// </summary>
public abstract class LensEffect : Behaviour, ICameraImageEffect
{
    UiMaterial material;
    bool warned;

    /// <summary>The shader the effect draws with; <see cref="UseDefaultShader"/> sets the effect's own.</summary>
    public Shader Shader { get; set; }

    /// <summary>The name of the effect's own shader.</summary>
    public abstract string DefaultShaderName { get; }

    /// <summary>Takes the effect's own shader; false (with one warning) when the renderer has none of that name.</summary>
    public bool UseDefaultShader()
    {
        Shader = Shader.Find(DefaultShaderName);
        if (Shader != null) return true;
        Warn();
        return false;
    }

    void Warn()
    {
        if (warned) return;
        warned = true;
        Log.Warning($"{GetType().Name}: no shader \"{DefaultShaderName}\"; the effect stays off");
    }

    /// <summary>The material of the effect's shader, its inputs set by <see cref="Render"/>.</summary>
    protected UiMaterial Material
    {
        get
        {
            if (material == null || material.Shader != Shader.Name) material = new UiMaterial(Shader.Name);
            return material;
        }
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (Shader == null) { Warn(); ImageEffects.Blit(source, destination); return; }
        Render(source, destination);
    }

    protected abstract void Render(RenderTexture source, RenderTexture destination);
}

/// <summary>Lens-distortion blur quality: the number of samples along the distortion.</summary>
public enum LensDistortionQuality
{
    Low = 4,
    Medium = 8,
    High = 12,
    Custom = 13,
}

/// <summary>Barrel (or, negative, pincushion) distortion with a radial blur over <see cref="Quality"/> samples.</summary>
public sealed class LensDistortionBlur : LensEffect
{
    public LensDistortionQuality Quality { get; set; } = LensDistortionQuality.Medium;
    /// <summary>Samples when <see cref="Quality"/> is Custom.</summary>
    public int Samples { get; set; } = 10;
    public float Distortion { get; set; } = 0.2f;
    public float CubicDistortion { get; set; } = 0.6f;
    /// <summary>Zoom of the distorted picture (below 1 shows more of the edges).</summary>
    public float Scale { get; set; } = 0.8f;

    public override string DefaultShaderName => Shaders.LensDistortionBlur;

    protected override void Render(RenderTexture source, RenderTexture destination)
    {
        var m = Material;
        m.SetFloat("_Distortion", Distortion);
        m.SetFloat("_CubicDistortion", CubicDistortion);
        m.SetFloat("_Scale", Scale);
        m.SetFloat("_Samples", Quality == LensDistortionQuality.Custom ? Samples : (int)Quality);
        ImageEffects.Blit(source, destination, m);
    }
}

/// <summary>The Kuwahara painterly filter: each pixel takes the mean of the calmest of its four quadrants of <see cref="Radius"/> pixels.</summary>
public sealed class Kuwahara : LensEffect
{
    public int Radius { get; set; } = 3;

    public override string DefaultShaderName => Shaders.Kuwahara;

    protected override void Render(RenderTexture source, RenderTexture destination)
    {
        Material.SetFloat("_Radius", Radius);
        ImageEffects.Blit(source, destination, Material);
    }
}

/// <summary>An old television's look: the picture darkened towards its edges (<see cref="Size"/>, <see cref="Offset"/>) with faint scan lines.</summary>
public sealed class TVVignette : LensEffect
{
    /// <summary>How far the bright middle reaches; larger is wider.</summary>
    public float Size { get; set; } = 25f;
    /// <summary>How hard the edge falls off; larger is softer and darker.</summary>
    public float Offset { get; set; } = 0.2f;

    public override string DefaultShaderName => Shaders.TVVignette;

    protected override void Render(RenderTexture source, RenderTexture destination)
    {
        Material.SetFloat("_Size", Size);
        Material.SetFloat("_Offset", Offset);
        ImageEffects.Blit(source, destination, Material);
    }
}

/// <summary>A Gaussian blur: the picture scaled down by <see cref="Downscaling"/>, blurred <see cref="Passes"/> times each way, scaled back up.</summary>
public sealed class GaussianBlur : LensEffect
{
    public int Passes { get; set; } = 1;
    public float Downscaling { get; set; } = 1f;

    public override string DefaultShaderName => Shaders.GaussBlur;

    protected override void Render(RenderTexture source, RenderTexture destination)
    {
        float d = Math.Max(1f, Downscaling);
        var a = ImageEffects.GetTemporary((int)(source.Width / d), (int)(source.Height / d));
        var b = ImageEffects.GetTemporary(a.Width, a.Height);
        ImageEffects.Blit(source, a);
        Material.SetFloat("_BlurRadius", 1.5f);
        for (int i = 0; i < Math.Clamp(Passes, 0, 16); i++)
        {
            ImageEffects.Blit(a, b, Material);
            ImageEffects.Blit(b, a, Material);
        }
        ImageEffects.Blit(a, destination);
        ImageEffects.ReleaseTemporary(a);
        ImageEffects.ReleaseTemporary(b);
    }
}
