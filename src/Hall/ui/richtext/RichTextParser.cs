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

    [GeneratedRegex("<res=(.+?)>")] private static partial Regex ResPattern();
    [GeneratedRegex("<color=([0-9a-fA-F]{8}|[0-9a-fA-F]{16})>")] private static partial Regex ColorPattern();
    [GeneratedRegex("<url=(.+?)>")] private static partial Regex LinkPattern();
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

    /// <summary>The tags in scanning order: a later match at the same place replaces an earlier one.</summary>
    static readonly (Func<Regex> Pattern, int Type)[] tags =
    {
        (ResPattern, RICHTEXT_RES_PATH_BASE),
        (ColorPattern, RICHTEXT_COLOR_BASE),
        (LinkPattern, RICHTEXT_LINK_BASE),
        (UnderlinePattern, RICHTEXT_UNDER_LINE_BASE),
        (LinkEndPattern, RICHTEXT_LINK_END),
        (ColorEndPattern, RICHTEXT_COLOR_END),
        (UnderlineEndPattern, RICHTEXT_UNDER_LINE_END),
        (BoldPattern, RICHTEXT_BOLD_BASE),
        (BoldEndPattern, RICHTEXT_BOLD_END),
        (ItalicPattern, RICHTEXT_ITALIC_BASE),
        (ItalicEndPattern, RICHTEXT_ITALIC_END),
        (SizePattern, RICHTEXT_SIZE_BASE),
        (SizeEndPattern, RICHTEXT_SIZE_END),
        (StrikePattern, RICHTEXT_DELETE_LINE_BASE),
        (StrikeEndPattern, RICHTEXT_DELETE_LINE_END),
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
            foreach (var (pattern, type) in tags) ParseSingle(str, pattern(), type, mask, param, preLoadAsset);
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

    public static int GetEmoteType(int idx) =>
        idx >= ANIM_EMOTE_IDX_BEGIN && idx <= ANIM_EMOTE_IDX_END ? RICHTEXT_ANIM_EMOTE_BASE
        : idx >= EMOTE_IDX_BEGIN && idx <= EMOTE_IDX_END ? RICHTEXT_EMOTE_BASE
        : RICHTEXT_UNKNOWN;

    public static bool IsPunctuation(char ch) => PunctuationPattern().IsMatch(ch.ToString());

    /// <summary>The parser keeps no log: writing one for every parse cost too much.</summary>
    public static string GetLog() => "为了避免不必要的性能消耗，富文本的log被屏蔽了=、=";
}
