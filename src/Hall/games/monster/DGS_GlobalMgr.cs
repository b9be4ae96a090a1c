using Engine;
using Engine.Physics;
using HallCore;

/// <summary>
/// The monster-shooting game's scene host, carried by the game's scene or template. When it starts it
/// switches to the game's quality level and frame rate, finds the game's hierarchy under "Desktop" and
/// "Root", sets up the main camera with the scene switcher, makes the missing containers, adds the pool
/// manager, keeps both roots across scene loads, sets the tween defaults, shows the 2D UI root and takes
/// 34 pairs of physics layers out of contact. When it goes, the hall's quality level comes back and the
/// pairs meet again.
/// </summary>
public class DGS_GlobalMgr : Behaviour
{
    static MonsterHostState S => HallRun.Current.MonsterHost;

    /// <summary>Set when a host is created; never cleared.</summary>
    public static DGS_GlobalMgr Instance { get => S.Host; set => S.Host = value; }

    internal SceneObject m_gameMain;
    internal Camera m_mainCamera;
    internal Camera m_uiCamera2d, m_uiCamera3d;
    internal Canvas m_uiCanvas2d, m_uiCanvas3d;
    internal SceneObject m_uiMain2d;
    internal SceneObject m_uiFx2d;
    internal SceneObject m_fbx, m_fx, m_skill, m_pool, m_preview;
    internal bool m_showDebug, m_isCallbackLocal;
    internal SceneObject m_desktop, m_root;
    internal Vector3 m_modelCameraPos = new(5000, 0, 0);
    internal int m_hallQualityLevel;

    public bool ShowDebug { get => m_showDebug; set => m_showDebug = value; }
    public bool IsCallbackLocal { get => m_isCallbackLocal; set => m_isCallbackLocal = value; }

    public SceneObject GameMain => m_gameMain;
    public Camera MainCamera => m_mainCamera;
    public Camera UICamra2D => m_uiCamera2d;
    public Canvas UICanvas2D => m_uiCanvas2d;
    public SceneObject UIMain2D => m_uiMain2d;
    public SceneObject UIFX2D => m_uiFx2d;
    public SceneObject Desktop => m_desktop;
    public SceneObject Root => m_root;
    public SceneObject FBX => m_fbx;
    public SceneObject FX => m_fx;
    public SceneObject Skill => m_skill;
    public SceneObject Pool => m_pool;
    public SceneObject Preview => m_preview;

    /// <summary>
    /// A fresh place for a model camera: every read, scripts' included, moves it 5 along x and returns
    /// the new point (5005, then 5010, ...). Kept as the game's scripts expect; nothing may read it
    /// eagerly (a debug view or a to-string would move it).
    /// </summary>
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
        Time.TargetFrameRate = 30;
        int low = Quality.IndexOf("DGSLowQuality");
        if (low >= 0) Quality.SetLevel(low);

        SetIfFound(ref m_desktop, "Desktop");
        SetIfFound(ref m_root, "Root");
        SetIfFound(ref m_gameMain, "Root/GameMain");

        var camObj = SceneObject.Find("Root/MainCamera");
        if (camObj is not null)
        {
            camObj.CheckAddComponent<DGS_SceneMgr>();
            camObj.CheckAddComponent<DGS_LensMgr>();
            m_mainCamera = camObj.GetComponent<Camera>();
        }
        if (m_mainCamera is not null)
        {
            m_mainCamera.ClearFlags = CameraClear.Skybox;
            // alpha 5, not 1: the game's own setting, kept as it is
            m_mainCamera.BackgroundColor = new Color(0f, 0f, 0f, 5f);
            m_mainCamera.FieldOfView = 40f;
            m_mainCamera.NearClipPlane = 0.01f;
            m_mainCamera.FarClipPlane = 500f;
            m_mainCamera.Depth = -1f;
        }

        SetIfFound(ref m_uiCamera2d, "Desktop/2DUICamera");
        SetIfFound(ref m_uiCamera3d, "Desktop/3DUICamera");
        SetIfFound(ref m_uiCanvas2d, "Desktop/2DCanvas");
        SetIfFound(ref m_uiCanvas3d, "Desktop/3DCanvas");

        if (SceneObject.Find("Desktop/2DCanvas/2DUIMain") is { } uiMain)
        {
            m_uiMain2d = uiMain;
            m_uiMain2d.SetActive(false);
            if (m_uiMain2d.GetComponent<DGS_UIMain>() is { } main) main.Enabled = false;
        }
        if (SceneObject.Find("Desktop/2DCanvas/2DUIFX") is { } uiFx)
        {
            m_uiFx2d = uiFx;
            m_uiFx2d.SetActive(true);
            m_uiFx2d.Transform.SetAsLastSibling();
        }

        m_fbx = Container("FBX");
        m_fx = Container("FX");
        m_skill = Container("Skill");
        var pool = SceneObject.Find("Root/Pool");
        if (pool is not null)
        {
            m_pool = pool;
            pool.CheckAddComponent<DGS_DPoolMgr>();
        }
        m_preview = Container("Preview");

        m_desktop?.KeepAcrossLoads();
        m_root?.KeepAcrossLoads();

