using System.Text.RegularExpressions;

/// <summary>
/// Finds the markup of a <see cref="RichText"/>: colours (one or two for a vertical gradient),
/// links, underline, strike-through, bold, italic, size and inline images. Nothing is taken out
/// of the text: each tag's first character gets a mask entry of its type code plus the length of
/// the whole tag, and the layout steps over the rest. "&lt;r&gt;" becomes a line feed, and one
/// line feed is appended to close the last line.
/// </summary>
public static partial class RichTextParser
{
    public const int RICHTEXT_MULL_BASE = 100;
    public const int RICHTEXT_EMOTE_BASE = 10000;
    public const int RICHTEXT_ANIM_EMOTE_BASE = 10100;
    public const int RICHTEXT_RES_PATH_BASE = 10200;
    public const int RICHTEXT_CICON_BASE = 10300;
    public const int RICHTEXT_COLOR_BASE = 20000;
    public const int RICHTEXT_LINK_BASE = 20100;
    public const int RICHTEXT_UNDER_LINE_BASE = 20200;
    public const int RICHTEXT_LINK_END = 20300;
    public const int RICHTEXT_COLOR_END = 20400;
    public const int RICHTEXT_ENTER = 20500;
    public const int RICHTEXT_UNDER_LINE_END = 20600;
    public const int RICHTEXT_BOLD_BASE = 20700;
    public const int RICHTEXT_BOLD_END = 20800;
    public const int RICHTEXT_ITALIC_BASE = 20900;
    public const int RICHTEXT_ITALIC_END = 21000;
    public const int RICHTEXT_SIZE_BASE = 21100;
    public const int RICHTEXT_SIZE_END = 21200;
    public const int RICHTEXT_DELETE_LINE_BASE = 21300;
    public const int RICHTEXT_DELETE_LINE_END = 21400;
    public const int RICHTEXT_UNKNOWN = -9999;
    public const int FIXED_LEN_COLOR_BLOCK = 16;
    public const int FIXED_LEN_COLOR_MORPH_BLOCK = 24;
    public const int EMOTE_IDX_BEGIN = 1;
    public const int EMOTE_IDX_END = 499;
    public const int ANIM_EMOTE_IDX_BEGIN = 500;
    public const int ANIM_EMOTE_IDX_END = 999;

    /// <summary>
    /// The longest tag the mask can hold: an entry packs the length below the type's hundreds,
    /// so a tag of 100 characters would read back as another tag. Longer ones stay text.
    /// </summary>
    public const int MaxTagLength = 99;

    [GeneratedRegex("<color=([0-9a-fA-F]{8}|[0-9a-fA-F]{16})>")] private static partial Regex ColorPattern();
    [GeneratedRegex("<u>")] private static partial Regex UnderlinePattern();
    [GeneratedRegex("</url>")] private static partial Regex LinkEndPattern();
    [GeneratedRegex("</color>")] private static partial Regex ColorEndPattern();
    [GeneratedRegex("</u>")] private static partial Regex UnderlineEndPattern();
    [GeneratedRegex("<b>")] private static partial Regex BoldPattern();
    [GeneratedRegex("</b>")] private static partial Regex BoldEndPattern();
    [GeneratedRegex("<i>")] private static partial Regex ItalicPattern();
    [GeneratedRegex("</i>")] private static partial Regex ItalicEndPattern();
    [GeneratedRegex(@"<size=(\d+)>")] private static partial Regex SizePattern();
    [GeneratedRegex("</size>")] private static partial Regex SizeEndPattern();
    [GeneratedRegex("<d>")] private static partial Regex StrikePattern();
    [GeneratedRegex("</d>")] private static partial Regex StrikeEndPattern();
    [GeneratedRegex(@"[\[【】\]~!！@#,，\.。？\?]")] private static partial Regex PunctuationPattern();

    /// <summary>
    /// The tags in scanning order: a later match at the same place replaces an earlier one. The two
    /// with a free-text parameter (no pattern here) are read by <see cref="ParseOpenTag"/>.
    /// </summary>
    static readonly (Func<Regex> Pattern, string Prefix, int Type)[] tags =
    {
        (null, "<res=", RICHTEXT_RES_PATH_BASE),
        (ColorPattern, null, RICHTEXT_COLOR_BASE),
        (null, "<url=", RICHTEXT_LINK_BASE),
        (UnderlinePattern, null, RICHTEXT_UNDER_LINE_BASE),
        (LinkEndPattern, null, RICHTEXT_LINK_END),
        (ColorEndPattern, null, RICHTEXT_COLOR_END),
        (UnderlineEndPattern, null, RICHTEXT_UNDER_LINE_END),
        (BoldPattern, null, RICHTEXT_BOLD_BASE),
        (BoldEndPattern, null, RICHTEXT_BOLD_END),
        (ItalicPattern, null, RICHTEXT_ITALIC_BASE),
        (ItalicEndPattern, null, RICHTEXT_ITALIC_END),
        (SizePattern, null, RICHTEXT_SIZE_BASE),
        (SizeEndPattern, null, RICHTEXT_SIZE_END),
        (StrikePattern, null, RICHTEXT_DELETE_LINE_BASE),
        (StrikeEndPattern, null, RICHTEXT_DELETE_LINE_END),
    };

