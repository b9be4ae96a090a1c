/*
 * Redirects a blurred camera pass and picks shaders for UI meshes. For a screen pass,
 * BeginOffscreen opens a target before the drawing and EndPassEffects closes it, blurs the picture
 * and draws it to the screen; a pass with its own render target is blurred from that target back
 * into it. The two must run in that order around the same pass, because offscreenActive carries
 * the choice between them. DrawMesh in the other half of the class calls BeginMaterial and ends
 * the shader mode itself when that returns true.
 */
using Raylib_cs;
using NVec2 = System.Numerics.Vector2;
using RlRect = Raylib_cs.Rectangle;

namespace Engine.Backend;

/// <summary>
/// Picture effects of the renderer: a camera's blur (drawn into an offscreen target when the
/// camera draws to the screen, then scaled down, blurred back and forth and scaled up into the
/// output) and the shaders of UI materials ("ui/grey").
/// </summary>
public sealed partial class Renderer
{
    /// <summary>
    /// Blurs along one direction only, given by step in texture coordinates. The nine weights fall
    /// from 1 at the centre to exp(-2), about 0.14, at four steps away, and dividing by their total
    /// keeps the brightness unchanged.
    /// </summary>
    const string BlurShader = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec2 step;
out vec4 finalColor;
void main()
{
    vec4 sum = vec4(0.0);
    float total = 0.0;
    for (int i = -4; i <= 4; i++)
    {
        float w = exp(-float(i * i) / 8.0);
        sum += texture(texture0, fragTexCoord + step * float(i)) * w;
        total += w;
    }
    finalColor = sum / total * colDiffuse * fragColor;
}";

    /// <summary>
    /// The tint is applied before the brightness is taken, so a coloured tint also ends up grey.
    /// The weights add up to 1, so white stays white and pure red becomes 0.299.
    /// </summary>
    const string GreyShader = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float y = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(y, y, y, c.a);
}";

    /// <summary>
    /// Averages taps samples centred on the pixel: 3 taps read at -1, 0 and 1 texels, 4 taps at
    /// -1.5, -0.5, 0.5 and 1.5. Counts above 64 are cut to 64.
    /// </summary>
    const string SmearShader = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform int taps;
