/*
 * Drives the Android bridge and the script tables above it (Client, OppoUtil, AndroidNative,
 * NotificationToLua) against the recording activity that BridgeRig supplies. Outgoing calls start
 * as Lua chunks in rig.Vm and end in rig.Activity, which notes method and arguments and answers
 * from Results or Statics. Incoming calls are queued by NativeMessages.Send and run script slots
 * when Deliver is called. Frames pass when rig.Driver steps, so the number of steps between two
 * asserts is part of what is tested. The bridge instance, EventSlots.MainThreadId and
 * AndroidNative.Reachability are static and outlive a single rig.
 */
using Engine;
using LuaRuntime;

namespace Hall.Tests.Platform;

public sealed class AndroidBridgeTests
{
    const string Storage = "android.permission.READ_EXTERNAL_STORAGE";
    const string Phone = "android.permission.READ_PHONE_STATE";

    /// <summary>
    /// Init starts a routine that asks for storage, waits until it is granted, then does the same
    /// for the phone state. A grant takes two frames to show: one notices it, the next goes on to
    /// the following request.
    /// </summary>
    [Fact]
    public void Permissions_are_asked_one_dialog_each_in_order_and_only_once_the_previous_is_granted()
    {
        using var rig = new BridgeRig(init: false);
        rig.Bridge.Init();                                   // the first step runs inside the call
        Assert.Equal(new[] { Storage }, rig.Activity.Requested);
        rig.Driver.StepFrames(5);                            // refused: checked every frame, never asked again
        Assert.Equal(new[] { Storage }, rig.Activity.Requested);
        rig.Activity.Granted.Add(Storage);                   // granted later in the settings
        rig.Driver.Step();                                   // seen at this frame's end, asked at the next
        Assert.Single(rig.Activity.Requested);
        rig.Driver.Step();
        Assert.Equal(new[] { Storage, Phone }, rig.Activity.Requested);
        rig.Activity.Granted.Add(Phone);
        // The same two frames as after the first grant: the grant is noticed, then the routine
        // resumes, finds nothing left to ask and ends.
        rig.Driver.StepFrames(2);
        Assert.Equal(0, rig.Bridge.RoutineCount);
        rig.Bridge.Init();                                   // a second start asks nothing already asked
        rig.Driver.StepFrames(3);
        Assert.Equal(2, rig.Activity.Requested.Count);
    }

    [Fact]
    public void With_both_permissions_granted_no_dialog_shows_and_the_routine_ends_after_two_frames()
    {
        // The default rig has already run Init with both permissions granted, so the routine
        // exists here without a step and no request was recorded.
        using var rig = new BridgeRig();
        Assert.Empty(rig.Activity.Requested);
        Assert.Equal(1, rig.Bridge.RoutineCount);
        // Even without a dialog the routine needs frames to finish, so code reading RoutineCount
        // straight after Init sees 1, not 0.
        rig.Driver.StepFrames(2);
        Assert.Equal(0, rig.Bridge.RoutineCount);
    }

