using Engine;

/// <summary>
/// The whack-a-mole scene host, carried by the game's scene or template: at its first start it takes the
/// low quality level and 30 frames a second, finds the fixed hierarchy under "Desktop" and "Root" (cameras,
/// seven canvases, the UI effects layer), makes the missing containers, puts the pool manager on
/// "Root/Pool", keeps both roots across scene loads and sets the tween defaults. Destroyed, it gives the
/// hall its quality level back (the frame rate stays).
/// </summary>
public class DDS_GlobalMgr : Behaviour
{
    internal SceneObject m_gameMain;
    internal Camera m_mainCamera;
    internal Camera m_uiCamera2d;
    internal Canvas m_uiCanvasBG, m_uiCanvasBattle, m_uiCanvasHUD, m_uiCanvasNormal, m_uiCanvasTop, m_uiCanvasPop, m_uiCanvasLoading;
    internal DGS_ShowFPS m_fps;
    internal SceneObject m_uiFx2d;
    internal SceneObject m_fbx, m_fx, m_skill, m_pool, m_preview;
    internal bool m_showDebug, m_isCallbackLocal;
    internal SceneObject m_desktop, m_root;
    internal Vector3 m_modelCameraPos = new(5000, 0, 0);
    internal int m_hallQualityLevel;

    // the quality level is given back only by a host that took it
    bool switchedQuality;

    /// <summary>The host of this run; set when one is created, never cleared.</summary>
    public static DDS_GlobalMgr Instance { get => HallCore.HallRun.Current.Mole.Instance; set => HallCore.HallRun.Current.Mole.Instance = value; }

    public bool ShowDebug { get => m_showDebug; set => m_showDebug = value; }
    public bool IsCallbackLocal { get => m_isCallbackLocal; set => m_isCallbackLocal = value; }

    public SceneObject GameMain => m_gameMain;
    public Camera MainCamera => m_mainCamera;
    public Camera UICamra2D => m_uiCamera2d;
    public Canvas UICanvasBG => m_uiCanvasBG;
    public Canvas UICanvasBattle => m_uiCanvasBattle;
    public Canvas UICanvasHUD => m_uiCanvasHUD;
    public Canvas UICanvasNormal => m_uiCanvasNormal;
    public Canvas UICanvasTop => m_uiCanvasTop;
    public Canvas UICanvasPop => m_uiCanvasPop;
    public Canvas UICanvasLoading => m_uiCanvasLoading;
    public SceneObject UIFX2D => m_uiFx2d;
    public SceneObject Desktop => m_desktop;
    public SceneObject Root => m_root;
    public SceneObject FBX => m_fbx;
    public SceneObject FX => m_fx;
    public SceneObject Skill => m_skill;
    public SceneObject Pool => m_pool;
    public SceneObject Preview => m_preview;

