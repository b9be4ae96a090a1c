/*
 * Checks the Firebase and AppsFlyer bridges between Lua and their SDKs, and the desktop versions
 * that write to a local file. Fakes hold the SDK callbacks; tests fire them, partly from another
 * thread, and then call Tarvix_MessageCenter.DealMessage, which applies the queued work. Start
 * must run before the tests that need a finished dependency check. The SDKs, the initialized flag,
 * the token, the dynamic link and the message queue are static, so the constructor resets them for
 * each test.
 */
using Engine;

namespace Hall.Tests.Platform;

/// <summary>
/// Stores each callback it is given and never calls one, so a test chooses the moment, the thread
/// and the result.
/// </summary>
sealed class FakeFirebase : IFirebaseSdk
{
    public Action<string> Check, TokenDone;
    /// <summary>
    /// Both stay null until Subscribe is called, which lets a test tell whether the manager ever
    /// subscribed.
    /// </summary>
    public Action<string> Link, Token;
    public Action<PushMessage> Message;
    public readonly List<(string name, string[] pars)> Events = new();
    public ShortLinkOptions LinkOptions;
    public Action<ShortLinkResult> LinkDone;

    public void CheckDependencies(Action<string> done) => Check = done;
    public void Subscribe(Action<string> l, Action<string> t, Action<PushMessage> m) { Link = l; Token = t; Message = m; }
    public void RequestToken(Action<string> done) => TokenDone = done;
    /// <summary>
    /// Flattens each pair to "key:value" so that the order and the text form of the values can be
    /// compared in one go.
    /// </summary>
    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> p) => Events.Add((name, p.Select(kv => kv.Key + ":" + kv.Value).ToArray()));
    public void RequestShortLink(ShortLinkOptions o, Action<ShortLinkResult> done) { LinkOptions = o; LinkDone = done; }
}

sealed class FakeAttribution : IAttributionSdk
{
    public readonly List<string> Calls = new();
    public IReadOnlyDictionary<string, string> LastValues;
    public void TrackEvent(string name, IReadOnlyDictionary<string, string> values) { Calls.Add("event " + name); LastValues = values; }
    public void SetCurrencyCode(string code) => Calls.Add("currency " + code);
    public void SetCustomerUserId(string id) => Calls.Add("user " + id);
    public string GetDeviceId() => "af-id";
    public void UpdateUninstallToken(string token) => Calls.Add("uninstall " + token);
}

public sealed class FirebaseTests : IDisposable
{
    readonly BridgeRig rig = new(BridgePlatform.Android);
    readonly FakeFirebase sdk = new();
    readonly FakeAttribution af = new();
    /// <summary>
    /// Captured before the constructor body installs the fakes, so Dispose can restore them.
    /// </summary>
    readonly IFirebaseSdk savedSdk = FirebaseManager.Sdk;
    readonly IAttributionSdk savedAf = AppsFlyerUtil.Sdk;

    public FirebaseTests()
    {
        FirebaseManager.Sdk = sdk;
        AppsFlyerUtil.Sdk = af;
        FirebaseManager.initialized = false;
        FirebaseManager.firebaseToken = "";
        // The link is cleared and the queue drained because work left by an earlier test would
        // otherwise run during this one's first DealMessage.
        FirebaseUtil.dynamicLink = "";
        while (Tarvix_MessageCenter.Pending > 0) Tarvix_MessageCenter.DealMessage();
    }

    public void Dispose()
    {
        FirebaseManager.Sdk = savedSdk;
        AppsFlyerUtil.Sdk = savedAf;
        FirebaseManager.initialized = false;
        FirebaseManager.firebaseToken = "";
        rig.Dispose();
    }

    /// <summary>
    /// Brings the manager to the end of its dependency check. The component is added and the driver
    /// stepped first, because sdk.Check is null until the manager has asked for the check. The
    /// status is then reported from another thread, and initialized must stay false until
    /// DealMessage runs, which shows that the result is queued and not applied on the SDK's thread.
    /// </summary>
    void Start(string status)
    {
        new SceneObject("Firebase").AddComponent<FirebaseManager>();
        rig.Driver.Step();
        OffThread.Run(() => sdk.Check(status));           // the SDK completes on a thread of its own
        Assert.False(FirebaseManager.initialized);
        Tarvix_MessageCenter.DealMessage();
    }

