using System.Text.Json;
using Engine;
using HallCore;
using TestPeer;

namespace Hall.Tests;

/// <summary>The Baccarat module of the sample hall, booted headless against the test peer over loopback.</summary>
public sealed class BaccaratSampleTests : IDisposable
{
    readonly Peer peer = new();
    readonly HostRun run;

    public BaccaratSampleTests()
    {
        run = HostRun.SampleHall("127.0.0.1:" + peer.Port);
    }

    public void Dispose()
    {
        run.Dispose();
        peer.Dispose();
    }


    /// <summary>Enters the module as its tile does: its packed folder in the data folder, its script from the source tree.</summary>
    void EnterBaccarat()
    {
        run.PrepareModule("Baccarat", "baccarat.game", "百家乐");
        Assert.True(run.Until("Engine.SceneObject.Find('BaccaratCanvas') ~= nil", 5000, 2));
    }

    static Transform Cells => SceneObject.Find("BaccaratCanvas").Transform.Find("Room/Tables/Content");

    static int ShownResults(Transform cell) =>
        Enumerable.Range(1, 54).SelectMany(c => Enumerable.Range(1, 3).Select(r => cell.Find($"Node/chartGroup/Node{c}/result{r}")))
            .Count(t => t.SceneObject.ActiveSelf);

    BJL_RubPoker ActiveRub(string holder)
    {
        var card = SceneObject.Find(holder).Transform.GetChild(0);
        for (int i = 0; i < card.childCount; i++)
            if (card.GetChild(i).SceneObject.ActiveSelf) return card.GetChild(i).SceneObject.GetComponent<BJL_RubPoker>();
        return null;
    }

    [Fact]
    public void The_room_lists_the_peers_tables_with_their_roads_and_a_squeezed_card_turns_into_its_hand()
    {
        Assert.True(run.Until("require('lobby').Online()", 5000, 3));
        EnterBaccarat();
        Assert.True(run.Until("Engine.SceneObject.Find('BaccaratCanvas').Transform:Find('Room/Tables/Content/Cell 0') ~= nil", 5000, 2));
        var service = new BaccaratService(peer.SlotSeed);
        var first = Cells.Find("Cell 0");
        var view = (RectTransform)Cells.parent;
        Assert.Equal(view.position.x, first.position.x, 1);              // the cells lie across the list, not off it
        Assert.Equal(view.position.z, first.position.z, 1);
        Assert.True(SpinUntil(() => ShownResults(first) == Math.Min(162, service.Road(1).Count)));
        Assert.Equal("001", first.Find("Node/tableId").SceneObject.GetComponent<Label>().Text);
        Assert.Equal("1", first.Find("Node").GetChild(0).SceneObject.Name);

        run.Lua("require('baccarat.game').SitAt(1)", 0);
        run.Lua("require('baccarat.game').Deal()", 0);
        Assert.True(SpinUntil(() => SceneObject.Find("CardHolder_闲") is { ActiveSelf: true }));
        run.Driver.StepFrames(2);
        var sent = JsonDocument.Parse(service.Answer("bjl:deal:1")).RootElement;
        int card = sent.GetProperty("player")[0].GetInt32();

        // a drag up from the bottom middle of the player's card, past three quarters
        var rub = ActiveRub("CardHolder_闲");
        float w = Screen.Width, h = Screen.Height;
        float x = (rub.leftRate + rub.rightRate) / 2 * w, bottom = rub.downRate * h, height = (rub.upRate - rub.downRate) * h;
        Input.FeedTouchDown(0, new Vector2(x, bottom + 4));
        run.Driver.Step();
        for (int i = 1; i <= 8; i++)
        {
            Input.FeedTouchMove(0, new Vector2(x, bottom + 4 + height * 0.1f * i));
            run.Driver.Step();
        }
        Assert.True(rub.isTurned);
        Input.FeedTouchUp(0, new Vector2(x, bottom + height * 0.8f));
        run.Driver.StepSeconds(0.4f);
        var slot = SceneObject.Find("BaccaratCanvas").Transform.Find("Table/Hand_player/Slot1").SceneObject.GetComponent<Image>();
        Assert.Equal("face" + card + ".png", slot.Sprite?.Name);
        Assert.False(rub.isStartRub);
        Assert.Contains(run.Lines, l => l.Contains("Baccarat card event: 闲:Turn"));
        run.Driver.StepSeconds(1f);                       // the next card comes, face down, to be squeezed
        var next = ActiveRub("CardHolder_闲");
        Assert.True(next.isStartRub);
        foreach (var hinge in new[] { "Flip", "Flip2", "Bone" })   // the turn's flip is undone by the rub running back
            Assert.True(Quaternion.Angle(Quaternion.identity, Deep(next.Transform, hinge).localRotation) < 1f, hinge);

        run.Lua("require('baccarat.game').Back()", 0);
        run.Lua("require('baccarat.game').Back()", 0);
        run.Driver.StepFrames(2);
        Assert.Null(SceneObject.Find("BaccaratCanvas"));
        Assert.Null(SceneObject.Find("CardHolder_闲"));
    }

    static Transform Deep(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        for (int i = 0; i < t.childCount; i++)
            if (Deep(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    [Fact]
    public void Without_a_server_the_room_says_it_is_offline_and_has_no_tables()
    {
        peer.Dispose();
        EnterBaccarat();
        run.Driver.StepFrames(3);
        Assert.StartsWith("离线", SceneObject.Find("BaccaratCanvas").Transform.Find("Status").SceneObject.GetComponent<Label>().Text);
        Assert.Equal(0, Cells.childCount);
    }

    // the peer deals by the drawing rules; cards given and read as their points (0 a ten)
    [Theory]
    [InlineData(new[] { 3, 5, 4, 2 }, new int[0], "3 4", "5 2")]             // 7 and 7: both stand
    [InlineData(new[] { 2, 4, 3, 4 }, new int[0], "2 3", "4 4")]             // the banker's natural 8: nobody draws
    [InlineData(new[] { 1, 2, 2, 0 }, new[] { 5, 8 }, "1 2 5", "2 0 8")]     // the player's 3 draws; the banker's 2 draws on anything
    [InlineData(new[] { 1, 2, 1, 1 }, new[] { 8 }, "1 1 8", "2 1")]          // the banker's 3 stands on a third 8
    [InlineData(new[] { 0, 3, 0, 3 }, new[] { 6, 4 }, "0 0 6", "3 3 4")]     // the banker's 6 draws on a third 6
    [InlineData(new[] { 0, 3, 0, 3 }, new[] { 5 }, "0 0 5", "3 3")]          // and stands on a third 5
    [InlineData(new[] { 0, 2, 0, 2 }, new[] { 1 }, "0 0 1", "2 2")]          // the banker's 4 stands on a third ace
    [InlineData(new[] { 3, 2, 3, 3 }, new[] { 7 }, "3 3", "2 3 7")]          // the player's 6 stands; the banker's 5 draws
    public void The_peer_deals_by_the_third_card_rules(int[] first, int[] more, string player, string banker)
    {
        static int Card(int points) => points == 0 ? 9 : points - 1;
        var cards = new Queue<int>(first.Concat(more).Select(Card));
        var (p, b) = new BaccaratService(1).Deal(cards.Dequeue);
        Assert.Equal(player, string.Join(" ", p.Select(BaccaratService.Points)));
        Assert.Equal(banker, string.Join(" ", b.Select(BaccaratService.Points)));
        Assert.Empty(cards);
    }

    bool SpinUntil(Func<bool> condition, int timeoutMs = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (DateTime.UtcNow < until)
        {
            run.Driver.Step();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }
}
