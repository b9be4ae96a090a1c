using Raylib_cs;
using NVec2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlRect = Raylib_cs.Rectangle;

namespace Engine.Backend;

/// <summary>
/// Draws render passes with Raylib: textures (decoded and uploaded on first draw, again when
/// their pixels change), coloured rectangles, render targets and text from growing glyph
/// atlases. Needs an open window; main thread only.
/// </summary>
public sealed partial class Renderer : IDisposable
{
    sealed class GpuTexture
    {
        public Texture2D Texture;
        // the picture decoded ahead of its upload (DecodeAhead), for that version of the texture
        public RlImage Decoded;
        public int DecodedVersion;
        public RenderTexture2D Target;
        public bool IsTarget;
        public int Version;
        public int RegionVersion;
        public int Width, Height;
        public bool Smooth;
        public bool Failed;
    }

    readonly FontCache fonts = new();
    readonly List<object> toFree = new();

    public Renderer()
    {
        Engine.Texture.Released += OnTextureReleased;
        Engine.Font.Released += OnFontReleased;
        resolver = fonts.Get;
        DynamicFont.Resolver = resolver;
        Engine.UI.TextMeasure.Attach(measureText = MeasureText);
    }

    readonly Func<Engine.Font, DynamicFont> resolver;
    readonly Func<string, Engine.Font, float, Engine.Vector2> measureText;

    public FontCache Fonts => fonts;

    /// <summary>Textures uploaded so far (for diagnostics).</summary>
    public int UploadCount { get; private set; }

    void OnTextureReleased(Engine.Texture t)
    {
        if (t.NativeHandle is GpuTexture g) lock (toFree) toFree.Add(g);
        t.NativeHandle = null;
    }

    void OnFontReleased(Engine.Font f)
    {
        lock (toFree) toFree.Add(f);
    }

    void FreeReleased()
    {
        lock (toFree)
        {
            // Forgetting a font destroys its atlas, which adds that texture here: go on until none is left.
            for (int i = 0; i < toFree.Count; i++)
            {
                var o = toFree[i];
                if (o is GpuTexture g) Free(g);
                else if (o is Engine.Font f) fonts.Forget(f);
            }
            toFree.Clear();
        }
    }

    static void Free(GpuTexture g)
    {
        if (g.IsTarget) { if (g.Target.Id != 0) Raylib.UnloadRenderTexture(g.Target); }
        else if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
        g.Texture = default;
        g.Target = default;
    }

    // The replacement shader and eye of the pass being drawn, for its sprites and particles.
    Engine.Shader passReplacement;
    Engine.Vector3 passEye;

