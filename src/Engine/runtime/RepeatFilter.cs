namespace Engine;

/// <summary>
/// Keeps a log sink from being flooded by the same text every frame (a script failing in each
/// beat, say). A text identical to one seen less than <see cref="Window"/> ago is held back and
/// counted; at the 10th, 100th, 1000th... repeat one short line with the count goes out instead,
/// and a count still untold goes out before the text when it comes back after a quiet spell.
/// Not thread-safe: the caller holds its sink's lock.
/// </summary>
public sealed class RepeatFilter
{
    sealed class Seen
    {
        // the text, in a buffer the slot keeps: a new text costs no allocation once the buffer fits
        public char[] Chars = new char[256];
        public int Length;
        public long LastMs;
        public long Repeats, Told;
    }

    const int Remembered = 16;
    readonly Seen[] recent = new Seen[Remembered];
    int next;
    readonly Func<long> clock;

    /// <summary>How long after its last sighting a text still counts as a repeat.</summary>
    public TimeSpan Window { get; init; } = TimeSpan.FromSeconds(5);

    public RepeatFilter(Func<long> clockMs = null) => clock = clockMs ?? (() => Environment.TickCount64);

    /// <summary>
    /// Decides for one text: true when it is to be written; <paramref name="summary"/> is a count
    /// line to write first (or instead, when the text itself is held back), or null.
    /// </summary>
    public bool Pass(string text, out string summary) => Pass(text.AsSpan(), out summary);

    /// <summary>As <see cref="Pass(string, out string)"/>; a new text is copied into a kept buffer.</summary>
    public bool Pass(ReadOnlySpan<char> text, out string summary)
    {
        bool pass = Pass(text, out ReadOnlySpan<char> count);
        summary = count.IsEmpty ? null : count.ToString();
        return pass;
    }

    /// <summary>
    /// As <see cref="Pass(string, out string)"/>, with the count line in a buffer the filter keeps
    /// (empty when there is none; valid until the next call): nothing is made for a text once the
    /// remembered slots fit it.
    /// </summary>
    public bool Pass(ReadOnlySpan<char> text, out ReadOnlySpan<char> summary)
    {
        summary = default;
        long now = clock();
        Seen s = Find(text);
        if (s == null)
        {
            // the oldest entry makes room: its object is reused
            Seen slot = recent[next] ??= new Seen();
            if (slot.Chars.Length < text.Length) slot.Chars = new char[Math.Max(text.Length, slot.Chars.Length * 2)];
            text.CopyTo(slot.Chars);
            slot.Length = text.Length;
            slot.LastMs = now;
            slot.Repeats = slot.Told = 0;
            next = (next + 1) % Remembered;
            return true;
        }
        bool quiet = now - s.LastMs >= (long)Window.TotalMilliseconds;
        s.LastMs = now;
        if (quiet)
        {
            if (s.Repeats > s.Told) summary = Summary(s);
            s.Repeats = s.Told = 0;
            return true;
        }
        s.Repeats++;
        if (IsPowerOfTen(s.Repeats))
        {
            summary = Summary(s);
            s.Told = s.Repeats;
        }
        return false;
    }

    Seen Find(ReadOnlySpan<char> text)
    {
        foreach (Seen s in recent)
            if (s != null && text.SequenceEqual(new ReadOnlySpan<char>(s.Chars, 0, s.Length))) return s;
        return null;
    }

    // the count line being given out, kept for the next
    char[] summaryLine = new char[128];

    // "<first line of the text> (repeated N times)"
    ReadOnlySpan<char> Summary(Seen s)
    {
        ReadOnlySpan<char> first = new(s.Chars, 0, s.Length);
        int cut = first.IndexOf('\n');
        if (cut >= 0) first = first[..cut].TrimEnd('\r');
        const string Head = " (repeated ", Tail = " times)";
        int length = first.Length + Head.Length + 20 + Tail.Length;
        if (summaryLine.Length < length) summaryLine = new char[Math.Max(length, summaryLine.Length * 2)];
        var line = summaryLine.AsSpan();
        first.CopyTo(line);
        int n = first.Length;
        Head.CopyTo(line[n..]);
        n += Head.Length;
        s.Repeats.TryFormat(line[n..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
        n += digits;
        Tail.CopyTo(line[n..]);
        return line[..(n + Tail.Length)];
    }

    static bool IsPowerOfTen(long n)
    {
        if (n < 10) return false;
        while (n % 10 == 0) n /= 10;
        return n == 1;
    }
}
