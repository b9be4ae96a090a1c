using Engine;
using HallCore;

namespace Hall;

/// <summary>
/// The start scene, built in code: the boot splash with its picture and fade background, the
/// entry object's scene object (inactive until the splash hands over) with the VM owner beneath
/// it so that both survive scene loads, and the global-node guard.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";
    public const string GlobalNodeName = "GlobalNode";

    public static void Register() => SceneManager.Register(Name, _ => Build());

    public static void Build()
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = new Color(0.07f, 0.16f, 0.22f, 1f);

        // The entry object and, beneath it, the VM owner: activated together by the splash.
        var main = new SceneObject("Main");
        main.SetActive(false);
        main.AddComponent<HallCore.Main>();
        var owner = new SceneObject("LuaManager");
        owner.Transform.SetParent(main.Transform, false);
        owner.AddComponent<LuaManager>();
        AddDebugOverlays(main.Transform);
        AddPlatformBridges(main.Transform);

        var global = new SceneObject("GlobalNodePre");
        global.SetActive(false);
        var guard = new SceneObject("CheckGlobalNode").AddComponent<CheckGlobalNode>();
        guard.GlobalNodePre = global;
        guard.GlobalObjName = GlobalNodeName;

        // The splash: a full-screen background that fades out, with the picture on it.
        var canvasObj = new SceneObject("SplashCanvas", rectTransform: true);
        canvasObj.AddComponent<Canvas>().SortingOrder = 1000;
        var fade = Stretch(new SceneObject("FadeBg", rectTransform: true), canvasObj.Transform);
        fade.AddComponent<Image>().Color = new Color(0.05f, 0.08f, 0.12f, 1f);
        var pic = new SceneObject("MainPic", rectTransform: true);
        pic.Transform.SetParent(fade.Transform, false);
        var rt = (RectTransform)pic.Transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(240, 240);
        string coin = Path.Combine(Application.DataPath, "art", "coin.png");
        if (File.Exists(coin)) pic.AddComponent<Image>().Sprite = Sprite.Create(Texture.FromEncoded(File.ReadAllBytes(coin), "coin"));

        var splash = new SceneObject("lanch").AddComponent<lanch>();
        splash.MainPic = pic;
        splash.Main = main;
        splash.GameManager = owner;
        splash.FadeBg = fade;
    }

    /// <summary>
    /// The platform bridges under the entry object: the Android activity's and the iOS layer's
    /// callback receivers, each on the scene object that native code addresses by name.
    /// </summary>
    static void AddPlatformBridges(Transform parent)
    {
        var android = new SceneObject(AndroidSDKManager.ObjectName);
        android.Transform.SetParent(parent, false);
        android.AddComponent<AndroidSDKManager>();
        var ios = new SceneObject(XcodeSDKManager.callback);
        ios.Transform.SetParent(parent, false);
        ios.AddComponent<XcodeSDKManager>();
        var services = new SceneObject("PlatformServices");
        services.Transform.SetParent(parent, false);
        services.AddComponent<FirebaseManager>();
        services.AddComponent<BuglyBeh>();
    }

    /// <summary>
    /// The debug overlays under the entry object (so they live as long as it): the debug window and
    /// the memory window, which the scripts switch on, and the script reference overlay, which F11
    /// shows and hides (listing every held object, since the destroyed ones alone are seldom any).
    /// </summary>
    static void AddDebugOverlays(Transform parent)
    {
        var o = new SceneObject("Debugger");
        o.Transform.SetParent(parent, false);
        // right of the reference overlay and the memory window, which sit at the top-left; room to expand
        o.AddComponent<DGS_DetailDebugger>()._windowRect = new Rect(670, 150, 100, 60);
        o.AddComponent<DGS_SimpleDebugger>().Enabled = false;
        var refs = o.AddComponent<LuaCSRefDisplay>();
        refs.CheckDestoryOnly = false;
        refs.Enabled = false;
        o.AddComponent<RefOverlayKey>().Overlay = refs;
    }

    /// <summary>F11 shows or hides the script reference overlay.</summary>
    sealed class RefOverlayKey : Behaviour
    {
        public LuaCSRefDisplay Overlay;

        protected override void OnUpdate()
        {
            if (Input.GetKeyDown(KeyCode.F11) && Overlay) Overlay.Enabled = !Overlay.Enabled;
        }
    }

    static SceneObject Stretch(SceneObject o, Transform parent)
    {
        o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        return o;
    }
}
