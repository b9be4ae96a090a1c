using System.Text;
using System.Text.Json;

namespace TestPeer;

/// <summary>
/// The baccarat tables' server side, one per connection. "bjl:tables" gives the number of tables;
/// "bjl:road:N" table N's past results (1 banker, 2 player, 3 tie; 20 to 120 of them, the same on
/// every connection); "bjl:deal:N" deals a hand at table N from an eight-deck shoe (seeded with
/// <see cref="Peer.SlotSeed"/>) by the drawing rules and adds its result to the table's road. A card
/// is 0 to 51: rank card % 13 + 1 (1 ace to 13 king), suit card / 13 (spades, hearts, clubs, diamonds).
/// The deal answers "player" and "banker" (the cards in dealing order within each hand: two, maybe a
/// third), their points and "winner".
/// </summary>
public sealed class BaccaratService
{
    public const int Tables = 120;

    readonly Random shoe;
    readonly Dictionary<int, List<int>> roads = new();

    public BaccaratService(int seed) => shoe = new Random(seed);

    /// <summary>A card's points: ace 1, two to nine their number, tens and faces 0.</summary>
    public static int Points(int card)
    {
        int rank = card % 13 + 1;
        return rank >= 10 ? 0 : rank;
    }

    static int Total(List<int> hand) => hand.Sum(Points) % 10;

    /// <summary>Table N's road as it stands on this connection.</summary>
    public List<int> Road(int table)
    {
        if (roads.TryGetValue(table, out var road)) return road;
        var r = new Random(table * 7919 + 17);
        road = new List<int>();
        int n = 20 + r.Next(101);
        for (int i = 0; i < n; i++)
        {
            int x = r.Next(100);
            road.Add(x < 46 ? 1 : x < 91 ? 2 : 3);
        }
        return roads[table] = road;
    }

    /// <summary>Whether the banker draws a third card, given its total and the player's third card (null: the player stood).</summary>
    public static bool BankerDraws(int banker, int? playerThird)
    {
        if (playerThird is not int c) return banker <= 5;
        int v = Points(c);
        return banker switch
        {
            <= 2 => true,
            3 => v != 8,
            4 => v is >= 2 and <= 7,
            5 => v is >= 4 and <= 7,
            6 => v is 6 or 7,
            _ => false,
        };
    }

    /// <summary>Deals one hand by the drawing rules: the player, then the banker, then the player's third card, then the banker's.</summary>
    public (List<int> player, List<int> banker) Deal(Func<int> draw)
    {
        var player = new List<int> { draw() };
        var banker = new List<int> { draw() };
        player.Add(draw());
        banker.Add(draw());
        if (Total(player) >= 8 || Total(banker) >= 8) return (player, banker);
        int? third = null;
        if (Total(player) <= 5)
        {
            third = draw();
            player.Add(third.Value);
        }
        if (BankerDraws(Total(banker), third)) banker.Add(draw());
        return (player, banker);
    }

    /// <summary>The answer to one baccarat request, or null for a request this service does not know.</summary>
    public byte[] Answer(string request)
    {
        var parts = request.Split(':');
        if (parts.Length < 2) return null;
        int table = parts.Length > 2 && int.TryParse(parts[2], out int t) && t >= 1 && t <= Tables ? t : 0;
        object answer;
        switch (parts[1])
        {
            case "tables":
                answer = new { count = Tables };
                break;
            case "road" when table > 0:
                answer = new { table, road = Road(table) };
                break;
            case "deal" when table > 0:
                var (player, banker) = Deal(() => shoe.Next(52));
                int p = Total(player), b = Total(banker);
                int winner = b > p ? 1 : p > b ? 2 : 3;
                Road(table).Add(winner);
                answer = new { table, player, banker, playerPoints = p, bankerPoints = b, winner };
                break;
            default:
                return null;
        }
        return Encoding.UTF8.GetBytes(JsonSerializer.Serialize(answer));
    }
}
