/*
 * Checks calls made to a behaviour's methods by name: delayed, repeated, sent to one object and
 * broadcast down a tree. Each test puts a Receiver on a new SceneObject, queues or sends calls,
 * and steps the Driver by fixed amounts so that queued calls come due. The results are read from
 * the receiver's Got list, which keeps the order of calls, and from Errors, where failures appear
 * as logged text instead of reaching the test.
 */
using Engine;

namespace Engine.Tests;

public class CallsAndMessagesTests : EngineTest
{
    /// <summary>
    /// Its methods are private, so the lookup by name has to find non-public ones too.
    /// </summary>
    class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        void Ping() => Got.Add("ping@" + Time.FrameCount);
        void OnSpawned(object pool) => Got.Add("spawned:" + pool);
        void Count(int n) => Got.Add("count:" + n);
        void Step(int by = 3) => Got.Add("step:" + by);
        void Fail() { Got.Add("fail"); throw new InvalidOperationException("boom"); }
        void OnHit(string what) => throw new InvalidOperationException("hit " + what);
    }

    [Fact]
    public void Failing_calls_and_receivers_log_their_own_exception_and_the_repeat_goes_on()
    {
        var r = new SceneObject("r").AddComponent<Receiver>();
        r.CallRepeating("Fail", 0f, 0.1f);
        r.CallLater("Step", 0f);                    // a defaulted parameter gets its default
        // Both calls are due in the first frame and run in the order they were queued, so "step:3"
        // follows the first "fail". The throwing call stays queued and runs again in frames 2 and
        // 3.
        Driver.StepFrames(3, 0.1f);
        Assert.Equal(new[] { "fail", "step:3", "fail", "fail" }, r.Got);
        Assert.Equal(3, Errors.Count(e => e.Contains("InvalidOperationException: boom")));

        r.SceneObject.SendMessage("OnHit", "fin");
        Assert.Contains(Errors, e => e.Contains("InvalidOperationException: hit fin"));
        // Calling through reflection wraps an exception in this type; the log must show the inner
        // one.
        Assert.DoesNotContain(Errors, e => e.Contains("TargetInvocationException"));
    }

    [Fact]
    public void Delayed_and_repeated_calls_run_on_game_time_and_can_be_cancelled()
    {
        var r = new SceneObject("r").AddComponent<Receiver>();
        r.CallLater("Ping", 0.3f);                  // frames of 0.125 s: due in frame 3
        Driver.StepFrames(2, 0.125f);
        Assert.Empty(r.Got);
        Assert.True(r.IsCallPending("Ping"));
        Driver.Step(0.125f);
        Assert.Equal(new[] { "ping@3" }, r.Got);
        Assert.False(r.IsCallPending("Ping"));

        r.Got.Clear();
        // Queued at 0.375 s, after frame 3 has run, so the first call waits for frame 4 (0.5 s).
        // Later due times count from the last due time, not from when it ran: 0.375 + 0.25 = 0.625
        // s is frame 5, whereas 0.5 + 0.25 would give frame 6.
        r.CallRepeating("Ping", 0f, 0.25f);
        Driver.StepFrames(6, 0.125f);               // due at 0.375, 0.625, 0.875, 1.125 s: frames 4, 5, 7, 9
        Assert.Equal(new[] { "ping@4", "ping@5", "ping@7", "ping@9" }, r.Got);
        r.CancelCall("Ping");
        Driver.StepFrames(4, 0.125f);
        Assert.Equal(4, r.Got.Count);
    }

    [Fact]
    public void Calls_end_with_the_behaviour_and_unknown_names_are_logged()
    {
        var r = new SceneObject("r").AddComponent<Receiver>();
        r.CallRepeating("Ping", 0f, 0.1f);
        EngineObject.DestroyImmediate(r.SceneObject);
        Driver.StepFrames(3, 0.1f);
        Assert.Empty(r.Got);

        var r2 = new SceneObject("r2").AddComponent<Receiver>();
        r2.CallLater("Missing", 0f);
        // No frame has been stepped, so the unknown name is reported by CallLater itself and
        // nothing is queued.
        Assert.Contains(Errors, e => e.Contains("Missing"));
        Assert.False(r2.IsAnyCallPending);
    }

    [Fact]
    public void Broadcast_reaches_active_descendants_with_the_argument()
    {
        var root = new SceneObject("root");
        var a = root.AddComponent<Receiver>();
        var kid = new SceneObject("kid"); kid.Transform.SetParent(root.Transform);
        var b = kid.AddComponent<Receiver>();
        var off = new SceneObject("off"); off.Transform.SetParent(root.Transform);
        var c = off.AddComponent<Receiver>();
        off.SetActive(false);

        root.BroadcastMessage("OnSpawned", "pool", SendOptions.DontRequireReceiver);
        Assert.Equal(new[] { "spawned:pool" }, a.Got);
        Assert.Equal(new[] { "spawned:pool" }, b.Got);
        Assert.Empty(c.Got);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A null "got" means no call is expected. "ping@0" shows that the message is delivered at
    /// once, before any frame.
    /// </summary>
    [Theory]
    [InlineData("Ping", null, SendOptions.RequireReceiver, "ping@0", false)]
    [InlineData("Count", 5, SendOptions.RequireReceiver, "count:5", false)]
    [InlineData("Nobody", null, SendOptions.RequireReceiver, null, true)]
    [InlineData("Nobody", null, SendOptions.DontRequireReceiver, null, false)]
    public void Send_message_with_or_without_a_required_receiver(string method, object arg, SendOptions opt, string got, bool error)
    {
        var r = new SceneObject("r").AddComponent<Receiver>();
        r.SceneObject.SendMessage(method, arg, opt);
        Assert.Equal(got == null ? Array.Empty<string>() : new[] { got }, r.Got);
        Assert.Equal(error, Errors.Any(e => e.Contains("has no receiver")));
    }
}
