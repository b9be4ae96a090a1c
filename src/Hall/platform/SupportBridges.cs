/*
 * Gives scripts customer support, native sharing and an embedded web view, with the platform work
 * left to an implementation behind an interface. The support and share facades and the web view
 * factory take that implementation from PlatformState.Current. Support and share answers may
 * arrive on any thread, so each request captures the current run and sends its answer through that
 * run's OnMainThread before a script function or event slot is touched. Web view events come
 * instead as named messages to the component, which must have been started with Init before its
 * view is used. The desktop classes implement the same interfaces with a failure, a local
 * substitute or nothing.
 */
using System.Text.Json;
using Engine;
using LuaRuntime;

/// <summary>Chat settings of the support SDK.</summary>
public sealed class SupportChatConfig
{
    /// <summary>
    /// These are not the type numbers that AIHelpUtil.Chat takes: there type 2 selects
    /// HUMAN_SUPPORT, while type 1 stays with BOT_SUPPORT and only adds the human-support button.
    /// </summary>
    public const int BOT_SUPPORT = 1, HUMAN_SUPPORT = 2;
    public string StoryNode = "";
    public int Intent = BOT_SUPPORT;
    public bool AlwaysShowHumanSupportButtonInBotPage;
    public string WelcomeMessage = "";
    public string Title = "";
}

/// <summary>FAQ settings: when the chat is offered, its settings, and what opens.</summary>
public sealed class SupportFaqConfig
{
    public const int NEVER = 1001, ALWAYS = 1002, ONLY_IN_ANSWER_PAGE = 1003, AFTER_MARKING_UNHELPFUL = 1004;
    public int ShowConversationMoment = AFTER_MARKING_UNHELPFUL;
    public SupportChatConfig Chat = new();
    /// <summary>
    /// ShowFAQ fills at most one of these; with both left empty the request names no section and no
    /// single article.
    /// </summary>
    public string SectionId = "", FaqId = "";
}

/// <summary>The player's data for the support SDK.</summary>
public sealed class SupportUserConfig
{
    public const int APNS = 1, FIREBASE = 2, JIGUANG = 3, GETUI = 4;
    public string UserId = "", UserName = "", UserTags = "", PushToken = "", CustomData = "";
    public int PushPlatform = FIREBASE;
}

/// <summary>The customer-support SDK as the host sees it. Its start, unread and network handlers may come on any thread.</summary>
public interface ISupportSdk
{
    /// <summary>Starts the SDK; completes with (true, version) or (false, the failure).</summary>
    void Init(string appKey, string domain, string appId, string language, Action<bool, string> done);
    void ShowConversation(SupportChatConfig chat);
    void ShowFAQ(SupportFaqConfig faq);
    /// <summary>Opens the operation pages: a tab index, or below 0 the pages with the chat settings.</summary>
    void ShowOperation(int selectIndex, SupportChatConfig chat);
    void UpdateUserInfo(SupportUserConfig user);
    void ResetUserInfo();
    void UpdateSDKLanguage(string language);
    bool IsShowing();
    void SetUnreadHandler(Action<bool> handler);
    void StartNetworkCheck(string hostAddress, Action<string> result);
    void SetUploadLogPath(string path);
}

/// <summary>The customer-support facade: start, chat, FAQ, operation pages, player data, unread notice and network check.</summary>
public class AIHelpUtil : Behaviour
{
    internal static ISupportSdk Sdk
    {
        get => PlatformState.Current.AIHelpUtilSdk;
        set => PlatformState.Current.AIHelpUtilSdk = value;
    }

