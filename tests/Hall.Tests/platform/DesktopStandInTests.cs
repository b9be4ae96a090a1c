/*
 * Drives the desktop replacements for the Android activity, Facebook, support, sharing, web view,
 * iOS calls and the review service, and pins what they return or log. The activity test builds a
 * throwaway folder tree that plays /sys and /proc, so readings go from absent to known values
 * within one run. The callback checks read a captured local straight after the call, so those
 * callbacks must run before the call returns. The log event and the clipboard hooks are static, so
 * both are released in finally blocks.
 */
using Engine;

namespace Hall.Tests.Platform;

/// <summary>The desktop stand-ins do what Linux can and say once what they do not.</summary>
public sealed class DesktopStandInTests
{
    [Fact]
    public void The_desktop_activity_keeps_a_per_install_id_reads_sys_and_proc_and_saves_only_png_pictures()
    {
        // the tests' data folder, never the user's
        HostRun.UseTestDataFolder();
        string root = Directory.CreateTempSubdirectory("standin").FullName;
        var a = new DesktopActivity { PicturesFolder = Path.Combine(root, "pics"), SysRoot = Path.Combine(root, "sys"), ProcRoot = Path.Combine(root, "proc") };
        var lines = new List<string>();
        void OnLog(string m, string s, LogLevel l) => lines.Add(m);
        Engine.Log.MessageLogged += OnLog;
        try
        {
            string id = (string)a.Call("getDeviceId");
            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.Equal(id, a.Call("getUUID"));
            // The file must hold the 32 digits and nothing else; even a trailing newline would
            // break this equality.
            Assert.Equal(id, File.ReadAllText(Path.Combine(Application.PersistentDataPath, "install-id")));

            Assert.Equal(-1, a.CallStatic(AndroidNative.BatteryClass, "BatteryLevel", null));   // no /sys here
            Assert.Equal(-1, a.CallStatic(AndroidNative.SignalClass, "GetWIFISignalStrength", null));
            // These files appear only after the first reads gave -1, so the activity has to look
            // again on each call and not keep the earlier answer.
            string bat = Directory.CreateDirectory(Path.Combine(root, "sys", "class", "power_supply", "BAT0")).FullName;
            File.WriteAllText(Path.Combine(bat, "type"), "Battery\n");
            File.WriteAllText(Path.Combine(bat, "capacity"), "57\n");
            File.WriteAllText(Path.Combine(bat, "status"), "Charging\n");
            Directory.CreateDirectory(Path.Combine(root, "proc", "net"));
            // Two heading lines come before the wlan0 row. The expected -56 is the number under
            // "level", after the link value 54, with its trailing dot dropped.
            File.WriteAllText(Path.Combine(root, "proc", "net", "wireless"),
                "Inter-| sta-|   Quality        |   Discarded packets\n face | tus | link level noise |  nwid\n wlan0: 0000   54.  -56.  -256        0\n");
            Assert.Equal(57, a.CallStatic(AndroidNative.BatteryClass, "BatteryLevel", null));
            Assert.Equal(2, a.CallStatic(AndroidNative.BatteryClass, "BatteryState", null));
            Assert.Equal(-56, a.CallStatic(AndroidNative.SignalClass, "GetWIFISignalStrength", null));
            Assert.Equal(-1, a.CallStatic(AndroidNative.SignalClass, "GetTeleSignalStrength", null));
            Assert.Throws<MissingMethodException>(() => a.CallStatic("x.Y", "Z", null));

            Assert.False((bool)a.Call("saveToPhotoAlbum", new byte[] { 1, 2, 3 }));
            // Nine bytes are enough to be accepted, so the check can't depend on a decodable
            // picture.
            byte[] png = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0 };
            Assert.True((bool)a.Call("saveToPhotoAlbum", png));
            // Single() throws on two files as well as on none, so it also shows that the refused
            // three bytes left nothing in the folder.
            Assert.Equal(png, File.ReadAllBytes(Directory.GetFiles(Path.Combine(root, "pics")).Single()));

            a.Call("installAPK", "; rm -rf /");
            a.Call("lauchApp", "p", "c");
            Assert.Single(lines, l => l.StartsWith("[desktop] Android activity"));
            Assert.Contains("installAPK not done on the desktop", lines);
            Assert.True(a.IsPermissionGranted("android.permission.READ_PHONE_STATE"));
        }
        finally
        {
            // Without this the static event would keep adding other tests' log lines to this list.
            Engine.Log.MessageLogged -= OnLog;
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_desktop_SDK_stand_ins_answer_as_a_machine_without_them()
    {
        bool? fbStarted = null;
        FacebookResult login = null;
        var fb = new DesktopFacebook();
        fb.Init(ok => fbStarted = ok, _ => { });
        fb.LogInWithReadPermissions(new[] { "email" }, r => login = r);
        // fbStarted is nullable, so false here means the callback ran with false and not that it
        // never ran.
        Assert.Equal((false, 1), (fbStarted, FacebookUtil.Template(login).code));

        (bool ok, string text) support = default;
        new DesktopSupport().Init("k", "d", "i", "id", (ok, text) => support = (ok, text));
        Assert.False(support.ok);

        string copied = null;
        // The share sheet reaches the clipboard through this setter, which is how "hi" ends up in
        // copied.
        Clipboard.Attach(() => copied, t => copied = t);
        try
        {
            (int outcome, string app) shared = default;
            new DesktopShareSheet().Share(new ShareRequest { Text = "hi" }, (o, a) => shared = (o, a));
            Assert.Equal((1, "clipboard", "hi"), (shared.outcome, shared.app, copied));
        }
        finally { Clipboard.Detach(); }
        (int outcome, string app) noClipboard = default;
        // Has to run after Detach: with no clipboard attached the same request gives outcome 2
        // instead of 1.
        new DesktopShareSheet().Share(new ShareRequest { Text = "hi" }, (o, a) => noClipboard = (o, a));
        Assert.Equal(2, noClipboard.outcome);

        // These calls have no assertion of their own; the test fails only if one of them throws.
        var view = new DesktopWebView();
        view.Init("Web");
        view.LoadURL("https://a.example");
        view.Destroy();
        Assert.Equal("no iOS", IosDefaults.Shared.Call("GetIPhoneUUID"));
    }

    [Fact]
    public void The_desktop_review_reports_a_failed_flow_request()
    {
        var op = new DesktopReviewService().RequestReviewFlow();
        // The operation is already finished when it is returned, with no driver step in between.
        Assert.True(op.IsDone);
        Assert.Equal(ReviewErrorCode.ErrorRequestingFlow, op.Error);
    }
}
