namespace Engine;

/// <summary>
/// Draws a sprite in the world at its object's position, turned and scaled with it. Sprites
/// draw in order of sorting layer and <see cref="Renderer.SortingOrder"/> (shared with camera canvases), then farther (greater z) first.
/// Its material (<see cref="Renderer.SharedMaterial"/>, or null for the plain sprite) tints it by "_TintColor";
/// a perspective camera draws it with the material's shader.
/// </summary>
public sealed class SpriteRenderer : Renderer, ISortedDrawable
{
    /// <summary>The current world's enabled sprites.</summary>
    internal static new List<SpriteRenderer> enabled => LiveComponents<SpriteRenderer>.Current;

    public Sprite Sprite { get; set; }
    public Color Color { get; set; } = Color.white;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    // Sprites keep a list of their own (the camera passes walk them apart from the meshes).
    protected override void OnEnable()
    {
        world = World.Current;
        var live = LiveComponents<SpriteRenderer>.Of(world);
        enableSerial = live.NextSerial();
        live.items.Add(this);
    }

    protected override void OnDisable() => LiveComponents<SpriteRenderer>.Remove(world, this);
    protected override void OnDestroy() => LiveComponents<SpriteRenderer>.Remove(world, this);

    internal override Mesh DrawnMesh => null;

    /// <summary>The box around the sprite's quad in the world (turned and scaled with its object).</summary>
    public override Bounds Bounds
    {
        get
        {
            if (Sprite is not { IsDestroyed: false }) return new Bounds { center = Transform.position };
            Quad(out var corner, out var ax, out var ay);
            var b = new Bounds(corner, Vector3.zero);
            b.Encapsulate(corner + ax);
            b.Encapsulate(corner + ay);
            b.Encapsulate(corner + ax + ay);
            return b;
        }
    }

    /// <summary>The sprite's quad in the world: the corner where its source's bottom-left shows, and its edges.</summary>
    internal void Quad(out Vector3 corner, out Vector3 axisX, out Vector3 axisY)
    {
        var sp = Sprite;
        var m = Transform.localToWorldMatrix;
        float w = sp.Rect.width / sp.PixelsPerUnit, h = sp.Rect.height / sp.PixelsPerUnit;
        // A flipped sprite mirrors about its pivot; a mirrored transform mirrors through its matrix.
        float px = FlipX ? 1 - sp.Pivot.x : sp.Pivot.x, py = FlipY ? 1 - sp.Pivot.y : sp.Pivot.y;
        corner = m.MultiplyPoint3x4(new Vector3(-px * w, -py * h, 0f));
        axisX = m.MultiplyVector(new Vector3(w, 0f, 0f));
        axisY = m.MultiplyVector(new Vector3(0f, h, 0f));
    }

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
