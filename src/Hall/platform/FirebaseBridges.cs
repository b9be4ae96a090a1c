/*
 * Connects scripts to analytics, push messages, dynamic links and attribution through two SDK
 * interfaces whose implementations, like the token, link and ready flag, live in the current
 * PlatformState. FirebaseManager checks dependencies at start, then subscribes, asks for the token
 * and sets the flag that FirebaseUtil tests before logging events. SDK answers may come on any
 * thread, so they pass through the run's OnMainThread before touching state or scripts. The
 * desktop implementations write events with LocalEventLog and offer no messages, tokens or links.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using LuaRuntime;

/// <summary>A received push message as the messaging SDK gives it.</summary>
public sealed class PushMessage
{
    public string From = "";
    public string MessageId = "";
    /// <summary>
    /// Decides whether id, title and body reach the scripts; Data is looked at without it.
    /// </summary>
    public bool HasNotification;
    public string Title = "", Body = "";
    public Dictionary<string, string> Data = new();
}

/// <summary>The options of a short dynamic link, filled from the scripts' JSON.</summary>
public sealed class ShortLinkOptions
{
    public string UrlPrefix, DynamicLink, AndroidPackage, IosBundleId, IosMinVersion, AndroidFallbackUrl, IosFallbackUrl, AppStoreId;
    public int AndroidMinVersion;
    /// <summary>
    /// Not among the options read from the scripts' JSON, so links requested there keep this
    /// default.
    /// </summary>
    public bool Unguessable = true;
}

/// <summary>The outcome of a short-link request: cancelled, failed with a text, or the link with its warnings.</summary>
public sealed class ShortLinkResult
{
    /// <summary>
    /// Readers test Cancelled first, then Error, then use ShortLink.
    /// </summary>
    public bool Cancelled;
    /// <summary>
    /// Null means no error; an empty string already counts as one.
    /// </summary>
    public string Error;
    /// <summary>
    /// Must be set when the request was neither cancelled nor failed, because the completion reads
    /// its address unchecked.
    /// </summary>
    public Uri ShortLink;
    public string[] Warnings = Array.Empty<string>();
}

/// <summary>The analytics, messaging and dynamic-link SDK as the host sees it. Completions and events may come on any thread.</summary>
public interface IFirebaseSdk
{
    /// <summary>Checks the SDK's dependencies; completes with the status name ("Available" when usable).</summary>
    void CheckDependencies(Action<string> done);

    /// <summary>
    /// The three handlers can be called repeatedly and from any thread, so the subscriber has to
    /// bring them to the main thread itself.
    /// </summary>
    void Subscribe(Action<string> dynamicLink, Action<string> token, Action<PushMessage> message);

    void RequestToken(Action<string> done);

    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);

    void RequestShortLink(ShortLinkOptions options, Action<ShortLinkResult> done);
}

/// <summary>The attribution SDK as the host sees it.</summary>
public interface IAttributionSdk
{
    /// <summary>
    /// Values may be null: TrackRichEvent passes null for a member that isn't a string.
    /// </summary>
    void TrackEvent(string name, IReadOnlyDictionary<string, string> values);
    void SetCurrencyCode(string code);
    void SetCustomerUserId(string id);
    string GetDeviceId();
    void UpdateUninstallToken(string token);
}

/// <summary>Checks the SDK's dependencies at its start, subscribes to links, tokens and push messages, and keeps the push token.</summary>
public class FirebaseManager : Behaviour
{
    internal static IFirebaseSdk Sdk
    {
        get => PlatformState.Current.FirebaseManagerSdk;
        set => PlatformState.Current.FirebaseManagerSdk = value;
    }

    /// <summary>
    /// Holds this value until the dependency check answers, then the status name the SDK gave.
    /// </summary>
    public string dependencyStatus = "UnavailableOther";
    /// <summary>
    /// Turns true only at the end of a successful Continue; until then analytics events are
    /// dropped.
    /// </summary>
    public static bool initialized
    {
        get => PlatformState.Current.FirebaseManagerInitialized;
        set => PlatformState.Current.FirebaseManagerInitialized = value;
    }
    /// <summary>
    /// Written by the answer to the token request and by later token events, whichever comes last;
    /// read through GetFirebaseToken, which turns null into "".
    /// </summary>
    public static string firebaseToken
    {
        get => PlatformState.Current.FirebaseManagerFirebaseToken;
        set => PlatformState.Current.FirebaseManagerFirebaseToken = value;
    }

    protected override void OnStart()
    {
        var run = PlatformState.Current;   // a completion after the run ended reaches nothing
        // The run is captured before the call, so a late answer is handed to the run that asked
        // and not to whichever is current by then.
        Sdk.CheckDependencies(status => run.OnMainThread("Firebase dependency check", () => Continue(status)));
    }

    /// <summary>
    /// Second half of the start, on the main thread. Any status but the exact text "Available" ends
    /// it with an error line, leaving nothing subscribed and initialized unset.
    /// </summary>
    void Continue(string status)
    {
        dependencyStatus = status;
        var run = PlatformState.Current;   // a completion after the run ended reaches nothing
        if (status != "Available")
        {
            Engine.Log.Error("Could not resolve all Firebase dependencies: " + status);
            return;
        }
        Engine.Log.Info("Init FirebaseDynamiclink");
        Action<string> link = l => run.OnMainThread("dynamic link", () => OnDynamicLink(l));
        Engine.Log.Info("Init FirebaseMessaging");
        Sdk.Subscribe(link,
            t => run.OnMainThread("push token", () => OnFirebaseMessageTokenReceived(t)),
            m => run.OnMainThread("push message", () => OnFirebaseMessageReceived(m)));
        // Only stores the token; a token that arrives as an event is also passed to the
        // attribution SDK.
        Sdk.RequestToken(t => run.OnMainThread("push token", () =>
        {
            Engine.Log.Info("firebase token:" + PlatformBridges.Mask(t));
            firebaseToken = t ?? "";
        }));
        // Set without waiting for the token, so IsInitialized can be true while GetFirebaseToken
        // still gives "".
        initialized = true;
    }

    public static bool IsInitialized() => initialized;

    public static string GetFirebaseToken() => firebaseToken ?? "";

    /// <summary>
    /// Keeps just the latest link: a second one replaces the first, whether or not a script has
    /// read it.
    /// </summary>
    internal static void OnDynamicLink(string link)
    {
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "Received dynamic link {0}", link));
        FirebaseUtil.dynamicLink = link;
    }

    /// <summary>
    /// A null token is stored as "" but handed to the attribution SDK unchanged.
    /// </summary>
    internal static void OnFirebaseMessageTokenReceived(string token)
    {
        Engine.Log.Info("Received Registration Token: " + PlatformBridges.Mask(token));
        firebaseToken = token ?? "";
        AppsFlyerUtil.UpdateServerUninstallToken(token);
    }

    /// <summary>
    /// Reduces a push message to four texts for the script event. With no subscriber the message is
    /// logged and dropped, not kept for later.
    /// </summary>
    internal static void OnFirebaseMessageReceived(PushMessage m)
    {
        Engine.Log.Info("Received a new message from: " + m.From);
        if (Tarvix_NotificationToLua.OnCloudMessageReceived == null) return;
        string id = "", title = "", body = "", elva = "";
        // Without a message id all four texts stay empty, yet the event still fires.
        if (!string.IsNullOrEmpty(m.MessageId))
        {
            if (m.HasNotification)
            {
                id = m.MessageId;
                title = m.Title ?? "";
                body = m.Body ?? "";
            }
            // Read outside the notification test, so a data-only message with elva "x" arrives as
            // ("", "", "", "x").
            if (m.Data != null && m.Data.TryGetValue("elva", out string e)) elva = e ?? "";
        }
        // The static lambda captures nothing; the four texts travel as arguments of Fire, and
        // their order must match the event's parameters.
        EventSlots.Fire(Tarvix_NotificationToLua.OnCloudMessageReceived, id, title, body, elva, static (d, a, b, c, e) => d(a, b, c, e));
    }
}

/// <summary>Analytics events, the purchase event, the received dynamic link and short dynamic links.</summary>
public class FirebaseUtil : Behaviour
{
    /// <summary>
    /// Set by an arriving link or by SetDynamicLink; reading it doesn't clear it.
    /// </summary>
    internal static string dynamicLink
    {
        get => PlatformState.Current.FirebaseUtilDynamicLink;
        set => PlatformState.Current.FirebaseUtilDynamicLink = value;
    }

    public static bool IsInitialized => FirebaseManager.initialized;

    /// <summary>
    /// The JSON is parsed before the ready flag is tested, so malformed options throw even when the
    /// event would be dropped. {"level":3,"vip":true} becomes level=3 and vip=True; as a list, the
    /// parameters keep their order and repeated names.
    /// </summary>
    public static void LogEvent(string appEventName, string eventValues)
    {
        var parameters = new List<KeyValuePair<string, string>>();
        using (JsonDocument doc = JsonObject(eventValues))
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                parameters.Add(new(p.Name, JsonText(p.Value)));
        if (!FirebaseManager.initialized) return;
        FirebaseManager.Sdk.LogEvent(appEventName, parameters);
    }

    /// <summary>
    /// Sends a fixed event name with exactly two parameters. "R" in the invariant culture writes
    /// the amount so that it reads back unchanged: 4.99 gives "4.99" with a point in any language.
    /// </summary>
    public static void LogPurchase(double logPurchase, string currency, string eventValues)
    {
        if (!FirebaseManager.initialized) return;
        FirebaseManager.Sdk.LogEvent("purchase", new List<KeyValuePair<string, string>>
        {
            new("currency", currency ?? ""),
            new("value", logPurchase.ToString("R", CultureInfo.InvariantCulture)),
        });
    }

    public static void SetDynamicLink(string link) => dynamicLink = link;

    public static string GetDynamicLink() => dynamicLink;

    /// <summary>
    /// True means the request was handed over, not that a link exists. The link reaches the
    /// callback later; a cancelled or failed request is only logged and the callback isn't called.
    /// Bad options throw before the SDK is asked.
    /// </summary>
    public static bool CreateShortDynamicLink(string jsonStr, LuaFunction callback)
    {
        ShortLinkOptions o;
        // The document lives only for this block; the options hold plain strings and a number, so
        // they stay valid after it is disposed.
        using (JsonDocument doc = JsonObject(jsonStr))
        {
            JsonElement r = doc.RootElement;
            // The fallback serves a missing key only. A key with JSON null gives "", so a null
            // androidMinVersion fails in int.Parse instead of becoming 0, while both 21 and "21"
            // are accepted.
            string Opt(string key, string fallback) => r.TryGetProperty(key, out JsonElement v) ? JsonText(v) : fallback;
            string app = AppInfo.PackageName;
            string link = Opt("dynamicLink", null) ?? throw new ArgumentException("the short link's options have no \"dynamicLink\"");
            // Checked here so that a relative or malformed link fails in the calling script and
            // not later in the SDK.
            if (!Uri.TryCreate(link, UriKind.Absolute, out _)) throw new UriFormatException("the deep link is not an address: " + link);
            o = new ShortLinkOptions
            {
                UrlPrefix = Opt("urlPrefix", PlatformSettings.Get("firebase.dynamicLinkPrefix", "https://tarvixhall.page.link")),
                DynamicLink = link,
                AndroidPackage = Opt("androidAppIdentifier", app),
                IosBundleId = Opt("iosAppIdentifier", app),
                AndroidMinVersion = int.Parse(Opt("androidMinVersion", "0"), NumberStyles.Integer, CultureInfo.InvariantCulture),
                IosMinVersion = Opt("iosMinVersion", "0"),
                AndroidFallbackUrl = Opt("androidFallbackUrl", ""),
                IosFallbackUrl = Opt("iosFallbackUrl", ""),
                AppStoreId = Opt("appStoreId", ""),
            };
        }
        Engine.Log.Info(o.DynamicLink);
        var run = PlatformState.Current;   // a completion after the run ended reaches nothing
        FirebaseManager.Sdk.RequestShortLink(o, result => run.OnMainThread("short link", () =>
        {
            // Cancel and error must be ruled out first, since ShortLink may be null in those
            // cases.
            if (result.Cancelled)
            {
                Engine.Log.Error("GetShortLinkAsync was canceled.");
                return;
            }
            if (result.Error != null)
            {
                Engine.Log.Error("GetShortLinkAsync encountered an error: " + result.Error);
                return;
            }
            Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "Generated short link {0}", result.ShortLink));
            PlatformBridges.CallScript(callback, result.ShortLink.AbsoluteUri);
            if (result.Warnings.Length > 0) Engine.Log.Info("Generate firebase DynamicShortLink Warnings...");
        }));
        return true;
    }

    /// <summary>A JSON object, or a failure the script sees.</summary>
    internal static JsonDocument JsonObject(string text)
    {
        // Null is parsed as "", which is not valid JSON and throws JsonException. On success the
        // caller owns the document and must dispose it.
        JsonDocument doc = JsonDocument.Parse(text ?? "");
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            // The caller never receives this document, so it has to be released here before the
            // throw.
            doc.Dispose();
            throw new FormatException("the options are not a JSON object");
        }
        return doc;
    }

    /// <summary>A JSON value in text form: a string unchanged, a number in decimal, a boolean as True or False.</summary>
    internal static string JsonText(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        JsonValueKind.Null => "",
        _ => v.GetRawText(),
    };
}

/// <summary>The attribution SDK's events, currency, customer id, device id and uninstall token.</summary>
public class AppsFlyerUtil : Behaviour
{
    internal static IAttributionSdk Sdk
    {
        get => PlatformState.Current.AppsFlyerUtilSdk;
        set => PlatformState.Current.AppsFlyerUtilSdk = value;
    }

    /// <summary>
    /// Only string members keep their value; others are sent as null: {"item":"hat","qty":2} gives
    /// item=hat and an empty qty in the log. A repeated name keeps its last value, unlike in
    /// FirebaseUtil.LogEvent.
    /// </summary>
    public static void TrackRichEvent(string eventName, string eventValues)
    {
        var values = new Dictionary<string, string>();
        using (JsonDocument doc = FirebaseUtil.JsonObject(eventValues))
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
        foreach (var kv in values) Engine.Log.Info(kv.Key + "=" + kv.Value);
        Sdk.TrackEvent(eventName, values);
    }

    public static void SetCurrencyCode(string currencyCode) => Sdk.SetCurrencyCode(currencyCode);

    public static void SetCustomerUserID(string customerUserID) => Sdk.SetCustomerUserId(customerUserID);

    public static string GetAppsFlyerId() => Sdk.GetDeviceId();

    /// <summary>
    /// Called by FirebaseManager for each token event, and open to scripts as well.
    /// </summary>
    public static void UpdateServerUninstallToken(string token) => Sdk.UpdateUninstallToken(token);
}

/// <summary>Events of the analytics and attribution stand-ins: appended, one line each, to "events.log" in the data folder.</summary>
internal static class LocalEventLog
{
    internal const string FileName = "events.log";
    /// <summary>
    /// Lets one thread of this process append at a time, so lines don't mix and appends don't
    /// collide on the open file.
    /// </summary>
    static readonly object gate = new();

    /// <summary>
    /// Builds one tab-separated line: UTC time, source, name, then key=value for each value, such
    /// as analytics, login, level=3. A null value leaves nothing after the equals sign.
    /// </summary>
    internal static void Append(string source, string name, IEnumerable<KeyValuePair<string, string>> values)
    {
        var sb = new StringBuilder();
        sb.Append(DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)).Append('\t').Append(source).Append('\t').Append(name);
        foreach (var kv in values) sb.Append('\t').Append(kv.Key).Append('=').Append(kv.Value);
        sb.Append('\n');
        try
        {
            // The line is complete before the lock is taken, so only the file access is
            // serialised.
            lock (gate) File.AppendAllText(Path.Combine(Application.PersistentDataPath, FileName), sb.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The event is lost but the caller goes on: a full disk or a read-only folder must not
            // stop a script that merely logs.
            Engine.Log.Warning("event not kept: " + e.Message);
        }
    }
}

/// <summary>The desktop's analytics: its events go to the local event file; there are no push messages, tokens or dynamic links.</summary>
internal sealed class DesktopFirebase : IFirebaseSdk
{
    /// <summary>
    /// Answers "Available" though there is no service, because any other status would keep
    /// initialized false and FirebaseUtil would drop the events before they reach the local file.
    /// </summary>
    public void CheckDependencies(Action<string> done)
    {
        PlatformBridges.StandInLine("analytics: events go to " + LocalEventLog.FileName + " in the data folder; no push messages, tokens or dynamic links");
        done("Available");
    }

    public void Subscribe(Action<string> dynamicLink, Action<string> token, Action<PushMessage> message) { }

    /// <summary>
    /// The handler is not called, so the stored token stays as it was.
    /// </summary>
    public void RequestToken(Action<string> done) { }

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) => LocalEventLog.Append("analytics", name, parameters);

    /// <summary>
    /// The error makes CreateShortDynamicLink log a line and leave the script's callback uncalled.
    /// </summary>
    public void RequestShortLink(ShortLinkOptions options, Action<ShortLinkResult> done) =>
        done(new ShortLinkResult { Error = "there is no dynamic-link service on the desktop" });
}

/// <summary>The desktop's attribution: events go to the local event file, the device id is the per-install id.</summary>
internal sealed class DesktopAttribution : IAttributionSdk
{
    /// <summary>
    /// Holds back the notice until the first event and limits it to one per instance.
    /// </summary>
    bool told;

    public void TrackEvent(string name, IReadOnlyDictionary<string, string> values)
    {
        if (!told)
        {
            told = true;
            PlatformBridges.StandInLine("attribution: events go to " + LocalEventLog.FileName + "; nothing is sent anywhere");
        }
        LocalEventLog.Append("attribution", name, values);
    }

    public void SetCurrencyCode(string code) { }
    public void SetCustomerUserId(string id) { }
    /// <summary>
    /// The same id that the desktop activity gives for getDeviceId, so both sources agree within an
    /// installation.
    /// </summary>
    public string GetDeviceId() => InstallId.Get();
    public void UpdateUninstallToken(string token) { }
}