    // The service account's keys are settings; they are passed to the SDK and never logged.
    public static string AppKey
    {
        get => PlatformState.Current.AIHelpUtilAppKey;
        set => PlatformState.Current.AIHelpUtilAppKey = value;
    }
    public static string Domain
    {
        get => PlatformState.Current.AIHelpUtilDomain;
        set => PlatformState.Current.AIHelpUtilDomain = value;
    }
    public static string Language
    {
        get => PlatformState.Current.AIHelpUtilLanguage;
        set => PlatformState.Current.AIHelpUtilLanguage = value;
    }
    public static string AppId
    {
        get => PlatformState.Current.AIHelpUtilAppId;
        set => PlatformState.Current.AIHelpUtilAppId = value;
    }
    /// <summary>
    /// Becomes true in OnInit after a successful start, unlike initializing, which is already true
    /// while the answer is awaited.
    /// </summary>
    public static bool initialized
    {
        get => PlatformState.Current.AIHelpUtilInitialized;
        set => PlatformState.Current.AIHelpUtilInitialized = value;
    }
    /// <summary>
    /// Guards Init against a second start. It goes back to false only when a start fails, so after
    /// a success it stays true and a later Init returns without storing or calling its function.
    /// </summary>
    public static bool initializing
    {
        get => PlatformState.Current.AIHelpUtilInitializing;
        set => PlatformState.Current.AIHelpUtilInitializing = value;
    }
    internal static LuaFunction initCB
    {
        get => PlatformState.Current.AIHelpUtilInitCB;
        set => PlatformState.Current.AIHelpUtilInitCB = value;
    }

    public static void Init(LuaFunction cb)
    {
        if (initializing) return;
        initializing = true;
        // The flag and the function are stored before the SDK is called because an implementation
        // may complete inside that call, as DesktopSupport does; stored afterwards, the flag could
        // overwrite the reset made by a failed start.
        initCB = cb;
        var run = PlatformState.Current;   // a completion after the run ended reaches nothing
        Sdk.Init(AppKey, Domain, AppId, Language, (ok, text) => run.OnMainThread("support start", () => OnInit(ok, text)));
    }

    /// <summary>
    /// Runs through the captured run's OnMainThread. The text is the SDK version on success and the
    /// failure reason otherwise; the script function is called only on success, so a failure shows
    /// up just in the log.
    /// </summary>
    static void OnInit(bool ok, string text)
    {
        if (!ok)
        {
            // a failed start may be tried again
            initializing = false;
            Engine.Log.Warning("AIHelp start failed: " + text);
            return;
        }
        Engine.Log.Info("AIHelp initialized with version: " + text);
        // Set before the script function runs, so a script that reads the flag from its callback
        // already sees true.
        initialized = true;
        PlatformBridges.CallScript(initCB);
    }

    public static void ShowConversation(string storyNode, int type, string welcome) => Sdk.ShowConversation(Chat(storyNode, type, welcome));

    /// <summary>
    /// Builds the chat settings, keeping the defaults for null or empty texts. With type 2 and
    /// welcome "Hi" the result is HUMAN_SUPPORT with that message; with type 1 and "Hi" it is
    /// BOT_SUPPORT with the human button and no message; any other type gives the plain bot chat.
    /// </summary>
    internal static SupportChatConfig Chat(string storyNode, int type, string welcome)
    {
        var c = new SupportChatConfig();
        if (!string.IsNullOrEmpty(storyNode)) c.StoryNode = storyNode;
        if (type == 2)
        {
            c.Intent = SupportChatConfig.HUMAN_SUPPORT;
            if (!string.IsNullOrEmpty(welcome)) c.WelcomeMessage = welcome;
        }
        else if (type == 1) c.AlwaysShowHumanSupportButtonInBotPage = true;
        return c;
    }

    /// <summary>
    /// Type 2 always offers a human chat and is the only type that uses the welcome text. Type 1
    /// always offers the bot chat; any other type offers it only after an answer is marked
    /// unhelpful. Both bot cases show the human-support button.
    /// </summary>
    public static void ShowFAQ(int type, string welcome, string sectionId, string faqId)
    {
        var f = new SupportFaqConfig();
        if (type == 2)
        {
            f.ShowConversationMoment = SupportFaqConfig.ALWAYS;
            f.Chat.Intent = SupportChatConfig.HUMAN_SUPPORT;
            if (!string.IsNullOrEmpty(welcome)) f.Chat.WelcomeMessage = welcome;
        }
        else
        {
            f.ShowConversationMoment = type == 1 ? SupportFaqConfig.ALWAYS : SupportFaqConfig.AFTER_MARKING_UNHELPFUL;
            f.Chat.AlwaysShowHumanSupportButtonInBotPage = true;
        }
        // A section takes precedence: when both ids are given, faqId is ignored.
        if (!string.IsNullOrEmpty(sectionId)) f.SectionId = sectionId;
        else if (!string.IsNullOrEmpty(faqId)) f.FaqId = faqId;
        Sdk.ShowFAQ(f);
    }

