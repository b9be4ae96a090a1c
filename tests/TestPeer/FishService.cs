using System.Globalization;
using System.Text;

namespace TestPeer;

/// <summary>
/// The fishing game's server side, one per connection: "fish:hit:ID:KIND" (a bullet met fish ID of
/// kind KIND, 1 to 6) decides the capture with a generator seeded with <see cref="Peer.SlotSeed"/>;
/// smaller kinds are caught more often. It answers JSON: "fish" (the id), "capture" and "score"
/// (what the capture pays: 2 × kind, or 0). "fish:bonus" draws the bonus reels' three symbols (1 to 5)
/// and answers "symbols" and "prize" (three alike pay 50, two alike 10, else 2).
/// </summary>
public sealed class FishService
{
    readonly Random random;

    public FishService(int seed) => random = new Random(seed ^ 0x5F15);

    /// <summary>The chance of a capture for a fish kind.</summary>
    public static double Chance(int kind) => Math.Clamp(0.7 - 0.1 * kind, 0.1, 0.6);

    /// <summary>The answer to one fishing request, or null for a request this service does not know.</summary>
    public byte[] Answer(string request)
    {
        var parts = request.Split(':');
        if (parts.Length == 2 && parts[1] == "bonus")
        {
            int a = random.Next(1, 6), b = random.Next(1, 6), c = random.Next(1, 6);
            int prize = a == b && b == c ? 50 : a == b || b == c || a == c ? 10 : 2;
            return Encoding.UTF8.GetBytes($"{{\"symbols\":[{a},{b},{c}],\"prize\":{prize}}}");
        }
        if (parts.Length != 4 || parts[1] != "hit") return null;
        if (!int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) return null;
        if (!int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int kind)) return null;
        bool capture = random.NextDouble() < Chance(kind);
        int score = capture ? 2 * Math.Clamp(kind, 1, 6) : 0;
        return Encoding.UTF8.GetBytes($"{{\"fish\":{id},\"capture\":{(capture ? "true" : "false")},\"score\":{score}}}");
    }
}