    /// <summary>Each read moves the model camera's place 5 along x and gives the new place: (5005, 0, 0), then (5010, 0, 0)...</summary>
    public Vector3 ModelCameraPos
    {
        get
        {
            m_modelCameraPos.x += 5f;
            return m_modelCameraPos;
        }
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        m_hallQualityLevel = Quality.Level;
        switchedQuality = true;
        Application.TargetFrameRate = 30;
        int low = Quality.IndexOf("DGSLowQuality");
        if (low >= 0) Quality.SetLevel(low);

        m_desktop = SceneObject.Find("Desktop") ?? m_desktop;
        m_root = SceneObject.Find("Root") ?? m_root;
        m_gameMain = SceneObject.Find("Root/GameMain") ?? m_gameMain;

        m_mainCamera = SceneObject.Find("Root/MainCamera")?.GetComponent<Camera>();
        if (m_mainCamera is { } main)
        {
            main.ClearFlags = CameraClear.Skybox;
            main.BackgroundColor = new Color(0f, 0f, 0f, 5f);
            main.FieldOfView = 40f;
            main.NearClipPlane = 0.01f;
            main.FarClipPlane = 500f;
            main.Depth = -1f;
        }
        m_uiCamera2d = SceneObject.Find("Desktop/2DUICamera")?.GetComponent<Camera>();

        m_uiCanvasBG = CanvasAt("Desktop/CanvasBG");
        m_uiCanvasBattle = CanvasAt("Desktop/CanvasBattle");
        m_uiCanvasHUD = CanvasAt("Desktop/CanvasHUD");
        m_uiCanvasNormal = CanvasAt("Desktop/CanvasNormal");
        m_uiCanvasTop = CanvasAt("Desktop/CanvasTop");
        m_uiCanvasPop = CanvasAt("Desktop/CanvasPop");
        m_uiCanvasLoading = CanvasAt("Desktop/CanvasLoading");

        // the effects layer may be switched off in the scene: found under "Desktop" even then
        m_uiFx2d = m_desktop?.Transform.Find("2DCanvas/2DUIFX")?.SceneObject ?? SceneObject.Find("Desktop/2DCanvas/2DUIFX");
        if (m_uiFx2d is not null)
        {
            m_uiFx2d.SetActive(true);
            m_uiFx2d.Transform.SetAsLastSibling();
        }

        m_fbx = Container("FBX");
        m_fx = Container("FX");
        m_skill = Container("Skill");
        m_pool = SceneObject.Find("Root/Pool");
        if (m_pool is not null) DGS_GameObjectEx.CheckAddComponent<DDS_DPoolMgr>(m_pool);
        m_preview = Container("Preview");

        m_desktop?.KeepAcrossLoads();
        m_root?.KeepAcrossLoads();

        DGS_Kinevo.Init(Instance?.m_uiCamera2d);
    }

    static Canvas CanvasAt(string path) => SceneObject.Find(path)?.GetComponent<Canvas>();

    // "Root/<name>", made under the root when it is missing
    SceneObject Container(string name)
    {
        var found = SceneObject.Find("Root/" + name);
        if (found is not null || m_root is null) return found;
        var made = new SceneObject(name);
        made.Transform.SetParent(m_root.Transform, false);
        return made;
    }

    protected override void OnDestroy()
    {
        if (switchedQuality) Quality.SetLevel(m_hallQualityLevel);
    }

    /// <summary>Shows the frame-rate label, adding it to the main camera's object the first time.</summary>
    public void ShowFPS()
    {
        if (m_fps is null)
        {
            if (m_mainCamera is null)
            {
                Log.Error("DDS_GlobalMgr.ShowFPS: no main camera (Root/MainCamera) to carry the frame-rate label");
                return;
            }
            m_fps = m_mainCamera.SceneObject.AddComponent<DGS_ShowFPS>();
        }
        m_fps.m_show = true;
    }

    public void HideFPS()
    {
        if (m_fps is not null) m_fps.m_show = false;
    }

    /// <summary>Whether the world point lies inside the main camera's view and in front of it.</summary>
    public bool IsVisibleByMainCamera(float x, float y, float z)
    {
        if (m_mainCamera is null) return false;
        Vector3 v = m_mainCamera.WorldToViewportPoint(new Vector3(x, y, z));
        return v.x >= 0f && v.x <= 1f && v.y >= 0f && v.y <= 1f && v.z > 0f;
    }

    /// <summary>Marks every loaded object hidden in the hierarchy and not editable (flags 9); <see cref="ShowAllObject"/> clears the marks.</summary>
    public void HideAllObject() => SetFlags(HideFlags.HideInHierarchy | HideFlags.NotEditable);

    public void ShowAllObject() => SetFlags(HideFlags.None);

    static void SetFlags(HideFlags flags)
    {
        foreach (var t in SceneObject.FindComponents<Transform>(includeInactive: true)) t.SceneObject.HideFlags = flags;
    }

    public void OpenCameraEffect() { }
    public void CloseCameraEffect() { }
}
