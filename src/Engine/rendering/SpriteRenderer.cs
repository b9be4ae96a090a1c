namespace Engine;

/// <summary>
/// Draws a sprite in the world at its object's position, turned and scaled with it. Sprites
/// draw in order of sorting layer and <see cref="SortingOrder"/> (shared with camera canvases), then farther (greater z) first.
/// </summary>
public sealed class SpriteRenderer : Behaviour, ISortedDrawable
{
    internal int enableSerial;
    internal World world;

    /// <summary>The current world's enabled sprites.</summary>
    internal static List<SpriteRenderer> enabled => LiveComponents<SpriteRenderer>.Current;

    public Sprite Sprite { get; set; }
    public Color Color { get; set; } = Color.white;
    public int SortingOrder { get; set; }
    public int SortingLayer { get; set; }
    /// <summary>The shader and inputs it draws with, or null.</summary>
    public Engine.UI.UiMaterial Material { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    protected override void OnEnable()
    {
        world = World.Current;
        var live = LiveComponents<SpriteRenderer>.Of(world);
        enableSerial = live.NextSerial();
        live.items.Add(this);
    }

    protected override void OnDisable() => LiveComponents<SpriteRenderer>.Remove(world, this);
    protected override void OnDestroy() => LiveComponents<SpriteRenderer>.Remove(world, this);

    /// <summary>The sprite's rectangle in world units (axis-aligned, ignoring rotation).</summary>
    public Rect WorldBounds
    {
        get
        {
            if (Sprite is null) return default;
            var s = Transform.lossyScale;
            var p = Transform.position;
            float w = Sprite.Rect.width / Sprite.PixelsPerUnit * MathF.Abs(s.x), h = Sprite.Rect.height / Sprite.PixelsPerUnit * MathF.Abs(s.y);
            return new Rect(p.x - Sprite.Pivot.x * w, p.y - Sprite.Pivot.y * h, w, h);
        }
    }
}
