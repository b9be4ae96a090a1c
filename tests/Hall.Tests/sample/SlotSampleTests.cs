using System.Text.Json;
using Engine;
using HallCore;
using TestPeer;

namespace Hall.Tests;

/// <summary>The Slot module of the sample hall, booted headless against the test peer over loopback.</summary>
public sealed class SlotSampleTests : IDisposable
{
    readonly Peer peer = new();
    readonly HostRun run;

    public SlotSampleTests()
    {
        run = HostRun.SampleHall("127.0.0.1:" + peer.Port);
    }

    public void Dispose()
    {
        run.Dispose();
        peer.Dispose();
    }


    /// <summary>Enters the module as its tile does: its packed folder in the data folder, its script from the source tree.</summary>
    void EnterSlot()
    {
        run.PrepareModule("Slot", "slot.game", "水果老虎机");
        Assert.True(run.Until("Engine.SceneObject.Find('SlotCanvas') ~= nil", 5000, 2));
        run.Driver.StepFrames(2);   // its components start
    }

    [Fact]
    public void A_loopback_spin_lands_on_the_peers_symbols_and_pays_its_lines()
    {
        Assert.True(run.Until("require('lobby').Online()", 5000, 3));
        EnterSlot();
        run.Lua("require('slot.game').Press()", 0);
        var roller = SceneObject.Find("SlotCanvas").GetComponentInChildren<Fenlo_ItemRoller>(true);
        Assert.True(roller._canRoll);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && !(roller._getResult && roller._rollFinish.All(f => f)))
        {
            run.Driver.Step();
            Thread.Sleep(2);
        }
        Assert.All(roller._rollFinish, Assert.True);

        // the same seed gives the same first spin: what the peer sent this connection
        var sent = JsonDocument.Parse(new SlotService(peer.SlotSeed).Answer("slot:spin:10")).RootElement;
        var symbols = sent.GetProperty("result1").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        var graphic = roller.GetComponent<Fenlo_ItemGraphic>();
        int next = 0;
        for (int c = 0; c < 5; c++)
        {
            var final = roller._colFinalList[c];
            for (int k = 1; k < final.childCount; k++, next++)
                Assert.Same(graphic._textureList[symbols[next] - 1], final.Find("Row" + k).SceneObject.GetComponent<RawImage>().Texture);
        }
        Assert.Equal(sent.GetProperty("result2").GetArrayLength() / 5, graphic._showResult.Length);
        run.Driver.StepFrames(5);
        Assert.True(graphic._showEffectFlag);                       // the win display runs
    }

    [Fact]
    public void Without_a_server_the_slot_says_it_is_offline_and_spins_nothing()
    {
        peer.Dispose();
        EnterSlot();
        run.Lua("require('slot.game').Press()", 0);
        run.Driver.StepFrames(3);
        var roller = SceneObject.Find("SlotCanvas").GetComponentInChildren<Fenlo_ItemRoller>(true);
        Assert.False(roller._canRoll);
        Assert.Contains(SceneObject.Find("SlotCanvas").GetComponentsInChildren<Label>(), l => l.Text.StartsWith("离线"));
    }
}
