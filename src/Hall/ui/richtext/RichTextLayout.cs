/*
 * Turns the parsed text, its tag mask and its tag parameters into positioned quads, images and
 * link boxes, grouped by line. UpdateLines resets the record pools and the shared cursor, then
 * lets HandleTag change the cursor's state for a tag, or LayOutChar measure and place a character
 * or image. LayOutChar calls CalcNewLine before placing, so what does not fit goes to the line
 * just opened. During the walk positions are relative to the line; CalcAlign then places the lines
 * and OnFinish shifts their content. The next UpdateLines hands the pooled records out again, so
 * nothing taken from Lines may be kept past it.
 */
using System.Globalization;
using Engine;
using Engine.UI;

// The line layout of a RichText: one walk over the display text with a cursor, closing a line at
// each line feed and (when wrapping) where the next character would pass the width, then placing
// the lines by the alignment.
public partial class RichText
{
    public enum CharType { Normal = 0, UnderWire = 1, DeleteWire = 2 }
    public enum WireType { UnderWire = 0, DeleteWire = 1 }

    /// <summary>One quad: top left, top right, bottom right, bottom left.</summary>
    public struct CharData
    {
        public CharType cType;
        public UiVertex v0, v1, v2, v3;

        /// <summary>
        /// An index outside 0 to 2 reads v3 rather than throwing.
        /// </summary>
        public UiVertex this[int i] => i switch { 0 => v0, 1 => v1, 2 => v2, _ => v3 };

        /// <summary>
        /// Changes the struct in place, so call it through a reference: on an element read from a
        /// List by index it would move a copy, and the stored quad would stay put.
        /// </summary>
        internal void Move(float dx, float dy)
        {
            v0.position = new Vector3(v0.position.x + dx, v0.position.y + dy, v0.position.z);
            v1.position = new Vector3(v1.position.x + dx, v1.position.y + dy, v1.position.z);
            v2.position = new Vector3(v2.position.x + dx, v2.position.y + dy, v2.position.z);
            v3.position = new Vector3(v3.position.x + dx, v3.position.y + dy, v3.position.z);
        }
    }

    /// <summary>An underline or strike-through being drawn, from <see cref="beginX"/> to <see cref="endX"/>.</summary>
    public sealed class WireData
    {
        public WireType wireType = WireType.UnderWire;
        /// <summary>
        /// Measured from the start of the line. endX means nothing until the wire is closed by its
        /// end tag, a colour change or the end of the line.
        /// </summary>
        public float beginX, endX;
        public Color uColor = Color.blue;
    }

    /// <summary>A clickable box of a link on one line.</summary>
    public sealed class LinkData
    {
        /// <summary>
        /// NewLink sets only x; AddLinkData adds the width when the link or its line ends, and
        /// OnFinish the final place and height.
        /// </summary>
        public Rect rect;
        public string arg;
    }

    /// <summary>An image: the loaded template, or one placed on a line.</summary>
    public sealed class AssetData
    {
        public string assetPath;
        public int aType;
        public EngineObject obj;
        /// <summary>
        /// Until OnFinish, x is the left edge measured from the start of the line; afterwards x and
        /// y are the image's centre.
        /// </summary>
        public float x, y;
        public float width, height;
        /// <summary>
        /// Taken from the tag's x= and y= options and only stored: they change neither the advance
        /// nor the centre worked out by OnFinish.
        /// </summary>
        public float offsetX, offsetY;
        public float size = 1;
    }

    /// <summary>One laid-out line: its quads, images and link boxes.</summary>
    public sealed class LineData
    {
        public float x, y, z;
        public float width, height;
        /// <summary>
        /// Glyph extent about the baseline at y = 0. charMinY is never above 0 and charMaxY never
        /// below it, since both start at 0 and only widen.
        /// </summary>
        public float charMaxHeight, charMinY, charMaxY;
        public RichText richText;
        public readonly List<CharData> charDatas = new();
        public readonly List<AssetData> assetDatas = new();
        public readonly List<LinkData> linkDatas = new();

        internal void Reset(RichText owner)
        {
            x = y = z = width = 0;
            // A floor for the height: a blank line still takes this much room.
            height = owner.m_LineHeght;
            charMaxHeight = charMinY = charMaxY = 0;
            richText = owner;
            charDatas.Clear();
            assetDatas.Clear();
            linkDatas.Clear();
        }

