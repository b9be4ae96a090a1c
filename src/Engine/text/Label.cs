using Engine.Layout;
using Engine.UI;

namespace Engine;

/// <summary>
/// Text in the rectangle, laid out by a <see cref="TextGenerator"/> in a <see cref="DynamicFont"/>
/// (the label's font, or the default font, which covers Chinese) and drawn as one quad per glyph
/// from the font's atlas (built into the graphic's vertex builder, so mesh effects see one quad per
/// visible glyph, in text order, none for spaces and line breaks, unless <see cref="QuadPerCharacter"/>). It lays out again only when
/// something it depends on changes, and says so through its dirty callbacks: layout (its
/// preferred size may have changed), vertices (its quads) and material (the texture it draws with).
/// </summary>
public class Label : Graphic, ITextGraphic, ILayoutSize
{
    string text = "";
    Font font;
    DynamicFont dynamicFont;
    int fontSize = 14;
    FontStyle fontStyle;
    TextAlignment alignment = TextAlignment.UpperLeft;
    bool richText = true;
    HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    float lineSpacing = 1;
    bool bestFit;
    int minSize = 10, maxSize = 40;
    bool quadPerCharacter;
    DynamicFont subscribed;
    Action onLayoutDirty, onVerticesDirty, onMaterialDirty;
    TextGenerator generator = new();
    Color lastColor = Color.white;

    /// <summary>The text; with <see cref="RichText"/>, the tags b, i, size=N and color=... style parts of it.</summary>
    public string Text { get => text; set { value ??= ""; if (value != text) { text = value; SetLayoutDirty(); VerticesChanged(); } } }

    /// <summary>The font, or null for the default font.</summary>
    public Font Font { get => font; set { if (!ReferenceEquals(value, font)) { font = value; FontChanged(); } } }

    /// <summary>A rasterised font to use instead of <see cref="Font"/> (set by code that made one itself).</summary>
    public DynamicFont DynamicFont { get => dynamicFont; set { if (!ReferenceEquals(value, dynamicFont)) { dynamicFont = value; FontChanged(); } } }

