/*
 * Checks the Lua-facing FacebookUtil bridge against a recording fake SDK. A test runs a Lua chunk,
 * the bridge calls the fake, and the fake notes the call and holds its completion until the test
 * fires it; the Lua function then stores its arguments in the global got, which the test reads
 * back. FacebookUtil keeps its SDK, callbacks and deferred link in static members, so the
 * constructor resets them before each test and Dispose puts the earlier SDK back.
 */
using LuaRuntime;

namespace Hall.Tests.Platform;

public sealed class FacebookTests : IDisposable
{
    /// <summary>
    /// Records each call as a short text and, apart from the deferred link, completes nothing by
    /// itself. Tests therefore decide when a result arrives and can make other calls first.
    /// </summary>
    sealed class FakeFacebook : IFacebookSdk
    {
        public readonly List<string> Calls = new();
        public Action<bool> InitDone;
        /// <summary>
        /// A single slot: a later login, share, request or app link call overwrites the completion
        /// held here, so firing it answers the latest call that reached the SDK.
        /// </summary>
        public Action<FacebookResult> Pending;
        /// <summary>
        /// Null means logged out; setting it is how a test logs the player in without completing a
        /// login.
        /// </summary>
        public (string, string)? Token;
        public IReadOnlyDictionary<string, object> LastParameters;