        /// <summary>
        /// Builds the quad around a baseline at y = 0, because the line's height is not final until
        /// its last character or image is in; OnFinish moves it into place.
        /// </summary>
        public void AddCharData(char cstr, in CharacterInfo ci, float charBeginX, float charEndX, Color topColor, Color bottomColor)
        {
            float b = ci.MinY, t = ci.MaxY;
            charMinY = Math.Min(charMinY, b);
            charMaxY = Math.Max(charMaxY, t);
            charMaxHeight = Math.Max(charMaxHeight, charMaxY - charMinY);
            height = Math.Max(height, charMaxHeight);
            // A line feed arrives with empty metrics, so it leaves the extents alone and has
            // nothing to draw.
            if (cstr == '\n') return;
            var q = new CharData { cType = CharType.Normal };
            q.v0 = Vertex(charBeginX, t, z, topColor, ci.UvTopLeft);
            q.v1 = Vertex(charEndX, t, z, topColor, ci.UvTopRight);
            q.v2 = Vertex(charEndX, b, z, bottomColor, ci.UvBottomRight);
            q.v3 = Vertex(charBeginX, b, z, bottomColor, ci.UvBottomLeft);
            charDatas.Add(q);
        }

        /// <summary>
        /// Builds the wire as a quad standing on y = 0. A false result means nothing was added,
        /// which SplitUnderline uses to choose where the next piece starts.
        /// </summary>
        public bool AddWireData(WireData wireData)
        {
            // A wire opened after a line's last character starts beyond its end: with spacing 2
            // and charX 36 it would run from 36 back to 34, so it is dropped.
            if (wireData == null || wireData.beginX > wireData.endX) return false;
            var rt = richText;
            var font = rt.ResolvedFont;
            // With no font the calls below are skipped and these stay zero, leaving the one-pixel
            // minimum as the thickness.
            CharacterInfo under = default, block = default;
            font?.TryGetCharacter('_', rt.m_FontSize, FontStyle.Normal, out under);
            font?.TryGetCharacter('\u2587', rt.m_FontSize, FontStyle.Normal, out block);
            // Half an underscore thick, but never thinner than one pixel of the screen, whatever
            // the canvas scale (a thin font's underscore halves to nothing).
            float thickness = Math.Max((int)(under.MaxY - under.MinY) / 2, 1f / rt.laidOutPixelScale);
            // Sample the middle of the solid block only, away from its soft edges.
            float du = (block.UvMax.x - block.UvMin.x) / 4, dv = (block.UvMax.y - block.UvMin.y) / 4;
            // A quarter is cut from each side: a u range of 0.2 to 0.6 becomes 0.3 to 0.5.
            var uvMin = new Vector2(block.UvMin.x + du, block.UvMin.y + dv);
            var uvMax = new Vector2(block.UvMax.x - du, block.UvMax.y - dv);
            var c = wireData.uColor;
            var q = new CharData { cType = wireData.wireType == WireType.UnderWire ? CharType.UnderWire : CharType.DeleteWire };
            q.v0 = Vertex(wireData.beginX, thickness, z, c, new Vector2(uvMin.x, uvMax.y));
            q.v1 = Vertex(wireData.endX, thickness, z, c, uvMax);
            q.v2 = Vertex(wireData.endX, 0, z, c, new Vector2(uvMax.x, uvMin.y));
            q.v3 = Vertex(wireData.beginX, 0, z, c, uvMin);
            charDatas.Add(q);
            return true;
        }

        /// <summary>
        /// A tall image raises the line's height but not charMaxHeight, so the baseline and
        /// strike-through still follow the glyphs alone.
        /// </summary>
        public void AddAssetData(AssetData assetData, float emoteX)
        {
            assetData.x = emoteX;
            height = Math.Max(height, assetData.height);
            assetDatas.Add(assetData);
        }

        public void AddLinkData(LinkData linkData, float endX)
        {
            var r = linkData.rect;
            linkData.rect = new Rect(r.x, r.y, endX - r.x, r.height);
            linkDatas.Add(linkData);
        }

