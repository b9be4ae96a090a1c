namespace Hall.Tests;

/// <summary>Reads the PNGs the renderer writes, through the engine's own image decoder.</summary>
static class Png
{
    public static (int w, int h, Func<int, int, (int, int, int)> At) Read(string path)
    {
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var bytes = image.Data;
        int w = image.Width;
        return (w, image.Height, (x, y) => { int o = (y * w + x) * 4; return (bytes[o], bytes[o + 1], bytes[o + 2]); });
    }
}
