/*
 * Checks the script-facing surface by asking a new Lua VM for the type of each expected member.
 * The functions are looked up but not called, so a pass shows that a name is bound, not that it
 * works; the second test also writes a property from Lua and reads it back in C#.
 */
namespace Hall.Tests.Platform;

/// <summary>Every platform facade is reachable from scripts under its own name with its whole surface.</summary>
public sealed class PlatformSurfaceTests
{
    /// <summary>
    /// Each row pairs a script global with its members, separated by single spaces. Names are
    /// matched exactly, so spellings such as LauchApp and HttpRuquestBaiduWeb are what scripts must
    /// use, and renaming a bound method breaks its row. A member missing from the list goes
    /// unnoticed.
    /// </summary>
    [Theory]
    [InlineData("Client", "Init GetDeviceId GetUUID GetSDCardPath GetDeviceInfo GetMACAddress CheckHasInstallAPK LauchApp InstallAPK OpenPhotoAlbum GotoAPPStore GetBrowserParams ClearBrowserParams OpenFacebook SaveToPhotoAlbum JudgeHaveApp OpenURL IsEmulator SetFloatActionButtonState SetFloatBtnState GetNetworkType ShowToast GetDeviceLanguage ShowAppRate New")]
    [InlineData("AndroidNative", "CallStatic BatteryState BatteryLevel GetWIFISignalStrength GetTeleSignalStrength")]
    [InlineData("GooglePlayUtil", "RequestPay RequestQuery RequestConsume RequestSignIn SignInCallback RequestSignOut")]
    [InlineData("OppoUtil", "Init Login OnLoginCallback Pay OnPayCallback")]
    [InlineData("PayManagement", "SetPayCallback OnPayResponse OnConsumeResponse SetIosPayCallback OnIosPayResponse")]
    [InlineData("GooglePlayReviewUtil", "Review")]
    [InlineData("AppleUtil", "LoadAccount SaveAccount GetUUID GetIDFA PlayerRequestOrderid PlayerBuyProduct PlayerResumeProduct PlayerQueryInventory Login LoginCallBack GetSystemVersion")]
    [InlineData("FacebookUtil", "Init LogIn LogInForPublish LogOut LogAppEvent LogPurchase AppRequest FeedShare GetAppLink ShareLink GetDefferedLink SetDefferedLink")]
    [InlineData("FirebaseUtil", "LogEvent LogPurchase SetDynamicLink GetDynamicLink CreateShortDynamicLink")]
    [InlineData("AppsFlyerUtil", "TrackRichEvent SetCurrencyCode SetCustomerUserID GetAppsFlyerId UpdateServerUninstallToken")]
    [InlineData("BuglyUtil", "SetScene ReportException SetUserId SetGameProjectName")]
    [InlineData("AIHelpUtil", "Init ShowConversation ShowFAQ ShowOperation UpdateUserInfo ResetUserInfo UpdateSDKLanguage IsAIHelpShowing OnOperationUnreadChangedCallback SetOnOperationUnreadChangedCallback OnNetworkCheckResult SetNetworkCheckHostAddress SetUploadLogPath")]
    [InlineData("NativeShareUtil", "ShareText ShareTexture")]
    [InlineData("WebViewBehavior", "Init SetMargins SetVisibility LoadURL EvaluateJS setCallback onLoadStart onLoadFinish onLoadFail SetLoadStartCallback SetLoadFinishCallback SetLoadFailCallback")]
    [InlineData("BaiduUtil", "SetBaiduAK GetGPS HttpRuquestBaiduWeb HttpRuquestBaiduWebCDTranform HttpRuquestBaiduWebDistance LantitudeLongitudeDist")]
    public void Each_facade_has_its_functions(string cls, string functions)
    {
        using var vm = DelegateVm.New(alias: true);
        // For Client and Init the chunk is "return type(Client.Init)". An unbound member yields
        // "nil" and fails with its name in the message, whereas an unbound class raises a Lua
        // error for indexing nil.
        foreach (string f in functions.Split(' '))
            Assert.True("function" == (string)vm.Eval($"return type({cls}.{f})"), cls + "." + f + " is not a function");
    }

    [Fact]
    public void The_support_keys_and_the_map_property_read_and_write_from_scripts()
    {
        using var vm = DelegateVm.New(alias: true);
        // Language is static and outlives the VM, so it is put back in the finally block for the
        // tests that follow.
        string saved = AIHelpUtil.Language;
        try
        {
            vm.DoString("AIHelpUtil.Language = 'zh'");
            Assert.Equal("zh", AIHelpUtil.Language);
            // Only types are compared, so the test holds whatever the keys contain, but a null one
            // would show as "nil" and fail. The final 5 is the number of results asked for.
            Assert.Equal(new object[] { "string", "string", "string", "boolean", "boolean" },
                vm.Eval("return type(AIHelpUtil.AppKey), type(AIHelpUtil.AppId), type(AIHelpUtil.Domain), type(AIHelpUtil.initialized), type(AIHelpUtil.initializing)", 5));
            Assert.Equal("boolean", vm.Eval("return type(FirebaseUtil.IsInitialized)"));
        }
        finally { AIHelpUtil.Language = saved; }
    }
}
