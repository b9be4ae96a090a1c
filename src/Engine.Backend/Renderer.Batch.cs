using System.Runtime.InteropServices;
using Raylib_cs;
using NVec2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;

namespace Engine.Backend;

/// <summary>
/// The renderer's own quad batch: plain textured quads (sprites, glyphs, UI meshes without a
/// shader) are written straight into one native vertex array and drawn with the default shader,
/// one buffer upload per flush and one draw per run of a texture, instead of three native calls
/// per vertex into raylib's batch. The corners, texture coordinates and winding are the ones
/// raylib's own drawing gives, so the picture is the same.
///
/// Whatever draws through raylib (shaders, blends, scissor, stencil, targets, the 3D part) must
/// draw this batch first: <see cref="FlushQuads"/> draws raylib's pending batch, then this one.
/// The batch is empty outside <see cref="Draw"/> and <see cref="DrawGui"/>.
///
/// Quads go into runs, one draw each. A quad joins the latest run of its texture when no quad of
/// a run after that one overlaps it (so that each pixel still sees its quads in the order they
/// came; quads that cover none of the same pixels may draw in either order): a row of tiles, each
/// a picture and a few labels, is one draw for the labels and one per picture, not two per tile.
/// Plain quads (untextured UI graphics) sample white: from the default texture in a run of their
/// own, else from the white texel of a run's texture (<see cref="Texture.WhiteTexel"/>, a glyph
/// atlas has one), so that the boxes between a font's labels join the labels' draw; a run of plain
/// quads that a texture with a white texel could join becomes that texture's run. White sampled
/// anywhere is white, so the picture is the same.
/// </summary>
public sealed partial class Renderer
{
    [StructLayout(LayoutKind.Sequential)]
    struct BatchVertex
    {
        public float X, Y, Z, U, V;
        public uint Rgba; // bytes r, g, b, a in memory order
    }

    // 16-bit indices (raylib's indexed draw): at most 65,536 vertices in one buffer
    const int BatchQuadCapacity = 8192;
    const int BatchVertexCapacity = BatchQuadCapacity * 4;
    const int BatchRunCapacity = 256;
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    // The depth of every batched vertex: in the middle of the 2D projection's range (depth tests are off in 2D).
    const float BatchDepth = -0.5f;

    unsafe BatchVertex* batchVertices; // in the order the quads came
    unsafe BatchVertex* runOrderVertices; // the same, run by run, when a quad joined an earlier run
    int batchCount; // vertices written
    uint batchVao, batchVbo, batchEbo;
    bool batchReady, batchFailed;
    int locPosition, locTexCoord, locColor, locMvp, locDiffuse, locSampler;
    uint defaultShader;
    // Each run's texture, where that is white (u, v; u < 0: nowhere known), whether it holds plain
    // quads only, its quads (how many, the first) and the box around them; the run of each quad.
    readonly uint[] runTextures = new uint[BatchRunCapacity];
    readonly float[] runWhiteU = new float[BatchRunCapacity], runWhiteV = new float[BatchRunCapacity];
    readonly bool[] runPlain = new bool[BatchRunCapacity];
    readonly int[] runQuads = new int[BatchRunCapacity], runFirst = new int[BatchRunCapacity];
    readonly float[] runMinX = new float[BatchRunCapacity], runMinY = new float[BatchRunCapacity];
    readonly float[] runMaxX = new float[BatchRunCapacity], runMaxY = new float[BatchRunCapacity];
    readonly byte[] quadRuns = new byte[BatchQuadCapacity];
    int runCount;
    bool outOfOrder; // a quad joined a run before the last
    uint whiteTexture;
    // The quads written since BatchBegin: where they start, their texture (plain: none) and their box.
    int pendingStart;
    uint pendingTexture;
    float pendingWhiteU, pendingWhiteV;
    bool pendingPlain;
    float pendingMinX, pendingMinY, pendingMaxX, pendingMaxY;
    // How many runs back a quad looks for its texture's, and how far apart (in pixels) two quads'
    // boxes must stay to draw in either order.
    const int RunsLookedBack = 16;
    const float ApartMargin = 1f;

    /// <summary>Whether plain quads go through the renderer's own batch (on) or through raylib's drawing calls one by one (the same picture; tests compare the two).</summary>
    public bool Batching { get; set; } = true;

