using System.Globalization;
using Engine;
using Engine.Events;
using Engine.Layout;
using Engine.UI;

/// <summary>
/// The hall's rich-text graphic: text with its own markup (see <see cref="RichTextParser"/>)
/// laid out into lines of glyph quads from a dynamic font, underline and strike-through quads,
/// inline images (child objects, one frame behind the mesh) and clickable links that call
/// <see cref="onLinkClick"/> with their argument. Each setter parses and lays out again at once;
/// a rebuilt font atlas lays out again on the next frame. The layout reuses its line, quad,
/// image and link records, so laying out unchanged text again allocates nothing.
/// </summary>
public partial class RichText : Graphic, ILayoutSize, IPointerClick, IPointerDown, IPointerUp, IDragStart, IDragEnd
{
    public RichTextDelegateUtil.StringDelegate onLinkClick;

    string m_Text = "";
    Font m_Font;
    DynamicFont m_DynamicFont;
    int m_FontSize = 28;
    float m_LineHeght = 40;
    float m_LineSpacing;
    float m_OffCharX = 8;
    int m_MaxChars = 1000;
    bool m_IsCustomWidthToNewLine;
    float m_CustomWidthToNewLine = 100;
    bool m_IsNeedOutLine;
    Color m_OutLineColor = Color.black;
    Color m_TColor = Color.black;
    bool m_IsAutoAdaptiveWidthHeight;
    int m_HorizontalOverflow;
    int m_VerticalOverflow;
    int m_Alignment;
    bool m_EnableRichText = true;
    internal readonly List<LineData> m_Lines = new();
    readonly Dictionary<string, AssetData> m_AssetDataDict = new();
    float m_PreferredHeight, m_PreferredWidth;
    int[] m_StrMask = Array.Empty<int>();
    Dictionary<int, string> m_ParamDict = new();
    Dictionary<string, int> m_PreLoadAssetDic = new();
    string m_ParsedText = "";
    string m_RefHeightGoName = "ZyphRichTextRefHeightGo";
    bool m_IsFontTextureDirty;
    bool m_IsPopulateMeshDone;
    bool m_IsDrag;
    DynamicFont subscribed;
    Rect laidOutRect;
    float laidOutPixelScale = 1f;
    bool started;

    // ---- Settings -------------------------------------------------------------------------

    /// <summary>The text colour (stored at 8 bits a channel).</summary>
    public Color color { get => m_TColor; set { m_TColor = To8Bit(value); ParseText(); UpdateLines(); } }

    public string text { get => m_Text; set { m_Text = value ?? ""; ParseText(); UpdateLines(); } }

    /// <summary>The font; null draws with the built-in font.</summary>
    public Font font { get => m_Font; set { m_Font = value; Resubscribe(); UpdateLines(); } }

    /// <summary>A rasterised font to use instead of <see cref="font"/> (for code that made one itself).</summary>
    public DynamicFont DynamicFont { get => m_DynamicFont; set { m_DynamicFont = value; Resubscribe(); UpdateLines(); } }

