/*
 * Drives the support chat, share sheet and web view bindings from Lua and checks what reaches the
 * native side, with recording fakes standing there. The constructor plugs the fakes into static
 * slots, resets the static start flags and drains the message queue, and Dispose undoes the
 * plugging, because those statics outlive a test. A test runs a script through rig.Vm, reads what
 * the fake noted, and then fires the callback the fake kept through OffThread.Run. Such a notice
 * waits in Tarvix_MessageCenter until DealMessage hands it to Lua, so checks on script results
 * come after that call.
 */
using Engine;

namespace Hall.Tests.Platform;

public sealed class SupportTests : IDisposable
{
    /// <summary>
    /// Callbacks given to Init and SetUnreadHandler are stored, not run, so the test chooses when
    /// and with what outcome the SDK answers. StartNetworkCheck differs: it answers inside the
    /// call.
    /// </summary>
    sealed class FakeSupport : ISupportSdk
    {
        public readonly List<string> Calls = new();
        public Action<bool, string> InitDone;
        public SupportChatConfig Chat;
        public SupportFaqConfig Faq;
        public SupportUserConfig User;
        public Action<bool> Unread;
        public void Init(string k, string d, string id, string l, Action<bool, string> done) { Calls.Add("init " + l); InitDone = done; }
        public void ShowConversation(SupportChatConfig c) => Chat = c;
        public void ShowFAQ(SupportFaqConfig f) => Faq = f;
        /// <summary>
        /// The " chat" suffix records whether a chat configuration came along, so an exact
        /// "operation 2" proves that none did. Chat is overwritten even with null, which keeps an
        /// earlier conversation's settings from passing for this call's.
        /// </summary>
        public void ShowOperation(int i, SupportChatConfig c) { Calls.Add("operation " + i + (c == null ? "" : " chat")); Chat = c; }
        public void UpdateUserInfo(SupportUserConfig u) => User = u;
        public void ResetUserInfo() => Calls.Add("reset");
        public void UpdateSDKLanguage(string l) => Calls.Add("lang " + l);
        public bool IsShowing() { Calls.Add("showing"); return true; }
        public void SetUnreadHandler(Action<bool> h) => Unread = h;
        public void StartNetworkCheck(string host, Action<string> r) => r("checked " + host);
        public void SetUploadLogPath(string p) => Calls.Add("path " + p);
    }

    /// <summary>
    /// Keeps the last request and its completion function, so a test can inspect the options first
    /// and report the outcome later.
    /// </summary>
    sealed class FakeSheet : IShareSheet
    {
        public ShareRequest Last;
        public Action<int, string> Done;
        public void Share(ShareRequest r, Action<int, string> done) { Last = r; Done = done; }
    }

    sealed class FakeView : IWebView, IWebViewCallback
    {
        /// <summary>
        /// Static because the behaviour makes its views through a factory and the test holds no
        /// reference to them. All instances write here, including one used as a callback receiver,
        /// so the order between views can be checked.
        /// </summary>
        public static readonly List<string> Log = new();
        public void Init(string name) => Log.Add("init " + name);
        public void SetMargins(int l, int t, int r, int b) => Log.Add($"margins {l} {t} {r} {b}");
        public void SetVisibility(bool v) => Log.Add("visible " + v);
        public void LoadURL(string url) => Log.Add("load " + url);
        public void EvaluateJS(string js) => Log.Add("js " + js);
        public void Destroy() => Log.Add("destroy");
        public void onLoadStart(string url) => Log.Add("cb start " + url);
        public void onLoadFinish(string url) => Log.Add("cb finish " + url);
        public void onLoadFail(string url) => Log.Add("cb fail " + url);
    }

    readonly BridgeRig rig = new(BridgePlatform.Android);
    readonly FakeSupport sdk = new();
    readonly FakeSheet sheet = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two fields hold the slots'
    /// values from before the fakes go in.
    /// </summary>
    readonly ISupportSdk savedSdk = AIHelpUtil.Sdk;
    readonly IShareSheet savedSheet = NativeShareUtil.Sheet;

    public SupportTests()
    {
        AIHelpUtil.Sdk = sdk;
        NativeShareUtil.Sheet = sheet;
        // Left over from another test, either flag would make Init return without reaching the
        // SDK.
        AIHelpUtil.initialized = AIHelpUtil.initializing = false;
        AIHelpUtil.initCB = null;
        FirebaseManager.firebaseToken = "";
        FakeView.Log.Clear();
        WebViewBehavior.CreateWebView = () => new FakeView();
        while (Tarvix_MessageCenter.Pending > 0) Tarvix_MessageCenter.DealMessage();
    }

    public void Dispose()
    {
        AIHelpUtil.Sdk = savedSdk;
        NativeShareUtil.Sheet = savedSheet;
        AIHelpUtil.initialized = AIHelpUtil.initializing = false;
        WebViewBehavior.CreateWebView = () => new DesktopWebView();
        rig.Dispose();
    }