        /// <summary>Moves the line's quads, images and link boxes to its place.</summary>
        public void OnFinish()
        {
            // Run once per layout, as the shifts add up. With y 0, height 20, charMinY -4 and
            // charMaxY 12, bottom is -20 and the baseline -16, so the lowest glyph rests on the
            // bottom; an underline goes to -20 and a strike-through to -20 + 16 / 2 = -12.
            float bottom = y - height;
            // CharData is a struct, so the span is needed to edit the stored quads without copying
            // them out and back. The list must not grow while the span is in use.
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(charDatas);
            for (int k = 0; k < span.Length; k++)
            {
                ref var q = ref span[k];
                float dy = q.cType switch
                {
                    CharType.UnderWire => bottom,
                    CharType.DeleteWire => bottom + charMaxHeight / 2,
                    _ => bottom + Math.Abs(charMinY),
                };
                q.Move(x, dy);
            }
            foreach (var a in assetDatas)
            {
                a.x = x + a.x + a.width / 2;
                a.y = bottom + a.height / 2;
            }
            foreach (var l in linkDatas)
                l.rect = new Rect(l.rect.x + x, bottom, l.rect.width, charMaxHeight);
        }

        public void OnPopulateCharMesh(VertexBuilder mesh) => richText.AddQuads(mesh, charDatas);

        static UiVertex Vertex(float px, float py, float pz, Color c, Vector2 uv)
        {
            var v = default(UiVertex);
            v.position = new Vector3(px, py, pz);
            v.color = c;
            v.uv0 = uv;
            return v;
        }
    }

    /// <summary>The layout cursor.</summary>
    public sealed class CalcCharData
    {
        /// <summary>
        /// i is the index in the text and also the key of a tag's parameter in m_ParamDict;
        /// blockType and blockLen are the two halves of the mask entry there.
        /// </summary>
        public int i, blockType, blockLen;
        public float charX, charW;
        public int lastBlockType = -1;
        /// <summary>
        /// Top and bottom colour of the glyphs, equal unless a gradient tag is open.
        /// </summary>
        public Color sclr, eclr;
        /// <summary>
        /// advanceX is the current character's width plus spacing; offcharX is the spacing really
        /// added to charX, which a line feed sets to 0.
        /// </summary>
        public float advanceX, offcharX;
        public int fontStyle, fontSize;
        public bool isSpaceOrTabChar;
        public WireData underWireData, deleteWireData;
        public AssetData assetData;
        public LinkData linkData;
        public LineData linedata;
        /// <summary>
        /// runWidth sums the advances on the open line, including the character being tested;
        /// runHeight sums the closed lines and the spacing after them.
        /// </summary>
        internal float runWidth, runHeight;
        internal CharacterInfo info;
    }

    /// <summary>Sizes asked of the atlas: a size tag in a text must not ask for a huge glyph.</summary>
    public const int MaxFontSize = DynamicFont.MaxPixelSize;

    // Records reused from one layout to the next, so a repeat layout allocates nothing.
    readonly List<LineData> linePool = new();
    readonly List<WireData> wirePool = new();
    readonly List<LinkData> linkPool = new();
    readonly List<AssetData> assetPool = new();
    /// <summary>
    /// How many records of each pool are in use. Setting these to 0 recycles the pools, which grow
    /// only when a count reaches the end.
    /// </summary>
    int linesUsed, wiresUsed, linksUsed, assetsUsed;
    readonly CalcCharData cursor = new();
    DynamicFont layoutFont;
    float wrapWidth;

    LineData NewLine()
    {
        if (linesUsed == linePool.Count) linePool.Add(new LineData());
        var l = linePool[linesUsed++];
        l.Reset(this);
        return l;
    }

    WireData NewWire(WireType type, float x, Color c)
    {
        if (wiresUsed == wirePool.Count) wirePool.Add(new WireData());
        var w = wirePool[wiresUsed++];
        w.wireType = type;
        w.beginX = x;
        w.endX = 0;
        w.uColor = c;
        return w;
    }

    LinkData NewLink(string arg, float x)
    {
        if (linksUsed == linkPool.Count) linkPool.Add(new LinkData());
        var l = linkPool[linksUsed++];
        l.arg = arg;
        l.rect = new Rect(x, 0, 0, 0);
        return l;
    }

    /// <summary>
    /// One record per placement, so an image can appear several times while its template in
    /// m_AssetDataDict keeps the loaded size.
    /// </summary>
    AssetData NewAsset()
    {
        if (assetsUsed == assetPool.Count) assetPool.Add(new AssetData());
        var a = assetPool[assetsUsed++];
        a.aType = 0; a.x = a.y = a.width = a.height = a.offsetX = a.offsetY = 0; a.size = 1; a.obj = null; a.assetPath = null;
        return a;
    }

