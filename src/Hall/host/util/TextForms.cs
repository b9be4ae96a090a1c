using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace HallCore
{
    /// <summary>The text forms of the scripts' helpers: ini sections, escapes, amounts and durations; culture-neutral.</summary>
    internal static class TextForms
    {
        static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

        /// <summary>The trimmed, non-empty lines of the bracketed section, each followed by "\n"; lines end at "\r".</summary>
        internal static string SectionLines(string text, string section)
        {
            ArgumentNullException.ThrowIfNull(text);
            string header = "[" + section + "]";
            var result = new StringBuilder();
            bool inside = false;
            foreach (string line in text.Split('\r'))
            {
                bool stays = false;
                if (inside)
                {
                    // a header of any section ends this one; blank lines do not
                    if (!(line.Contains('[') && line.Contains(']')))
                    {
                        string item = line.Trim();
                        if (item.Length > 0) result.Append(item).Append('\n');
                        stays = true;
                    }
                }
                inside = stays || line.Trim() == header;
            }
            return result.ToString();
        }

        /// <summary>Each UTF-16 unit from 0x80 up as "\u" and four lowercase hex digits.</summary>
        internal static string EscapeNonAscii(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            var sb = new StringBuilder(text.Length);
            foreach (char c in text)
            {
                if (c > 127) sb.Append("\\u").Append(((int)c).ToString("x4", Invariant));
                else sb.Append(c);
            }
            return sb.ToString();
        }

        static readonly Regex Escape = new(@"\\u(?<Value>[a-zA-Z0-9]{4})", RegexOptions.CultureInvariant);

        /// <summary>Each "\u" and four hex digits back to its character.</summary>
        internal static string UnescapeNonAscii(string text) =>
            Escape.Replace(text, m => ((char)int.Parse(m.Groups["Value"].Value, NumberStyles.HexNumber, Invariant)).ToString());

        /// <summary>A number of seconds as "{0}天{1}小时" (days, hours rounded up); "" when the text is not an integer.</summary>
        internal static string DaysAndHours(string text)
        {
            if (!long.TryParse(text, NumberStyles.Integer, Invariant, out long seconds)) return "";
            int days = (int)(seconds / 86400);
            float hours = (seconds - days * 86400L) / 3600f;
            return string.Format(Invariant, "{0}天{1}小时", days, (int)MathF.Ceiling(hours));
        }

        /// <summary>
        /// A chip amount: up to 8 characters with group separators, longer ones in M, B or T with two
        /// decimals. The length that picks the unit counts the minus sign, and a negative amount keeps
        /// its sign in every form, the capped one included.
        /// </summary>
        internal static string ChipText(long value)
        {
            int length = value.ToString(Invariant).Length;
            if (length <= 8) return value.ToString("N0", Invariant);
            if (length <= 11) return (value / 1e6).ToString("0.00", Invariant) + "M";
            if (length <= 14) return (value / 1e9).ToString("0.00", Invariant) + "B";
            if (length <= 17) return (value / 1e12).ToString("0.00", Invariant) + "T";
            return value < 0 ? "-99999.99T" : "99999.99T";
        }

        /// <summary>Every byte as "%" and two uppercase hex digits.</summary>
        internal static string PercentEncode(byte[] bytes)
        {
            var sb = new StringBuilder(bytes.Length * 3);
            foreach (byte b in bytes) sb.Append('%').Append(b.ToString("X2", Invariant));
            return sb.ToString();
        }
    }
}