        public void Init(Action<bool> initComplete, Action<bool> hide) { Calls.Add("init"); InitDone = initComplete; }
        public bool IsLoggedIn => Token != null;
        public (string userId, string token)? CurrentAccessToken => Token;
        public void LogInWithReadPermissions(IReadOnlyList<string> p, Action<FacebookResult> done) { Calls.Add("read " + string.Join(",", p)); Pending = done; }
        public void LogInWithPublishPermissions(IReadOnlyList<string> p, Action<FacebookResult> done) { Calls.Add("publish " + string.Join(",", p)); Pending = done; }
        public void LogOut() => Calls.Add("logout");
        public void LogAppEvent(string name, IReadOnlyDictionary<string, object> p) { Calls.Add("event " + name); LastParameters = p; }
        public void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object> p) => Calls.Add("purchase " + amount + " " + currency);
        public void AppRequest(string m, int a, string o, IReadOnlyList<string> to, string d, string t, Action<FacebookResult> done) { Calls.Add("request " + a + " " + string.Join(",", to)); Pending = done; }
        public void FeedShare(string toId, Uri link, string n, string c, string d, Uri pic, string ms, Action<FacebookResult> done) { Calls.Add("feed " + link); Pending = done; }
        public void ShareLink(Uri u, string t, string d, Uri p, Action<FacebookResult> done) { Calls.Add("share " + u); Pending = done; }
        public void GetAppLink(Action<FacebookResult> done) { Calls.Add("applink"); Pending = done; }
        /// <summary>
        /// Calls back before returning, so the link is already stored when the bridge goes on to
        /// its next SDK call.
        /// </summary>
        public void FetchDeferredAppLink(Action<string> target) { Calls.Add("deferred"); target("https://hall.example/deep"); }
        public void SetShareDialogModeNative() => Calls.Add("native");
    }

    readonly BridgeRig rig = new(BridgePlatform.Android);
    readonly FakeFacebook fb = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the SDK that was there
    /// before the fake replaced it.
    /// </summary>
    readonly IFacebookSdk saved = FacebookUtil.Sdk;

    public FacebookTests()
    {
        FacebookUtil.Sdk = fb;
        FacebookUtil.initCB = FacebookUtil.loginCB = FacebookUtil.shareCB = FacebookUtil.apprequestCB = FacebookUtil.getApplinkCB = null;
        FacebookUtil.defferedLink = "";
        // keep(tag) builds a callback that writes "tag code|error|result" to got, so one string
        // shows both which function ran and what it received.
        rig.Vm.DoString("function keep(tag) return function(c, e, r) got = tag .. ' ' .. c .. '|' .. e .. '|' .. r end end");
    }

    public void Dispose()
    {
        FacebookUtil.Sdk = saved;
        rig.Dispose();
    }

    /// <summary>
    /// The order of the checks shows in the rows: a missing result or an error gives 1, and the
    /// error wins even when Cancelled is set. Cancelled gives 2 and moves the raw text into the
    /// error place. An empty raw text gives 1 with both texts empty, and only a non-empty one gives
    /// 0.
    /// </summary>
    public static TheoryData<FacebookResult, int, string, string> Results => new()
    {
        { null, 1, "", "" },
        { new FacebookResult { Error = "boom", Cancelled = true, RawResult = "r" }, 1, "boom", "" },
        { new FacebookResult { Cancelled = true, RawResult = "raw" }, 2, "raw", "" },
        { new FacebookResult { RawResult = "" }, 1, "", "" },
        { new FacebookResult { RawResult = "{\"id\":1}" }, 0, "", "{\"id\":1}" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Results_follow_the_template_rows_in_order(FacebookResult r, int code, string error, string result)
    {
        rig.Vm.DoString("FacebookUtil.ShareLink('https://a.example/', 't', 'd', 'https://a.example/p.png', keep('share'))");
        fb.Pending(r);
        Assert.Equal($"share {code}|{error}|{result}", rig.Vm.Eval("return got"));
    }

    [Fact]
    public void Init_reports_the_start_then_fetches_the_deferred_link_only_with_a_function()
    {
        rig.Vm.DoString("FacebookUtil.Init(nil)");
        // With nil for the function, a successful start must add nothing after "init": no deferred
        // link and no dialog mode.
        fb.InitDone(true);
        Assert.Equal(new[] { "init" }, fb.Calls);
        rig.Vm.DoString("FacebookUtil.Init(function(c) inited = c end)");
        fb.InitDone(true);
        Assert.Equal(new[] { "init", "init", "deferred", "native" }, fb.Calls);
        // A start reported as true reaches Lua as code 0, and Lua numbers come back as doubles,
        // hence 0.0.
        Assert.Equal(0.0, rig.Vm.Eval("return inited"));
        Assert.Equal("https://hall.example/deep", rig.Vm.Eval("return FacebookUtil.GetDefferedLink()"));
        Assert.Contains("Facebook DeepLinkCallback:https://hall.example/deep", rig.Lines);
    }

    [Fact]
    public void LogIn_while_logged_in_answers_at_once_and_publish_logs_in_anyway()
    {
        rig.Vm.DoString("FacebookUtil.LogIn({'public_profile'}, keep('first'))");
        Assert.Equal(new[] { "read public_profile" }, fb.Calls);
        fb.Token = ("u\"1", "TOKEN");
        rig.Vm.DoString("FacebookUtil.LogIn('native', {'email'}, keep('again'))");
        Assert.Equal("again 0||{\"user_id\":\"u\\u00221\",\"access_token\":\"TOKEN\"}", rig.Vm.Eval("return got"));
        // Still one call: the second login was answered from the current token and never reached
        // the SDK, so Pending belongs to the first login.
        Assert.Single(fb.Calls);
        fb.Pending(new FacebookResult { RawResult = "late" });                 // the earlier login's result: its own function
        Assert.Equal("first 0||late", rig.Vm.Eval("return got"));
        rig.Vm.DoString("FacebookUtil.LogInForPublish({'publish_actions'}, keep('pub'))");
        Assert.Equal("publish publish_actions", fb.Calls[^1]);
        Assert.DoesNotContain(rig.Lines, l => l.Contains("TOKEN"));
    }

    [Fact]
    public void Events_take_parameters_from_a_JSON_object_only_and_bad_addresses_fail_the_share()
    {
        rig.Vm.DoString("FacebookUtil.LogAppEvent('e', '{\"a\":\"x\",\"n\":2,\"b\":true}')");
        // JSON numbers arrive as doubles, so 2 is compared with 2.0, while text and booleans keep
        // their own types.
        Assert.Equal(new Dictionary<string, object> { ["a"] = "x", ["n"] = 2.0, ["b"] = true }, fb.LastParameters);
        rig.Vm.DoString("FacebookUtil.LogAppEvent('e', '[1,2]') FacebookUtil.LogPurchase(1.5, 'USD', 'nope')");
        // The fake stores parameters from LogAppEvent alone, so this is the result of the '[1,2]'
        // call: an array is dropped and the event is still sent. The purchase with unparsable text
        // likewise still reaches the SDK.
        Assert.Empty(fb.LastParameters);
        Assert.Equal("purchase 1.5 USD", fb.Calls[^1]);

        rig.Vm.DoString("FacebookUtil.ShareLink('https://a.example/', 't', 'd', 'https://a.example/p.png', keep('old'))");
        // The empty picture address raises a Lua error, and the FeedShare after it fails on its
        // link. Pending still holds the completion of the 'old' share, and as the last call passed
        // nil, firing it runs neither 'old' nor 'new'.
        Assert.NotEqual("no error", rig.Vm.ErrorOf("FacebookUtil.ShareLink('https://a.example/', 't', 'd', '', keep('new'))"));
        Assert.NotEqual("no error", rig.Vm.ErrorOf("FacebookUtil.FeedShare('', 'not an address', '', '', '', 'https://p', '', nil)"));
        fb.Pending(new FacebookResult { RawResult = "ok" });                    // the function was replaced before the failure
        Assert.Null(rig.Vm.Eval("return got"));

        rig.Vm.DoString("FacebookUtil.AppRequest('m', 1, 'o', {'a', 'b'}, 'd', 't', keep('req')) FacebookUtil.GetAppLink(keep('link'))");
        Assert.Contains("request 1 a,b", fb.Calls);
        // GetAppLink was called last, so this null completes it and not the app request; a null
        // result gives code 1 and two empty texts.
        fb.Pending(null);
        Assert.Equal("link 1||", rig.Vm.Eval("return got"));
    }

    /// <summary>
    /// The login methods accept an optional leading text, then a permission table, then a function.
    /// The rows break that by count and by type, such as a table where the leading text belongs.
    /// GetAppLink has its own message for a wrong count.
    /// </summary>
    [Theory]
    [InlineData("FacebookUtil.LogIn(keep('x'))", "invalid arguments to method: FacebookUtil.LogIn")]
    [InlineData("FacebookUtil.LogIn('a', {}, nil, 4)", "invalid arguments to method: FacebookUtil.LogIn")]
    [InlineData("FacebookUtil.LogInForPublish()", "invalid arguments to method: FacebookUtil.LogInForPublish")]
    [InlineData("FacebookUtil.LogIn(1, keep('x'))", "invalid arguments to method: FacebookUtil.LogIn")]
    [InlineData("FacebookUtil.LogIn({}, {}, keep('x'))", "invalid arguments to method: FacebookUtil.LogIn")]
    [InlineData("FacebookUtil.LogInForPublish({}, 'cb')", "invalid arguments to method: FacebookUtil.LogInForPublish")]
    [InlineData("FacebookUtil.LogInForPublish(true, {}, keep('x'))", "invalid arguments to method: FacebookUtil.LogInForPublish")]
    [InlineData("FacebookUtil.GetAppLink()", "invalid number of arguments")]
    public void Wrong_argument_counts_and_types_raise_the_method_errors(string chunk, string start) =>
        Assert.StartsWith(start, rig.Vm.ErrorOf(chunk));
}