    [Fact]
    public void The_facade_forwards_each_call_to_its_activity_method_with_its_arguments_and_result()
    {
        using var rig = new BridgeRig();
        // Results is keyed by the activity's method name, not by the script name:
        // Client.GetDeviceId reads the entry getDeviceId.
        rig.Activity.Results["getDeviceId"] = "dev-1";
        rig.Activity.Results["checkHasInstallAPK"] = 1;
        rig.Activity.Results["saveToPhotoAlbum"] = true;
        rig.Activity.Results["getDeviceLanguage"] = "zh";
        // Lua reads \137 as a decimal escape, one byte of value 137, so the picture argument is
        // binary data and not valid text. The trailing 5 is the number of results taken from the
        // chunk.
        object[] r = rig.Vm.Eval(@"return Client.GetDeviceId(), Client.CheckHasInstallAPK('com.x'),
            Client.SaveToPhotoAlbum('\137PNG'), Client.GetDeviceLanguage(), Client.GetUUID()", 5);
        // Script numbers are doubles, so the activity's integer 1 comes back as 1.0, while strings
        // and the boolean keep their type.
        Assert.Equal(new object[] { "dev-1", 1.0, true, "zh", "" }, r);
        rig.Vm.DoString(@"Client.LauchApp('p', 'c') Client.SetFloatBtnState({'a', 'b'}) Client.SetFloatActionButtonState(3)
            Client.ShowAppRate(false) Client.ShowAppRate(true) Client.OpenPhotoAlbum() Client.GotoAPPStore('market://x')");
        var calls = rig.Activity.Calls;
        // Methods are found by their exact text, so the spelling lauchApp is part of the contract
        // between the facade and the activity.
        Assert.Equal(new object[] { "p", "c" }, calls.Single(c => c.method == "lauchApp").args);
        // The Lua table {'a', 'b'} arrives as one argument holding a string array, not as two
        // arguments; hence args[0].
        Assert.Equal(new[] { "a", "b" }, (string[])calls.Single(c => c.method == "SetFloatBtnState").args[0]);
        Assert.Equal(new object[] { 3 }, calls.Single(c => c.method == "SetFloatActionButtonState").args);
        // ShowAppRate was called with false and with true, and both calls reach the activity: the
        // flag does not decide whether the request is made.
        Assert.Equal(2, calls.Count(c => c.method == "requestGoogleReviewManager"));
        Assert.Contains("RequestReviewManager:", rig.Lines);
        // The logged line carries a prefix before this text, so only its end is compared.
        Assert.Contains(rig.Lines, l => l.EndsWith("OpenPhotoAlbum~!!!!!"));
        Assert.Contains(rig.Lines, l => l.EndsWith("GotoAPPStore~!!!!!"));
        Assert.Equal(new object[] { "market://x" }, calls.Single(c => c.method == "gotoAPPStore").args);
    }

    /// <summary>
    /// Argument count and type are checked before anything is forwarded: the activity must have
    /// recorded no call after the error.
    /// </summary>
    [Theory]
    [InlineData("Client.LauchApp('a')", "invalid number of arguments: 2 expected, got 1")]
    [InlineData("Client.ShowToast(1, 2)", "invalid number of arguments: 1 expected, got 2")]
    [InlineData("Client.CheckHasInstallAPK({})", "")]
    public void Wrong_argument_counts_and_types_raise_script_errors(string chunk, string start)
    {
        using var rig = new BridgeRig();
        string e = rig.Vm.ErrorOf(chunk);
        // ErrorOf returns the text "no error" when the chunk runs through, so a missing error has
        // to be ruled out separately from the prefix check.
        Assert.NotEqual("no error", e);
        Assert.StartsWith(start, e);
        Assert.Empty(rig.Activity.Calls);
    }

    [Fact]
    public void Calls_before_Init_or_without_a_bridge_fail_as_script_errors()
    {
        // Two failures are told apart: here the component exists but Init has not run; below,
        // clearing the static instance leaves no component at all. Both come back as error text
        // from the script call.
        using var rig = new BridgeRig(init: false);
        Assert.Contains("Client.Init has not run", rig.Vm.ErrorOf("Client.GetDeviceId()"));
        AndroidSDKManager.instance = null;
        Assert.Contains("there is no Android bridge component", rig.Vm.ErrorOf("Client.GetDeviceId()"));
    }

    [Fact]
    public void JudgeHaveApp_and_OpenFacebook_walk_the_installed_packages()
    {
        using var rig = new BridgeRig();
        rig.Activity.Packages.AddRange(new[] { "com.a", "com.b" });
        // Package names are compared whole: 'com' is the start of both installed names and still
        // gives false.
        Assert.Equal(new object[] { true, false, false }, rig.Vm.Eval("return Client.JudgeHaveApp('com.b'), Client.JudgeHaveApp(''), Client.JudgeHaveApp('com')", 3));
        // With no Facebook package in the list the web address is opened, and the id is escaped
        // into one path segment: '/' becomes %2F and '?' becomes %3F, while the dots stay.
        rig.Vm.DoString("Client.OpenFacebook('12/../x?y')");
        rig.Activity.Packages.Add("com.facebook.katana");
        rig.Vm.DoString("Client.OpenFacebook('12')");
        Assert.Equal(new[] { "https://www.facebook.com/12%2F..%2Fx%3Fy", "fb://page/12" }, rig.Opened);
    }

    [Theory]
    [InlineData("https://example.com/a?b=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OpenURL_hands_only_http_and_https_to_the_desktop(string url, bool opened)
    {
        using var rig = new BridgeRig();
        // The address is pasted into a single-quoted Lua string, so a new row containing a quote
        // or a backslash would change the chunk itself.
        rig.Vm.DoString($"Client.OpenURL('{url}')");
        Assert.Equal(opened, rig.Opened.Count == 1);
    }

    /// <summary>
    /// Calls the engine's opener directly, beneath the script facade. The second text contains a
    /// web address but does not begin with one, so it is refused too, and each refusal logs one
    /// warning.
    /// </summary>
    [Fact]
    public void The_engine_opener_refuses_what_is_not_a_web_address()
    {
        using var rig = new BridgeRig();
        Application.OpenUrl("file:///etc/passwd");
        Application.OpenUrl("--help https://a.example");
        Assert.Equal(2, rig.Log.Count(l => l.level == LogLevel.Warning && l.text.StartsWith("Not opened")));
    }

    [Fact]
    public void Activity_callbacks_posted_on_another_thread_reach_the_slots_on_the_main_thread()
    {
        using var rig = new BridgeRig();
        rig.Vm.DoString(@"log = {}
            NotificationToLua.OnPickPhotoBack = function(p) log[#log+1] = 'path ' .. p end
            NotificationToLua.OnPickPhotoBytesBack = function(b) log[#log+1] = 'bytes ' .. #b end
            NotificationToLua.OnAppRateCallBack = function(m) log[#log+1] = 'rate ' .. m end
            NotificationToLua.OnClickFloatActionButton = function(m) log[#log+1] = 'float ' .. m end
            NotificationToLua.OnGetDisScreenShotBack = function(b) log[#log+1] = 'shot ' .. #b end
            NotificationToLua.OnUrlOpenApplicationCallback = function() log[#log+1] = 'url' end
            NotificationToLua.OnGooglePlayPayCallback = function(m) log[#log+1] = 'pay ' .. m end
            NotificationToLua.OnGooglePlayConsumeCallback = function(m) error('consume handler broke') end");
        // Declares the test's own thread to be the main one, so that the sends from OffThread
        // count as foreign. The value is static, so the finally block sets it back to 0.
        int main = Environment.CurrentManagedThreadId;
        EventSlots.MainThreadId = main;
        try
        {
            OffThread.Run(() =>
            {
                void Send(string m, string a) => NativeMessages.Send(AndroidSDKManager.ObjectName, m, a);
                Send("GetImagePath", "/p.png");
                // A null path adds no entry to log: the joined text below holds a single 'path'.
                Send("GetImagePath", null);
                // AQID is base64 for the three bytes 1, 2, 3, so the slot reports 'bytes 3'. The
                // next text cannot be decoded, which is logged as a FormatException and leaves its
                // slot uncalled.
                Send("GetImageBytes", "AQID");
                Send("GetImageBytes", "not base64!");
                Send("OnAndroidConsumeRespone", "c");            // fails: logged, the rest still delivered
                Send("OnGoogleReviewsResponse", "0");
                Send("OnAndroidUrlFocusCallBack", null);
                Send("GetDisScreenShotCallback", "%%");
                Send("GetDisScreenShotCallback", "AQ==");
                Send("OnClickFloatActionButton", "m");
                Send("OnAndroidPayRespone", "p");
                Send("NoSuchCallback", "x");
            });
            Assert.Equal(0.0, rig.Vm.Eval("return #log"));      // nothing runs off the main thread
            // Runs the queue on this thread in the order of sending. A message that fails is
            // logged and the following ones are still delivered, so the joined log shows the
            // successful ones in sequence.
            NativeMessages.Deliver();
        }
        finally { EventSlots.MainThreadId = 0; }
        Assert.Equal("path /p.png|bytes 3|rate 0|url|shot 1|float m|pay p", rig.Vm.Eval("return table.concat(log, '|')"));
        Assert.Contains("imagePath===== /p.png", rig.Lines);
        Assert.Contains(rig.Log, l => l.level == LogLevel.Error && l.text.Contains("FormatException"));
        Assert.Contains(rig.Log, l => l.level == LogLevel.Error && l.text.Contains("consume handler broke"));
        // Two lines for two sends, although '%%' is not base64 and only 'AQ==' reached the slot:
        // the line is written before the text is decoded.
        Assert.Equal(2, rig.Lines.Count(l => l == "--------------------截屏回调"));
        Assert.Contains("应用内调起google评价窗口回调", rig.Lines);
        Assert.Contains(rig.Lines, l => l.Contains("NoSuchCallback"));
    }

    [Fact]
    public void The_Oppo_pay_answer_is_relayed_at_once_and_the_view_redrawn_one_frame_later()
    {
        using var rig = new BridgeRig();
        // Lets the permission routine from Init end first (it takes two frames), so the single
        // step below concerns the redraw.
        rig.Driver.StepFrames(3);
        rig.Vm.DoString("OppoUtil.Pay('{}', function(j) paid = j end)");
        NativeMessages.Send(AndroidSDKManager.ObjectName, "OnOppoPayCallback", "{\"ok\":1}");
        NativeMessages.Deliver();
        Assert.Equal("{\"ok\":1}", rig.Vm.Eval("return paid"));
        // The script already has its answer here, but the redraw waits for the next frame; a
        // redraw made inside the callback would fail this line.
        Assert.DoesNotContain("redrawView", rig.Activity.Methods);
        rig.Driver.Step();
        Assert.Contains("redrawView", rig.Activity.Methods);
    }

    /// <summary>
    /// Rows sit on both sides of the steps, roughly ten apart: -94 still gives 4 and -96 gives 3.
    /// At -140 and below the answer is -1, not 0. The reading -1 needs its own case, since as a
    /// number it lies above -84 and would otherwise earn 5 bars.
    /// </summary>
    [Theory]
    [InlineData(-84, 5)]
    [InlineData(-86, 4)]
    [InlineData(-94, 4)]
    [InlineData(-96, 3)]
    [InlineData(-106, 2)]
    [InlineData(-116, 1)]
    [InlineData(-139, 1)]
    [InlineData(-140, -1)]
    [InlineData(-200, -1)]
    [InlineData(-1, 0)]   // the failed reading: no signal
    public void The_signal_ladder_gives_bars_per_reading(int dbm, int bars) => Assert.Equal(bars, AndroidNative.GetSignalLevel(dbm));

    [Fact]
    public void Battery_and_signal_readings_go_through_the_utility_classes_and_give_minus_one_on_failure()
    {
        using var rig = new BridgeRig();
        rig.Activity.Statics["com.pluvel.qvr310.GetBattery.BatteryLevel"] = 80;
        rig.Activity.Statics["com.pluvel.qvr310.GetBattery.BatteryState"] = 2;
        // GetWIFISignalStrength has no entry in Statics, so its call fails, logs a warning naming
        // GetWIFIRssi and yields -1. The last call reads the battery class by name and must agree
        // with BatteryLevel.
        object[] r = rig.Vm.Eval(@"return AndroidNative.BatteryLevel(), AndroidNative.BatteryState(), AndroidNative.GetWIFISignalStrength(),
            AndroidNative.CallStatic('com.pluvel.qvr310.GetBattery', 'BatteryLevel', {})", 4);
        Assert.Equal(new object[] { 80.0, 2.0, -1.0, 80.0 }, r);
        Assert.Contains(rig.Log, l => l.level == LogLevel.Warning && l.text.Contains("GetWIFIRssi"));

        var panel = new SceneObject("Panel").AddComponent<AndroidNative>();
        panel._butterryLevel = new SceneObject("B", rectTransform: true).AddComponent<Label>();
        panel._signalStrength = new SceneObject("S", rectTransform: true).AddComponent<Label>();
        AndroidNative.Reachability = () => 2;
        try
        {
            // The labels are filled as time passes, not when they are assigned, so the panel needs
            // this stretch of frames before they are read.
            rig.Driver.StepSeconds(1.2f);
            Assert.Equal("电量级别：2电量：80", panel._butterryLevel.Text);
            // The failed reading -1 runs through the ladder and gives 0 bars, so the label shows
            // both numbers.
            Assert.Equal("信号：-1格子数： 0", panel._signalStrength.Text);
        }
        finally { AndroidNative.Reachability = () => HallCore.Util.NetAvailable ? 1 : 0; }
    }
}