    public int fontSize { get => m_FontSize; set { m_FontSize = Math.Max(value, 1); UpdateLines(); } }
    public float lineHeght { get => m_LineHeght; set { m_LineHeght = value; UpdateLines(); } }
    public float lineSpacing { get => m_LineSpacing; set { m_LineSpacing = value; UpdateLines(); } }
    public float offCharX { get => m_OffCharX; set { m_OffCharX = value; UpdateLines(); } }
    public int maxChars { get => m_MaxChars; set { m_MaxChars = Math.Max(value, 0); ParseText(); UpdateLines(); } }
    public bool isAutoAdaptiveWidthHeight { get => m_IsAutoAdaptiveWidthHeight; set { m_IsAutoAdaptiveWidthHeight = value; UpdateLines(); } }
    public bool isCustomWidthToNewLine { get => m_IsCustomWidthToNewLine; set { m_IsCustomWidthToNewLine = value; UpdateLines(); } }
    public float customWidthToNewLine { get => m_CustomWidthToNewLine; set { m_CustomWidthToNewLine = value; UpdateLines(); } }
    public bool isNeedOutLine { get => m_IsNeedOutLine; set { m_IsNeedOutLine = value; UpdateLines(); } }
    public Color outLineColor { get => m_OutLineColor; set { m_OutLineColor = To8Bit(value); if (m_IsNeedOutLine) UpdateLines(); } }
    /// <summary>0 wraps at the width, 1 runs on.</summary>
    public int horizontalOverflow { get => m_HorizontalOverflow; set { m_HorizontalOverflow = value; UpdateLines(); } }
    /// <summary>0 drops the lines below the rectangle, 1 runs on.</summary>
    public int verticalOverflow { get => m_VerticalOverflow; set { m_VerticalOverflow = value; UpdateLines(); } }
    /// <summary>0 to 8: upper left, upper centre, upper right, middle left ... lower right.</summary>
    public int alignment { get => m_Alignment; set { m_Alignment = value; UpdateLines(); } }
    public bool enableRichText { get => m_EnableRichText; set { m_EnableRichText = value; ParseText(); UpdateLines(); } }

    // ---- Layout element -------------------------------------------------------------------

    public float minWidth => 0;
    public float minHeight => 0;
    public float preferredWidth => m_PreferredWidth;
    public float preferredHeight => m_PreferredHeight;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    float ILayoutSize.MinWidth => minWidth;
    float ILayoutSize.PreferredWidth => preferredWidth;
    float ILayoutSize.FlexibleWidth => flexibleWidth;
    float ILayoutSize.MinHeight => minHeight;
    float ILayoutSize.PreferredHeight => preferredHeight;
    float ILayoutSize.FlexibleHeight => flexibleHeight;
    int ILayoutSize.LayoutPriority => layoutPriority;

    /// <summary>The lines of the last layout, in local coordinates.</summary>
    public IReadOnlyList<LineData> Lines => m_Lines;

    /// <summary>The display text of the last parse (tags kept, a closing line feed).</summary>
    public string ParsedText => m_ParsedText;

    /// <summary>The loaded images by description.</summary>
    public IReadOnlyDictionary<string, AssetData> AssetDataDict => m_AssetDataDict;

    /// <summary>The font the text is drawn with, or null when none can be had.</summary>
    public DynamicFont ResolvedFont => m_DynamicFont ?? DynamicFont.For(m_Font is { IsDestroyed: false } ? m_Font : null);

    public Texture mainTexture => MainTexture;

    /// <summary>The font's atlas; else the material's texture; else nothing (plain white).</summary>
    public override Texture MainTexture => ResolvedFont?.Texture ?? Material?.GetTexture("_MainTex");

    static Color To8Bit(Color c) => new(Q(c.r), Q(c.g), Q(c.b), Q(c.a));
    static float Q(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 255f) / 255f;

    // ---- Life cycle -----------------------------------------------------------------------

    protected override void OnStart()
    {
        started = true;
        Resubscribe();
        text = m_Text;
    }

    protected override void OnUpdate()
    {
        if (m_IsPopulateMeshDone)
        {
            m_IsPopulateMeshDone = false;
            UpdateAssetGo();
        }
        if (m_IsFontTextureDirty)
        {
            m_IsFontTextureDirty = false;
            UpdateLines();
        }
        else if (RectTransform is { } rt && rt.rect != laidOutRect) UpdateLines();
        // Wires are kept a screen pixel thick: a canvas scaled anew needs them laid out again.
        else if (wiresUsed > 0 && ScreenPixelsPerUnit() != laidOutPixelScale) UpdateLines();
    }

    protected override void OnDestroy()
    {
        if (subscribed != null) subscribed.TextureRebuilt -= FontTextureRebuilt;
        subscribed = null;
        ClearAssetGo();
        m_Lines.Clear();
        m_AssetDataDict.Clear();
        onLinkClick = null;
    }

