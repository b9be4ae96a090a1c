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

    /// <summary>
    /// A full-screen wave: each row of the picture shifts sideways by "_Amplitude" (of the width) times
    /// sin(v × "_Frequency" + "_WaveTime" × "_Speed"), v running 0 to 1 up the picture.
    /// </summary>
    public const string Wave = "effects/wave";

    /// <summary>A Gaussian blur of the texture over 3 x 3 taps "_BlurRadius" pixels apart.</summary>
    public const string GaussBlur = "effects/gauss-blur";

    /// <summary>
    /// Meshes: the texture "_MainTex" times "_Color", "_TintColor" and the hit tint "_tex_cc" (each
    /// white when unset) and the vertex colours; the switch "_kaiguan" at 1 brightens the edges seen side-on.
    /// </summary>
    public const string Unlit = "mesh/unlit";

    /// <summary>As <see cref="Unlit"/>, lit by one directional light ("_LightDir", "_LightColor", "_Ambient").</summary>
    public const string Lit = "mesh/lit";

    /// <summary>As <see cref="Unlit"/>, times the renderer's lightmap read at uv1 through its scale-offset.</summary>
    public const string Lightmapped = "mesh/lightmapped";

    /// <summary>The background: six faces "_FrontTex" (+z), "_BackTex", "_LeftTex", "_RightTex", "_UpTex", "_DownTex" (-y), each times "_Tint" (white without a texture).</summary>
    public const string Skybox = "sky/six-sided";

    /// <summary>
    /// The sky from one cube map, "_Tex" times "_Tint": a picture of six square faces side by side
    /// (+x, -x, +y, -y, +z, -z, in a row or a column) or in a cross of 4 x 3 or 3 x 4 faces.
    /// </summary>
    public const string SkyboxCubemap = "sky/cubemap";

    /// <summary>Receivers drawn again multiplied by "_ShadowTex" through the projector's view and projection.</summary>
    public const string ProjectorMultiply = "projector/multiply";

    /// <summary>Lines and trails: the texture times the vertex colours, blended over what is there.</summary>
    public const string Line = "mesh/line";

    /// <summary>Shadow casters drawn flat dark by a light camera (replacement by "RenderType").</summary>
    public const string ShadowReplace = "VantorEffects/ShadowReplace";

    /// <summary>The fishing hall's shadow casters (replacement by "RenderType").</summary>
    public const string FishShadowReplace = "BYShadow/BYShadowReplace";

    /// <summary>Lens distortion: uv bent by 1 + r² × ("_Distortion" + "_CubicDistortion" × r) around the middle and zoomed by "_Scale", blurred over "_Samples" strengths.</summary>
    public const string LensDistortionBlur = "effects/lens-distortion-blur";

    /// <summary>The Kuwahara filter over quadrants of "_Radius" pixels.</summary>
    public const string Kuwahara = "effects/kuwahara";

    /// <summary>A television vignette: (16 × x(1-x)y(1-y) × "_Size" / 16)^"_Offset", with faint scan lines.</summary>
    public const string TVVignette = "effects/tv-vignette";
    /// <summary>
    /// Mesh shader keyword: pixels whose alpha (texture times colours) is below "_Cutoff" (0.5 unless
    /// set) are dropped, so they neither show nor hide what is behind.
    /// </summary>
    public const string AlphaTestKeyword = "_ALPHATEST_ON";

    /// <summary>Mesh shader keyword: "_EmissionColor" is added after the light (a surface that glows in the dark).</summary>
    public const string EmissionKeyword = "_EMISSION_ON";

    /// <summary>The bits of the keyword variants in <see cref="Material.VariantBits"/>.</summary>
    public const int AlphaTestBit = 1, EmissionBit = 2;

    /// <summary>The variant bit of a keyword the mesh shaders read, 0 for others.</summary>
    public static int KeywordBit(string keyword) => keyword switch
    {
        AlphaTestKeyword => AlphaTestBit,
        EmissionKeyword => EmissionBit,
        _ => 0,
    };
}
