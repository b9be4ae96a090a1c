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

    /// <summary>
    /// Begins the hall's run at boot, before the build settings are set: the message centre, the
    /// event slots, the VM owner and the managers of this run start from nothing.
    /// </summary>
    public static HallRun BeginRun() => HallRun.Begin();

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

        // The splash: a full-screen background that fades out with our splash picture on it (the
        // art script's splash.png, as large as the window allows, its rim the background's
        // colour); the splash picture proper shows the same for the first frame.
        var canvasObj = new SceneObject("SplashCanvas", rectTransform: true);
        canvasObj.AddComponent<Canvas>().SortingOrder = 1000;
        var fade = Stretch(new SceneObject("FadeBg", rectTransform: true), canvasObj.Transform);
        fade.AddComponent<Image>().Color = new Color(13 / 255f, 20 / 255f, 31 / 255f, 1f);
        var art = SplashPicture();
        var shown = Fitted(new SceneObject("SplashArt", rectTransform: true), fade.Transform, art);
        var pic = Fitted(new SceneObject("MainPic", rectTransform: true), fade.Transform, art);
        if (art != null)
        {
            shown.AddComponent<Image>().Sprite = art;
            pic.AddComponent<Image>().Sprite = art;
        }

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
    /// the memory window, which the scripts switch on, the script reference overlay, which F11
    /// shows and hides (listing every held object, since the destroyed ones alone are seldom any),
    /// and the collider outlines, which F9 shows and hides.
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
        // F9 outlines the colliders and the casts of the games' scenes
        o.AddComponent<Engine.Physics.PhysicsDebugView>();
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

    /// <summary>The splash picture from the package's art folder, or null (logged) when it cannot be read.</summary>
    static Sprite SplashPicture()
    {
        string path = Path.Combine(Application.DataPath, "art", "splash.png");
        try { return Sprite.Create(Texture.FromEncoded(File.ReadAllBytes(path), "splash")); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"splash picture \"{path}\" not shown: {ex.Message}");
            return null;
        }
    }

    /// <summary>A picture as large as fits its parent at the picture's own shape.</summary>
    static SceneObject Fitted(SceneObject o, Transform parent, Sprite picture)
    {
        Stretch(o, parent);
        var keep = o.AddComponent<Engine.Layout.KeepRatio>();
        keep.Mode = Engine.Layout.RatioMode.FitInParent;
        if (picture != null) keep.AspectRatio = picture.Rect.width / picture.Rect.height;
        return o;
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
