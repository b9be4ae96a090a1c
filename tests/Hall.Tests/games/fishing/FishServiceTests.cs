/*
 * Checks the test peer's answers to fishing requests, which are plain strings answered with UTF-8
 * JSON. Captures and bonus symbols come from random draws seeded in the constructor, so a run can
 * be repeated exactly. The prize and score are checked against the outcome given in the same
 * answer.
 */
using System.Text;
using System.Text.Json;
using TestPeer;

namespace Hall.Tests.Games.Fishing;

public sealed class FishServiceTests
{
    static JsonElement Ask(FishService s, string request) => JsonDocument.Parse(Encoding.UTF8.GetString(s.Answer(request))).RootElement;

    [Fact]
    public void The_peer_decides_captures_from_its_seed_and_pays_by_kind()
    {
        var a = new FishService(4);
        var b = new FishService(4);
        int caught = 0;
        for (int i = 0; i < 200; i++)
        {
            var x = Ask(a, $"fish:hit:{i}:1");
            // Both services must receive the same requests in the same order to stay in step.
            Assert.Equal(x.GetRawText(), Ask(b, $"fish:hit:{i}:1").GetRawText());   // the same seed, the same answers
            Assert.Equal(i, x.GetProperty("fish").GetInt32());
            bool c = x.GetProperty("capture").GetBoolean();
            Assert.Equal(c ? 2 : 0, x.GetProperty("score").GetInt32());
            if (c) caught++;
        }
        // Six in ten of 200 hits is 120, and the range leaves 30 either way.
        Assert.InRange(caught, 90, 150);                       // kind 1 is caught six times in ten
        // A fish that is not a number, a missing kind, an unknown verb and an empty request each
        // give null.
        foreach (var bad in new[] { "fish:hit:x:1", "fish:hit:1", "fish:swim:1:1", "fish:" }) Assert.Null(a.Answer(bad));
    }

    [Fact]
    public void The_bonus_draws_three_symbols_and_its_prize_follows_the_matches()
    {
        var s = new FishService(9);
        for (int i = 0; i < 50; i++)
        {
            var x = Ask(s, "fish:bonus");
            var sym = x.GetProperty("symbols").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            Assert.Equal(3, sym.Length);
            Assert.All(sym, v => Assert.InRange(v, 1, 5));
            int distinct = sym.Distinct().Count();
            // For example 4, 4, 4 pays 50, 4, 4, 2 pays 10 and 1, 2, 3 pays 2.
            Assert.Equal(distinct == 1 ? 50 : distinct == 2 ? 10 : 2, x.GetProperty("prize").GetInt32());
        }
    }
}
