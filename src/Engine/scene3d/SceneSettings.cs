namespace Engine;

/// <summary>The scene's look of the current world: the skybox, the ambient light and the one directional light of lit shaders.</summary>
public static class RenderSettings
{
    internal sealed class State
    {
        public Material skybox;
        public Color ambient = new(0.35f, 0.35f, 0.4f, 1f);
        public Vector3 lightDirection = new Vector3(-0.4f, -0.6f, 0.7f).normalized;
        public Color lightColor = Color.white;
    }

    static State S => World.Current.Service<State>();

    /// <summary>Drawn first by cameras that clear to the skybox.</summary>
    public static Material Skybox { get => S.skybox; set => S.skybox = value; }
    public static Color AmbientLight { get => S.ambient; set => S.ambient = value; }
    /// <summary>The direction the light travels in, in world space.</summary>
    public static Vector3 LightDirection { get => S.lightDirection; set => S.lightDirection = value.sqrMagnitude > 0f ? value.normalized : Vector3.down; }
    public static Color LightColor { get => S.lightColor; set => S.lightColor = value; }
}

/// <summary>One baked lightmap: the light that falls on the renderers that read it.</summary>
public sealed class LightmapData
{
    /// <summary>The light's colour (multiplied into the surfaces).</summary>
    public Texture LightmapColor { get; set; }
    /// <summary>The dominant light's direction, kept for whoever reads it; the shaders use the colour only.</summary>
    public Texture LightmapDir { get; set; }
}

/// <summary>The current world's lightmaps; a renderer reads the one at its <see cref="Renderer.LightmapIndex"/>.</summary>
public static class LightmapSettings
{
    internal sealed class State { public LightmapData[] lightmaps = Array.Empty<LightmapData>(); }

    static State S => World.Current.Service<State>();

    public static LightmapData[] Lightmaps
    {
        get => (LightmapData[])S.lightmaps.Clone();
        set => S.lightmaps = value == null ? Array.Empty<LightmapData>() : (LightmapData[])value.Clone();
    }

    /// <summary>The colour lightmap at an index, or null.</summary>
    internal static Texture ColorAt(int index)
    {
        var l = S.lightmaps;
        return (uint)index < (uint)l.Length && l[index]?.LightmapColor is { IsDestroyed: false } t ? t : null;
    }
}