    void Resubscribe()
    {
        if (!started) return;
        var f = ResolvedFont;
        if (ReferenceEquals(f, subscribed)) return;
        if (subscribed != null) subscribed.TextureRebuilt -= FontTextureRebuilt;
        subscribed = f;
        if (f != null) f.TextureRebuilt += FontTextureRebuilt;
    }

    /// <summary>The atlas moved its glyphs: lay out again next frame, once however many rebuilds came.</summary>
    public void FontTextureRebuilt(DynamicFont changedFont)
    {
        if (ReferenceEquals(changedFont, ResolvedFont)) m_IsFontTextureDirty = true;
    }

    // ---- Parse and images -----------------------------------------------------------------

    /// <summary>Parses the text (cut to <see cref="maxChars"/>) and loads the images it names.</summary>
    public void ParseText()
    {
        if (string.IsNullOrEmpty(m_Text))
        {
            m_ParsedText = "";
            return;
        }
        string s = m_Text.Length > m_MaxChars ? m_Text.Substring(0, m_MaxChars) : m_Text;
        m_ParsedText = RichTextParser.Parse(s, out m_StrMask, out m_ParamDict, out m_PreLoadAssetDic, m_EnableRichText);
        PreLoadAsset();
    }

    /// <summary>Loads every image the text names into the image map, at the size it is drawn.</summary>
    public void PreLoadAsset()
    {
        m_AssetDataDict.Clear();
        RectTransform refHeight = null;
        if (SceneObject != null)
            for (int k = 0; k < Transform.childCount; k++)
                if (Transform.GetChild(k) is { } child && child.Name == m_RefHeightGoName) { refHeight = child as RectTransform; break; }
        foreach (var (key, type) in m_PreLoadAssetDic)
        {
            if (type != RichTextParser.RICHTEXT_RES_PATH_BASE) continue;
            string first = key.Split(' ')[0];
            int colon = first.IndexOf(':');
            // Without a colon the description names no archive: the tag stays text.
            if (colon < 0) continue;
            string bundle = first.Substring(0, colon);
            string path = first.Substring(colon + 1);
            int more = path.IndexOf(':');
            if (more >= 0) path = path.Substring(0, more);
            var sprite = LoadAsset(path, typeof(Sprite), bundle);
            if (sprite == null) continue;
            var data = new AssetData { obj = sprite, assetPath = key, width = sprite.Rect.width, height = sprite.Rect.height };
            if (refHeight != null)
            {
                float h = refHeight.sizeDelta.y;
                data.width = sprite.Rect.height > 0 ? sprite.Rect.width * (h / sprite.Rect.height) : 0;
                data.height = h;
            }
            m_AssetDataDict[key] = data;
        }
    }