    /// <summary>Lays the parsed text out into <see cref="Lines"/> and asks for a new mesh.</summary>
    public void UpdateLines()
    {
        m_Lines.Clear();
        linesUsed = wiresUsed = linksUsed = assetsUsed = 0;
        m_PreferredWidth = m_PreferredHeight = 0;
        laidOutRect = RectTransform?.rect ?? default;
        // Needed before the walk, since AddWireData divides by it.
        laidOutPixelScale = ScreenPixelsPerUnit();
        wrapWidth = m_IsCustomWidthToNewLine ? m_CustomWidthToNewLine : laidOutRect.width;
        layoutFont = ResolvedFont;
        if (layoutFont == null) return;
        // AddWireData builds its quads from these two characters, which the text itself may not
        // contain.
        layoutFont.RequestCharacters("\u2587_", ClampSize(m_FontSize), FontStyle.Normal);

        var c = cursor;
        c.fontSize = m_FontSize;
        c.fontStyle = 0;
        c.sclr = c.eclr = m_TColor;
        c.i = 0;
        c.charX = 0;
        c.charW = c.advanceX = c.offcharX = 0;
        c.lastBlockType = -1;
        c.isSpaceOrTabChar = false;
        c.underWireData = c.deleteWireData = null;
        c.assetData = null;
        c.linkData = null;
        c.linedata = null;
        c.runWidth = c.runHeight = 0;
        // A line is stored only when CalcNewLine closes it, so the text has to end in a line feed
        // or its last line is lost; RichTextParser.Parse appends one.
        string s = m_ParsedText;
        if (s.Length > 0) c.linedata = NewLine();

        for (c.i = 0; c.i < s.Length; c.i++)
        {
            // Entry 20016, a colour tag of 16 characters, splits into type 20000 and length 16.
            // Entry 0, or an index past the mask, is plain text.
            int entry = c.i < m_StrMask.Length ? m_StrMask[c.i] : 0;
            c.blockType = entry / 100 * 100;
            c.blockLen = entry - c.blockType;
            // Images go on to LayOutChar because they take up width and can wrap. A refused tag
            // goes there too, so its first character is drawn as text.
            if (c.blockType != 0 && c.blockType != RichTextParser.RICHTEXT_RES_PATH_BASE && HandleTag(c))
            {
                c.lastBlockType = c.blockType;
                // The loop adds the last step: a 16-character tag at 5 sets i to 20, and the walk
                // resumes at 21.
                c.i += c.blockLen - 1;
                continue;
            }
            if (LayOutChar(c, s)) break;
        }
        // CalcNewLine adds spacing after each stored line, so the last one comes off: two lines of
        // 20 with spacing 5 give 50 - 5 = 45. Empty text gives 0.
        m_PreferredHeight = Math.Max(c.runHeight - m_LineSpacing, 0);
        CalcAlign();
        SetVerticesDirty();
    }

    /// <summary>
    /// Applied where a glyph is looked up, not where the tag is read, so a size tag of 0 is
    /// accepted and measured as 1.
    /// </summary>
    static int ClampSize(int size) => Math.Clamp(size, 1, MaxFontSize);

    /// <summary>Screen pixels per unit of this text (its canvas's scale and its own); 1 when there is no sensible scale.</summary>
    float ScreenPixelsPerUnit()
    {
        if (SceneObject == null) return 1f;
        // A mirrored scale is negative, hence the absolute value. A scale near zero or not finite
        // would make the minimum wire thickness huge or meaningless, so 1 stands in.
        float k = MathF.Abs(Transform.lossyScale.y);
        return float.IsFinite(k) && k > 1e-4f ? k : 1f;
    }