    [Fact]
    public void A_failed_dependency_check_leaves_the_bridges_inert_and_events_are_dropped()
    {
        Start("UnavailableMissing");
        Assert.False((bool)rig.Vm.Eval("return FirebaseUtil.IsInitialized"));
        Assert.Contains(rig.Log, l => l.level == LogLevel.Error && l.text == "Could not resolve all Firebase dependencies: UnavailableMissing");
        // A null Link means Subscribe was never reached after the failed check.
        Assert.Null(sdk.Link);
        rig.Vm.DoString("FirebaseUtil.LogEvent('e', '{}') FirebaseUtil.LogPurchase(1.5, 'USD', '')");
        Assert.Empty(sdk.Events);
        // The parameters are checked even while events are being dropped: a JSON array still
        // raises an error, though '{}' and an empty text passed quietly above.
        Assert.NotEqual("no error", rig.Vm.ErrorOf("FirebaseUtil.LogEvent('e', '[1]')"));
    }

    [Fact]
    public void Once_available_events_tokens_links_and_messages_arrive_on_the_main_thread()
    {
        Start("Available");
        Assert.True(FirebaseManager.initialized);
        // Being available does not bring a token; it stays empty until the SDK delivers one.
        Assert.Equal("", FirebaseManager.GetFirebaseToken());

        rig.Vm.DoString(@"FirebaseUtil.LogEvent('level_up', '{""s"":""x"",""n"":3.5,""b"":true,""i"":7}') FirebaseUtil.LogEvent('empty', '{}')
            FirebaseUtil.LogPurchase(9.99, 'USD', '{}')");
        // Values are sent as text in the order of the JSON: 3.5 keeps its fraction, 7 gains none,
        // and true becomes "True", the .NET spelling.
        Assert.Equal(new[] { "s:x", "n:3.5", "b:True", "i:7" }, sdk.Events[0].pars);
        Assert.Equal(("empty", 0), (sdk.Events[1].name, sdk.Events[1].pars.Length));
        // Purchases go out as an ordinary event with currency and value, even when the extra
        // parameters are an empty object.
        Assert.Equal(new[] { "currency:USD", "value:9.99" }, sdk.Events[2].pars);

        rig.Vm.DoString("msgs = {} NotificationToLua.OnCloudMessageReceived = function(i, t, b, e) msgs[#msgs+1] = i .. '|' .. t .. '|' .. b .. '|' .. e end");
        OffThread.Run(() =>
        {
            sdk.TokenDone("tok-1234567890abcdef");
            sdk.Token("tok-second-0987654321");
            sdk.Link("https://x.page.link/abc");
            sdk.Message(new PushMessage { From = "s", MessageId = "m1", HasNotification = true, Title = "T", Body = "B", Data = { ["elva"] = "E" } });
            sdk.Message(new PushMessage { From = "s", MessageId = "m2", Data = { ["elva"] = "only" } });
        });
        // Five callbacks have fired by now, yet nothing shows until the queue is handled; the
        // single DealMessage below delivers them all.
        Assert.Equal("", FirebaseManager.GetFirebaseToken());
        Tarvix_MessageCenter.DealMessage();
        // Both tokens were queued in order, so the later one is what remains.
        Assert.Equal("tok-second-0987654321", FirebaseManager.GetFirebaseToken());
        Assert.Contains("uninstall tok-second-0987654321", af.Calls);
        Assert.Equal("https://x.page.link/abc", rig.Vm.Eval("return FirebaseUtil.GetDynamicLink()"));
        // The first message gives "m1|T|B|E". The second has no notification, so its id, title and
        // body all arrive empty, m2 included, and only the elva value is passed: "|||only".
        Assert.Equal("m1|T|B|E;|||only", rig.Vm.Eval("return table.concat(msgs, ';')"));
        Assert.Contains("Received dynamic link https://x.page.link/abc", rig.Lines);
        Assert.DoesNotContain(rig.Lines, l => l.Contains("tok-1234567890") || l.Contains("tok-second-0987"));   // tokens are masked
        // The mask keeps the first four characters and gives the full length:
        // "tok-second-0987654321" has 21.
        Assert.Contains("Received Registration Token: tok-****(21)", rig.Lines);
    }

    [Fact]
    public void Short_links_take_defaults_check_their_options_and_call_back_only_on_success()
    {
        Start("Available");
        rig.Vm.DoString("FirebaseUtil.CreateShortDynamicLink('{\"dynamicLink\":\"https://hall.example/invite?id=1\"}', function(l) short = l end)");
        var o = sdk.LinkOptions;
        // Only dynamicLink was given, so the rest are defaults: the package name serves for both
        // platforms, and the minimum versions are the number 0 for Android and the text "0" for
        // iOS.
        Assert.Equal((AppInfo.PackageName, AppInfo.PackageName, 0, "0", true), (o.AndroidPackage, o.IosBundleId, o.AndroidMinVersion, o.IosMinVersion, o.Unguessable));
        Assert.StartsWith("https://", o.UrlPrefix);
        sdk.LinkDone(new ShortLinkResult { Error = "quota" });
        Tarvix_MessageCenter.DealMessage();
        // The error goes to the log and the Lua function is not called, so short is still nil.
        Assert.Null(rig.Vm.Eval("return short"));
        Assert.Contains(rig.Log, l => l.level == LogLevel.Error && l.text == "GetShortLinkAsync encountered an error: quota");
        // The same completion is fired a second time; the failure before it did not use up the Lua
        // function. Warnings are logged but do not hold the link back.
        sdk.LinkDone(new ShortLinkResult { ShortLink = new Uri("https://x.page.link/Q"), Warnings = new[] { "w" } });
        Tarvix_MessageCenter.DealMessage();
        Assert.Equal("https://x.page.link/Q", rig.Vm.Eval("return short"));
        Assert.Contains("Generate firebase DynamicShortLink Warnings...", rig.Lines);
        // In turn: an array instead of an object, a missing link, a link that is not an address,
        // and a minimum version that is not a number. Each must raise an error in Lua.
        foreach (string bad in new[] { "'[]'", "'{}'", "'{\"dynamicLink\":\"not a link\"}'", "'{\"dynamicLink\":\"https://a.b\",\"androidMinVersion\":\"x\"}'" })
            Assert.NotEqual("no error", rig.Vm.ErrorOf($"FirebaseUtil.CreateShortDynamicLink({bad}, nil)"));
    }

    [Fact]
    public void Attribution_events_keep_texts_and_leave_other_values_absent()
    {
        rig.Vm.DoString("AppsFlyerUtil.TrackRichEvent('buy', '{\"a\":\"x\",\"n\":2}') AppsFlyerUtil.SetCurrencyCode('IDR') AppsFlyerUtil.SetCustomerUserID('u1')");
        Assert.Equal(new[] { "event buy", "currency IDR", "user u1" }, af.Calls);
        Assert.Equal("x", af.LastValues["a"]);
        // The key of the number 2 is kept with a null value instead of the text "2", which is why
        // the log line below is "n=" with nothing after it.
        Assert.True(af.LastValues.ContainsKey("n") && af.LastValues["n"] == null);
        Assert.Contains("a=x", rig.Lines);
        Assert.Contains("n=", rig.Lines);
        Assert.Equal("af-id", rig.Vm.Eval("return AppsFlyerUtil.GetAppsFlyerId()"));
        // Unparsable text raises an error here and is not treated as an empty set of values.
        Assert.NotEqual("no error", rig.Vm.ErrorOf("AppsFlyerUtil.TrackRichEvent('e', 'nope')"));
    }

    [Fact]
    public void The_desktop_analytics_appends_events_to_the_local_file()
    {
        HostRun.UseTestDataFolder();
        string path = Path.Combine(Application.PersistentDataPath, "events.log");
        // Events are appended, so lines left by an earlier run would shift lines[0] and lines[1].
        // Deleting a file that does not exist is no error.
        File.Delete(path);
        var desktop = new DesktopFirebase();
        string status = null;
        desktop.CheckDependencies(s => status = s);
        desktop.LogEvent("e1", new List<KeyValuePair<string, string>> { new("k", "v") });
        new DesktopAttribution().TrackEvent("e2", new Dictionary<string, string> { ["a"] = "b" });
        ShortLinkResult link = null;
        desktop.RequestShortLink(new ShortLinkOptions(), r => link = r);
        Assert.Equal("Available", status);
        string[] lines = File.ReadAllLines(path);
        // Fields are separated by tabs; EndsWith leaves whatever stands before the first tab
        // unchecked.
        Assert.EndsWith("\tanalytics\te1\tk=v", lines[0]);
        Assert.EndsWith("\tattribution\te2\ta=b", lines[1]);
        // The desktop answers a short link request before returning, and always with an error in
        // this case, so link is already set here.
        Assert.NotNull(link.Error);
    }
}