    /// <summary>
    /// Draws the passes in order. Call between BeginDrawing and EndDrawing. A pass on the screen
    /// before the last one that clears the screen is not drawn: the clear would wipe all of it.
    /// </summary>
    public void Draw(IReadOnlyList<RenderPass> passes)
    {
        FreeReleased();
        FreeReleasedMeshes();
        int firstShown = 0;
        for (int p = passes.Count - 1; p > 0 && firstShown == 0; p--)
            if (ClearsScreen(passes[p])) firstShown = p;
        for (int p = 0; p < passes.Count; p++)
        {
            var pass = passes[p];
            bool toTarget = pass.Target is not null && !pass.Target.IsDestroyed;
            if (p < firstShown && !toTarget)
            {
                ClearedAwayPasses++;
                continue;
            }
            if (toTarget)
            {
                var g = Target(pass.Target);
                if (g == null) continue;
                Raylib.BeginTextureMode(g.Target);
            }
            else BeginOffscreen(pass);
            bool onScreen = !toTarget && !offscreenActive;
            if (onScreen) CheckScreenDepth();
            if (pass.Clear)
            {
                if (onScreen && screenDepthClear)
                {
                    // nothing wrote depth since it was last cleared: the colour alone
                    var cc = ToRl(pass.ClearColor);
                    Rlgl.ClearColor(cc.R, cc.G, cc.B, cc.A);
                    Gl.Clear(Gl.ColorBufferBit);
                }
                else Raylib.ClearBackground(ToRl(pass.ClearColor));
                if (onScreen) screenDepthClear = true;
            }
            else if (pass.ClearDepth)
            {
                // a camera that clears only depth: what earlier cameras drew stays, their depth does not hide its meshes
                Rlgl.DrawRenderBatchActive();
                Gl.Clear(Gl.DepthBufferBit);
                if (onScreen) screenDepthClear = true;
            }
            if (pass.MeshCount > 0 || pass.Skybox != null)
            {
                Draw3D(pass, toTarget ? pass.Target.Width : Raylib.GetScreenWidth(), toTarget ? pass.Target.Height : Raylib.GetScreenHeight());
                if (onScreen) screenDepthClear = false;
            }
            passReplacement = pass.ReplacementShader;
            passEye = pass.Camera != null ? pass.Camera.Transform.position : default;
            // the pass's 3D commands were drawn by Draw3D
            var commands = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pass.Commands);
            foreach (ref readonly var c in commands[Math.Min(pass.MeshCount, commands.Length)..])
            {
                ApplyUiState(in c);
                if (c.Kind == DrawKind.Text) DrawText(in c);
                else if (c.Kind == DrawKind.Mesh) DrawMesh(in c);
                else if (c.Kind == DrawKind.Particles) { FlushQuads(); DrawParticles(in c); }
                else DrawQuad(in c);
            }
            FlushQuads();
            EndUiState();
            if (toTarget) Raylib.EndTextureMode();
            EndPassEffects(pass);
        }
        DynamicFont.ReleaseRetiredTextures();
        ReleaseDecodedAhead();
    }

    readonly List<GpuTexture> decodedAhead = new();

    /// <summary>
    /// Decodes the encoded pictures the passes draw that are not uploaded yet, so that drawing
    /// them only uploads. It needs no GL context: a frame can be readied while its window opens.
    /// What the next <see cref="Draw"/> does not upload is let go at its end.
    /// </summary>
    public void DecodeAhead(IReadOnlyList<RenderPass> passes)
    {
        for (int p = 0; p < passes.Count; p++)
        {
            foreach (ref readonly var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(passes[p].Commands))
            {
                if (c.Texture is not { IsDestroyed: false, EncodedBytes: { Length: > 0 } bytes } t || t is Engine.RenderTexture) continue;
                var g = t.NativeHandle as GpuTexture;
                if (g != null && (g.Failed || (g.Version == t.Version && g.Texture.Id != 0) || g.DecodedVersion == t.Version && DecodedHeld(g))) continue;
                // a handle made here has no version uploaded yet
                if (g == null) { g = new GpuTexture { Version = -1 }; t.NativeHandle = g; }
                RlImage img = Raylib.LoadImageFromMemory(EncodedType(bytes), bytes);
                unsafe
                {
                    if (img.Data == null) continue; // the upload decodes again and says what failed
                }
                if (DecodedHeld(g)) Raylib.UnloadImage(g.Decoded);
                g.Decoded = img;
                g.DecodedVersion = t.Version;
                decodedAhead.Add(g);
            }
        }
    }

    static unsafe bool DecodedHeld(GpuTexture g) => g.Decoded.Data != null;

    /// <summary>The file type an encoded picture is decoded as: JPEG by its start marker, else PNG.</summary>
    static string EncodedType(byte[] bytes) => bytes.Length > 1 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : ".png";

    /// <summary>The picture decoded ahead for that version, handed over to the caller (who unloads it); null when there is none.</summary>
    static RlImage? TakeDecoded(GpuTexture g, int version)
    {
        if (!DecodedHeld(g)) return null;
        RlImage img = g.Decoded;
        g.Decoded = default;
        if (g.DecodedVersion == version) return img;
        Raylib.UnloadImage(img);
        return null;
    }

    void ReleaseDecodedAhead()
    {
        if (decodedAhead.Count == 0) return;
        foreach (GpuTexture g in decodedAhead)
            if (DecodedHeld(g))
            {
                Raylib.UnloadImage(g.Decoded);
                g.Decoded = default;
            }
        decodedAhead.Clear();
    }

    /// <summary>Passes not drawn because a later pass cleared the screen (for diagnostics and tests).</summary>
    public int ClearedAwayPasses { get; private set; }

    // Clears the screen itself: a pass with a blur clears its own picture, drawn over the screen afterwards.
    static bool ClearsScreen(RenderPass pass) => pass.Clear && pass.Target is not { IsDestroyed: false } && pass.Blur is not { IsDestroyed: false };

    // Whether the screen's depth buffer holds only the cleared value: only the 3D part writes depth
    // (2D drawing runs with the depth test off), so a frame without it need not clear depth again,
    // which is a large share of a software rasteriser's frame. A new screen size starts unknown.
    bool screenDepthClear;
    int depthWidth, depthHeight;

    void CheckScreenDepth()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w == depthWidth && h == depthHeight) return;
        depthWidth = w;
        depthHeight = h;
        screenDepthClear = false;
    }

    static RlColor ToRl(Engine.Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    static NVec2 N(Engine.Vector2 v) => new(v.x, v.y);

    void DrawQuad(in DrawCommand c)
    {
        var dest = new RlRect(c.Position.x, c.Position.y, c.Size.x, c.Size.y);
        var tint = ToRl(c.Color);
        if (tint.A == 0) return;
        bool surfaced = BeginQuadSurface(in c, passReplacement, passEye);
        Raylib_cs.Shader shader = default;
        bool shaded = !surfaced && TryShader(ShaderNameOf(in c), out shader);
        bool textured = c.Texture is not null && !c.Texture.IsDestroyed;
        if (textured && !shaded && !surfaced && !c.Opaque && BatchAvailable())
        {
            // a plain textured quad: into the renderer's own batch
            var gt = Upload(c.Texture);
            if (gt == null) return;
            var bsrc = new RlRect(c.Source.x, c.Source.y, c.Source.width, c.Source.height);
            var btex = gt.IsTarget ? gt.Target.Texture : gt.Texture;
            if (gt.IsTarget) { bsrc.Y = gt.Height - bsrc.Y - bsrc.Height; bsrc.Height = -bsrc.Height; } // targets are stored bottom-up
            if (c.FlipX) bsrc.Width = -bsrc.Width;
            if (c.FlipY) bsrc.Height = -bsrc.Height;
            WhiteOf(c.Texture, gt, out float whiteU, out float whiteV);
            BatchTexturePro(btex.Id, btex.Width, btex.Height, bsrc, dest, N(c.Origin), c.Rotation, tint, whiteU, whiteV);
            return;
        }
        FlushQuads();
        if (!textured && !shaded && !surfaced)
        {
            Raylib.DrawRectanglePro(dest, N(c.Origin), c.Rotation, tint);
            return;
        }
        Texture2D tex;
        RlRect src;
        if (c.Texture is null || c.Texture.IsDestroyed)
        {
            tex = White();
            src = new RlRect(0, 0, 1, 1);
        }
        else
        {
            var g = Upload(c.Texture);
            if (g == null) return;
            tex = g.IsTarget ? g.Target.Texture : g.Texture;
            src = new RlRect(c.Source.x, c.Source.y, c.Source.width, c.Source.height);
            if (g.IsTarget) { src.Y = g.Height - src.Y - src.Height; src.Height = -src.Height; } // targets are stored bottom-up
        }
        if (c.FlipX) src.Width = -src.Width;
        if (c.FlipY) src.Height = -src.Height;
        if (shaded)
        {
            Raylib.BeginShaderMode(shader);
            SetUniforms(shader, InputsOf(in c), in c, tex.Width, tex.Height);
        }
        if (c.Opaque)
        {
            // a blit copies the picture as it is: blending would thin its alpha a second time
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        Raylib.DrawTexturePro(tex, src, dest, N(c.Origin), c.Rotation, tint);
        if (c.Opaque)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        if (shaded || surfaced) Raylib.EndShaderMode();
    }

    readonly TextGenerator textLayout = new();

    TextSettings TextCommandSettings(DynamicFont font, float size, Engine.Vector2 box, TextAlignment alignment) => new()
    {
        Font = font,
        FontSize = DynamicFont.ClampSize((int)MathF.Round(size)),
        Color = Engine.Color.white,
        Alignment = alignment,
        HorizontalOverflow = HorizontalWrapMode.Overflow,
        VerticalOverflow = VerticalWrapMode.Overflow,
        LineSpacing = 1,
        Scale = 1,
        Extents = box,
        Pivot = new Engine.Vector2(0, 1), // local space from the box's top-left
    };

    /// <summary>Draws a text command: laid out by the text generator, one textured quad per glyph from the font's atlas.</summary>
    void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0 || c.Color.a <= 0) return;
        var font = fonts.Get(c.Font);
        if (font == null) return;
        textLayout.Populate(c.Text, TextCommandSettings(font, c.FontSize, c.Size, c.Alignment));
        var tex = font.Texture;
        float ts = tex.Width;
        var verts = textLayout.Vertices;
        for (int i = 0; i + 3 < verts.Length; i += 4)
        {
            ref readonly var tl = ref verts[i];
            ref readonly var br = ref verts[i + 2];
            var q = c;
            q.Kind = DrawKind.Quad;
            q.Texture = tex;
            q.FlipX = q.FlipY = false;
            q.Source = new Engine.Rect(tl.uv.x * ts, (1 - tl.uv.y) * ts, (br.uv.x - tl.uv.x) * ts, (tl.uv.y - br.uv.y) * ts);
            q.Size = new Engine.Vector2(br.position.x - tl.position.x, tl.position.y - br.position.y);
            q.Origin = new Engine.Vector2(c.Origin.x - tl.position.x, c.Origin.y + tl.position.y);
            DrawQuad(in q);
        }
    }

    /// <summary>Width and height in pixels of a text at a size (lines split at '\n').</summary>
    public Engine.Vector2 MeasureText(string text, Engine.Font font, float size)
    {
        if (string.IsNullOrEmpty(text)) return Engine.Vector2.zero;
        var f = fonts.Get(font);
        if (f == null) return Engine.Vector2.zero;
        var s = TextCommandSettings(f, size, Engine.Vector2.zero, TextAlignment.UpperLeft);
        return new Engine.Vector2(textLayout.GetPreferredWidth(text, s), textLayout.GetPreferredHeight(text, s));
    }

    GpuTexture Upload(Engine.Texture t)
    {
        if (t is Engine.RenderTexture rt) return Target(rt);
        var g = t.NativeHandle as GpuTexture;
        if (g != null && !g.Failed && g.Version == t.Version && g.RegionVersion != t.RegionVersion && g.Texture.Id != 0) UploadChangedRegion(t, g);
        if (g != null && (g.Failed || (g.Version == t.Version && g.Smooth == t.Smooth))) return g.Failed ? null : g;
        if (g == null) { g = new GpuTexture(); t.NativeHandle = g; }
        if (g.Version != t.Version || g.Texture.Id == 0)
        {
            if (g.Texture.Id != 0)
            {
                // Quads drawn with the old texture may still wait in the batch: draw them before it goes.
                FlushQuads();
                Rlgl.DrawRenderBatchActive();
                Raylib.UnloadTexture(g.Texture);
            }
            t.TakeChangedRegion(out _, out _, out _, out _); // the whole picture goes up now
            g.RegionVersion = t.RegionVersion;
            g.Texture = default;
            RlImage img;
            if (TakeDecoded(g, t.Version) is { } ahead) img = ahead;
            else if (t.EncodedBytes != null)
            {
                img = Raylib.LoadImageFromMemory(EncodedType(t.EncodedBytes), t.EncodedBytes);
            }
            else if (t.Pixels != null)
            {
                unsafe
                {
                    fixed (byte* p = t.Pixels)
                    {
                        var tmp = new RlImage { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        img = Raylib.ImageCopy(tmp);
                    }
                }
            }
            else img = default;
            unsafe
            {
                if (img.Data == null || img.Width == 0)
                {
                    Log.Error($"texture \"{t.Name}\" could not be decoded");
                    g.Failed = true;
                    return null;
                }
            }
            g.Texture = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            g.Width = g.Texture.Width;
            g.Height = g.Texture.Height;
            g.Version = t.Version;
            UploadCount++;
        }
        g.Smooth = t.Smooth;
        Raylib.SetTextureFilter(g.Texture, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        return g;
    }

    byte[] regionScratch = Array.Empty<byte>();

    /// <summary>Uploads only the rectangle of a texture written in place since the last upload (new glyphs in an atlas).</summary>
    unsafe void UploadChangedRegion(Engine.Texture t, GpuTexture g)
    {
        g.RegionVersion = t.RegionVersion;
        if (t.Pixels == null || g.Width != t.Width || g.Height != t.Height) return;
        if (!t.TakeChangedRegion(out int x, out int y, out int w, out int h)) return;
        int n = w * h * 4;
        if (regionScratch.Length < n) regionScratch = new byte[Math.Max(n, regionScratch.Length * 2)];
        for (int row = 0; row < h; row++) Buffer.BlockCopy(t.Pixels, ((y + row) * t.Width + x) * 4, regionScratch, row * w * 4, w * 4);
        fixed (byte* p = regionScratch) Raylib.UpdateTextureRec(g.Texture, new RlRect(x, y, w, h), p);
        RegionUploads++;
    }

    /// <summary>Partial uploads of textures written in place (for diagnostics and tests).</summary>
    public int RegionUploads { get; private set; }

    GpuTexture Target(Engine.RenderTexture rt)
    {
        var g = rt.NativeHandle as GpuTexture;
        if (g != null && g.Width == rt.Width && g.Height == rt.Height) return g;
        if (g != null)
        {
            FlushQuads(); // batched quads may still show the old target
            Free(g);
        }
        g ??= new GpuTexture { IsTarget = true };
        g.Target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        if (g.Target.Id == 0) { Log.Error($"render target {rt.Width}x{rt.Height} could not be made"); return null; }
        Raylib.SetTextureFilter(g.Target.Texture, TextureFilter.Bilinear);
        g.Width = rt.Width;
        g.Height = rt.Height;
        rt.NativeHandle = g;
        return g;
    }

    /// <summary>Saves what has been drawn on the screen so far this frame as a PNG file. Call before EndDrawing.</summary>
    public static bool SaveScreenshot(string path)
    {
        if (ReadScreen() is not { } shot) return false;
        var (w, h, rgba) = shot;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, PngEncoder.Encode(w, h, rgba));
        return true;
    }

    /// <summary>What has been drawn on the screen so far this frame: opaque RGBA, rows from the top; null when it cannot be read.</summary>
    public static (int width, int height, byte[] rgba)? ReadScreen()
    {
        Rlgl.DrawRenderBatchActive(); // drawing is batched; flush it before reading the screen back
        var img = Raylib.LoadImageFromScreen();
        try
        {
            unsafe { if (img.Data == null) return null; }
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            byte[] rgba;
            unsafe { rgba = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray(); }
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255; // the screen is opaque
            return (img.Width, img.Height, rgba);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (DynamicFont.Resolver == resolver) DynamicFont.Resolver = null;
        Engine.UI.TextMeasure.Detach(measureText);
        DynamicFont.ReleaseRetiredTextures();
        fonts.Dispose();
        FreeReleased();
        FreeEffects();
        FreeShaders();
        Free3D();
        FreeBatch();
        ReleaseDecodedAhead();
        Engine.Texture.Released -= OnTextureReleased;
        Engine.Font.Released -= OnFontReleased;
    }
}