    public static void ShowOperation(int selectIndex, string title, string welcome)
    {
        // Stays null for an index of 0 or above, where title and welcome are ignored, so every
        // ISupportSdk implementation has to accept a null chat with a tab index.
        SupportChatConfig chat = null;
        if (selectIndex < 0)
        {
            chat = new SupportChatConfig { AlwaysShowHumanSupportButtonInBotPage = true };
            if (!string.IsNullOrEmpty(welcome)) chat.WelcomeMessage = welcome;
            if (!string.IsNullOrEmpty(title)) chat.Title = title;
        }
        Sdk.ShowOperation(selectIndex, chat);
    }

    /// <summary>
    /// Null texts from the script become empty strings, as in the defaults of SupportUserConfig.
    /// The push token is read anew at each call, so a token that changes later reaches the SDK only
    /// with another call.
    /// </summary>
    public static void UpdateUserInfo(string playerId, string playerName, string tags, string jsonString) =>
        Sdk.UpdateUserInfo(new SupportUserConfig
        {
            UserId = playerId ?? "",
            UserName = playerName ?? "",
            UserTags = tags ?? "",
            PushToken = FirebaseManager.GetFirebaseToken(),
            PushPlatform = SupportUserConfig.FIREBASE,
            CustomData = jsonString ?? "",
        });

    public static void ResetUserInfo() => Sdk.ResetUserInfo();

    public static void UpdateSDKLanguage(string lan) => Sdk.UpdateSDKLanguage(lan);

    public static void IsAIHelpShowing() => Sdk.IsShowing();

    public static void SetOnOperationUnreadChangedCallback()
    {
        var run = PlatformState.Current;   // a completion after the run ended reaches nothing
        // The handler stays tied to the run that was current at registration; a later run has to
        // register again to get its own notices.
        Sdk.SetUnreadHandler(has => run.OnMainThread("unread notice", () => OnOperationUnreadChangedCallback(has)));
    }

    public static void OnOperationUnreadChangedCallback(bool hasUnreadArticles) =>
        EventSlots.Fire(Tarvix_NotificationToLua.OnOperationUnreadChangedCallback, hasUnreadArticles, static (d, h) => d(h));

    /// <summary>
    /// Starts the check at once rather than just storing the address; its result ends in the log
    /// and is not handed to a script.
    /// </summary>
    public static void SetNetworkCheckHostAddress(string hostAddress)
    {
        var run = PlatformState.Current;   // a completion after the run ended reaches nothing
        Sdk.StartNetworkCheck(hostAddress, log => run.OnMainThread("network check", () => OnNetworkCheckResult(log)));
    }

    public static void OnNetworkCheckResult(string netLog) => Engine.Log.Info("OnNetworkCheckResult:" + netLog);

    public static void SetUploadLogPath(string path) => Sdk.SetUploadLogPath(path);
}

/// <summary>What the share sheet is asked to share.</summary>
public sealed class ShareRequest
{
    /// <summary>
    /// Stays null when the options carry no title, whereas Text starts as an empty string.
    /// </summary>
    public string Title;
    public string Text = "";
    /// <summary>
    /// Null marks a text share; DesktopShareSheet chooses between clipboard and file by this alone.
    /// </summary>
    public byte[] Picture;
    public string FileName;
    /// <summary>
    /// Stays empty when the options name no target apps.
    /// </summary>
    public readonly List<(string packageName, string className)> Targets = new();
}

/// <summary>The native share sheet as the host sees it; the outcome (0 unknown, 1 shared, 2 not shared) and the chosen app may come on any thread.</summary>
public interface IShareSheet
{
    void Share(ShareRequest request, Action<int, string> done);
}