        DGS_Kinevo.Init(Instance?.m_uiCamera2d);
        LoadLogoSplash();
        InitPhysics(true);
    }

    protected override void OnDestroy()
    {
        Quality.SetLevel(m_hallQualityLevel);
        InitPhysics(false);
    }

    static void SetIfFound(ref SceneObject field, string path)
    {
        var o = SceneObject.Find(path);
        if (o is not null) field = o;
    }

    static void SetIfFound<T>(ref T field, string path) where T : Component
    {
        if (SceneObject.Find(path)?.GetComponent<T>() is { } c) field = c;
    }

    /// <summary>"Root/&lt;name&gt;", made under the root when missing.</summary>
    SceneObject Container(string name)
    {
        var o = SceneObject.Find("Root/" + name);
        if (o is not null) return o;
        o = new SceneObject(name);
        if (m_root is not null) o.Transform.SetParent(m_root.Transform);
        return o;
    }

    /// <summary>Shows the 2D UI root again, with its component enabled.</summary>
    internal void LoadLogoSplash()
    {
        if (m_uiMain2d is null) return;
        m_uiMain2d.SetActive(true);
        if (m_uiMain2d.GetComponent<DGS_UIMain>() is { } main) main.Enabled = true;
    }

    /// <summary>Takes the game's 34 layer pairs out of contact (true) or lets them meet again (false), by the names in force now.</summary>
    internal static void InitPhysics(bool isIgnore)
    {
        int monster = DGS_GlobalBase.LayerMonster, boss = DGS_GlobalBase.LayerBoss, dead = DGS_GlobalBase.LayerDeadBody,
            def = DGS_GlobalBase.LayerDefault, lk = DGS_GlobalBase.LayerLock, battle = DGS_GlobalBase.LayerBattle,
            weapon = DGS_GlobalBase.LayerWeapon, fx = DGS_GlobalBase.LayerWeaponEffect, unlock = DGS_GlobalBase.LayerUnlock;
        void P(int a, int b) => PhysicsWorld.IgnoreLayerCollision(a, b, isIgnore);
        P(monster, monster); P(monster, boss); P(monster, dead); P(monster, def);
        P(lk, lk); P(lk, monster); P(lk, boss); P(lk, dead); P(lk, def);
        P(battle, battle); P(battle, weapon); P(battle, monster); P(battle, boss); P(battle, dead);
        P(weapon, weapon); P(weapon, fx); P(weapon, lk); P(weapon, unlock); P(weapon, monster); P(weapon, dead);
        P(fx, fx); P(fx, battle); P(fx, unlock); P(fx, def);
        P(dead, dead); P(dead, fx);
        P(unlock, lk); P(unlock, monster); P(unlock, boss); P(unlock, dead); P(unlock, def);
        P(boss, boss); P(boss, battle); P(boss, dead);
    }

    /// <summary>Whether the world point lies in the main camera's view rectangle (edges included) and in front of it.</summary>
    public bool IsVisibleByMainCamera(float x, float y, float z)
    {
        if (m_mainCamera is null) return false;
        var v = m_mainCamera.WorldToViewportPoint(new Vector3(x, y, z));
        return v.x >= 0f && v.x <= 1f && v.y >= 0f && v.y <= 1f && v.z > 0f;
    }

    /// <summary>Marks every loaded scene object hidden in the hierarchy and not editable.</summary>
    public void HideAllObject() => SetFlags(HideFlags.HideInHierarchy | HideFlags.NotEditable);

    public void ShowAllObject() => SetFlags(HideFlags.None);

    static void SetFlags(HideFlags flags)
    {
        foreach (var t in SceneObject.FindComponents<Transform>(includeInactive: true)) t.SceneObject.HideFlags = flags;
    }

    static bool Kept(string name) => name is "Desktop" or "2DCanvas" or "2DUIMain" or "2DUICamera" or "EventSystem" or "Root"
        or "Reporter" or "GameMain" or "MainCamera" or "FBX" or "FX" or "2DUIFX" or "Skill" or "Preview" or "Pool"
        or "UIPool" or "MonsterPool" or "WeaponPool" or "FXPool" or "GameManager";

    /// <summary>Leaves only the game's fixed objects active, then switches off everything under the 2D UI root.</summary>
    internal void ClearHierarchy()
    {
        foreach (var t in SceneObject.FindComponents<Transform>())
            t.SceneObject.SetActive(Kept(t.SceneObject.Name));
        if (m_uiMain2d is not null) SetDescendantsActive(m_uiMain2d.Transform, false);
    }

    /// <summary>Sets every descendant's active state, depth first.</summary>
    internal static void SetDescendantsActive(Transform t, bool active)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            SetDescendantsActive(c, active);
            c.SceneObject.SetActive(active);
        }
    }
}

/// <summary>The component of the monster game's 2D UI root ("2DUIMain").</summary>
public class DGS_UIMain : Behaviour
{
    public static DGS_UIMain Instance { get => HallRun.Current.MonsterHost.UiMain; set => HallRun.Current.MonsterHost.UiMain = value; }

    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => Util.CheckEnvironment();

    /// <summary>Fits the object to a 16:9 design by stretching the longer side.</summary>
    public void ScaleToScreen()
    {
        const float design = 16f / 9f;
        float aspect = Screen.Width / (float)Screen.Height;
        if (aspect > design) Transform.localScale = new Vector3(aspect / design, 1f, 1f);
        else if (aspect < design) Transform.localScale = new Vector3(1f, design / aspect, 1f);
    }
}
