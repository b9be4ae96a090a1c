using Raylib_cs;

namespace Engine.Backend;

public sealed partial class Renderer
{
    /// <summary>Quads per flush: the batch is ended and begun again so that Raylib's vertex buffer never overflows mid-quad.</summary>
    const int ParticleChunk = 1024;

    /// <summary>
    /// The GL texture of a quad command (the default white one without a texture) and its source
    /// rectangle as texture coordinates: v0 the source's top row, v1 its bottom one.
    /// </summary>
    uint TextureAndUv(in DrawCommand c, out float u0, out float v0, out float u1, out float v1)
    {
        (u0, v0, u1, v1) = (0, 0, 1, 1);
        if (c.Texture is not { IsDestroyed: false } tex || Upload(tex) is not { } g) return Rlgl.GetTextureIdDefault();
        var t = g.IsTarget ? g.Target.Texture : g.Texture;
        float w = t.Width, h = t.Height;
        var s = c.Source.width > 0 && c.Source.height > 0 ? c.Source : new Rect(0, 0, w, h);
        u0 = s.x / w; u1 = (s.x + s.width) / w;
        v0 = s.y / h; v1 = (s.y + s.height) / h;
        if (g.IsTarget) { v0 = 1 - v0; v1 = 1 - v1; } // targets are stored bottom-up
        return t.Id;
    }

    /// <summary>Draws an emitter's particles as textured (or plain) quads, one texture bind for the whole batch.</summary>
    void DrawParticles(in DrawCommand c)
    {
        var batch = c.Particles;
        if (batch == null || batch.Count == 0) return;
        uint texId = TextureAndUv(c, out float u0, out float v0, out float u1, out float v1);

        if (c.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
        bool surfaced = BeginQuadSurface(in c, passReplacement, passEye);
        Raylib_cs.Shader shader = default;
        bool shaded = !surfaced && TryShader(ShaderNameOf(in c), out shader);
        if (shaded)
        {
            Raylib.BeginShaderMode(shader);
            SetUniforms(shader, InputsOf(in c), in c, 1f, 1f);
        }
        var quads = batch.Quads;
        for (int start = 0; start < quads.Length; start += ParticleChunk)
        {
            int end = Math.Min(quads.Length, start + ParticleChunk);
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.SetTexture(texId);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i < end; i++)
            {
                ref readonly var q = ref quads[i];
                var col = ToRl(q.Color * c.Color); // the material's "_TintColor" over every particle
                if (col.A == 0) continue;
                float half = q.Size * 0.5f;
                float rad = q.Rotation * (MathF.PI / 180f);
                float cs = MathF.Cos(rad) * half, sn = MathF.Sin(rad) * half;
                // corners of the square turned about its centre (y down)
                float ax = -cs + sn, ay = -sn - cs;   // top-left
                float bx = -cs - sn, by = -sn + cs;   // bottom-left
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(q.Center.x + ax, q.Center.y + ay);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(q.Center.x + bx, q.Center.y + by);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(q.Center.x - ax, q.Center.y - ay);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(q.Center.x - bx, q.Center.y - by);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (shaded || surfaced) Raylib.EndShaderMode();
        if (c.Additive) Raylib.EndBlendMode();
    }
}