    /// <summary>
    /// The display text (tags kept, "&lt;r&gt;" as line feeds, a line feed appended) with a mask
    /// entry per character, each tag's parameter by its start, and each distinct image
    /// description once (valued <see cref="RICHTEXT_RES_PATH_BASE"/>).
    /// </summary>
    public static string Parse(string str, out int[] mask, out Dictionary<int, string> param, out Dictionary<string, int> preLoadAsset, bool enableRichText)
    {
        str = (str ?? "") + "\n";
        param = new Dictionary<int, string>();
        preLoadAsset = new Dictionary<string, int>();
        if (enableRichText)
        {
            str = str.Replace("<r>", "\n");
            mask = new int[str.Length];
            foreach (var (pattern, prefix, type) in tags)
            {
                if (pattern != null) ParseSingle(str, pattern(), type, mask, param, preLoadAsset);
                else ParseOpenTag(str, prefix, type, mask, param, preLoadAsset);
            }
        }
        else mask = new int[str.Length];
        return str;
    }

    /// <summary>One scan for one tag, into the mask and maps of a parse.</summary>
    public static void ParseSingle(string str, Regex rex, int ibase, int[] mask, Dictionary<int, string> param, Dictionary<string, int> preLoadAsset)
    {
        for (var m = rex.Match(str); m.Success; m = m.NextMatch())
        {
            if (m.Length > MaxTagLength) continue;
            string value = m.Groups.Count > 1 ? m.Groups[m.Groups.Count - 1].Value : m.Value;
            mask[m.Index] = ibase + m.Length;
            if (ibase == RICHTEXT_RES_PATH_BASE) preLoadAsset.TryAdd(value, RICHTEXT_RES_PATH_BASE);
            param[m.Index] = value;
        }
    }

    /// <summary>
    /// One scan for a tag with a free-text parameter, <paramref name="prefix"/> then at least one
    /// character then "&gt;", all on one line: at each prefix the parameter runs to the first "&gt;"
    /// after its first character; with a line feed before that, or no "&gt;" at all, the prefix is
    /// text and the scan goes on from its next character. The next tag is looked for after the end
    /// of a match, also of one too long to keep. The places of the next "&gt;" and line feed are
    /// kept from one prefix to the next, so no character is read more than a few times however
    /// many prefixes stay unclosed. Returns the characters read, for tests.
    /// </summary>
    internal static long ParseOpenTag(string str, string prefix, int ibase, int[] mask, Dictionary<int, string> param, Dictionary<string, int> preLoadAsset)
    {
        long read = 0;
        int gt = -1, nl = -1;   // the first '>' and '\n' found at or after the last place asked (int.MaxValue: none)
        int NextOf(char ch, int from, ref int cached)
        {
            if (cached >= from) return cached;
            if (from >= str.Length) return cached = int.MaxValue;
            int at = str.IndexOf(ch, from);
            read += (at < 0 ? str.Length : at + 1) - from;
            return cached = at < 0 ? int.MaxValue : at;
        }
        for (int p = 0; p < str.Length;)
        {
            int at = str.IndexOf(prefix, p, StringComparison.Ordinal);
            read += (at < 0 ? str.Length : at + prefix.Length) - p;
            if (at < 0) break;
            int value = at + prefix.Length;
            int end = NextOf('>', value + 1, ref gt);
            if (end == int.MaxValue || NextOf('\n', value, ref nl) < end) { p = at + 1; continue; }
            int length = end - at + 1;
            if (length <= MaxTagLength)
            {
                string v = str.Substring(value, end - value);
                mask[at] = ibase + length;
                if (ibase == RICHTEXT_RES_PATH_BASE) preLoadAsset.TryAdd(v, RICHTEXT_RES_PATH_BASE);
                param[at] = v;
            }
            p = end + 1;
        }
        return read;
    }

    public static int GetEmoteType(int idx) =>
        idx >= ANIM_EMOTE_IDX_BEGIN && idx <= ANIM_EMOTE_IDX_END ? RICHTEXT_ANIM_EMOTE_BASE
        : idx >= EMOTE_IDX_BEGIN && idx <= EMOTE_IDX_END ? RICHTEXT_EMOTE_BASE
        : RICHTEXT_UNKNOWN;

    public static bool IsPunctuation(char ch) => PunctuationPattern().IsMatch(ch.ToString());

    /// <summary>The parser keeps no log: writing one for every parse cost too much.</summary>
    public static string GetLog() => "为了避免不必要的性能消耗，富文本的log被屏蔽了=、=";
}
