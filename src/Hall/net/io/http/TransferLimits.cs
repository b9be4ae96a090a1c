using System.Globalization;
using Engine.Http;

namespace Http;

/// <summary>
/// How much one transfer may bring in, from the platform settings ("platform.cfg"): the body of an
/// HTTP answer that is held in memory (counted after decompression), the file of a download, and
/// how long a download may go without a byte. Read when a transfer starts; a missing key, or a
/// value that is not a positive whole number, gives the default (the latter with a warning).
/// </summary>
public static class TransferLimits
{
    public const string HttpBodyKey = "http.maxBodyBytes";
    public const string DownloadBytesKey = "download.maxBytes";
    public const string DownloadStallKey = "download.stallSeconds";

    public const long DefaultHttpBodyBytes = 64L << 20;
    public const long DefaultDownloadBytes = 1L << 30;
    public const int DefaultDownloadStallSeconds = 30;

    /// <summary>The longest HTTP answer body held in memory, in bytes.</summary>
    public static long HttpBodyBytes => Read(HttpBodyKey, DefaultHttpBodyBytes);

    /// <summary>The largest file a download may write, in bytes (what a resumed file already holds included).</summary>
    public static long DownloadBytes => Read(DownloadBytesKey, DefaultDownloadBytes);

    /// <summary>How long a download may wait for its answer or for the next piece of its body.</summary>
    public static TimeSpan DownloadStall => TimeSpan.FromSeconds(Read(DownloadStallKey, DefaultDownloadStallSeconds));

    /// <summary>The download limits in force now.</summary>
    public static DownloadLimits Downloads => new(DownloadBytes, DownloadStall);

    static long Read(string key, long fallback)
    {
        string text = PlatformSettings.Get(key, null);
        if (text == null) return fallback;
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long v) && v > 0) return v;
        Engine.Log.Warning($"platform settings: {key} is not a positive whole number; {fallback} is used");
        return fallback;
    }
}
