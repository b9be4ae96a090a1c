/*
 * Checks both directions of the iOS bridge without a device. Outgoing script calls (AppleUtil)
 * pass through XcodeSDKManager to its static Layer, replaced here by a recording fake; incoming
 * texts are sent to the object named GameManager and become script callbacks. Rig builds this
 * set-up, and each test must end with Reset and then dispose the rig, because the layer, the
 * manager instance and the login callback are static.
 */
using Engine;

namespace Hall.Tests.Platform;

public sealed class AppleBridgeTests
{
    sealed class FakeIosLayer : IIosLayer
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Records the call as text, for example PlayerBuyProduct(p1,g1), which is the form the
        /// assertions search for. Operations without a prepared answer return null.
        /// </summary>
        public object Call(string op, params object[] args)
        {
            Calls.Add(op + "(" + string.Join(",", args) + ")");
            return op switch { "GetIPhoneUUID" => "ios-uuid", "GetIPhoneIDFA" => "idfa", "GetSystemVersion" => "17.2", "GetData" => "acct", _ => null };
        }
    }

    static (BridgeRig rig, FakeIosLayer layer) Rig(BridgePlatform platform)
    {
        var rig = new BridgeRig(platform);
        var layer = new FakeIosLayer();
        // The fake goes in before the component is created, so nothing the component does on
        // creation can reach the default layer.
        XcodeSDKManager.Layer = layer;
        // The object's name is the address that NativeMessages.Send uses below; renaming it would
        // leave the callbacks undelivered.
        new SceneObject("GameManager").AddComponent<XcodeSDKManager>();
        return (rig, layer);
    }

    static void Reset()
    {
        XcodeSDKManager.Layer = IosDefaults.Shared;
        XcodeSDKManager.instance = null;
        // The callback belongs to a script machine that is about to be disposed. Left set, it
        // would also spoil the other test's check that a login answer before any Login does
        // nothing.
        AppleUtil.loginCb = null;
    }

    [Theory]
    [InlineData(BridgePlatform.IPhone, "ios-uuid", "idfa", "17.2", "acct")]
    [InlineData(BridgePlatform.Android, "", "", "", "")]
    [InlineData(BridgePlatform.Desktop, "", "", "", "")]
    public void Outgoing_operations_reach_the_iOS_layer_only_on_iOS(BridgePlatform platform, string uuid, string idfa, string version, string account)
    {
        var (rig, layer) = Rig(platform);
        try
        {
            // A fresh name, so no account file exists when the first LoadAccount runs; on iOS the
            // answer 'acct' comes from the layer's GetData instead.
            string file = Path.Combine(Path.GetTempPath(), "acct-" + Guid.NewGuid().ToString("N"));
            object[] r = rig.Vm.Eval($@"AppleUtil.PlayerBuyProduct('p1', 'g1') AppleUtil.Login(function(j) login = j end)
                return AppleUtil.GetUUID(), AppleUtil.GetIDFA(), AppleUtil.GetSystemVersion(), AppleUtil.LoadAccount('{file}')", 4);
            Assert.Equal(new object[] { uuid, idfa, version, account }, r);
            // These lines are logged on all three platforms, also where the operation goes no
            // further; the layer's own call list tells the difference.
            Assert.Contains("AppleUtil.GetUUID", rig.Lines);
            Assert.Contains("AppleUtil.GetIDFA", rig.Lines);
            Assert.Contains("AppleUtil.PlayerBuyProduct:p1", rig.Lines);
            Assert.Equal(platform == BridgePlatform.IPhone, layer.Calls.Contains("PlayerBuyProduct(p1,g1)"));
            var defaults = XcodeSDKManager.instance;
            // The component stays the same and only the layer changes, yet the answers below come
            // from the defaults: the layer is looked up at the time of the call.
            XcodeSDKManager.Layer = IosDefaults.Shared;
            if (platform != BridgePlatform.IPhone)
            {
                Assert.Equal("no iOS", defaults.GetIPhoneUUID());
                Assert.Equal(1f, defaults.GetMoblieBattery());
                Assert.False(defaults.JudgeHaveApp("x"));
                rig.Vm.DoString($"AppleUtil.SaveAccount('{file}', '账号')");   // elsewhere: the scrambled file
                // The round trip uses Chinese characters, so the scrambling has to preserve text
                // beyond ASCII.
                Assert.Equal("账号", rig.Vm.Eval($"return AppleUtil.LoadAccount('{file}')"));
                File.Delete(file);
            }
        }
        finally { Reset(); rig.Dispose(); }
    }

    [Fact]
    public void Callbacks_reach_the_slots_and_the_purchase_relay_and_malformed_texts_fire_nothing()
    {
        // Runs as the desktop: unlike the outgoing operations, the callbacks are not limited to
        // iOS.
        var (rig, _) = Rig(BridgePlatform.Desktop);
        try
        {
            rig.Vm.DoString(@"log = {}
                NotificationToLua.OnPickIOSPhotoBack = function(b, t) log[#log+1] = 'pick ' .. #b .. ' ' .. t end
                NotificationToLua.OnGetDisScreenShotBack = function(b) log[#log+1] = 'shot ' .. #b end
                NotificationToLua.OnUrlOpenApplicationCallback = function() log[#log+1] = 'url' end
                PayManagement.SetIosPayCallback(function(m, s) log[#log+1] = m .. '/' .. s end)");
            void Send(string m, string a) => NativeMessages.Send("GameManager", m, a);
            Send("IOSLoginCallBack", "{}");                 // before any Login: nothing
            // The text is base64, '#', then a number: 'AQID#2' gives three bytes and 2. Without
            // the '#', or with 'x' for the number, the delivery fails and is logged, which makes
            // the two errors counted below.
            Send("iOSGetUploadedImageCallBack", "AQID#2");
            Send("iOSGetUploadedImageCallBack", "AQID");    // no '#': the delivery fails, nothing fires
            Send("iOSGetUploadedImageCallBack", "AQID#x");
            // Both purchase outcomes go to the one callback set through PayManagement, told apart
            // by the second argument, Success or Failed. A failure is also logged as an error.
            Send("PlayerBuySuecess", "prod");
            Send("IOSPurchesFailed", "declined");
            Send("iOSOpenUrlCallBack", null);
            Send("iOSFacebookIsNotInsatll", null);
            Send("iOSGetUserDidTakeScreenshot", "AQ==");
            NativeMessages.Deliver();
            Assert.Equal("pick 3 2|prod/Success|declined/Failed|url|shot 1", rig.Vm.Eval("return table.concat(log, '|')"));
            Assert.Equal(2, rig.Log.Count(l => l.level == LogLevel.Error && l.text.StartsWith("native message iOSGetUploadedImageCallBack")));
            Assert.Contains(rig.Log, l => l.level == LogLevel.Error && l.text == "--------------------支付失败回调:declined");
            Assert.Contains("--------------------未安装facebook", rig.Lines);
            // Login stores the callback, so the same message that did nothing earlier now hands
            // its JSON text to the script unchanged.
            rig.Vm.DoString("AppleUtil.Login(function(j) login = j end)");
            Send("IOSLoginCallBack", "{\"t\":1}");
            NativeMessages.Deliver();
            Assert.Equal("{\"t\":1}", rig.Vm.Eval("return login"));
        }
        finally { Reset(); rig.Dispose(); }
    }
}
