using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Events;
using Engine.UI;

/// <summary>
/// A label that draws emoji codes ("[smile]": letters and digits in square brackets) as square
/// cells of an emoji sheet, and links ("&lt;a href=name&gt;text&lt;/a&gt;") as blue text with click
/// boxes that report the link's name. The text is rewritten before the generator lays it out,
/// and the generated quads after: a known code keeps the quad of its "[" made square, with the
/// sheet cell in the second texture coordinate (the material's shader samples the sheet there),
/// and loses the quads of its other characters. The emoji index is read once for all instances.
/// </summary>
public partial class EmojiText : Label, IPointerClick
{
    public delegate void VoidOnHrefClick(string hrefName);

    /// <summary>A cell of the emoji sheet: its lower-left corner and edge in texture coordinates; <see cref="len"/> the code's length where it occurs.</summary>
    public struct EmojiInfo
    {
        public float x, y, size;
        public int len;
    }

    /// <summary>A link of the output text: its vertex range in the finished mesh and its click boxes.</summary>
    public sealed class HrefInfo
    {
        public int endIndex, newEndIndex, startIndex, newStartIndex;
        public string name;
        public readonly List<Rect> boxes = new();
    }

    /// <summary>Assignment helpers that say whether anything changed.</summary>
    public static class PropertyUtility
    {
        public static bool SetClass<T>(ref T currentValue, T newValue) where T : class
        {
            if ((currentValue == null && newValue == null) || (currentValue != null && currentValue.Equals(newValue))) return false;
            currentValue = newValue;
            return true;
        }

        public static bool SetColor(ref Color currentValue, Color newValue)
        {
            if (currentValue.Equals(newValue)) return false;
            currentValue = newValue;
            return true;
        }
    }

    public VoidOnHrefClick onHrefClick;
    /// <summary>
    /// The scripts' link click, called with the link's name after <see cref="onHrefClick"/>: the
    /// link's own callback type is not one scripts can make, the rich text's link callback is.
    /// </summary>
    public RichTextDelegateUtil.StringDelegate onLinkClick;
    TextAsset m_Emoji;
    public float m_EmojiOffsetY, m_EmojiOffsetX;
    string m_OutputText = "";
    string outputOf;
    int outputIndexCount = -1;
    static Dictionary<string, EmojiInfo> EmojiIndex;
    readonly List<HrefInfo> m_HrefInfos = new();
    static readonly StringBuilder s_TextBuilder = new();
    readonly Dictionary<int, EmojiInfo> occurrences = new();
    readonly TextGenerator generator = new();