    /// <summary>A sprite over the whole texture <paramref name="assetPath"/> (its last segment) of an archive, or null.</summary>
    public Sprite LoadAsset(string assetPath, Type assetType, string bundleName)
    {
        string name = assetPath ?? "";
        int slash = name.LastIndexOf('/');
        if (slash >= 0) name = name.Substring(slash + 1);
        Sprite sprite = null;
        try
        {
            if (HallCore.Tarvix_ResourceManager.LoadAsset<Texture>(bundleName, name) is { } tex)
                sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f));
        }
        catch (Exception e) { Log.Exception(e); }
        if (sprite == null) Log.Error("===============RichText.LoadAsset asset not exit!!! 资源不存在！！！：" + assetPath);
        return sprite;
    }

    // ---- Mesh -----------------------------------------------------------------------------

    static readonly Vector2[] outlineOffsets = { new(1, 1), new(1, -1), new(-1, -1), new(-1, 1) };

    protected override void PopulateMesh(VertexBuilder mesh)
    {
        foreach (var line in m_Lines) line.OnPopulateCharMesh(mesh);
        m_IsPopulateMeshDone = true;
    }

    internal void AddQuads(VertexBuilder mesh, List<CharData> quads)
    {
        foreach (var q in quads)
        {
            if (q.cType == CharType.Normal && m_IsNeedOutLine)
                foreach (var o in outlineOffsets)
                {
                    var a = q.v0; var b = q.v1; var c = q.v2; var d = q.v3;
                    Outline(ref a, o); Outline(ref b, o); Outline(ref c, o); Outline(ref d, o);
                    AddQuad(mesh, a, b, c, d);
                }
            AddQuad(mesh, q.v0, q.v1, q.v2, q.v3);
        }
    }

    void Outline(ref UiVertex v, Vector2 o)
    {
        v.position = new Vector3(v.position.x + o.x, v.position.y + o.y, v.position.z);
        v.color = m_OutLineColor;
    }

    static void AddQuad(VertexBuilder mesh, in UiVertex a, in UiVertex b, in UiVertex c, in UiVertex d)
    {
        int i = mesh.AddVert(a);
        mesh.AddVert(b);
        mesh.AddVert(c);
        mesh.AddVert(d);
        mesh.AddTriangle(i, i + 1, i + 2);
        mesh.AddTriangle(i, i + 2, i + 3);
    }

    // ---- Image children -------------------------------------------------------------------

    readonly List<RichTextAssetIdentify> markerScratch = new();

    void ClearAssetGo()
    {
        if (SceneObject == null) return;
        SceneObject.GetComponentsInChildren(true, markerScratch);
        foreach (var m in markerScratch)
            if (m.SceneObject != SceneObject) EngineObject.Destroy(m.SceneObject);
        markerScratch.Clear();
    }

    void UpdateAssetGo()
    {
        ClearAssetGo();
        foreach (var line in m_Lines)
            foreach (var a in line.assetDatas)
            {
                var go = new SceneObject("RichTextAsset", rectTransform: true);
                var rt = (RectTransform)go.Transform;
                rt.SetParent(Transform, false);
                var img = go.AddComponent<Image>();
                img.Sprite = a.obj as Sprite;
                img.RaycastTarget = false;
                go.AddComponent<RichTextAssetIdentify>();
                rt.pivot = new Vector2(0.5f, 0.5f);
                rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
                rt.localScale = Vector3.one;
                rt.localRotation = Quaternion.identity;
                rt.localPosition = new Vector3(a.x + a.offsetX, a.y + a.offsetY, line.z);
                rt.sizeDelta = new Vector2(a.width, a.height);
            }
        if (m_IsAutoAdaptiveWidthHeight && RectTransform is { } me)
        {
            var size = me.sizeDelta;
            if (m_HorizontalOverflow == 1) size.x = m_PreferredWidth;
            if (m_VerticalOverflow == 1) size.y = m_PreferredHeight;
            if (size != me.sizeDelta) me.sizeDelta = size;
        }
    }

    // ---- Links ----------------------------------------------------------------------------

    public void OnPointerClick(PointerEvent eventData)
    {
        if (eventData == null || onLinkClick == null || m_IsDrag || RectTransform is not { } rt) return;
        var local = rt.InverseTransformPoint(new Vector3(eventData.position.x, eventData.position.y, 0));
        foreach (var line in m_Lines)
            foreach (var link in line.linkDatas)
                if (link.rect.Contains(new Vector2(local.x, local.y)))
                {
                    onLinkClick(link.arg);
                    return;
                }
    }

    public void OnPointerDown(PointerEvent eventData) { }
    public void OnPointerUp(PointerEvent eventData) { }
    public void OnBeginDrag(PointerEvent eventData) => m_IsDrag = true;
    public void OnEndDrag(PointerEvent eventData) => m_IsDrag = false;
    void IDragStart.OnDragStart(PointerEvent e) => OnBeginDrag(e);
    void IDragEnd.OnDragEnd(PointerEvent e) => OnEndDrag(e);
}

/// <summary>Marks the image children a <see cref="RichText"/> made, so that it can remove them.</summary>
public sealed class RichTextAssetIdentify : Component { }
