/*
 * Carries one Firebase double across two consecutive rigs to show that callbacks belong to the run
 * that registered them. The first run ends with a token still queued; the second must start from
 * fresh state, and whatever the old double or a message tagged with the old PlatformState sends
 * must change nothing in it.
 */
using Engine;

namespace Hall.Tests.Platform;

/// <summary>An SDK of an ended run that still calls back: nothing of it reaches the next run.</summary>
public sealed class PlatformRunEndTests
{
    [Fact]
    public void Completions_and_native_messages_of_an_ended_run_reach_nothing_of_the_next_run()
    {
        var oldSdk = new FakeFirebase();
        PlatformState oldRun;
        using (var rig = new BridgeRig(BridgePlatform.Android))
        {
            FirebaseManager.Sdk = oldSdk;
            new SceneObject("Firebase").AddComponent<FirebaseManager>();
            rig.Driver.Step();
            OffThread.Run(() => oldSdk.Check("Available"));
            // The callback only queued its result from the other thread; DealMessage runs it here,
            // which sets initialized.
            Tarvix_MessageCenter.DealMessage();
            Assert.True(FirebaseManager.initialized);
            oldRun = PlatformState.Current;
            OffThread.Run(() => oldSdk.TokenDone("tok-queued-before-the-end"));   // queued, not yet delivered
        }

        using var next = new BridgeRig(BridgePlatform.Android);
        Assert.NotSame(oldRun, PlatformState.Current);
        Assert.False(FirebaseManager.initialized);
        Assert.IsType<DesktopFirebase>(FirebaseManager.Sdk);
        OffThread.Run(() =>
        {
            oldSdk.Token("tok-after-the-end");
            oldSdk.Link("https://x.page.link/old");
            NativeMessages.Send(oldRun, AndroidSDKManager.ObjectName, "OnOppoPayCallback", "{\"ok\":1}");
        });
        // The old run's message is refused on sending, so it never waits for Deliver.
        Assert.Equal(0, NativeMessages.Pending);
        for (int i = 0; i < 8 && Tarvix_MessageCenter.Pending > 0; i++) Tarvix_MessageCenter.DealMessage();
        NativeMessages.Deliver();
        Assert.Equal("", FirebaseManager.firebaseToken);
        Assert.Equal("", FirebaseUtil.dynamicLink);
        Assert.DoesNotContain(next.Lines, l => l.Contains("firebase token") || l.Contains("dynamic link") || l.Contains("OnOppoPayCallback"));
    }
}
