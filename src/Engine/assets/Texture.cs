namespace Engine;

/// <summary>
/// A picture. Made from encoded PNG/JPEG bytes (width and height read from the header; the
/// renderer decodes and uploads on first draw) or from RGBA pixels. Render targets derive from it.
/// </summary>
public class Texture : EngineObject
{
    byte[] pixels;

    protected Texture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>A texture of encoded PNG or JPEG bytes; throws when the header is not one of those.</summary>
    public static Texture FromEncoded(byte[] encoded, string name = "")
    {
        ArgumentNullException.ThrowIfNull(encoded);
        if (!MediaHeaders.TryReadImageSize(encoded, out int w, out int h))
            throw new InvalidDataException($"\"{name}\" is not a PNG or JPEG picture");
        return new Texture(w, h) { EncodedBytes = encoded, Name = name };
    }

    /// <summary>A texture of RGBA bytes, 4 per pixel, rows from the top.</summary>
    public static Texture FromPixels(int width, int height, byte[] rgba, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        var t = new Texture(width, height) { Name = name };
        t.SetPixels(rgba);
        return t;
    }

    public int Width { get; protected set; }
    public int Height { get; protected set; }

    /// <summary>The encoded file bytes, or null for textures made from pixels.</summary>
    public byte[] EncodedBytes { get; private set; }

    /// <summary>RGBA pixels, rows from the top, or null for encoded textures.</summary>
    public byte[] Pixels => pixels;

    /// <summary>Bilinear filtering when true (the default), nearest-pixel when false.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Rises each time the pixels change, telling the renderer to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// A pixel (from the top-left) that is opaque white together with the eight around it, or null.
    /// The renderer draws plain rectangles from it when they come next to quads of this texture, so
    /// that they need no draw of their own: a glyph atlas keeps one for the boxes and bars between
    /// its labels. Whoever writes the pixels keeps it white; new pixels (or one written next to it)
    /// forget it.
    /// </summary>
    public (int X, int Y)? WhiteTexel { get; set; }

    /// <summary>Replaces the pixels (RGBA, rows from the top).</summary>
    public void SetPixels(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != Width * Height * 4)
            throw new ArgumentException($"expected {Width * Height * 4} bytes for {Width}x{Height} RGBA, got {rgba.Length}");
        pixels = rgba;
        EncodedBytes = null;
        WhiteTexel = null;
        Version++;
    }

    /// <summary>
    /// Decodes the encoded PNG or JPEG bytes into <see cref="Pixels"/> that the CPU can read and
    /// write (once; true at once for a texture of pixels). False, with a log line, when they do not decode.
    /// </summary>
    public bool DecodePixels()
    {
        if (pixels != null) return true;
        if (EncodedBytes == null) return false;
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(EncodedBytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image.Width != Width || image.Height != Height) throw new InvalidDataException($"decoded {image.Width}x{image.Height}, header says {Width}x{Height}");
            pixels = image.Data;
            EncodedBytes = null;
            Version++;
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"texture \"{Name}\" could not be decoded: {e.Message}");
            return false;
        }
    }

    /// <summary>The pixel at (x, y) from the bottom-left (clamped to the edges), decoding the texture first; clear when it cannot be read.</summary>
    public Color GetPixel(int x, int y)
    {
        if (!DecodePixels()) return new Color(0, 0, 0, 0);
        int o = Offset(x, y);
        return new Color(pixels[o] / 255f, pixels[o + 1] / 255f, pixels[o + 2] / 255f, pixels[o + 3] / 255f);
    }

    /// <summary>Writes the pixel at (x, y) from the bottom-left, decoding the texture first; only that part is uploaded again.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height || !DecodePixels()) return;
        if (WhiteTexel is (int wx, int wy) && Math.Abs(wx - x) <= 1 && Math.Abs(wy - (Height - 1 - y)) <= 1) WhiteTexel = null;
        int o = Offset(x, y);
        pixels[o] = (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255);
        pixels[o + 1] = (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255);
        pixels[o + 2] = (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255);
        pixels[o + 3] = (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255);
        MarkChanged(x, Height - 1 - y, 1, 1);
    }

    int Offset(int x, int y) => ((Height - 1 - Math.Clamp(y, 0, Height - 1)) * Width + Math.Clamp(x, 0, Width - 1)) * 4;

    int changedX0, changedY0, changedX1, changedY1;

    /// <summary>Rises each time part of the pixels was written in place (<see cref="MarkChanged"/>).</summary>
    public int RegionVersion { get; private set; }

    /// <summary>
    /// Says that the pixels inside a rectangle (pixels from the top-left) were written in place, so
    /// that the renderer uploads only that part; the rectangles marked since the last upload are
    /// joined into one.
    /// </summary>
    public void MarkChanged(int x, int y, int width, int height)
    {
        if (pixels == null || width <= 0 || height <= 0) return;
        int x1 = Math.Min(Width, x + width), y1 = Math.Min(Height, y + height);
        x = Math.Max(0, x);
        y = Math.Max(0, y);
        if (x >= x1 || y >= y1) return;
        if (changedX1 <= changedX0) { changedX0 = x; changedY0 = y; changedX1 = x1; changedY1 = y1; }
        else
        {
            changedX0 = Math.Min(changedX0, x); changedY0 = Math.Min(changedY0, y);
            changedX1 = Math.Max(changedX1, x1); changedY1 = Math.Max(changedY1, y1);
        }
        RegionVersion++;
    }

    /// <summary>Takes the rectangle marked changed since the last call (false when none). For the renderer.</summary>
    public bool TakeChangedRegion(out int x, out int y, out int width, out int height)
    {
        x = changedX0; y = changedY0; width = changedX1 - changedX0; height = changedY1 - changedY0;
        changedX0 = changedY0 = changedX1 = changedY1 = 0;
        return width > 0 && height > 0;
    }

    /// <summary>Renderer-side state (the uploaded texture); owned by the backend.</summary>
    public object NativeHandle { get; set; }

    /// <summary>Raised when any texture is destroyed, so that a renderer can free its GPU copy.</summary>
    // kept process-wide: the backend frees GPU copies of any world's textures
    public static event Action<Texture> Released;

    protected override void OnDestroyed() => Released?.Invoke(this);
}