/// <summary>The share sheet for a text or a picture, with JSON options; the outcome goes to a script function.</summary>
public class NativeShareUtil : Behaviour
{
    /// <summary>
    /// The numbers match the outcome passed by IShareSheet. The enum only makes the log line
    /// readable; the script function receives the plain number.
    /// </summary>
    public enum ShareResult { Unknown = 0, Shared = 1, NotShared = 2 }

    internal static IShareSheet Sheet
    {
        get => PlatformState.Current.NativeShareUtilSheet;
        set => PlatformState.Current.NativeShareUtilSheet = value;
    }

    public static void ShareText(string jsonStr, LuaFunction callback)
    {
        ShareRequest r = Options(jsonStr, picture: false);
        Share(r, callback);
    }

    public static void ShareTexture(Texture texture, string jsonStr, LuaFunction callback)
    {
        ShareRequest r = Options(jsonStr, picture: true);
        // A null texture and a texture without encoded bytes both end here, before the sheet is
        // asked, so the script function is not called for them.
        r.Picture = texture?.EncodedBytes ?? throw new ArgumentException("the picture has no encoded image to share");
        Share(r, callback);
    }

    static void Share(ShareRequest r, LuaFunction callback)
    {
        var run = PlatformState.Current;   // a completion after the run ended reaches nothing
        // The function travels in the closure and not in a shared field, so overlapping shares
        // each answer their own caller.
        Sheet.Share(r, (outcome, app) => run.OnMainThread("share outcome", () =>
    {
        Engine.Log.Info("NativeShare result: " + (ShareResult)outcome + ", selected app: " + app);
        PlatformBridges.CallScript(callback, outcome, app ?? "");
    }));
    }

    /// <summary>
    /// Reads the JSON options into a request. For a picture "text" is ignored and a file name is
    /// set; for a text share "createdFileName" is ignored and FileName stays null. Malformed
    /// options throw before anything is shared.
    /// </summary>
    internal static ShareRequest Options(string jsonStr, bool picture)
    {
        var r = new ShareRequest();
        using JsonDocument doc = FirebaseUtil.JsonObject(jsonStr);
        // Elements are views into the document, which is disposed on return, so each value has to
        // be copied out as text before then.
        JsonElement o = doc.RootElement;
        if (o.TryGetProperty("title", out JsonElement t)) r.Title = FirebaseUtil.JsonText(t);
        if (!picture && o.TryGetProperty("text", out JsonElement x)) r.Text = FirebaseUtil.JsonText(x);
        if (picture)
        {
            // "a.png" passes the check below, while "a/b.png" fails because its file name part is
            // "b.png". The backslash is tested separately since Path.GetFileName treats it as a
            // separator only on Windows, and the dot names because it returns them unchanged.
            string name = o.TryGetProperty("createdFileName", out JsonElement n) ? FirebaseUtil.JsonText(n) : "Image.png";
            // a bare name: the picture is written inside our own folder, never elsewhere
            if (name.Length == 0 || name != Path.GetFileName(name) || name == "." || name == ".." || name.Contains('\\'))
                throw new ArgumentException("createdFileName must be a bare file name: " + name);
            r.FileName = name;
        }
        // A missing "target" is fine, but one that is present with a null value is not an array
        // and throws.
        if (o.TryGetProperty("target", out JsonElement targets))
        {
            if (targets.ValueKind != JsonValueKind.Array) throw new FormatException("\"target\" is not a list");
            foreach (JsonElement e in targets.EnumerateArray())
            {
                // One incomplete entry rejects the whole request, not just that target.
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("packageName", out JsonElement p) || !e.TryGetProperty("className", out JsonElement c))
                    throw new FormatException("a share target needs \"packageName\" and \"className\"");
                r.Targets.Add((FirebaseUtil.JsonText(p), FirebaseUtil.JsonText(c)));
            }
        }
        return r;
    }
}

/// <summary>The embedded web view as the host sees it; its page events come as native messages to the named scene object.</summary>
public interface IWebView
{
    void Init(string receiverObjectName);
    /// <summary>
    /// The four values are distances inward from the screen edges, not the coordinates of a
    /// rectangle.
    /// </summary>
    void SetMargins(int left, int top, int right, int bottom);
    void SetVisibility(bool visible);
    void LoadURL(string url);
    void EvaluateJS(string js);
    void Destroy();
}