    /// <summary>Applies a tag at the cursor; false when it does not apply and its characters are text.</summary>
    bool HandleTag(CalcCharData c)
    {
        // A case returns false before changing anything, so a refused tag leaves the cursor as it
        // was. Tags have no width, so charX stays too.
        switch (c.blockType)
        {
            case RichTextParser.RICHTEXT_COLOR_BASE:
                if (!m_ParamDict.TryGetValue(c.i, out var hex)) return false;
                // A gradient tag is 7 + 16 + 1 = 24 characters: the first eight digits colour the
                // top of the glyphs, the next eight the bottom.
                if (c.blockLen == RichTextParser.FIXED_LEN_COLOR_MORPH_BLOCK && hex.Length >= 16)
                {
                    c.sclr = HexColor(hex, 0);
                    c.eclr = HexColor(hex, 8);
                }
                else if (hex.Length >= 8) c.sclr = c.eclr = HexColor(hex, 0);
                else return false;
                SplitUnderline(c);
                return true;
            case RichTextParser.RICHTEXT_COLOR_END:
                c.sclr = c.eclr = m_TColor;
                SplitUnderline(c);
                return true;
            case RichTextParser.RICHTEXT_UNDER_LINE_BASE:
                c.underWireData = NewWire(WireType.UnderWire, c.charX, c.sclr);
                return true;
            case RichTextParser.RICHTEXT_UNDER_LINE_END:
                // A closing tag with nothing open is shown as text.
                if (c.underWireData == null) return false;
                // charX already includes the spacing after the last character; taking it off ends
                // the wire with that character.
                c.underWireData.endX = c.charX - m_OffCharX;
                c.linedata.AddWireData(c.underWireData);
                c.underWireData = null;
                return true;
            case RichTextParser.RICHTEXT_DELETE_LINE_BASE:
                // Uses the text's base colour whatever colour tag is open, so colour changes need
                // not split a strike-through.
                c.deleteWireData = NewWire(WireType.DeleteWire, c.charX, m_TColor);
                return true;
            case RichTextParser.RICHTEXT_DELETE_LINE_END:
                if (c.deleteWireData == null) return false;
                c.deleteWireData.endX = c.charX - m_OffCharX;
                c.linedata.AddWireData(c.deleteWireData);
                c.deleteWireData = null;
                return true;
            case RichTextParser.RICHTEXT_LINK_BASE:
                if (!m_ParamDict.TryGetValue(c.i, out var arg)) return false;
                c.linkData = NewLink(arg, c.charX);
                return true;
            case RichTextParser.RICHTEXT_LINK_END:
                if (c.linkData == null) return false;
                c.linedata.AddLinkData(c.linkData, c.charX - m_OffCharX);
                c.linkData = null;
                c.sclr = c.eclr = m_TColor;
                return true;
            case RichTextParser.RICHTEXT_BOLD_BASE:
                // 1 is bold, 2 italic and 3 both: a bold tag inside italic goes from 2 to 3, and
                // its end tag back to 2.
                c.fontStyle = c.fontStyle == 2 ? 3 : 1;
                return true;
            case RichTextParser.RICHTEXT_BOLD_END:
                c.fontStyle = c.fontStyle is 2 or 3 ? 2 : 0;
                return true;
            case RichTextParser.RICHTEXT_ITALIC_BASE:
                c.fontStyle = c.fontStyle == 1 ? 3 : 2;
                return true;
            case RichTextParser.RICHTEXT_ITALIC_END:
                c.fontStyle = c.fontStyle is 1 or 3 ? 1 : 0;
                return true;
            case RichTextParser.RICHTEXT_SIZE_BASE:
                // SizePattern lets through numbers too big for an int and digits of other scripts;
                // both fail here, and the tag stays as text.
                if (!m_ParamDict.TryGetValue(c.i, out var digits) || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int size)) return false;
                c.fontSize = size;
                return true;
            case RichTextParser.RICHTEXT_SIZE_END:
                c.fontSize = m_FontSize;
                return true;
            default:
                return false;
        }
    }

    static Color HexColor(string hex, int at) => new(Hex2(hex, at) / 255f, Hex2(hex, at + 2) / 255f, Hex2(hex, at + 4) / 255f, Hex2(hex, at + 6) / 255f);

    /// <summary>
    /// High digit first: "a3" is 10 * 16 + 3 = 163, which HexColor divides by 255.
    /// </summary>
    static int Hex2(string s, int at) => (HexDigit(s[at]) << 4) | HexDigit(s[at + 1]);

    /// <summary>
    /// Setting bit 0x20 folds capitals to small letters, so 'A' and 'a' both give 10. Nothing is
    /// checked here: ColorPattern has to have admitted only hex digits.
    /// </summary>
    static int HexDigit(char ch) => ch <= '9' ? ch - '0' : (ch | 0x20) - 'a' + 10;

    /// <summary>A colour change cuts the open underline: the part before keeps its colour, the rest takes the new one.</summary>
    void SplitUnderline(CalcCharData c)
    {
        var u = c.underWireData;
        if (u == null) return;
        u.endX = c.charX - m_OffCharX;
        bool added = c.linedata.AddWireData(u);
        // With spacing 2 and charX 36, a drawn piece ends at 34 and the next starts there, leaving
        // no gap. If nothing was drawn, as when the colour tag directly follows the underline tag,
        // the new piece starts at 36, where the next character does.
        c.underWireData = NewWire(WireType.UnderWire, added ? c.charX - m_OffCharX : c.charX, c.sclr);
    }

    /// <summary>Lays out the character (or image) at the cursor; true when the layout stops (truncated).</summary>
    bool LayOutChar(CalcCharData c, string s)
    {
        char ch = s[c.i];
        var style = (FontStyle)c.fontStyle;
        int size = ClampSize(c.fontSize);
        c.info = default;
        // A line feed keeps empty metrics, so it adds no width of its own.
        if (ch != '\n') layoutFont.TryGetCharacter(ch, size, style, out c.info);
        if (c.blockType == RichTextParser.RICHTEXT_RES_PATH_BASE) CalcPic(c);
        else CalcNormalChar(c, ch);
        c.advanceX = c.charW + m_OffCharX;
        c.offcharX = m_OffCharX;
        c.runWidth += c.advanceX;
        if (CalcNewLine(c, ch, s.Length)) return true;
        if (c.assetData != null)
        {
            c.linedata.AddAssetData(c.assetData, c.charX);
            c.assetData = null;
            c.lastBlockType = c.blockType;
            c.i += c.blockLen - 1;
        }
        else if (!c.isSpaceOrTabChar)
        {
            // MinX and MaxX are offsets from the cursor, so a glyph may be narrower or wider than
            // its advance. Spaces and tabs skip this: they only move the cursor and do not affect
            // the line's height.
            c.linedata.AddCharData(ch, c.info, c.charX + c.info.MinX, c.charX + c.info.MaxX, To8Bit(c.sclr), To8Bit(c.eclr));
        }
        // After a line feed both terms are 0, so the new line starts at x = 0.
        c.charX += c.charW + c.offcharX;
        return false;
    }

    /// <summary>
    /// When the image has no template, the cursor takes the width of the tag's first character,
    /// which is then drawn, and the rest of the tag follows as text.
    /// </summary>
    void CalcPic(CalcCharData c)
    {
        c.isSpaceOrTabChar = false;
        // The key is the whole description, options included, so one path with two different sizes
        // needs two entries.
        if (m_ParamDict.TryGetValue(c.i, out var desc) && m_AssetDataDict.TryGetValue(desc, out var template))
        {
            var a = NewAsset();
            a.assetPath = desc;
            a.aType = RichTextParser.RICHTEXT_RES_PATH_BASE;
            a.obj = template.obj;
            a.width = template.width;
            a.height = template.height;
            // Set before the options are read, because a size= option multiplies it.
            c.charW = a.width;
            ReadImageOptions(desc.AsSpan(), a, c);
            c.assetData = a;
        }
        else c.charW = c.info.Advance;
    }

    /// <summary>The words after the first: x=, y= offsets and size= scale; an option whose value is no number is ignored.</summary>
    static void ReadImageOptions(ReadOnlySpan<char> desc, AssetData a, CalcCharData c)
    {
        int sp = desc.IndexOf(' ');
        if (sp < 0) return;
        var rest = desc.Slice(sp + 1);
        while (true)
        {
            int next = rest.IndexOf(' ');
            var word = next < 0 ? rest : rest.Slice(0, next);
            int eq = word.IndexOf('=');
            // A word without '=' ends the reading, and so does the empty word between two spaces;
            // options after it are not seen.
            if (eq < 0) return;
            var key = word.Slice(0, eq);
            var value = word.Slice(eq + 1);
            // Only the part up to a second '=' counts: "x=3=4" reads as 3.
            int eq2 = value.IndexOf('=');
            if (eq2 >= 0) value = value.Slice(0, eq2);
            if (key.Length > 0 && value.Length > 0 && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
            {
                if (key.SequenceEqual("x")) a.offsetX = v;
                else if (key.SequenceEqual("y")) a.offsetY = v;
                else if (key.SequenceEqual("size"))
                {
                    // The advance scales with the picture so the next character stays beside it:
                    // 40 wide with size=0.5 advances 20. Two size options multiply.
                    c.charW *= v;
                    a.width *= v;
                    a.height *= v;
                }
            }
            if (next < 0) return;
            rest = rest.Slice(next + 1);
        }
    }

    void CalcNormalChar(CalcCharData c, char ch)
    {
        c.isSpaceOrTabChar = ch == ' ' || ch == '\t';
        c.charW = c.info.Advance;
    }

    /// <summary>Closes the line at a line feed or at the wrap width; true when the text is truncated here.</summary>
    bool CalcNewLine(CalcCharData c, char ch, int length)
    {
        bool feed = ch == '\n';
        // runWidth includes this character and its spacing. With advance 10, spacing 2 and wrap
        // width 40, the fourth character makes it 48, and 48 - 2 = 46 closes the line. Landing
        // exactly on the width also wraps.
        if (!feed && !(m_HorizontalOverflow == 0 && c.runWidth - m_OffCharX >= wrapWidth)) return false;
        var line = c.linedata;
        // Drops this character and the spacing before it: 48 - 12 - 2 = 34, three characters and
        // two gaps. A blank line would come out negative, hence the floor of 0.
        line.width = Math.Max(c.runWidth - c.advanceX - m_OffCharX, 0);
        float end = c.charX - m_OffCharX;
        // Open wires and links cannot span lines: the piece so far is closed here and a new one
        // with the same colour or argument starts at 0 on the next line.
        if (c.underWireData is { } u)
        {
            u.endX = end;
            line.AddWireData(u);
            c.underWireData = NewWire(WireType.UnderWire, 0, u.uColor);
        }
        if (c.deleteWireData is { } d)
        {
            d.endX = end;
            line.AddWireData(d);
            c.deleteWireData = NewWire(WireType.DeleteWire, 0, d.uColor);
        }
        if (c.linkData is { } l)
        {
            line.AddLinkData(l, end);
            c.linkData = NewLink(l.arg, 0);
        }
        c.runHeight += line.height;
        // The line that does not fit is left out whole, with all after it. In a height of 40 with
        // lines of 20 and spacing 5, the second reaches 25 + 20 = 45, so only the first is stored.
        if (m_VerticalOverflow == 0 && c.runHeight > laidOutRect.height) return true;
        c.runHeight += m_LineSpacing;
        m_PreferredWidth = Math.Max(m_PreferredWidth, line.width);
        c.charX = 0;
        if (feed)
        {
            // A line feed stays behind, so the next line starts empty. A character that wrapped
            // moves along, so its advance is already counted there.
            c.runWidth = 0;
            c.charW = 0;
            c.offcharX = 0;
        }
        else c.runWidth = c.advanceX;
        m_Lines.Add(line);
        // The closing line feed opens no further line, which would otherwise count as a blank one.
        if (c.i < length - 1) c.linedata = NewLine();
        return false;
    }

    /// <summary>Places the lines by the alignment; text taller than the rectangle starts at its top.</summary>
    void CalcAlign()
    {
        var rt = RectTransform;
        var r = rt?.rect ?? default;
        float w = r.width, h = r.height;
        var pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f);
        // Places are measured from the pivot with y upwards: with pivot 0.5 and height 100 the top
        // is 50.
        float top = (1 - pivot.y) * h;
        // Read as a three by three grid, row first: 5 gives row 1 and column 2, middle right.
        // Values outside 0 to 8 go to the nearest end.
        int row = Math.Clamp(m_Alignment, 0, 8) / 3, col = Math.Clamp(m_Alignment, 0, 8) % 3;
        // With top 50, height 100 and text 40 tall, the middle row starts at 50 - 30 = 20 and the
        // bottom row at 50 - 60 = -10. For taller text the difference turns negative, and Min
        // holds the start at the top.
        float y = row switch
        {
            0 => top,
            1 => Math.Min(top, top - (h - m_PreferredHeight) / 2),
            _ => Math.Min(top, top - (h - m_PreferredHeight)),
        };
        foreach (var line in m_Lines)
        {
            // With width 200, pivot 0.5 and a line of 120, the left edge is at -100, -60 or -20
            // for left, centre and right.
            line.x = col switch
            {
                0 => -pivot.x * w,
                1 => (w - line.width) / 2 - pivot.x * w,
                _ => w - line.width - pivot.x * w,
            };
            // y is the line's top edge; OnFinish needs both x and y set first.
            line.y = y;
            line.OnFinish();
            y -= line.height + m_LineSpacing;
        }
    }
}