uniform float texel;
out vec4 finalColor;
void main()
{
    vec4 sum = vec4(0.0);
    int n = clamp(taps, 1, 64);
    for (int i = 0; i < n; i++)
        sum += texture(texture0, fragTexCoord + vec2(0.0, texel * (float(i) - float(n - 1) * 0.5)));
    finalColor = sum / float(n) * colDiffuse * fragColor;
}";

    Raylib_cs.Shader blur, grey, smear;
    bool shadersTried;
    int blurStepLoc, smearTapsLoc, smearTexelLoc;
    RenderTexture2D offscreen, blurA, blurB;
    bool offscreenActive;

    void EnsureShaders()
    {
        if (shadersTried) return;
        // Set before loading, so a failed build is not tried again on each draw.
        shadersTried = true;
        blur = Raylib.LoadShaderFromMemory(null, BlurShader);
        grey = Raylib.LoadShaderFromMemory(null, GreyShader);
        smear = Raylib.LoadShaderFromMemory(null, SmearShader);
        if (blur.Id == 0 || grey.Id == 0 || smear.Id == 0) Log.Error("UI shaders could not be built; blur, grey and vertical-blur materials draw plainly");
        blurStepLoc = Raylib.GetShaderLocation(blur, "step");
        smearTapsLoc = Raylib.GetShaderLocation(smear, "taps");
        smearTexelLoc = Raylib.GetShaderLocation(smear, "texel");
    }

    /// <summary>
    /// Keeps the target while its size matches and replaces it otherwise, so a resize loses the old
    /// contents. After a failed load the id is 0 and the next call tries again.
    /// </summary>
    static void Fit(ref RenderTexture2D rt, int w, int h)
    {
        if (rt.Id != 0 && rt.Texture.Width == w && rt.Texture.Height == h) return;
        if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
        rt = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
    }

    /// <summary>A blurred camera drawing to the screen draws into an offscreen target first.</summary>
    void BeginOffscreen(RenderPass pass)
    {
        offscreenActive = false;
        if (pass.Blur is not { IsDestroyed: false }) return;
        Fit(ref offscreen, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Without a target the pass draws straight to the screen, unblurred.
        if (offscreen.Id == 0) return;
        Raylib.BeginTextureMode(offscreen);
        offscreenActive = true;
    }

    /// <summary>Draws a target's texture (stored bottom-up) over a rectangle of the current output.</summary>
    static void Blit(Texture2D tex, int w, int h)
    {
        // The negative height makes raylib flip the picture upright.
        var src = new RlRect(0, 0, tex.Width, -tex.Height);
        Raylib.DrawTexturePro(tex, src, new RlRect(0, 0, w, h), NVec2.Zero, 0, Raylib_cs.Color.White);
    }

    void EndPassEffects(RenderPass pass)
    {
        var b = pass.Blur;
        if (b is not { IsDestroyed: false }) return;
        Texture2D source;
        RenderTexture2D? output = null;
        if (offscreenActive)
        {
            // Drawing into the target has to end before its texture can be sampled.
            Raylib.EndTextureMode();
            offscreenActive = false;
            source = offscreen.Texture;
        }
        else if (pass.Target is { IsDestroyed: false } t && t.NativeHandle is GpuTexture g && g.IsTarget)
        {
            source = g.Target.Texture;
            output = g.Target;
        }
        else return;
        if (b.Material == null) return; // nothing written to the output
        EnsureShaders();
        // Each step of DownSample halves the size: 1920x1080 with 2 gives 480x270. The floor of 1
        // keeps small sources from shrinking to nothing.
        int w = Math.Max(1, source.Width >> Math.Clamp(b.DownSample, 0, 8)), h = Math.Max(1, source.Height >> Math.Clamp(b.DownSample, 0, 8));
        Fit(ref blurA, w, h);
        Fit(ref blurB, w, h);
        // The source is copied to blurA first, so the output is never read while it is being
        // written, even when both are the same target.
        Raylib.BeginTextureMode(blurA);
        Raylib.ClearBackground(Raylib_cs.Color.Blank);
        Blit(source, w, h);
        Raylib.EndTextureMode();
        for (int i = 0; i < Math.Clamp(b.Iterations, 0, 16); i++)
        {
            b.Material.SetFloat("_BlurRadius", b.Radius);
            // Across into blurB, then down back into blurA, so the result is in blurA after any
            // number of rounds; with zero rounds it is just the scaled copy.
            BlurInto(blurB, blurA.Texture, w, h, new NVec2(b.Radius / w, 0));
            BlurInto(blurA, blurB.Texture, w, h, new NVec2(0, b.Radius / h));
        }
        if (output is { } o)
        {
            Raylib.BeginTextureMode(o);
            Blit(blurA.Texture, o.Texture.Width, o.Texture.Height);
            Raylib.EndTextureMode();
        }
        else Blit(blurA.Texture, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    void BlurInto(RenderTexture2D into, Texture2D from, int w, int h, NVec2 step)
    {
        Raylib.BeginTextureMode(into);
        // Blending would otherwise let the previous contents show through transparent parts.
        Raylib.ClearBackground(Raylib_cs.Color.Blank);
        // With no shader the picture is still copied, so the passes go on handing it over.
        if (blur.Id != 0)
        {
            Raylib.SetShaderValue(blur, blurStepLoc, step, ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(blur);
        }
        Blit(from, w, h);
        if (blur.Id != 0) Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Switches to the shader a mesh's material names, when the renderer has one; true when it
    /// switched. "ui/grey" desaturates; "ui/vertical-blur" smears the texture vertically over
    /// "_Iteration" texels (1 is sharp), as a spinning reel's cells do.
    /// </summary>
    bool BeginMaterial(in DrawCommand c)
    {
        if (c.Material is not { } m) return false;
        if (m.Shader == "ui/grey")
        {
            EnsureShaders();
            if (grey.Id == 0) return false;
            Raylib.BeginShaderMode(grey);
            return true;
        }
        if (m.Shader == "ui/vertical-blur")
        {
            EnsureShaders();
            int taps = Math.Max(1, m.GetInt("_Iteration"));
            // One tap would only reproduce the texture, so the mesh takes the ordinary path, where
            // it can be batched.
            if (smear.Id == 0 || taps <= 1) return false;
            // Height of one texel in texture coordinates: 1/256 for a texture 256 high, and 1 when
            // there is no texture.
            float texel = 1f / Math.Max(1, c.Texture?.Height ?? 1);
            Raylib.SetShaderValue(smear, smearTapsLoc, taps, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(smear, smearTexelLoc, texel, ShaderUniformDataType.Float);
            Raylib.BeginShaderMode(smear);
            return true;
        }
        return BeginNamedShader(in c, c.Texture?.Width ?? 1, c.Texture?.Height ?? 1);
    }

    /// <summary>
    /// Clearing the handles to default makes their ids 0, so a second call frees nothing twice.
    /// </summary>
    void FreeEffects()
    {
        if (offscreen.Id != 0) Raylib.UnloadRenderTexture(offscreen);
        if (blurA.Id != 0) Raylib.UnloadRenderTexture(blurA);
        if (blurB.Id != 0) Raylib.UnloadRenderTexture(blurB);
        if (blur.Id != 0) Raylib.UnloadShader(blur);
        if (grey.Id != 0) Raylib.UnloadShader(grey);
        if (smear.Id != 0) Raylib.UnloadShader(smear);
        offscreen = blurA = blurB = default;
        blur = grey = smear = default;
    }
}
