using System.Collections;
using Engine;
using LuaRuntime;

/// <summary>Google Play purchases, product queries, consumption and sign-in through the Android bridge; nothing at all elsewhere.</summary>
public class GooglePlayUtil : Behaviour
{
    public static LuaFunction signInCallback
    {
        get => PlatformState.Current.GooglePlayUtilSignInCallback;
        set => PlatformState.Current.GooglePlayUtilSignInCallback = value;
    }

    static AndroidSDKManager Bridge =>
        AndroidSDKManager.instance ?? throw new InvalidOperationException("there is no Android bridge component");

    public static void RequestPay(string orderid, string sku)
    {
        if (!PlatformBridges.IsAndroid) return;
        Engine.Log.Info("GooglePlayUtil.RequestPay:" + orderid);
        Bridge.RequestGooglePlayPay(orderid, sku);
    }

    public static void RequestQuery(string productList)
    {
        if (!PlatformBridges.IsAndroid) return;
        Engine.Log.Info("GooglePlayUtil.RequestQuery:" + productList);
        Bridge.RequestGooglePlayQuery(productList);
    }

    public static void RequestConsume(string sku)
    {
        if (!PlatformBridges.IsAndroid) return;
        Engine.Log.Info("GooglePlayUtil.RequestConsume:" + sku);
        Bridge.RequestGooglePlayConsume(sku);
    }

    public static void RequestSignIn(LuaFunction callback)
    {
        if (!PlatformBridges.IsAndroid) return;
        Engine.Log.Info("GooglePlayUtil.RequestSignIn:");
        signInCallback = callback;
        Bridge.RequestGoogleSignIn();
    }

    /// <summary>The sign-in answer (it carries a login token: it is passed on, never logged).</summary>
    public static void SignInCallback(string data) => PlatformBridges.CallScript(signInCallback, data);

    public static void RequestSignOut()
    {
        if (!PlatformBridges.IsAndroid) return;
        Engine.Log.Info("GooglePlayUtil.RequestSignOut:");
        Bridge.RequestGoogleSignOut();
    }
}

/// <summary>The Oppo store's start, login and payment through the Android bridge; nothing at all elsewhere.</summary>
public class OppoUtil : Behaviour
{
    public static LuaFunction loginCb
    {
        get => PlatformState.Current.OppoUtilLoginCb;
        set => PlatformState.Current.OppoUtilLoginCb = value;
    }
    public static LuaFunction payCb
    {
        get => PlatformState.Current.OppoUtilPayCb;
        set => PlatformState.Current.OppoUtilPayCb = value;
    }

    static AndroidSDKManager Bridge =>
        AndroidSDKManager.instance ?? throw new InvalidOperationException("there is no Android bridge component");

    public static void Init()
    {
        if (!PlatformBridges.IsAndroid) return;
        Bridge.OppoSdkInit();
    }

    public static void Login(LuaFunction cb)
    {
        if (!PlatformBridges.IsAndroid) return;
        loginCb = cb;
        Bridge.OppoDoLogin();
    }

    public static void OnLoginCallback(string json)
    {
        if (!PlatformBridges.IsAndroid) return;
        PlatformBridges.CallScript(loginCb, json);
    }

    public static void Pay(string json, LuaFunction cb)
    {
        if (!PlatformBridges.IsAndroid) return;
        payCb = cb;
        Bridge.OppoDoPay(json);
    }

    public static void OnPayCallback(string json)
    {
        if (!PlatformBridges.IsAndroid) return;
        PlatformBridges.CallScript(payCb, json);
    }
}

/// <summary>The purchase-answer relay: Google Play answers to two event slots, iOS answers to a script function.</summary>
public class PayManagement : Behaviour
{
    public static LuaFunction mPayCallback
    {
        get => PlatformState.Current.PayManagementMPayCallback;
        set => PlatformState.Current.PayManagementMPayCallback = value;
    }
    public static LuaFunction mIosPayCallback
    {
        get => PlatformState.Current.PayManagementMIosPayCallback;
        set => PlatformState.Current.PayManagementMIosPayCallback = value;
    }

