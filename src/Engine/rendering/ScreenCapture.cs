namespace Engine;

/// <summary>
/// Reads the drawn screen back into textures. A request made during a frame (typically from a
/// routine waiting for the end of the frame) is filled by the backend once that frame has been
/// drawn; the texture holds the picture from the next frame on. Without a backend (headless)
/// requests stay unfilled and the textures keep what they held.
/// </summary>
public static class ScreenCapture
{
    /// <summary>One world's textures waiting for the drawn picture.</summary>
    sealed class Requests { internal readonly List<Texture> pending = new(); }

    static List<Texture> pending => World.Current.Service<Requests>().pending;

    /// <summary>True when a texture waits for this frame's picture.</summary>
    public static bool HasPending => pending.Count > 0;

    /// <summary>Asks for the whole screen of this frame to be copied into the texture, from its top-left corner.</summary>
    public static void ReadScreenInto(Texture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        pending.Add(target);
    }

    /// <summary>
    /// Called by the backend after drawing: the screen's RGBA pixels, rows from the top. Each waiting
    /// texture gets the part that fits it; the rest of the texture stays as it was.
    /// </summary>
    public static void Deliver(int width, int height, ReadOnlySpan<byte> rgba)
    {
        foreach (Texture t in pending)
        {
            if (t.IsDestroyed) continue;
            byte[] dst = t.Pixels != null ? (byte[])t.Pixels.Clone() : new byte[t.Width * t.Height * 4];
            int w = Math.Min(width, t.Width), h = Math.Min(height, t.Height);
            for (int y = 0; y < h; y++)
                rgba.Slice(y * width * 4, w * 4).CopyTo(dst.AsSpan(y * t.Width * 4, w * 4));
            t.SetPixels(dst);
        }
        pending.Clear();
    }

    /// <summary>Drops waiting requests (a new world).</summary>
    public static void Clear() => pending.Clear();
}
