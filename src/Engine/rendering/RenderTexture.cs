namespace Engine;

/// <summary>A texture that cameras draw into. The renderer makes its GPU target on first use.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 16) : base(width, height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render target size must be positive");
        DepthBits = depthBits;
        Name = $"RenderTexture {width}x{height}";
    }

    public int DepthBits { get; }

    /// <summary>Changes the size; the renderer remakes the target.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
    }
}
