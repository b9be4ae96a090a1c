using System.Text;
using System.Text.Json;

namespace TestPeer;

/// <summary>
/// The reel slot's server side, one per connection: "slot:spin:BET" draws 18 symbols (1 to 8, column
/// by column over the 3-4-4-4-3 grid; symbol 1 is the wheel and joins any run) from a generator seeded
/// with <see cref="Peer.SlotSeed"/>, pays every payline whose run from the left covers three columns
/// or more, and answers with JSON: "result1" (the symbols), "result2" (the winning lines, five rows
/// each), "wheelResult" ([1] with a wheel on the reels, [1, 2] with three or more: free spins and a
/// turn of the bonus wheel), "wheel" (the bonus wheel's block, 1 to 12, or 0), "win", "free" (free
/// spins left) and "freeSpin" (whether this spin was a free one). "slot:lines" gives the paylines.
/// </summary>
public sealed class SlotService
{
    public static readonly int[][] Lines =
    {
        new[] { 1, 1, 1, 1, 1 }, new[] { 2, 2, 2, 2, 2 }, new[] { 3, 3, 3, 3, 3 }, new[] { 3, 4, 4, 4, 3 },
        new[] { 1, 2, 3, 2, 1 }, new[] { 3, 3, 2, 3, 3 }, new[] { 2, 1, 1, 1, 2 }, new[] { 2, 3, 3, 3, 2 },
        new[] { 1, 1, 2, 1, 1 }, new[] { 3, 4, 3, 4, 3 }, new[] { 1, 2, 2, 2, 1 }, new[] { 2, 2, 3, 2, 2 },
        new[] { 2, 3, 4, 3, 2 }, new[] { 1, 2, 1, 2, 1 }, new[] { 3, 2, 2, 2, 3 }, new[] { 2, 1, 2, 1, 2 },
        new[] { 1, 1, 3, 1, 1 }, new[] { 3, 3, 4, 3, 3 }, new[] { 2, 4, 4, 4, 2 }, new[] { 1, 3, 3, 3, 1 },
    };

    static readonly int[] Rows = { 3, 4, 4, 4, 3 };
    // how often each symbol comes up (symbol 1, the wheel, is rare) and what three of it pay per line
    static readonly int[] Weights = { 5, 14, 14, 12, 12, 10, 8, 6 };
    static readonly int[] Pays = { 20, 2, 2, 3, 4, 5, 8, 10 };

    readonly Random random;
    int free;

    public SlotService(int seed) => random = new Random(seed);

    int Draw()
    {
        int total = 0;
        foreach (int w in Weights) total += w;
        int r = random.Next(total);
        for (int i = 0; i < Weights.Length; i++)
        {
            if (r < Weights[i]) return i + 1;
            r -= Weights[i];
        }
        return Weights.Length;
    }

    /// <summary>The answer to one slot request, or null for a request this service does not know.</summary>
    public byte[] Answer(string request)
    {
        var parts = request.Split(':');
        if (parts.Length >= 2 && parts[1] == "lines") return Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { lines = Lines }));
        if (parts.Length < 2 || parts[1] != "spin") return null;
        int bet = parts.Length > 2 && int.TryParse(parts[2], out int b) && b > 0 ? b : 1;
        var symbols = new int[18];
        var grid = new int[5][];
        int next = 0, wheels = 0;
        for (int c = 0; c < 5; c++)
        {
            grid[c] = new int[Rows[c]];
            for (int r = 0; r < Rows[c]; r++)
            {
                int s = Draw();
                grid[c][r] = s;
                symbols[next++] = s;
                if (s == 1) wheels++;
            }
        }
        var won = new List<int>();
        long win = 0;
        foreach (var line in Lines)
        {
            int first = grid[0][line[0] - 1], run = 1;
            for (int c = 1; c < 5; c++)
            {
                int s = grid[c][line[c] - 1];
                if (s == first || s == 1 || first == 1) { if (first == 1) first = s; run++; }
                else break;
            }
            if (run < 3) continue;
            won.AddRange(line);
            win += (long)bet * Pays[first - 1] * (run - 2);
        }
        bool freeSpin = free > 0;
        if (freeSpin) free--;
        int[] wheel = wheels >= 3 ? new[] { 1, 2 } : wheels > 0 ? new[] { 1 } : Array.Empty<int>();
        int block = 0;
        if (wheels >= 3)
        {
            free += 5;
            block = random.Next(1, 13);
        }
        var answer = new { result1 = symbols, result2 = won, wheelResult = wheel, wheel = block, win, free, freeSpin };
        return Encoding.UTF8.GetBytes(JsonSerializer.Serialize(answer));
    }
}
