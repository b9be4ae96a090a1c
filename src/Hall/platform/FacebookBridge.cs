/*
 * Gives scripts static entry points to Facebook and passes the SDK's answers back to script
 * functions. A FacebookUtil method stores the script's function in the current PlatformState, then
 * calls the IFacebookSdk held there; the handler turns the result into a code and two texts
 * through Template, and Report calls the stored function. Init reports only a code and then
 * fetches the deferred link. DesktopFacebook implements the same interface and answers at once,
 * inside the call, so functions must be stored before the SDK is called.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using LuaRuntime;

/// <summary>One result of the Facebook SDK: no result at all (null), or its error text, cancel flag and raw text.</summary>
public sealed class FacebookResult
{
    /// <summary>
    /// Any text here makes the result a failure, even when Cancelled is set as well.
    /// </summary>
    public string Error = "";
    public bool Cancelled;
    /// <summary>
    /// The payload of a success; for a cancelled operation Template hands it on in the error
    /// position.
    /// </summary>
    public string RawResult = "";
}

/// <summary>The Facebook SDK as the host sees it; its handlers run on the main thread.</summary>
public interface IFacebookSdk
{
    /// <summary>
    /// The first handler receives whether the start succeeded.
    /// </summary>
    void Init(Action<bool> initComplete, Action<bool> hideUnity);
    bool IsLoggedIn { get; }
    /// <summary>The current access token's user id and token text, or null without one.</summary>
    (string userId, string token)? CurrentAccessToken { get; }
    /// <summary>
    /// The handler may run before this method returns, as it does on the desktop; that holds for
    /// the other operations with a done handler too.
    /// </summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookResult> done);
    void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<FacebookResult> done);
    void LogOut();
    void LogAppEvent(string name, IReadOnlyDictionary<string, object> parameters);
    void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object> parameters);
    void AppRequest(string message, int actionType, string objectId, IReadOnlyList<string> to, string data, string title, Action<FacebookResult> done);
    void FeedShare(string toId, Uri link, string linkName, string linkCaption, string linkDescription, Uri picture, string mediaSource, Action<FacebookResult> done);
    void ShareLink(Uri contentUrl, string contentTitle, string contentDescription, Uri photoUrl, Action<FacebookResult> done);
    void GetAppLink(Action<FacebookResult> done);
    void FetchDeferredAppLink(Action<string> targetUrl);
    void SetShareDialogModeNative();
}

/// <summary>The Facebook facade of the scripts: each asynchronous operation reports (code, error text, result text) to its stored function.</summary>
public class FacebookUtil : Behaviour
{
    /// <summary>
    /// The same numbers that Template returns as literals; scripts receive the number, so the two
    /// must stay in step.
    /// </summary>
    public enum ERROR { SUCCESS = 0, FAILED = 1, CANCEL = 2 }

    internal static IFacebookSdk Sdk
    {
        get => PlatformState.Current.FacebookUtilSdk;
        set => PlatformState.Current.FacebookUtilSdk = value;
    }

    internal static LuaFunction initCB
    {
        get => PlatformState.Current.FacebookUtilInitCB;
        set => PlatformState.Current.FacebookUtilInitCB = value;
    }

    /// <summary>
    /// Shared by read and publish logins. The handlers read it when the result arrives, so the
    /// function stored last is the one called.
    /// </summary>
    internal static LuaFunction loginCB
    {
        get => PlatformState.Current.FacebookUtilLoginCB;
        set => PlatformState.Current.FacebookUtilLoginCB = value;
    }

    internal static LuaFunction apprequestCB
    {
        get => PlatformState.Current.FacebookUtilApprequestCB;
        set => PlatformState.Current.FacebookUtilApprequestCB = value;
    }

    /// <summary>
    /// Shared by FeedShare and ShareLink and read at completion, like loginCB.
    /// </summary>
    internal static LuaFunction shareCB
    {
        get => PlatformState.Current.FacebookUtilShareCB;
        set => PlatformState.Current.FacebookUtilShareCB = value;
    }

    internal static LuaFunction getApplinkCB
    {
        get => PlatformState.Current.FacebookUtilGetApplinkCB;
        set => PlatformState.Current.FacebookUtilGetApplinkCB = value;
    }
    /// <summary>
    /// Written by the fetch after the start and by SetDefferedLink; an empty fetched target leaves
    /// the earlier value in place.
    /// </summary>
    internal static string defferedLink
    {
        get => PlatformState.Current.FacebookUtilDefferedLink;
        set => PlatformState.Current.FacebookUtilDefferedLink = value;
    }

    /// <summary>
    /// The function is stored first because the SDK may complete inside Init; in the other order
    /// OnInitComplete would find the old function, or none and stop.
    /// </summary>
    public static void Init(LuaFunction cb)
    {
        initCB = cb;
        Sdk.Init(OnInitComplete, _ => { });
    }

    /// <summary>
    /// Tells the script 0 for a successful start and 1 otherwise. The link fetch and the share mode
    /// follow in both cases, but only when a function was stored.
    /// </summary>
    static void OnInitComplete(bool isInitialized)
    {
        if (initCB == null) return;
        PlatformBridges.CallScript(initCB, isInitialized ? 0 : 1);
        Sdk.FetchDeferredAppLink(target =>
        {
            Engine.Log.Info("Facebook DeepLinkCallback:" + target);
            if (!string.IsNullOrEmpty(target)) defferedLink = target;
        });
        Sdk.SetShareDialogModeNative();
    }

    public static void LogIn(string[] table, LuaFunction cb) => LogInRead(table, cb);

    /// <summary>
    /// The behaviour argument is accepted for the scripts' sake and has no effect; both overloads
    /// run the same login.
    /// </summary>
    public static void LogIn(string loginBehavior, string[] table, LuaFunction cb) => LogInRead(table, cb);

    /// <summary>
    /// With a live session the script gets its answer directly, the SDK is not asked and loginCB
    /// keeps its value; otherwise a read login starts and Report answers later.
    /// </summary>
    static void LogInRead(string[] permissions, LuaFunction cb)
    {
        // The pattern needs a token whose user id and text are both non-null; anything less goes
        // on to the ordinary login. For id 42 and token abc the script gets code 0 and
        // {"user_id":"42","access_token":"abc"}; the doubled braces in the format are literal
        // ones.
        if (Sdk.IsLoggedIn && Sdk.CurrentAccessToken is (string userId, string token))
        {
            // the two values are escaped, so an odd id cannot break the JSON the scripts parse
            string json = string.Format(CultureInfo.InvariantCulture, "{{\"user_id\":\"{0}\",\"access_token\":\"{1}\"}}",
                JsonEncodedText.Encode(userId ?? "").ToString(), JsonEncodedText.Encode(token ?? "").ToString());
            PlatformBridges.CallScript(cb, 0, "", json);
            return;
        }
        loginCB = cb;
        Sdk.LogInWithReadPermissions(permissions ?? Array.Empty<string>(), r => Report(loginCB, r));
    }

    public static void LogInForPublish(string[] table, LuaFunction cb) => LogInPublish(table, cb);

    public static void LogInForPublish(string loginBehavior, string[] table, LuaFunction cb) => LogInPublish(table, cb);

    /// <summary>
    /// Unlike the read login this has no shortcut for a live session: the SDK is asked each time,
    /// since a session doesn't show that publishing was granted.
    /// </summary>
    static void LogInPublish(string[] permissions, LuaFunction cb)
    {
        loginCB = cb;
        Sdk.LogInWithPublishPermissions(permissions ?? Array.Empty<string>(), r => Report(loginCB, r));
    }

    public static void LogOut() => Sdk.LogOut();

    /// <summary>
    /// The second argument is JSON text; if it is not a JSON object the event is still logged,
    /// without parameters.
    /// </summary>
    public static void LogAppEvent(string appEventName, string eventValues) => Sdk.LogAppEvent(appEventName, Parameters(eventValues));

    public static void LogPurchase(float logPurchase, string currency, string eventValues) =>
        Sdk.LogPurchase(logPurchase, currency, Parameters(eventValues));

    /// <summary>
    /// A null recipient list is passed on as an empty one, so an SDK implementation gets a list in
    /// either case.
    /// </summary>
    public static void AppRequest(string message, int actionType, string objectId, string[] to, string data, string title, LuaFunction cb)
    {
        apprequestCB = cb;
        Sdk.AppRequest(message, actionType, objectId, to ?? Array.Empty<string>(), data, title, r => Report(apprequestCB, r));
    }

    public static void FeedShare(string toId, string link, string linkName, string linkCaption, string linkDescription, string picture, string mediaSource, LuaFunction cb)
    {
        shareCB = cb;
        // Both addresses must parse as absolute ones. Null or malformed text throws here, before
        // the SDK is called, so the caller sees an exception and the script function gets no code.
        Uri linkUri = new Uri(link), pictureUri = new Uri(picture);
        Sdk.FeedShare(toId, linkUri, linkName, linkCaption, linkDescription, pictureUri, mediaSource, r => Report(shareCB, r));
    }

    public static void ShareLink(string contentURL, string contentTitle, string contentDescription, string photoURL, LuaFunction cb)
    {
        shareCB = cb;
        // The same demand as in FeedShare: a photo address is required, and a bad one throws
        // instead of being reported as a code.
        Uri content = new Uri(contentURL), photo = new Uri(photoURL);
        Sdk.ShareLink(content, contentTitle, contentDescription, photo, r => Report(shareCB, r));
    }

    public static void GetAppLink(LuaFunction cb)
    {
        getApplinkCB = cb;
        Sdk.GetAppLink(r => Report(getApplinkCB, r));
    }

    /// <summary>
    /// Reads the stored link without clearing it, so repeated calls give the same link; a script
    /// that has used it can reset it through SetDefferedLink.
    /// </summary>
    public static string GetDefferedLink() => defferedLink;

    public static void SetDefferedLink(string link) => defferedLink = link;

    /// <summary>The result template: the first row that applies gives (code, error text, result text).</summary>
    internal static (int code, string error, string result) Template(FacebookResult r)
    {
        // No result object counts as a failure without a text.
        if (r == null) return (1, "", "");
        // Tested before the cancel flag: an error "x" on a cancelled result gives (1, "x", "").
        if (!string.IsNullOrEmpty(r.Error)) return (1, r.Error, "");
        // The raw text goes into the error position here, so a cancelled result with raw text "r"
        // gives (2, "r", "").
        if (r.Cancelled) return (2, r.RawResult ?? "", "");
        // Neither error nor cancel, but nothing delivered either: treated as a failure, so code 0
        // guarantees a non-empty result text.
        if (string.IsNullOrEmpty(r.RawResult)) return (1, "", "");
        return (0, "", r.RawResult);
    }

    /// <summary>
    /// The last step of the operations that carry a FacebookResult; the start and the live-session
    /// login call the script themselves.
    /// </summary>
    static void Report(LuaFunction f, FacebookResult r)
    {
        var (code, error, result) = Template(r);
        PlatformBridges.CallScript(f, code, error, result);
    }

    /// <summary>The members of a JSON object as event parameters; anything else gives none.</summary>
    static IReadOnlyDictionary<string, object> Parameters(string json)
    {
        // Numbers become doubles and nested values or null keep their JSON text: {"n":3,"a":[1]}
        // gives 3.0 and "[1]". A repeated name keeps its last value.
        var d = new Dictionary<string, object>();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return d;
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                d[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetDouble(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => p.Value.GetRawText(),
                };
        }
        catch (JsonException) { }
        // Malformed text fails in Parse, before the first member is added, so the dictionary is
        // then empty and not half filled.
        return d;
    }
}

/// <summary>The desktop has no Facebook: the start reports "not initialised", logins and shares fail, app events go to the local event file.</summary>
internal sealed class DesktopFacebook : IFacebookSdk
{
    // a fresh result each time: a handler may change the one it is given
    static FacebookResult NoFacebook => new() { Error = "there is no Facebook on the desktop" };

    /// <summary>
    /// Completes inside the call with false, so the script's function receives code 1 before
    /// FacebookUtil.Init returns.
    /// </summary>
    public void Init(Action<bool> initComplete, Action<bool> hideUnity)
    {
        PlatformBridges.StandInLine("Facebook: no login, requests, shares or app links; app events go to " + LocalEventLog.FileName);
        initComplete(false);
    }

    /// <summary>
    /// False sends LogInRead past its live-session answer to the login below, which reports the
    /// failure.
    /// </summary>
    public bool IsLoggedIn => false;
    public (string userId, string token)? CurrentAccessToken => null;
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookResult> done) => done(NoFacebook);
    public void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<FacebookResult> done) => done(NoFacebook);
    public void LogOut() { }

    /// <summary>
    /// Values are written in invariant form, so 2.5 keeps its point whatever the system's language.
    /// </summary>
    public void LogAppEvent(string name, IReadOnlyDictionary<string, object> parameters) =>
        LocalEventLog.Append("facebook", name, parameters.Select(kv => new KeyValuePair<string, string>(kv.Key, Convert.ToString(kv.Value, CultureInfo.InvariantCulture))));

    public void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object> parameters) =>
        LocalEventLog.Append("facebook", "purchase", new[] { new KeyValuePair<string, string>("amount", amount.ToString(CultureInfo.InvariantCulture)), new("currency", currency) });

    public void AppRequest(string message, int actionType, string objectId, IReadOnlyList<string> to, string data, string title, Action<FacebookResult> done) => done(NoFacebook);
    public void FeedShare(string toId, Uri link, string linkName, string linkCaption, string linkDescription, Uri picture, string mediaSource, Action<FacebookResult> done) => done(NoFacebook);
    public void ShareLink(Uri contentUrl, string contentTitle, string contentDescription, Uri photoUrl, Action<FacebookResult> done) => done(NoFacebook);
    public void GetAppLink(Action<FacebookResult> done) => done(NoFacebook);
    /// <summary>
    /// An empty target makes the handler in OnInitComplete leave the stored link alone.
    /// </summary>
    public void FetchDeferredAppLink(Action<string> targetUrl) => targetUrl("");
    public void SetShareDialogModeNative() { }
}