    /// <summary>Height of a line in layout units (canvas pixels).</summary>
    public int FontSize { get => fontSize; set => Set(ref fontSize, Math.Clamp(value, 0, DynamicFont.MaxPixelSize)); }
    public FontStyle FontStyle { get => fontStyle; set => Set(ref fontStyle, value); }
    public TextAlignment Alignment { get => alignment; set => Set(ref alignment, value); }
    public bool RichText { get => richText; set => Set(ref richText, value); }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set => Set(ref horizontalOverflow, value); }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set => Set(ref verticalOverflow, value); }
    /// <summary>Multiplies the font's line pitch.</summary>
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }
    /// <summary>Uses the largest size from <see cref="MinSize"/> to <see cref="MaxSize"/> at which the text fits the rectangle.</summary>
    public bool BestFit { get => bestFit; set => Set(ref bestFit, value); }
    public int MinSize { get => minSize; set => Set(ref minSize, value); }
    public int MaxSize { get => maxSize; set => Set(ref maxSize, value); }
    /// <summary>
    /// Makes one quad per character, spaces and line feeds as empty quads (see
    /// <see cref="TextSettings.QuadPerCharacter"/>), for effects that count six vertices a character.
    /// </summary>
    public bool QuadPerCharacter { get => quadPerCharacter; set => Set(ref quadPerCharacter, value); }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetLayoutDirty();
        VerticesChanged();
    }

    void FontChanged()
    {
        Resubscribe();
        SetLayoutDirty();
        VerticesChanged();
        SetMaterialDirty();
    }

    /// <summary>The font that draws this label now, or null when none can be had (no renderer and none set).</summary>
    public DynamicFont ResolvedFont => dynamicFont ?? DynamicFont.For(font is { IsDestroyed: false } ? font : null);

    /// <summary>The layout of the last drawing (characters, lines, glyph vertices), for carets and effects.</summary>
    public TextGenerator Generator => generator;

    /// <summary>Laid out text's size at the last drawing.</summary>
    public Vector2 TextSize => generator.Size;

    public void RegisterDirtyLayoutCallback(Action action) => onLayoutDirty += action;
    public void UnregisterDirtyLayoutCallback(Action action) => onLayoutDirty -= action;
    public void RegisterDirtyVerticesCallback(Action action) => onVerticesDirty += action;
    public void UnregisterDirtyVerticesCallback(Action action) => onVerticesDirty -= action;
    public void RegisterDirtyMaterialCallback(Action action) => onMaterialDirty += action;
    public void UnregisterDirtyMaterialCallback(Action action) => onMaterialDirty -= action;

    public void SetLayoutDirty() => Call(onLayoutDirty);
    public void SetMaterialDirty() => Call(onMaterialDirty);

    /// <summary>Asks for the glyph quads to be built again and tells the vertices callbacks.</summary>
    void VerticesChanged()
    {
        generator.Invalidate();
        SetVerticesDirty();
        Call(onVerticesDirty);
    }

    static void Call(Action a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The settings the label lays out with in a box of a size, drawn at a scale (pixels per unit).</summary>
    public TextSettings GetSettings(Vector2 extents, float scale = 1)
    {
        var rt = RectTransform;
        return new TextSettings
        {
            Font = ResolvedFont, FontSize = fontSize, FontStyle = fontStyle, Color = Color, RichText = richText,
            Alignment = alignment, HorizontalOverflow = horizontalOverflow, VerticalOverflow = verticalOverflow,
            LineSpacing = lineSpacing, BestFit = bestFit, MinSize = minSize, MaxSize = maxSize,
            Scale = scale > 0 ? scale : 1, Extents = extents, Pivot = rt != null ? rt.pivot : new Vector2(0.5f, 0.5f),
            QuadPerCharacter = quadPerCharacter,
        };
    }

    // scratch of one measurement, one per thread (worlds of tests side by side measure on their own threads)
    [ThreadStatic] static TextGenerator measurer;

    static TextGenerator Measurer => measurer ??= new TextGenerator();

    float ITextGraphic.FontSize => fontSize;

    // For layout groups: the text's own size, no least size and no share of space left over.
    public float MinWidth => 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>The width the text needs unwrapped, for layout.</summary>
    public float PreferredWidth => Measurer.GetPreferredWidth(text, GetSettings(Vector2.zero));

    /// <summary>The height the text needs wrapped at the rectangle's width, for layout.</summary>
    public float PreferredHeight => Measurer.GetPreferredHeight(text, GetSettings(new Vector2(RectTransform?.rect.width ?? 0, 0)));

    /// <summary>Lays the text out for the rectangle at a scale; true when it was laid out again.</summary>
    public bool Rebuild(float scale = 1)
    {
        var r = RectTransform?.rect ?? default;
        if (Color != lastColor) { lastColor = Color; generator.Invalidate(); Call(onVerticesDirty); }
        Resubscribe();
        return generator.Populate(text, GetSettings(new Vector2(r.width, r.height), scale));
    }

    void Resubscribe()
    {
        var f = IsActiveAndEnabled ? ResolvedFont : null;
        if (ReferenceEquals(f, subscribed)) return;
        if (subscribed != null) subscribed.TextureRebuilt -= OnFontRebuilt;
        subscribed = f;
        if (f != null) f.TextureRebuilt += OnFontRebuilt;
    }

    void OnFontRebuilt(DynamicFont f)
    {
        VerticesChanged();
        SetMaterialDirty();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Resubscribe();
    }

    protected override void OnDisable() => Resubscribe();

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        // The copy lays out on its own and nobody has registered with it yet.
        generator = new TextGenerator();
        onLayoutDirty = onVerticesDirty = onMaterialDirty = null;
        subscribed = null;
        Resubscribe();
    }

    protected override void OnDestroy()
    {
        if (subscribed != null) subscribed.TextureRebuilt -= OnFontRebuilt;
        subscribed = null;
    }

    /// <summary>The font's atlas, which the glyph quads' texture coordinates point into.</summary>
    public override Texture MainTexture => ResolvedFont?.Texture;

    protected override void PopulateMesh(VertexBuilder mesh)
    {
        if (string.IsNullOrEmpty(text)) return;
        // Glyphs are drawn at the size they show on the target: the rect's scale is pixels per unit.
        float scale = RectTransform is { } rt ? MathF.Abs(rt.lossyScale.y) : 1;
        Rebuild(scale > 0 ? scale : 1);
        var verts = generator.Vertices;
        for (int i = 0; i + 3 < verts.Length; i += 4)
            mesh.AddQuad(Vertex(in verts[i]), Vertex(in verts[i + 1]), Vertex(in verts[i + 2]), Vertex(in verts[i + 3]));
    }

    static UiVertex Vertex(in GlyphVertex v) => UiVertex.At(v.position, v.color, v.uv);
}