    [GeneratedRegex("<a href=([^>\\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline)] private static partial Regex HrefRegex();
    [GeneratedRegex("\\[[a-z0-9A-Z]+\\]", RegexOptions.Singleline)] private static partial Regex EmojiRegex();
    [GeneratedRegex("<color=(.+?)>|</color>|<size=(.+?)>|</size>|<a href=(.+?)>|</a>|<b>|</b>|<i>|</i>|[\\n\\t\\r ]")] private static partial Regex MarkupRegex();

    /// <summary>The emoji index asset: lines of tab-separated fields, the code in field 1 and the cell's x, y and size in fields 3 to 5.</summary>
    public TextAsset Emoji
    {
        get => m_Emoji;
        set { if (PropertyUtility.SetClass(ref m_Emoji, value)) SetAllDirty(); }
    }

    /// <summary>The text as laid out: links rewritten to blue text.</summary>
    public string OutputText { get { RefreshOutput(); return m_OutputText; } }

    /// <summary>The links of the output text, with the boxes of the last mesh.</summary>
    public IReadOnlyList<HrefInfo> HrefInfos { get { RefreshOutput(); return m_HrefInfos; } }

    /// <summary>The shared index (null until an instance with an index asset first draws).</summary>
    public static IReadOnlyDictionary<string, EmojiInfo> Index => EmojiIndex;

    /// <summary>Forgets the shared index, so that the next drawing reads it again (for tests and a reloaded hall).</summary>
    public static void ResetIndex() => EmojiIndex = null;

    /// <summary>The text as the generator draws it: without its markup and white space, one character per quad.</summary>
    public static string ReplaceRichText(string str) => MarkupRegex().Replace(str ?? "", "");

    /// <summary>
    /// Parses an index text: one entry per line with at least six tab-separated fields. A short
    /// line, a coordinate that is not a number and a repeated code are logged and skipped.
    /// </summary>
    public static Dictionary<string, EmojiInfo> ParseIndex(string text)
    {
        var index = new Dictionary<string, EmojiInfo>();
        if (string.IsNullOrEmpty(text)) return index;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            var f = line.Split('\t');
            if (f.Length < 6)
            {
                Log.Warning($"emoji index line {lineNo} skipped: {f.Length} fields, 6 needed");
                continue;
            }
            if (!float.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(f[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                || !float.TryParse(f[5], NumberStyles.Float, CultureInfo.InvariantCulture, out float size))
            {
                Log.Warning($"emoji index line {lineNo} skipped: a cell coordinate is not a number");
                continue;
            }
            if (!index.TryAdd(f[1], new EmojiInfo { x = x, y = y, size = size }))
                Log.Warning($"emoji index line {lineNo} skipped: {f[1]} is listed twice");
        }
        return index;
    }

    /// <summary>
    /// Rewrites the links to blue text and records their vertex ranges. An earlier emoji code
    /// that is drawn leaves one quad of its characters, so it lowers the link's indices by the
    /// four vertices of each quad it removed; a code that is not in the index removes none.
    /// </summary>
    public string GetOutputText(string outputText)
    {
        s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        if (string.IsNullOrEmpty(outputText)) return "";
        int p = 0, n = 0;
        foreach (Match m in HrefRegex().Matches(outputText))
        {
            string part = outputText.Substring(p, m.Index - p);
            int k = 0;
            if (RichText && EmojiIndex != null)
                foreach (Match e in EmojiRegex().Matches(ReplaceRichText(part)))
                    if (EmojiIndex.ContainsKey(e.Value)) k += 4 * (e.Length - 1);
            s_TextBuilder.Append(part).Append("<color=blue>");
            int s = s_TextBuilder.Length;
            var linkText = m.Groups[2].Value;
            s_TextBuilder.Append(linkText);
            int t = s_TextBuilder.Length;
            s_TextBuilder.Append("</color>");
            var h = new HrefInfo { startIndex = 4 * s - k, endIndex = 4 * t - k, name = m.Groups[1].Value };
            h.newStartIndex = n - k + 4 * ReplaceRichText(part).Length;
            h.newEndIndex = h.newStartIndex + 4 * linkText.Length;
            n = h.newEndIndex;
            m_HrefInfos.Add(h);
            p = m.Index + m.Length;
        }
        s_TextBuilder.Append(outputText, p, outputText.Length - p);
        return s_TextBuilder.ToString();
    }

    void LoadIndex()
    {
        if (EmojiIndex != null || m_Emoji is not { IsDestroyed: false }) return;
        EmojiIndex = ParseIndex(m_Emoji.Text);
    }

    void RefreshOutput()
    {
        LoadIndex();
        int count = EmojiIndex?.Count ?? -1;
        if (ReferenceEquals(outputOf, Text) && outputIndexCount == count) return;
        outputOf = Text;
        outputIndexCount = count;
        m_OutputText = GetOutputText(Text);
    }

    protected override void PopulateMesh(VertexBuilder mesh)
    {
        var font = ResolvedFont;
        if (font == null) return;
        RefreshOutput();
        occurrences.Clear();
        if (RichText && EmojiIndex != null)
            foreach (Match m in EmojiRegex().Matches(ReplaceRichText(m_OutputText)))
                if (EmojiIndex.TryGetValue(m.Value, out var info))
                {
                    info.len = m.Length;
                    occurrences[m.Index] = info;
                }
        var r = RectTransform?.rect ?? default;
        // A rebuilt atlas moved the glyphs: lay out afresh whenever the mesh is built.
        generator.Invalidate();
        float scale = RectTransform is { } rt ? MathF.Abs(rt.lossyScale.y) : 1;
        generator.Populate(m_OutputText, GetSettings(new Vector2(r.width, r.height), scale > 0 ? scale : 1));
        var verts = generator.Vertices;
        // The canvas draws at whole target pixels of its own; no snapping moves the text here, so the
        // codes are always replaced.
        for (int i = 0; i + 3 < verts.Length;)
        {
            if (occurrences.TryGetValue(i / 4, out var e))
            {
                AddEmoji(mesh, verts.Slice(i, 4), e);
                i += 4 * Math.Max(1, e.len);
                continue;
            }
            mesh.AddQuad(V(verts[i]), V(verts[i + 1]), V(verts[i + 2]), V(verts[i + 3]));
            i += 4;
        }
        BuildBoxes(mesh);
    }

    static UiVertex V(in GlyphVertex g) => UiVertex.At(g.position, g.color, g.uv);

    /// <summary>The quad of the code's "[" made square (as wide as it is high) with the cell inset by a 64th of its edge.</summary>
    void AddEmoji(VertexBuilder mesh, ReadOnlySpan<GlyphVertex> q, in EmojiInfo e)
    {
        UiVertex tl = V(q[0]), tr = V(q[1]), br = V(q[2]), bl = V(q[3]);
        float height = tr.position.y - br.position.y;
        float slant = br.position.x - tr.position.x;
        tr.position.x = tl.position.x + height;
        br.position.x = tr.position.x + slant;
        var off = new Vector3(m_EmojiOffsetX, m_EmojiOffsetY, 0);
        tl.position += off; tr.position += off; br.position += off; bl.position += off;
        float c = e.size / 64f;
        bl.uv1 = new Vector2(e.x + c, e.y + c);
        br.uv1 = new Vector2(e.x + e.size - c, e.y + c);
        tr.uv1 = new Vector2(e.x + e.size - c, e.y + e.size - c);
        tl.uv1 = new Vector2(e.x + c, e.y + e.size - c);
        mesh.AddQuad(tl, tr, br, bl);
    }

    void BuildBoxes(VertexBuilder mesh)
    {
        int count = mesh.VertexCount;
        foreach (var h in m_HrefInfos)
        {
            h.boxes.Clear();
            if (h.newStartIndex < 0 || h.newStartIndex >= count) continue;
            var p = mesh.GetVert(h.newStartIndex).position;
            var box = new Rect(p.x, p.y, 0, 0);
            for (int i = h.newStartIndex + 1; i < h.newEndIndex && i < count; i++)
            {
                p = mesh.GetVert(i).position;
                if (p.x < box.xMin)
                {
                    h.boxes.Add(box);
                    box = new Rect(p.x, p.y, 0, 0);
                }
                else box = Encapsulate(box, p.x, p.y);
            }
            h.boxes.Add(box);
        }
    }

    static Rect Encapsulate(Rect b, float x, float y)
    {
        float xMin = Math.Min(b.xMin, x), xMax = Math.Max(b.xMax, x), yMin = Math.Min(b.yMin, y), yMax = Math.Max(b.yMax, y);
        return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
    }

    public void OnPointerClick(PointerEvent eventData)
    {
        if (eventData == null || RectTransform is not { } rt) return;
        var local = rt.InverseTransformPoint(new Vector3(eventData.position.x, eventData.position.y, 0));
        var point = new Vector2(local.x, local.y);
        foreach (var h in m_HrefInfos)
            foreach (var box in h.boxes)
                if (box.Contains(point))
                {
                    onHrefClick?.Invoke(h.name);
                    onLinkClick?.Invoke(h.name);
                    Log.Info("点击了:" + h.name);
                    return;
                }
    }
}
