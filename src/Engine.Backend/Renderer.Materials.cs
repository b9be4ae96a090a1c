using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine.Backend;

/// <summary>The backend's own shaders and the setting of a material's inputs as their uniforms.</summary>
public sealed partial class Renderer
{
    const string FragmentHead = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """;

    // The covering layer with a hole. The point in the rectangle's local units comes from the texture
    // coordinate (0..1 over the quad; y down when _UvDown is 1, as for a picture, else y up, as for a
    // plain colour) and _LocalRect (x, y, width, height, y up); distances are signed (below 0 inside a
    // hole) and one local unit of the edge is softened.
    const string GuideMaskSource = FragmentHead + """
        uniform vec4 _LocalRect;
        uniform float _UvDown;
        uniform float _RoundMode, _CenterX, _CenterY, _Radius, _Width, _Height;
        uniform float _CenterX2, _CenterY2, _Radius2, _CenterX3, _CenterY3, _Radius3;
        float circle(vec2 p, vec2 c, float r) { return length(p - c) - r; }
        float roundRect(vec2 p, vec2 c, vec2 h, float r) {
            r = clamp(r, 0.0, min(h.x, h.y));
            vec2 q = abs(p - c) - h + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }
        void main() {
            float up = _UvDown > 0.5 ? 1.0 - fragTexCoord.y : fragTexCoord.y;
            vec2 p = vec2(_LocalRect.x + fragTexCoord.x * _LocalRect.z, _LocalRect.y + up * _LocalRect.w);
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            int mode = int(_RoundMode + 0.5);
            float d;
            if (mode == 1) d = roundRect(p, vec2(_CenterX, _CenterY), vec2(_Width, _Height) * 0.5, _Radius);
            else if (mode == 2) d = min(circle(p, vec2(_CenterX, _CenterY), _Radius), min(circle(p, vec2(_CenterX2, _CenterY2), _Radius2), circle(p, vec2(_CenterX3, _CenterY3), _Radius3)));
            else d = circle(p, vec2(_CenterX, _CenterY), _Radius);
            finalColor = vec4(base.rgb, base.a * clamp(d + 0.5, 0.0, 1.0));
        }
        """;

    // 3 x 3 Gaussian taps (1 2 1) _BlurRadius texels apart; iterations widen it.
    const string GaussBlurSource = FragmentHead + """
        uniform float _BlurRadius;
        uniform vec4 _MainTex_TexelSize;
        void main() {
            vec2 o = _MainTex_TexelSize.xy * max(_BlurRadius, 0.0);
            vec4 s = vec4(0.0);
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                    s += texture(texture0, fragTexCoord + vec2(x, y) * o) * float((2 - abs(x)) * (2 - abs(y)));
            finalColor = s / 16.0 * colDiffuse * fragColor;
        }
        """;

    // rows shift sideways along a sine running up the picture; the edge pixels repeat
    const string WaveSource = FragmentHead + """
        uniform float _Frequency, _Amplitude, _Speed, _WaveTime;
        void main() {
            vec2 uv = fragTexCoord;
            uv.x += sin(uv.y * _Frequency + _WaveTime * _Speed) * _Amplitude;
            finalColor = texture(texture0, clamp(uv, 0.0, 1.0)) * colDiffuse * fragColor;
        }
        """;

    readonly Dictionary<string, RlShader> shaders = new();
    readonly HashSet<string> unknownShaders = new();
    readonly Dictionary<(uint, string), int> uniforms = new();
    Texture2D white;
    // whether the mesh being drawn has its texture coordinates running down (a picture's) or up (a plain quad's)
    bool meshUvDown = true;

    /// <summary>Switches to one of the shaders here for a material that names it (with its inputs set); true when it switched.</summary>
    bool BeginNamedShader(in DrawCommand c, float texW, float texH)
    {
        if (!TryShader(ShaderNameOf(in c), out var shader)) return false;
        Raylib.BeginShaderMode(shader);
        SetUniforms(shader, InputsOf(in c), in c, texW, texH);
        return true;
    }

    /// <summary>The material a command draws with: a UI graphic's, else a sprite's or an emitter's, or null.</summary>
    static IMaterialInputs InputsOf(in DrawCommand c) => c.Material != null ? c.Material : c.Surface;

    static string ShaderNameOf(in DrawCommand c) => c.Material != null ? c.Material.Shader : c.Surface?.Shader.Name;

    static string ShaderSource(string name) => name switch
    {
        Shaders.LensDistortionBlur => LensDistortionSource,
        Shaders.Kuwahara => KuwaharaSource,
        Shaders.TVVignette => TVVignetteSource,
        Shaders.GuideMask => GuideMaskSource,
        Shaders.GaussBlur => GaussBlurSource,
        Shaders.Wave => WaveSource,
        _ => null,
    };

    /// <summary>The shader of a material, or false to draw plainly (the default shader, or one unknown: logged once).</summary>
    bool TryShader(string name, out RlShader shader)
    {
        shader = default;
        // the mesh shaders (a sprite's material may name one) draw through BeginQuadSurface, the sky's never here
        if (name == null || name == Shaders.Default || name is "ui/grey" or "ui/vertical-blur" || IsMeshShader(name) || Engine.Shader.Find(name) != null && ShaderSource(name) == null) return false;
        if (shaders.TryGetValue(name, out shader)) return shader.Id != 0;
        var src = ShaderSource(name);
        if (src == null)
        {
            if (unknownShaders.Add(name)) Log.Warning($"no shader \"{name}\": drawn without it");
            shaders[name] = default;
            return false;
        }
        shader = Raylib.LoadShaderFromMemory(null, src);
        if (!Raylib.IsShaderValid(shader)) { Log.Error($"shader \"{name}\" did not compile"); shader = default; }
        shaders[name] = shader;
        return shader.Id != 0;
    }

    /// <summary>A white 1 x 1 texture, so that plain quads drawn through a shader get texture coordinates over the quad.</summary>
    Texture2D White()
    {
        if (white.Id == 0) white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return white;
    }

    int Location(RlShader s, string name)
    {
        if (!uniforms.TryGetValue((s.Id, name), out int loc))
        {
            loc = Raylib.GetShaderLocation(s, name);
            uniforms[(s.Id, name)] = loc;
        }
        return loc;
    }

    void SetUniforms(RlShader s, IMaterialInputs m, in DrawCommand c, float texW, float texH)
    {
        for (var e = m.EnumerateFloats(); e.MoveNext();)
        {
            int loc = Location(s, e.Current.Key);
            if (loc >= 0) Raylib.SetShaderValue(s, loc, e.Current.Value, ShaderUniformDataType.Float);
        }
        for (var e = m.EnumerateColors(); e.MoveNext();)
        {
            var v = e.Current.Value;
            int loc = Location(s, e.Current.Key);
            if (loc >= 0) Raylib.SetShaderValue(s, loc, new System.Numerics.Vector4(v.r, v.g, v.b, v.a), ShaderUniformDataType.Vec4);
        }
        for (var e = m.EnumerateVectors(); e.MoveNext();)
        {
            var v = e.Current.Value;
            int loc = Location(s, e.Current.Key);
            if (loc >= 0) Raylib.SetShaderValue(s, loc, new System.Numerics.Vector4(v.x, v.y, v.z, v.w), ShaderUniformDataType.Vec4);
        }
        int rect = Location(s, "_LocalRect");
        if (rect >= 0) Raylib.SetShaderValue(s, rect, new System.Numerics.Vector4(c.LocalRect.x, c.LocalRect.y, c.LocalRect.z, c.LocalRect.w), ShaderUniformDataType.Vec4);
        int uvDown = Location(s, "_UvDown");
        if (uvDown >= 0) Raylib.SetShaderValue(s, uvDown, meshUvDown ? 1f : 0f, ShaderUniformDataType.Float);
        int texel = Location(s, "_MainTex_TexelSize");
        if (texel >= 0) Raylib.SetShaderValue(s, texel, new System.Numerics.Vector4(1f / Math.Max(1f, texW), 1f / Math.Max(1f, texH), texW, texH), ShaderUniformDataType.Vec4);
    }

    void FreeShaders()
    {
        foreach (var s in shaders.Values) if (s.Id != 0) Raylib.UnloadShader(s);
        shaders.Clear();
        uniforms.Clear();
    }
}
