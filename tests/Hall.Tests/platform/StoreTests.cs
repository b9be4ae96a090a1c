/*
 * Follows store, sign-in and review calls from Lua to a double and back. Requests end as calls
 * recorded by the rig's activity; answers return as native messages addressed to the SDK manager's
 * object, or by a direct call for iOS purchases. The review test replaces the static service and
 * completes its operations by hand, stepping the driver so that the waiting flow can notice.
 */
using Engine;
using LuaRuntime;

namespace Hall.Tests.Platform;

public sealed class StoreTests
{
    /// <summary>
    /// In a verbatim string a doubled quote stands for one, so Lua sees '{"o":1}'. The order of the
    /// calls matters, because the expected methods and log lines are compared in sequence.
    /// </summary>
    const string Requests = @"GooglePlayUtil.RequestPay('o1', 'sku1') GooglePlayUtil.RequestQuery('a,b')
        GooglePlayUtil.RequestConsume('sku1') GooglePlayUtil.RequestSignIn(function(d) signed = d end) GooglePlayUtil.RequestSignOut()
        OppoUtil.Init() OppoUtil.Login(function(j) login = j end) OppoUtil.Pay('{""o"":1}', function(j) paid = j end)";

    [Theory]
    [InlineData(BridgePlatform.Android, true)]
    [InlineData(BridgePlatform.IPhone, false)]
    [InlineData(BridgePlatform.Desktop, false)]
    public void Store_and_sign_in_requests_act_on_Android_only(BridgePlatform platform, bool acts)
    {
        using var rig = new BridgeRig(platform);
        // Building the rig already runs Bridge.Init; clearing both records leaves only what the
        // script causes.
        rig.Activity.Calls.Clear();
        rig.Log.Clear();
        rig.Vm.DoString(Requests);
        string[] expected = { "requestGooglePlayPay", "requestGooglePlayQuery", "requestGooglePlayConsume", "requestGoogleSignIn",
            "requestGoogleSignOut", "oppoSdkInit", "oppoDoLogin", "oppoDoPay" };
        // The rig installs the recording activity on every platform, so an empty list means that
        // the request was held back before reaching it.
        Assert.Equal(acts ? expected : Array.Empty<string>(), rig.Activity.Methods);
        // Only the five Google requests write a line; the three Oppo ones are silent.
        Assert.Equal(acts ? new[] { "GooglePlayUtil.RequestPay:o1", "GooglePlayUtil.RequestQuery:a,b", "GooglePlayUtil.RequestConsume:sku1",
            "GooglePlayUtil.RequestSignIn:", "GooglePlayUtil.RequestSignOut:" } : Array.Empty<string>(), rig.Lines);
        Assert.Equal(acts, GooglePlayUtil.signInCallback != null);
        Assert.Equal(acts, OppoUtil.loginCb != null && OppoUtil.payCb != null);
    }

    [Fact]
    public void Answers_go_to_the_last_stored_function_and_are_dropped_without_one()
    {
        using var rig = new BridgeRig();
        // Send only queues the message; Deliver then runs its handler on the test's thread.
        void Send(string m, string a) { NativeMessages.Send(AndroidSDKManager.ObjectName, m, a); NativeMessages.Deliver(); }
        Send("OnGoogleSignInRespone", "early");               // before any sign-in: nothing
        Send("OnOppoLoginCallback", "early");
        Send("OnAndroidPayRespone", "unheard");               // slot unset: dropped
        rig.Vm.DoString("n = 0 GooglePlayUtil.RequestSignIn(function(d) n = n + 1 signed = d end) OppoUtil.Login(function(j) login = j end)");
        Send("OnGoogleSignInRespone", "a");
        // The first answer does not clear the stored function, so a second one reaches it too: n
        // becomes 2 and signed ends as "b".
        Send("OnGoogleSignInRespone", "b");
        Send("OnOppoLoginCallback", "{}");
        Assert.Equal(new object[] { 2.0, "b", "{}" }, rig.Vm.Eval("return n, signed, login", 3));
        Assert.DoesNotContain(rig.Log, l => l.level != LogLevel.Info);
    }

    [Fact]
    public void iOS_purchase_answers_reach_the_stored_function_with_their_state()
    {
        // The rig runs as Desktop, so storing and calling the iOS function must not depend on the
        // platform.
        using var rig = new BridgeRig(BridgePlatform.Desktop);
        rig.Vm.DoString("PayManagement.OnIosPayResponse('x', 'Success')");   // none stored: nothing
        rig.Vm.DoString("PayManagement.SetIosPayCallback(function(m, s) got = m .. '/' .. s end) PayManagement.OnIosPayResponse('p1', 'Success')");
        Assert.Equal("p1/Success", rig.Vm.Eval("return got"));
        Assert.StartsWith("invalid number of arguments", rig.Vm.ErrorOf("PayManagement.OnIosPayResponse('p1')"));
    }

    /// <summary>
    /// Launch stays null until a launch is requested, which tells the test whether the flow got
    /// past its first step. The assertion on info checks that the object from the completed request
    /// is handed on.
    /// </summary>
    sealed class FakeReview : IReviewService
    {
        public ReviewOperation Request = new(), Launch;
        public int Launches;
        public ReviewOperation RequestReviewFlow() => Request;
        public ReviewOperation LaunchReviewFlow(object info)
        {
            Launches++;
            Assert.Equal("info", info);
            Launch = new ReviewOperation();
            return Launch;
        }
    }

    /// <summary>
    /// The code names the step that failed: 0 for none, 1 for the request, 2 for the launch. In the
    /// second row the launch value goes unused, as that flow stops at the request.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.NoError, 0, null)]
    [InlineData(ReviewErrorCode.ErrorRequestingFlow, ReviewErrorCode.NoError, 1, "requestFlowOperation error:ErrorRequestingFlow")]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow, 2, "launchFlowOperation error:ErrorLaunchingFlow")]
    public void The_review_flow_reports_its_code_when_each_step_completes(ReviewErrorCode request, ReviewErrorCode launch, int code, string error)
    {
        using var rig = new BridgeRig();
        var fake = new FakeReview();
        IReviewService saved = GooglePlayReviewUtil.Service;
        GooglePlayReviewUtil.Service = fake;
        try
        {
            var review = new SceneObject("Review").AddComponent<GooglePlayReviewUtil>();
            rig.Vm.SetGlobal("review", review);
            rig.Vm.DoString("review:Review(function(c) code = c end)");
            rig.Driver.StepFrames(2);
            OffThread.Run(() => fake.Request.Complete(request, "info"));   // completes on the library's thread
            rig.Driver.Step();
            if (fake.Launch != null) { fake.Launch.Complete(launch); rig.Driver.Step(); }
            Assert.Equal((double)code, rig.Vm.Eval("return code"));
            // SingleOrDefault gives null when no error was logged and throws on more than one, so
            // each failure must log exactly one line.
            Assert.Equal(error, rig.Log.Where(l => l.level == LogLevel.Error).Select(l => l.text).SingleOrDefault());
            // Request is already complete here, so this second flow passes or fails its first step
            // without waiting, and must cope with having no function to call.
            rig.Vm.DoString("review:Review(nil)");                          // no function: only the error lines
            rig.Driver.StepFrames(3);
        }
        finally { GooglePlayReviewUtil.Service = saved; }
    }
}
