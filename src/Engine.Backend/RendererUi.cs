using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// The UI side of the renderer: triangle meshes of UI graphics, clipping rectangles (scissor)
/// and graphic masks (the stencil buffer: a mask shape raises the stencil where it is drawn,
/// what is under it draws only where the stencil holds its level, and the shape lowers it again
/// afterwards). Render targets have no stencil buffer; masks there clip to their rectangle only.
/// </summary>
public sealed partial class Renderer
{
    bool clipping;
    Engine.Rect clipRect;
    bool stencilOn, stencilCleared;
    int stencilRef, stencilWrite;

    static class Gl
    {
        const string Lib = "libGL.so.1";
        public const uint StencilTest = 0x0B90, Equal = 0x0202, Keep = 0x1E00, Incr = 0x1E02, Decr = 0x1E03, StencilBufferBit = 0x0400, DepthBufferBit = 0x0100, ColorBufferBit = 0x4000;
        [DllImport(Lib, EntryPoint = "glEnable")] public static extern void Enable(uint cap);
        [DllImport(Lib, EntryPoint = "glDisable")] public static extern void Disable(uint cap);
        [DllImport(Lib, EntryPoint = "glStencilFunc")] public static extern void StencilFunc(uint func, int @ref, uint mask);
        [DllImport(Lib, EntryPoint = "glStencilOp")] public static extern void StencilOp(uint sfail, uint dpfail, uint dppass);
        [DllImport(Lib, EntryPoint = "glStencilMask")] public static extern void StencilMask(uint mask);
        [DllImport(Lib, EntryPoint = "glColorMask")] public static extern void ColorMask(byte r, byte g, byte b, byte a);
        [DllImport(Lib, EntryPoint = "glClearStencil")] public static extern void ClearStencil(int s);
        [DllImport(Lib, EntryPoint = "glClear")] public static extern void Clear(uint mask);
    }

    void ApplyUiState(in DrawCommand c)
    {
        ApplyClip(in c);
        ApplyStencil(c.StencilRef, c.StencilWrite);
    }

    void EndUiState()
    {
        EndClip();
        ApplyStencil(0, 0);
        stencilCleared = false;
    }

    void ApplyStencil(int want, int write)
    {
        if (want == stencilRef && write == stencilWrite) return;
        stencilRef = want;
        stencilWrite = write;
        if (want == 0 && write == 0 && !stencilOn) return;
        FlushQuads(); // what is batched so far draws under the old state
        Rlgl.DrawRenderBatchActive();
        if (!stencilCleared)
        {
            Gl.StencilMask(0xFF);
            Gl.ClearStencil(0);
            Gl.Clear(Gl.StencilBufferBit);
            stencilCleared = true;
        }
        if (want == 0 && write == 0)
        {
            Gl.Disable(Gl.StencilTest);
            Gl.ColorMask(1, 1, 1, 1);
            stencilOn = false;
            return;
        }
        Gl.Enable(Gl.StencilTest);
        Gl.StencilMask(0xFF);
        Gl.StencilFunc(Gl.Equal, want, 0xFF);
        Gl.StencilOp(Gl.Keep, Gl.Keep, write > 0 ? Gl.Incr : write < 0 ? Gl.Decr : Gl.Keep);
        byte colour = write == 0 ? (byte)1 : (byte)0; // mask shapes write the stencil only
        Gl.ColorMask(colour, colour, colour, colour);
        stencilOn = true;
    }

    /// <summary>Switches the scissor rectangle when a command's clipping differs from the one in force.</summary>
    void ApplyClip(in DrawCommand c)
    {
        if (!c.Clipped)
        {
            EndClip();
            return;
        }
        if (clipping && clipRect == c.Clip) return;
        FlushQuads();
        if (clipping) Raylib.EndScissorMode();
        clipping = true;
        clipRect = c.Clip;
        int x = (int)MathF.Floor(c.Clip.x), y = (int)MathF.Floor(c.Clip.y);
        int x1 = (int)MathF.Ceiling(c.Clip.xMax), y1 = (int)MathF.Ceiling(c.Clip.yMax);
        Raylib.BeginScissorMode(x, y, Math.Max(0, x1 - x), Math.Max(0, y1 - y));
    }

    void EndClip()
    {
        if (!clipping) return;
        FlushQuads();
        clipping = false;
        Raylib.EndScissorMode();
    }