    public static void SetPayCallback(LuaFunction cb) => mPayCallback = cb;

    public static void OnPayResponse(string responseMsg) =>
        EventSlots.Fire(Tarvix_NotificationToLua.OnGooglePlayPayCallback, responseMsg, static (d, m) => d(m));

    public static void OnConsumeResponse(string responseMsg) =>
        EventSlots.Fire(Tarvix_NotificationToLua.OnGooglePlayConsumeCallback, responseMsg, static (d, m) => d(m));

    public static void SetIosPayCallback(LuaFunction cb) => mIosPayCallback = cb;

    public static void OnIosPayResponse(string responseMsg, string payState) =>
        PlatformBridges.CallScript(mIosPayCallback, responseMsg, payState);
}

/// <summary>The in-app review library as the host sees it: a flow request and its launch, each completing later with an error code.</summary>
public interface IReviewService
{
    /// <summary>Asks for a review flow; the operation completes with an error code and, on 0, the review information.</summary>
    ReviewOperation RequestReviewFlow();

    ReviewOperation LaunchReviewFlow(object reviewInfo);
}

/// <summary>An asynchronous step of the review flow.</summary>
public sealed class ReviewOperation
{
    volatile bool done;
    public bool IsDone => done;
    public ReviewErrorCode Error { get; private set; }
    public object Result { get; private set; }

    /// <summary>Completes the step (any thread); the review routine sees it at its next frame.</summary>
    public void Complete(ReviewErrorCode error, object result = null)
    {
        Error = error;
        Result = result;
        done = true;
    }
}

/// <summary>The review library's error codes.</summary>
public enum ReviewErrorCode { NoError = 0, ErrorRequestingFlow = 1, ErrorLaunchingFlow = 2 }

/// <summary>Runs the in-app review flow and reports its error code (0, 1, 2) to a script function.</summary>
public class GooglePlayReviewUtil : Behaviour
{
    public LuaFunction callback;

    /// <summary>The review library; on the desktop a stand-in that has no store to ask.</summary>
    internal static IReviewService Service
    {
        get => PlatformState.Current.GooglePlayReviewUtilService;
        set => PlatformState.Current.GooglePlayReviewUtilService = value;
    }

    public void Review(LuaFunction cb)
    {
        callback = cb;
        StartRoutine(ReviewWrap());
    }

    internal IEnumerator ReviewWrap()
    {
        ReviewOperation request = Service.RequestReviewFlow();
        while (!request.IsDone) yield return null;
        if (request.Error != ReviewErrorCode.NoError)
        {
            Engine.Log.Error("requestFlowOperation error:" + request.Error);
            PlatformBridges.CallScript(callback, (int)request.Error);
            yield break;
        }
        ReviewOperation launch = Service.LaunchReviewFlow(request.Result);
        while (!launch.IsDone) yield return null;
        if (launch.Error != ReviewErrorCode.NoError)
        {
            Engine.Log.Error("launchFlowOperation error:" + launch.Error);
            PlatformBridges.CallScript(callback, (int)launch.Error);
            yield break;
        }
        PlatformBridges.CallScript(callback, 0);
    }
}

/// <summary>The desktop has no store to review in: every flow request fails as the library reports it.</summary>
internal sealed class DesktopReviewService : IReviewService
{
    public ReviewOperation RequestReviewFlow()
    {
        PlatformBridges.StandInLine("review: there is no store on the desktop, every review flow request fails");
        var op = new ReviewOperation();
        op.Complete(ReviewErrorCode.ErrorRequestingFlow);
        return op;
    }

    public ReviewOperation LaunchReviewFlow(object reviewInfo)
    {
        var op = new ReviewOperation();
        op.Complete(ReviewErrorCode.ErrorLaunchingFlow);
        return op;
    }
}