    [Fact]
    public void Init_runs_once_a_failed_start_may_be_retried_and_the_start_notice_arrives_on_the_main_thread()
    {
        // The second Init arrives while the first is still waiting for its answer, so the SDK sees
        // a single "init id".
        rig.Vm.DoString("AIHelpUtil.Init(function() started = (started or 0) + 1 end) AIHelpUtil.Init(nil)");
        Assert.Equal(new[] { "init id" }, sdk.Calls);
        OffThread.Run(() => sdk.InitDone(false, "offline"));
        Tarvix_MessageCenter.DealMessage();
        // The failure has to clear this flag, or the retry below would be taken for a start
        // already under way.
        Assert.False((bool)rig.Vm.Eval("return AIHelpUtil.initializing"));
        rig.Vm.DoString("AIHelpUtil.Init(function() started = (started or 0) + 1 end)");
        OffThread.Run(() => sdk.InitDone(true, "5.1"));
        // The SDK has answered by now, but the script function must not run until the queue is
        // dealt with on the main thread.
        Assert.Null(rig.Vm.Eval("return started"));
        Tarvix_MessageCenter.DealMessage();
        // Two functions were passed over the two starts and the count is 1, so the failed start
        // ran none. Lua numbers come back as doubles, hence 1.0.
        Assert.Equal(new object[] { 1.0, true }, rig.Vm.Eval("return started, AIHelpUtil.initialized", 2));
        Assert.Contains("AIHelp initialized with version: 5.1", rig.Lines);
        rig.Vm.DoString("AIHelpUtil.Init(nil)");
        // One call for the failed start and one for the retry; the Init after success adds
        // nothing.
        Assert.Equal(2, sdk.Calls.Count);
        Assert.DoesNotContain(rig.Lines, l => l.Contains(AIHelpUtil.AppKey) || l.Contains(AIHelpUtil.AppId));
        Assert.Matches("_app_[0-9a-f]{32}$", AIHelpUtil.AppKey);
    }

    /// <summary>
    /// Each type lets different texts through. Type 2 keeps the welcome text and goes to human
    /// support; type 1 drops "w" but keeps the FAQ id "f1"; type 0 keeps the section "s1" and drops
    /// both "w" and "f1".
    /// </summary>
    [Theory]
    [InlineData(2, "w", "", "", SupportFaqConfig.ALWAYS, SupportChatConfig.HUMAN_SUPPORT, false, "w", "", "")]
    [InlineData(1, "w", "", "f1", SupportFaqConfig.ALWAYS, SupportChatConfig.BOT_SUPPORT, true, "", "", "f1")]
    [InlineData(0, "w", "", "", SupportFaqConfig.AFTER_MARKING_UNHELPFUL, SupportChatConfig.BOT_SUPPORT, true, "", "", "")]
    [InlineData(0, "", "s1", "f1", SupportFaqConfig.AFTER_MARKING_UNHELPFUL, SupportChatConfig.BOT_SUPPORT, true, "", "s1", "")]
    public void FAQ_settings_follow_the_type(int type, string welcome, string section, string faq, int moment, int intent, bool human, string shownWelcome, string shownSection, string shownFaq)
    {
        rig.Vm.DoString($"AIHelpUtil.ShowFAQ({type}, '{welcome}', '{section}', '{faq}')");
        var f = sdk.Faq;
        Assert.Equal((moment, intent, human, shownWelcome, shownSection, shownFaq),
            (f.ShowConversationMoment, f.Chat.Intent, f.Chat.AlwaysShowHumanSupportButtonInBotPage, f.Chat.WelcomeMessage, f.SectionId, f.FaqId));
    }