    static byte Channel(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // the colour of the last batched mesh vertex and its bytes: a mesh's vertices mostly share one
    Engine.Color lastVertexColor = new(0, 0, 0, 0);
    uint lastVertexRgba;

    void Vertex(in Engine.UI.UiVertex v, bool flipV, bool second, bool batched)
    {
        var uv = second ? v.uv1 : v.uv0;
        float tv = flipV ? 1f - uv.y : uv.y;
        if (batched)
        {
            var c = v.color;
            if (c.r != lastVertexColor.r || c.g != lastVertexColor.g || c.b != lastVertexColor.b || c.a != lastVertexColor.a)
            {
                lastVertexColor = c;
                lastVertexRgba = Channel(c.r) | (uint)Channel(c.g) << 8 | (uint)Channel(c.b) << 16 | (uint)Channel(c.a) << 24;
            }
            BatchVertexAt(v.position.x, v.position.y, uv.x, tv, lastVertexRgba);
            return;
        }
        byte r = Channel(v.color.r), g = Channel(v.color.g), b = Channel(v.color.b), a = Channel(v.color.a);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(uv.x, tv);
        Rlgl.Vertex2f(v.position.x, v.position.y);
    }

    /// <summary>The texture of a material's second layer: triangles whose uv1 is set sample it there (emoji cells in text).</summary>
    public const string SecondLayerTexture = "_EmojiTex";

    /// <summary>Draws a mesh whose vertices are already in target pixels.</summary>
    void DrawMesh(in DrawCommand c)
    {
        var mesh = c.Mesh;
        if (mesh == null || mesh.IndexCount == 0) return;
        // mesh texture coordinates run from the bottom-left
        if (!TextureOf(c.Texture, out uint texId, out bool flipV, out float whiteU, out float whiteV)) return;
        bool layered = false;
        uint secondId = 0;
        bool secondFlip = false;
        if (c.Material?.GetTexture(SecondLayerTexture) is { IsDestroyed: false } sheet)
            layered = TextureOf(sheet, out secondId, out secondFlip, out _, out _);
        meshUvDown = flipV;
        // a material may switch the shader: what is batched draws before it
        if (c.Material != null) FlushQuads();
        bool shaded = BeginMaterial(in c);
        bool batched = !shaded && BatchAvailable();
        bool plain = c.Texture is not { IsDestroyed: false };
        DrawTriangles(mesh, texId, flipV, layered ? 1 : 0, batched, plain, whiteU, whiteV);
        if (layered) DrawTriangles(mesh, secondId, secondFlip, 2, batched, false, -1f, -1f);
        if (shaded) Raylib.EndShaderMode();
    }

    bool TextureOf(Texture t, out uint texId, out bool flipV, out float whiteU, out float whiteV)
    {
        flipV = false;
        whiteU = whiteV = -1f;
        texId = Rlgl.GetTextureIdDefault();
        if (t is not { IsDestroyed: false }) return true;
        var g = Upload(t);
        if (g == null) return false;
        texId = g.IsTarget ? g.Target.Texture.Id : g.Texture.Id;
        flipV = !g.IsTarget; // images are stored top-down, render targets bottom-up
        WhiteOf(t, g, out whiteU, out whiteV);
        return true;
    }

    static bool HasSecondUv(in Engine.UI.UiVertex v) => v.uv1.x != 0f || v.uv1.y != 0f;

    static float Cross(in Engine.UI.UiVertex a, in Engine.UI.UiVertex b, in Engine.UI.UiVertex c) =>
        (b.position.x - a.position.x) * (c.position.y - a.position.y) - (b.position.y - a.position.y) * (c.position.x - a.position.x);

    /// <summary>
    /// The mesh's triangles with one texture; <paramref name="layer"/> 0 all of them, 1 those without
    /// uv1, 2 those with it (textured by uv1). A <paramref name="plain"/> mesh (no texture) batches as
    /// plain quads; <paramref name="whiteU"/>, <paramref name="whiteV"/>: where the texture is white.
    /// </summary>
    void DrawTriangles(Engine.UI.VertexBuilder mesh, uint texId, bool flipV, int layer, bool batched, bool plain, float whiteU, float whiteV)
    {
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        bool second = layer == 2;
        const int chunk = 3 * 1024; // keep each batch well inside the renderer's vertex buffer
        for (int start = 0; start < idx.Length; start += chunk)
        {
            int end = Math.Min(idx.Length, start + chunk);
            // Triangles go in as quads with the last corner doubled: the renderer's batch keeps the
            // texture of quad drawing, while starting triangle drawing resets it.
            if (batched && plain) BatchBeginPlain((end - start) / 3);
            else if (batched) BatchBegin(texId, (end - start) / 3, whiteU, whiteV);
            else
            {
                Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
                Rlgl.SetTexture(texId);
                Rlgl.Begin(DrawMode.Quads);
            }
            for (int i = start; i + 2 < end; i += 3)
            {
                ref readonly var a = ref verts[idx[i]];
                if (layer != 0 && HasSecondUv(in a) != second) continue;
                ref readonly var b = ref verts[idx[i + 1]];
                ref readonly var d = ref verts[idx[i + 2]];
                // The renderer culls back faces: send every triangle in the winding it keeps
                // (mirrored graphics and effects may turn either way).
                float cross = Cross(in a, in b, in d);
                // two triangles (p, q, r), (r, s, p) turning the same way are one quad (text and
                // images are made of them): four corners instead of eight
                if (i + 5 < end && idx[i + 3] == idx[i + 2] && idx[i + 5] == idx[i])
                {
                    ref readonly var e = ref verts[idx[i + 4]];
                    float cross2 = Cross(in d, in e, in a);
                    if ((cross <= 0) == (cross2 <= 0) && (layer == 0 || HasSecondUv(in d) == second))
                    {
                        Vertex(in a, flipV, second, batched);
                        if (cross <= 0) { Vertex(in b, flipV, second, batched); Vertex(in d, flipV, second, batched); Vertex(in e, flipV, second, batched); }
                        else { Vertex(in e, flipV, second, batched); Vertex(in d, flipV, second, batched); Vertex(in b, flipV, second, batched); }
                        i += 3;
                        continue;
                    }
                }
                Vertex(in a, flipV, second, batched);
                if (cross <= 0) { Vertex(in b, flipV, second, batched); Vertex(in d, flipV, second, batched); Vertex(in d, flipV, second, batched); }
                else { Vertex(in d, flipV, second, batched); Vertex(in b, flipV, second, batched); Vertex(in b, flipV, second, batched); }
            }
            if (batched)
            {
                BatchEnd();
                continue;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }
}
