namespace HallCore
{
    /// <summary>Times since 1970-01-01 00:00:00 UTC, as the scripts count them.</summary>
    internal static class Clocks
    {
        /// <summary>Milliseconds, truncated.</summary>
        internal static long UnixMilliseconds() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        /// <summary>Seconds (or milliseconds), rounded half to even.</summary>
        internal static double TimeStamp(bool inSeconds)
        {
            TimeSpan since = DateTime.UtcNow - DateTime.UnixEpoch;
            return Math.Round(inSeconds ? since.TotalSeconds : since.TotalMilliseconds, MidpointRounding.ToEven);
        }
    }
}