/// <summary>A second receiver of the web view's page events.</summary>
public interface IWebViewCallback
{
    void onLoadStart(string url);
    void onLoadFinish(string url);
    void onLoadFail(string url);
}

/// <summary>An embedded web view over this UI element's screen rectangle, relaying its page events to script functions.</summary>
public class WebViewBehavior : Behaviour, INativeMessageReceiver
{
    /// <summary>
    /// A factory rather than a shared instance, because each WebViewBehavior.Init needs a view of
    /// its own.
    /// </summary>
    internal static Func<IWebView> CreateWebView
    {
        get => PlatformState.Current.WebViewBehaviorCreateWebView;
        set => PlatformState.Current.WebViewBehaviorCreateWebView = value;
    }

    /// <summary>
    /// Null before Init and after OnDestroy; the View property turns that state into an exception
    /// for the forwarding methods.
    /// </summary>
    internal IWebView webView;
    internal IWebViewCallback callback;
    /// <summary>
    /// Called without the URL, which only the IWebViewCallback receives. They survive a second
    /// Init, while that callback is cleared by it.
    /// </summary>
    internal LuaFunction onLoadStartCallback, onLoadFinishCallback, onLoadFailCallback;

    public void Init(Camera camera)
    {
        // Checked first, so a wrong kind of element throws while an earlier view is still open and
        // in place.
        var rt = Transform as RectTransform ?? throw new InvalidOperationException("the web view needs a UI element");
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Vector3 bl = Screenpoint(camera, corners[0]), tl = Screenpoint(camera, corners[1]), tr = Screenpoint(camera, corners[2]), br = Screenpoint(camera, corners[3]);
        // a second start replaces the first view instead of leaving it open
        webView?.Destroy();
        webView = CreateWebView();
        // The view gets the scene object's name because its page events are addressed to that
        // object and arrive in OnNativeMessage.
        webView.Init(SceneObject.Name);
        // A second receiver therefore has to be set after Init, not before.
        callback = null;
        // Screen y grows upward from the bottom, so the top margin is subtracted from the height
        // while the bottom one is used directly. On a 1920 by 1080 screen, corners from (100, 50)
        // to (1800, 980) give left 100, top 100, right 120 and bottom 50. The casts drop
        // fractions.
        SetMargins((int)bl.x, (int)(Screen.Height - tl.y), (int)(Screen.Width - tr.x), (int)br.y);
        SetVisibility(true);
    }

    /// <summary>
    /// Without a camera the world corners are taken as screen pixels already.
    /// </summary>
    static Vector3 Screenpoint(Camera camera, Vector3 world) => camera != null ? camera.WorldToScreenPoint(world) : world;

    IWebView View => webView ?? throw new InvalidOperationException("the web view is not started: call Init first");

    public void SetMargins(int left, int top, int right, int bottom) => View.SetMargins(left, top, right, bottom);
    public void SetVisibility(bool state) => View.SetVisibility(state);
    public void LoadURL(string url) => View.LoadURL(url);
    public void EvaluateJS(string js) => View.EvaluateJS(js);
    public void setCallback(IWebViewCallback _callback) => callback = _callback;
    public void SetLoadStartCallback(LuaFunction func) => onLoadStartCallback = func;
    public void SetLoadFinishCallback(LuaFunction func) => onLoadFinishCallback = func;
    public void SetLoadFailCallback(LuaFunction func) => onLoadFailCallback = func;

    /// <summary>
    /// The script function runs first, then the optional second receiver; the finish and fail
    /// handlers keep the same order.
    /// </summary>
    public void onLoadStart(string url)
    {
        PlatformBridges.CallScript(onLoadStartCallback);
        callback?.onLoadStart(url);
    }

    public void onLoadFinish(string url)
    {
        PlatformBridges.CallScript(onLoadFinishCallback);
        callback?.onLoadFinish(url);
    }

