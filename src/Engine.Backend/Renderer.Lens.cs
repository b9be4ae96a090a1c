/*
 * Supplies GLSL fragment programs for effects that resample a finished picture, as text constants
 * appended to FragmentHead, which declares the texture, the tint and the output they use.
 * ShaderSource maps a material's shader name to one of them, and TryShader compiles it at its
 * first use and keeps the result. SetUniforms then fills the inputs by name, so a uniform renamed
 * here has to be renamed in the materials that set it.
 */
namespace Engine.Backend;

/// <summary>The camera lens effects' shaders.</summary>
public sealed partial class Renderer
{
    // The picture bent around its middle; the blur samples the same point under weaker and weaker bends.
    const string LensDistortionSource = FragmentHead + """
        uniform float _Distortion, _CubicDistortion, _Scale, _Samples;
        vec2 bend(vec2 uv, float k) {
            vec2 c = (uv - 0.5) * max(_Scale, 0.01);
            float r2 = dot(c, c);
            return c * (1.0 + r2 * k * (_Distortion + _CubicDistortion * sqrt(r2))) + 0.5;
        }
        void main() {
            int n = clamp(int(_Samples + 0.5), 1, 16);
            vec4 s = vec4(0.0);
            for (int i = 0; i < 16; i++) {
                if (i >= n) break;
                float k = 1.0 - 0.3 * float(i) / float(max(n - 1, 1));
                s += texture(texture0, clamp(bend(fragTexCoord, k), 0.0, 1.0));
            }
            finalColor = s / float(n) * colDiffuse * fragColor;
        }
        """;

    // Each pixel takes the mean colour of the one of its four (r + 1)² quadrants whose colours vary least.
    const string KuwaharaSource = FragmentHead + """
        uniform float _Radius;
        uniform vec4 _MainTex_TexelSize;
        void main() {
            int r = clamp(int(_Radius + 0.5), 1, 8);
            vec2 o[4] = vec2[4](vec2(-1.0, -1.0), vec2(1.0, -1.0), vec2(-1.0, 1.0), vec2(1.0, 1.0));
            float best = 1e9;
            vec3 pick = texture(texture0, fragTexCoord).rgb;
            float n = float((r + 1) * (r + 1));
            for (int q = 0; q < 4; q++) {
                vec3 m = vec3(0.0), m2 = vec3(0.0);
                for (int j = 0; j <= r; j++)
                    for (int i = 0; i <= r; i++) {
                        vec3 c = texture(texture0, fragTexCoord + vec2(i, j) * o[q] * _MainTex_TexelSize.xy).rgb;
                        m += c; m2 += c * c;
                    }
                m /= n;
                vec3 v = abs(m2 / n - m * m);
                float var = v.r + v.g + v.b;
                if (var < best) { best = var; pick = m; }
            }
            finalColor = vec4(pick, 1.0) * colDiffuse * fragColor;
        }
        """;

    /// <summary>
    /// Darkens towards the borders and rules faint lines across. The product v is 1/16 in the
    /// middle and 0 on the edges, so _Size 16 with _Offset 1 gives full brightness at the centre.
    /// The w of _MainTex_TexelSize is the height in pixels: at row centres the sine is 1 and -1 in
    /// turn, making rows 1.00 and 0.88 bright when drawn one to one. Alpha is kept.
    /// </summary>
    const string TVVignetteSource = FragmentHead + """
        uniform float _Size, _Offset;
        uniform vec4 _MainTex_TexelSize;
        void main() {
            vec2 uv = fragTexCoord;
            float v = uv.x * uv.y * (1.0 - uv.x) * (1.0 - uv.y);
            v = clamp(pow(max(_Size * v, 0.0), max(_Offset, 0.0)), 0.0, 1.0);
            float line = 0.94 + 0.06 * sin(uv.y * _MainTex_TexelSize.w * 3.14159);
            vec4 c = texture(texture0, uv);
            finalColor = vec4(c.rgb * v * line, c.a) * colDiffuse * fragColor;
        }
        """;
}