    /// <summary>Draws made by <see cref="FlushQuads"/> so far (for diagnostics and tests).</summary>
    public int BatchDraws { get; private set; }

    /// <summary>Whether the batch can take quads now (made on first use; false, and raylib draws, when it could not be made).</summary>
    unsafe bool BatchAvailable()
    {
        if (batchReady) return Batching;
        if (batchFailed || !Batching) return false;
        defaultShader = Rlgl.GetShaderIdDefault();
        int* locs = Rlgl.GetShaderLocsDefault();
        if (defaultShader == 0 || locs == null) { batchFailed = true; return false; }
        locPosition = locs[(int)ShaderLocationIndex.VertexPosition];
        locTexCoord = locs[(int)ShaderLocationIndex.VertexTexcoord01];
        locColor = locs[(int)ShaderLocationIndex.VertexColor];
        locMvp = locs[(int)ShaderLocationIndex.MatrixMvp];
        locDiffuse = locs[(int)ShaderLocationIndex.ColorDiffuse];
        locSampler = locs[(int)ShaderLocationIndex.MapAlbedo];
        whiteTexture = Rlgl.GetTextureIdDefault();
        if (locPosition < 0 || locMvp < 0) { batchFailed = true; return false; }

        batchVertices = (BatchVertex*)NativeMemory.Alloc((nuint)BatchVertexCapacity, (nuint)sizeof(BatchVertex));
        runOrderVertices = (BatchVertex*)NativeMemory.Alloc((nuint)BatchVertexCapacity, (nuint)sizeof(BatchVertex));
        var indices = (ushort*)NativeMemory.Alloc((nuint)BatchQuadCapacity * 6, sizeof(ushort));
        for (int q = 0; q < BatchQuadCapacity; q++)
        {
            // raylib's quad: corners 0 1 2 and 0 2 3
            ushort b = (ushort)(q * 4);
            ushort* i = indices + q * 6;
            i[0] = b; i[1] = (ushort)(b + 1); i[2] = (ushort)(b + 2);
            i[3] = b; i[4] = (ushort)(b + 2); i[5] = (ushort)(b + 3);
        }
        batchVao = Rlgl.LoadVertexArray();
        if (batchVao == 0)
        {
            NativeMemory.Free(indices);
            NativeMemory.Free(batchVertices);
            NativeMemory.Free(runOrderVertices);
            batchVertices = runOrderVertices = null;
            batchFailed = true;
            Log.Warning("the renderer's quad batch could not be made: quads are drawn one by one");
            return false;
        }
        Rlgl.EnableVertexArray(batchVao);
        batchVbo = Rlgl.LoadVertexBuffer(null, BatchVertexCapacity * sizeof(BatchVertex), true);
        int stride = sizeof(BatchVertex);
        Attribute(locPosition, 3, GlFloat, false, stride, 0);
        Attribute(locTexCoord, 2, GlFloat, false, stride, 12);
        Attribute(locColor, 4, GlUnsignedByte, true, stride, 20);
        batchEbo = Rlgl.LoadVertexBufferElement(indices, BatchQuadCapacity * 6 * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        NativeMemory.Free(indices);
        batchReady = true;
        return true;
    }

    static void Attribute(int location, int size, int type, bool normalized, int stride, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    /// <summary>
    /// Makes room for <paramref name="quads"/> quads of one texture, drawing what is batched when the
    /// buffer or the runs are full; <see cref="BatchEnd"/> puts them in a run once written.
    /// <paramref name="whiteU"/>, <paramref name="whiteV"/>: where the texture is white (see
    /// <see cref="WhiteOf"/>; u &lt; 0: nowhere known).
    /// </summary>
    void BatchBegin(uint texture, int quads, float whiteU = -1f, float whiteV = -1f)
    {
        if (batchCount + quads * 4 > BatchVertexCapacity || runCount == BatchRunCapacity) FlushQuads();
        pendingStart = batchCount;
        pendingTexture = texture;
        pendingWhiteU = whiteU;
        pendingWhiteV = whiteV;
        pendingPlain = false;
        pendingMinX = pendingMinY = float.PositiveInfinity;
        pendingMaxX = pendingMaxY = float.NegativeInfinity;
    }

    /// <summary>Makes room for <paramref name="quads"/> plain quads: <see cref="BatchEnd"/> sets where they sample white.</summary>
    void BatchBeginPlain(int quads)
    {
        BatchBegin(whiteTexture, quads, 0.5f, 0.5f);
        pendingPlain = true;
    }

    /// <summary>Puts the quads written since BatchBegin in a run: the latest one they may join (see the type's remarks), else a new one.</summary>
    unsafe void BatchEnd()
    {
        int first = pendingStart / 4, count = (batchCount - pendingStart) / 4;
        if (count <= 0) return;
        int run = -1;
        for (int r = runCount - 1; r >= 0 && r >= runCount - RunsLookedBack; r--)
        {
            if (pendingPlain ? runWhiteU[r] >= 0f : runTextures[r] == pendingTexture || (runPlain[r] && pendingWhiteU >= 0f)) { run = r; break; }
            if (runMinX[r] < pendingMaxX + ApartMargin && pendingMinX < runMaxX[r] + ApartMargin
                && runMinY[r] < pendingMaxY + ApartMargin && pendingMinY < runMaxY[r] + ApartMargin) break; // they would draw before it
        }
        if (run < 0)
        {
            run = runCount++;
            runTextures[run] = pendingTexture;
            runWhiteU[run] = pendingWhiteU;
            runWhiteV[run] = pendingWhiteV;
            runPlain[run] = pendingPlain;
            runQuads[run] = 0;
            runFirst[run] = first;
            runMinX[run] = runMinY[run] = float.PositiveInfinity;
            runMaxX[run] = runMaxY[run] = float.NegativeInfinity;
        }
        else if (!pendingPlain && runPlain[run] && runTextures[run] != pendingTexture)
        {
            // a run of plain quads becomes this texture's: they sample its white instead
            for (int q = runFirst[run]; q < first; q++)
                if (quadRuns[q] == run) SetQuadUv(q, pendingWhiteU, pendingWhiteV);
            runTextures[run] = pendingTexture;
            runWhiteU[run] = pendingWhiteU;
            runWhiteV[run] = pendingWhiteV;
            runPlain[run] = false;
        }
        if (run != runCount - 1) outOfOrder = true;
        for (int q = first; q < first + count; q++)
        {
            quadRuns[q] = (byte)run;
            if (pendingPlain) SetQuadUv(q, runWhiteU[run], runWhiteV[run]);
        }
        runQuads[run] += count;
        runMinX[run] = Math.Min(runMinX[run], pendingMinX);
        runMinY[run] = Math.Min(runMinY[run], pendingMinY);
        runMaxX[run] = Math.Max(runMaxX[run], pendingMaxX);
        runMaxY[run] = Math.Max(runMaxY[run], pendingMaxY);
    }

    unsafe void SetQuadUv(int quad, float u, float v)
    {
        for (var p = batchVertices + quad * 4; p < batchVertices + quad * 4 + 4; p++) { p->U = u; p->V = v; }
    }

    /// <summary>Where an uploaded texture's white texel is sampled (u, v from its top-left), or false.</summary>
    static bool WhiteOf(Engine.Texture t, GpuTexture g, out float u, out float v)
    {
        u = v = -1f;
        if (g.IsTarget || t.WhiteTexel is not (int x, int y) || g.Width != t.Width || g.Height != t.Height) return false;
        u = (x + 0.5f) / g.Width;
        v = (y + 0.5f) / g.Height;
        return true;
    }

    unsafe void BatchVertexAt(float x, float y, float u, float v, uint rgba)
    {
        var p = batchVertices + batchCount++;
        if (x < pendingMinX) pendingMinX = x;
        if (x > pendingMaxX) pendingMaxX = x;
        if (y < pendingMinY) pendingMinY = y;
        if (y > pendingMaxY) pendingMaxY = y;
        p->X = x;
        p->Y = y;
        p->Z = BatchDepth;
        p->U = u;
        p->V = v;
        p->Rgba = rgba;
    }

    static uint Pack(RlColor c) => c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;

    /// <summary>Draws what raylib has batched, then this batch, and empties it.</summary>
    unsafe void FlushQuads()
    {
        if (batchCount == 0) return;
        Rlgl.DrawRenderBatchActive(); // what went to raylib before these quads draws first
        Rlgl.EnableShader(defaultShader);
        Rlgl.SetUniformMatrix(locMvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        if (locDiffuse >= 0)
        {
            var white = new System.Numerics.Vector4(1, 1, 1, 1);
            Rlgl.SetUniform(locDiffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (locSampler >= 0)
        {
            int unit = 0;
            Rlgl.SetUniform(locSampler, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(batchVao);
        var upload = batchVertices;
        if (outOfOrder)
        {
            // each run's quads together, in the order they came
            for (int r = 0, at = 0; r < runCount; at += runQuads[r], r++) runFirst[r] = at;
            int quads = batchCount / 4;
            for (int q = 0; q < quads; q++)
                Buffer.MemoryCopy(batchVertices + q * 4, runOrderVertices + runFirst[quadRuns[q]]++ * 4, 4 * sizeof(BatchVertex), 4 * sizeof(BatchVertex));
            upload = runOrderVertices;
        }
        Rlgl.UpdateVertexBuffer(batchVbo, upload, batchCount * sizeof(BatchVertex), 0);
        Rlgl.ActiveTextureSlot(0);
        for (int r = 0, start = 0; r < runCount; start += runQuads[r], r++)
        {
            if (runQuads[r] == 0) continue;
            Rlgl.EnableTexture(runTextures[r]);
            Rlgl.DrawVertexArrayElements(start * 6, runQuads[r] * 6, null);
            BatchDraws++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        batchCount = 0;
        runCount = 0;
        outOfOrder = false;
    }

    /// <summary>
    /// A textured quad into the batch, placed as raylib's DrawTexturePro places it: the source
    /// rectangle (a negative width mirrors it, a negative height flips it), the destination turned
    /// by <paramref name="rotation"/> degrees about <paramref name="origin"/>.
    /// </summary>
    void BatchTexturePro(uint texture, int textureWidth, int textureHeight, RlRect source, RlRect dest, NVec2 origin, float rotation, RlColor tint, float whiteU, float whiteV)
    {
        if (texture == 0) return;
        float width = textureWidth, height = textureHeight;
        bool flipX = false;
        if (source.Width < 0) { flipX = true; source.Width *= -1; }
        if (source.Height < 0) source.Y -= source.Height;
        if (dest.Width < 0) dest.Width *= -1;
        if (dest.Height < 0) dest.Height *= -1;
        float tlx, tly, trx, try_, blx, bly, brx, bry;
        if (rotation == 0.0f)
        {
            float x = dest.X - origin.X, y = dest.Y - origin.Y;
            tlx = x; tly = y;
            trx = x + dest.Width; try_ = y;
            blx = x; bly = y + dest.Height;
            brx = x + dest.Width; bry = y + dest.Height;
        }
        else
        {
            float sin = MathF.Sin(rotation * (MathF.PI / 180.0f));
            float cos = MathF.Cos(rotation * (MathF.PI / 180.0f));
            float x = dest.X, y = dest.Y, dx = -origin.X, dy = -origin.Y;
            tlx = x + dx * cos - dy * sin;
            tly = y + dx * sin + dy * cos;
            trx = x + (dx + dest.Width) * cos - dy * sin;
            try_ = y + (dx + dest.Width) * sin + dy * cos;
            blx = x + dx * cos - (dy + dest.Height) * sin;
            bly = y + dx * sin + (dy + dest.Height) * cos;
            brx = x + (dx + dest.Width) * cos - (dy + dest.Height) * sin;
            bry = y + (dx + dest.Width) * sin + (dy + dest.Height) * cos;
        }
        float left = source.X / width, right = (source.X + source.Width) / width;
        float top = source.Y / height, bottom = (source.Y + source.Height) / height;
        if (flipX) (left, right) = (right, left);
        uint rgba = Pack(tint);
        BatchBegin(texture, 1, whiteU, whiteV);
        BatchVertexAt(tlx, tly, left, top, rgba);
        BatchVertexAt(blx, bly, left, bottom, rgba);
        BatchVertexAt(brx, bry, right, bottom, rgba);
        BatchVertexAt(trx, try_, right, top, rgba);
        BatchEnd();
    }

    unsafe void FreeBatch()
    {
        batchCount = 0;
        runCount = 0;
        outOfOrder = false;
        if (batchReady)
        {
            Rlgl.UnloadVertexArray(batchVao);
            Rlgl.UnloadVertexBuffer(batchVbo);
            Rlgl.UnloadVertexBuffer(batchEbo);
            batchReady = false;
        }
        if (batchVertices != null) NativeMemory.Free(batchVertices);
        if (runOrderVertices != null) NativeMemory.Free(runOrderVertices);
        batchVertices = runOrderVertices = null;
    }
}