    public void onLoadFail(string url)
    {
        PlatformBridges.CallScript(onLoadFailCallback);
        callback?.onLoadFail(url);
    }

    /// <summary>
    /// Matches the exact, case-sensitive event names and returns false for any other, so the caller
    /// can tell that the message was not handled here.
    /// </summary>
    public bool OnNativeMessage(string method, string argument)
    {
        switch (method)
        {
            case "onLoadStart": onLoadStart(argument); return true;
            case "onLoadFinish": onLoadFinish(argument); return true;
            case "onLoadFail": onLoadFail(argument); return true;
            default: return false;
        }
    }

    protected override void OnDestroy()
    {
        webView?.Destroy();
        // Cleared so that a later call fails in View with a clear message instead of reaching a
        // destroyed view.
        webView = null;
    }
}

/// <summary>The desktop has no support SDK: its start fails (and may be tried again); the pages open nothing.</summary>
internal sealed class DesktopSupport : ISupportSdk
{
    public void Init(string appKey, string domain, string appId, string language, Action<bool, string> done)
    {
        PlatformBridges.StandInLine("customer support: no chat, FAQ or operation pages on the desktop; the start fails");
        // Answers before returning. Through OnInit this resets the initializing flag, which is
        // what lets a script call Init again.
        done(false, "there is no customer-support service on the desktop");
    }

    public void ShowConversation(SupportChatConfig chat) { }
    public void ShowFAQ(SupportFaqConfig faq) { }
    public void ShowOperation(int selectIndex, SupportChatConfig chat) { }
    public void UpdateUserInfo(SupportUserConfig user) { }
    public void ResetUserInfo() { }
    public void UpdateSDKLanguage(string language) { }
    public bool IsShowing() => false;
    public void SetUnreadHandler(Action<bool> handler) { }
    /// <summary>
    /// Also answers inside the call, so the text goes through the same log path as a real result.
    /// </summary>
    public void StartNetworkCheck(string hostAddress, Action<string> result) => result("no network check on the desktop");
    public void SetUploadLogPath(string path) { }
}

/// <summary>
/// The desktop's share sheet: a text goes to the clipboard, a picture is saved as PNG under the
/// pictures folder; target apps are not offered.
/// </summary>
internal sealed class DesktopShareSheet : IShareSheet
{
    /// <summary>
    /// Keeps the notice to one per sheet instance, however many shares follow.
    /// </summary>
    bool told;

    public void Share(ShareRequest request, Action<int, string> done)
    {
        if (!told)
        {
            told = true;
            PlatformBridges.StandInLine("share: no share sheet or target apps; a text is copied to the clipboard, a picture saved under the pictures folder");
        }
        // Outcome 1 is reported once the copy or the write has succeeded. The three listed
        // exception types become a warning and outcome 2; any other exception goes on to the
        // caller.
        try
        {
            if (request.Picture == null)
            {
                Clipboard.SetText(request.Text);
                done(1, "clipboard");
                return;
            }
            string folder = DesktopActivity.Shared.PicturesFolder;
            Directory.CreateDirectory(folder);
            // Relies on the bare name enforced by Options, since Path.Combine drops the folder
            // when its second part is rooted. An existing file of that name is overwritten, so
            // repeated shares under the default "Image.png" keep only the latest picture.
            File.WriteAllBytes(Path.Combine(folder, request.FileName), request.Picture);
            done(1, "pictures");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning("share: " + e.Message);
            done(2, "");
        }
    }
}

/// <summary>The desktop has no embedded web view: its calls do nothing but the first says so.</summary>
internal sealed class DesktopWebView : IWebView
{
    public void Init(string receiverObjectName) =>
        PlatformBridges.StandInLine("web view: no embedded web view on the desktop; pages are not shown and send no events");
    /// <summary>
    /// This and the next method must stay harmless, because WebViewBehavior.Init calls both
    /// straight after starting the view.
    /// </summary>
    public void SetMargins(int left, int top, int right, int bottom) { }
    public void SetVisibility(bool visible) { }
    public void LoadURL(string url) { }
    public void EvaluateJS(string js) { }
    public void Destroy() { }
}