    [Fact]
    public void Chat_operation_user_data_and_notices_reach_the_SDK_and_the_slot()
    {
        rig.Vm.DoString("AIHelpUtil.ShowConversation('node', 2, 'hi')");
        Assert.Equal(("node", SupportChatConfig.HUMAN_SUPPORT, "hi"), (sdk.Chat.StoryNode, sdk.Chat.Intent, sdk.Chat.WelcomeMessage));
        rig.Vm.DoString("AIHelpUtil.ShowOperation(2, 'T', 'W')");
        Assert.Equal("operation 2", sdk.Calls[^1]);
        // A type of -1 switches to the chat form, where title and welcome text are used; for type
        // 2 above the same two texts go unused.
        rig.Vm.DoString("AIHelpUtil.ShowOperation(-1, 'T', 'W')");
        Assert.Equal(("T", "W", true), (sdk.Chat.Title, sdk.Chat.WelcomeMessage, sdk.Chat.AlwaysShowHumanSupportButtonInBotPage));
        rig.Vm.DoString("AIHelpUtil.UpdateUserInfo('p1', 'Ann', 'vip', '{}')");
        // The script names no push platform; the binding fills that in itself.
        Assert.Equal(("p1", "", SupportUserConfig.FIREBASE, "{}"), (sdk.User.UserId, sdk.User.PushToken, sdk.User.PushPlatform, sdk.User.CustomData));
        rig.Vm.DoString(@"NotificationToLua.OnOperationUnreadChangedCallback = function(h) unread = h end
            AIHelpUtil.SetOnOperationUnreadChangedCallback() AIHelpUtil.SetNetworkCheckHostAddress('h.example') AIHelpUtil.IsAIHelpShowing()");
        // The unread notice is raised off the main thread, so the Lua slot sees it after the
        // DealMessage below.
        OffThread.Run(() => sdk.Unread(true));
        Tarvix_MessageCenter.DealMessage();
        Assert.Equal(true, rig.Vm.Eval("return unread"));
        Assert.Contains("OnNetworkCheckResult:checked h.example", rig.Lines);
        Assert.Contains("showing", sdk.Calls);
    }

    [Fact]
    public void Share_options_are_checked_and_the_outcome_reaches_the_function_on_the_main_thread()
    {
        rig.Vm.DoString(@"NativeShareUtil.ShareText('{""title"":""T"",""text"":""hello"",""target"":[{""packageName"":""p"",""className"":""c""}]}',
            function(o, app) shared = o .. ' ' .. app end)");
        Assert.Equal(("T", "hello", ("p", "c")), (sheet.Last.Title, sheet.Last.Text, sheet.Last.Targets.Single()));
        OffThread.Run(() => sheet.Done(1, "mail"));
        Tarvix_MessageCenter.DealMessage();
        Assert.Equal("1 mail", rig.Vm.Eval("return shared"));
        Assert.Contains("NativeShare result: Shared, selected app: mail", rig.Lines);

        var tex = Texture.FromEncoded(File.ReadAllBytes(Path.Combine(Application.DataPath, "art", "coin.png")), "coin");
        rig.Vm.SetGlobal("tex", tex);
        // The empty options name no file, so the default "Image.png" applies, and the picture sent
        // is the texture's own encoded bytes.
        rig.Vm.DoString("NativeShareUtil.ShareTexture(tex, '{}', nil)");
        Assert.Equal(("Image.png", tex.EncodedBytes), (sheet.Last.FileName, sheet.Last.Picture));
        // Wrong in three ways: an array where an object is due, a target without its className,
        // and a target that is a number. Any error will do here, as the wording is not fixed.
        foreach (string bad in new[] { "'[]'", "'{\"target\":[{\"packageName\":\"p\"}]}'", "'{\"target\":[1]}'" })
            Assert.NotEqual("no error", rig.Vm.ErrorOf($"NativeShareUtil.ShareText({bad}, nil)"));
        // A step to the parent, an absolute path, a subfolder and an empty name are all refused
        // with the same message.
        foreach (string name in new[] { "../x.png", "/tmp/x.png", "a/b.png", "" })
            Assert.Contains("bare file name", rig.Vm.ErrorOf($"NativeShareUtil.ShareTexture(tex, '{{\"createdFileName\":\"{name}\"}}', nil)"));
    }

    [Fact]
    public void The_web_view_covers_its_element_relays_page_events_and_a_second_start_replaces_the_first()
    {
        var o = new SceneObject("Web", rectTransform: true);
        var rt = (RectTransform)o.Transform;
        // Size equal to the screen and position at its middle put the element's edges on the
        // screen's edges: the left one is at Width / 2 - Width / 2 = 0, so all four margins come
        // to 0.
        rt.sizeDelta = new Vector2(Screen.Width, Screen.Height);
        rt.position = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0);
        var web = o.AddComponent<WebViewBehavior>();
        rig.Vm.SetGlobal("web", web);
        Assert.Contains("not started", rig.Vm.ErrorOf("web:LoadURL('https://a.example')"));
        // The callback stores its argument count, so 0 later means it ran without arguments, while
        // nil would mean it did not run.
        rig.Vm.DoString("web:Init(nil) web:LoadURL('https://a.example') web:SetLoadFailCallback(function(...) failed = select('#', ...) end)");
        Assert.Equal(new[] { "init Web", "margins 0 0 0 0", "visible True", "load https://a.example" }, FakeView.Log);
        var receiver = new FakeView();
        web.setCallback(receiver);
        // Page events are addressed by object name and wait until Deliver. The Lua callback gets
        // no URL, whereas the receiver set by setCallback does.
        NativeMessages.Send("Web", "onLoadFail", "https://a.example/x");
        NativeMessages.Deliver();
        Assert.Equal(0.0, rig.Vm.Eval("return failed"));
        Assert.Equal("cb fail https://a.example/x", FakeView.Log[^1]);
        rig.Vm.DoString("web:Init(nil)");
        // Entries 0 to 3 come from the first start and load, and entry 4 is the receiver's "cb
        // fail". Entry 5 must therefore be the old view going, before the new one is set up.
        Assert.Equal("destroy", FakeView.Log[4 + 1]);
        EngineObject.Destroy(o);
        // Destruction takes effect on the next step, and the behaviour must take its current view
        // down with it.
        rig.Driver.Step();
        Assert.Equal("destroy", FakeView.Log[^1]);
    }
}
