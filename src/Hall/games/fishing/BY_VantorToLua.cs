using System.Collections;
using Engine;
using Engine.Physics;
using HallCore;

/// <summary>
/// The fishing game's host: while it exists the engine runs at the quality level "BuYuHighLevel"
/// with a fixed step of 0.1 s and the game's physics layers, four layer pairs of which never meet;
/// on request it guards the frame rate and drops to "BuYuLowLevel" when the device cannot keep up.
/// It is also the scripts' front to the fishing spawn pool on its own object. When destroyed it
/// gives the hall back its quality level, the four pairs as they were and the fixed step of 0.02 s.
/// </summary>
public class BY_VantorToLua : Behaviour
{
    internal const string NoPoolError = "未绑定缓存池";
    internal const string HighLevel = "BuYuHighLevel";
    internal const string LowLevel = "BuYuLowLevel";
    internal const string ShadowPath = "Main/BY_GameLayer/BYShadow";
    internal const string LightPath = "Main/BY_GameLayer/light";

    static FishingState S => HallRun.Current.Fishing;

    public static BY_VantorToLua inst { get => S.Inst; set => S.Inst = value; }
    public static int bulletCollideLayer { get => S.BulletCollideLayer; set => S.BulletCollideLayer = value; }
    public static int fishCollideLayer { get => S.FishCollideLayer; set => S.FishCollideLayer = value; }
    public static int screenCollideLayer { get => S.ScreenCollideLayer; set => S.ScreenCollideLayer = value; }
    public static int fishRendererLayer { get => S.FishRendererLayer; set => S.FishRendererLayer = value; }
    public static int backgroundLayer { get => S.BackgroundLayer; set => S.BackgroundLayer = value; }

    internal BY_SpawnPool poolManager;
    internal int hallQualityLevel;
    internal int recordLowFpsCount;
    internal bool checkLowLevel;
    internal int limitFps;
    WaitSeconds wait4s, wait01s;
    WaitEndOfFrame waitEnd;
    // the slow-frame counts of the windows open: each window the guard opens counts every slow frame
    // once more at the frame's end, and the end of a window stops them all. One routine counts for
    // all of them, started with the first window, so that a window opened later allocates nothing.
    int counting;
    Routine counter;

    // the four pairs switched off at start with the state each had then: restored exactly so, whatever
    // the scripts write into the layer fields meanwhile
    (int a, int b, bool wasIgnored)[] switchedPairs;
    bool settingsApplied;

    protected override void OnStart()
    {
        inst = this;
        poolManager = GetComponent<BY_SpawnPool>();
        if (poolManager == null) Log.Error(NoPoolError);
        SetPersonalSettings();
    }

    void SetPersonalSettings()
    {
        hallQualityLevel = Quality.Level;
        int high = Quality.IndexOf(HighLevel);
        if (high >= 0) Quality.SetLevel(high);
        Time.FixedDeltaTime = 0.1f;
        switchedPairs = new (int, int, bool)[4];
        bulletCollideLayer = 8;
        fishCollideLayer = 10;
        screenCollideLayer = 11;
        fishRendererLayer = 12;
        backgroundLayer = 13;
        SwitchOff(0, bulletCollideLayer, bulletCollideLayer);
        SwitchOff(1, fishCollideLayer, fishCollideLayer);
        SwitchOff(2, screenCollideLayer, bulletCollideLayer);
        SwitchOff(3, screenCollideLayer, screenCollideLayer);
        settingsApplied = true;
    }

    void SwitchOff(int slot, int a, int b)
    {
        switchedPairs[slot] = (a, b, PhysicsWorld.GetIgnoreLayerCollision(a, b));
        PhysicsWorld.IgnoreLayerCollision(a, b, true);
    }

    protected override void OnDestroy()
    {
        if (!settingsApplied) return;
        Quality.SetLevel(hallQualityLevel);
        foreach (var (a, b, was) in switchedPairs) PhysicsWorld.IgnoreLayerCollision(a, b, was);
        recordLowFpsCount = 0;
        counting = 0;
        StopRoutine("CheckFPS");
        StopRoutine("CheckFPSLow");
        Time.FixedDeltaTime = 0.02f;
    }

    // ---- the frame-rate guard -------------------------------------------------------------------

    /// <summary>Starts one run of the frame-rate guard; each call starts a further one.</summary>
    public void BeginCheckFPS() => StartRoutine("CheckFPSLow");

    /// <summary>Seconds the last frame took, as the guard measures it.</summary>
    static float LastFrame => Time.UnscaledDeltaTime;

    static bool Slow(float dt, int limit) => dt > 0f && 1f / dt <= limit;

    IEnumerator CheckFPSLow()
    {
        checkLowLevel = false;
        recordLowFpsCount = 0;
        limitFps = 20;
        wait4s = new WaitSeconds(4f);
        wait01s = new WaitSeconds(0.1f);
        yield return new WaitSeconds(1f);
        while (true)
        {
            if (!checkLowLevel)
            {
                yield return wait01s;
                if (Slow(LastFrame, limitFps))
                {
                    checkLowLevel = true;
                    recordLowFpsCount = 0;
                    counting++;
                    if (counter == null || counter.IsDone) counter = StartRoutine("CheckFPS");
                }
                continue;
            }
            yield return wait4s;
            counting = 0;
            if (recordLowFpsCount < 40) { checkLowLevel = false; continue; }
            int low = Quality.IndexOf(LowLevel);
            if (low >= 0)
            {
                Quality.SetLevel(low);
                ShutOffEffects();
                StopRoutine("CheckFPS");
                StopRoutine("CheckFPSLow");
                yield break;
            }
            // Kept as the game has it: without a "BuYuLowLevel" level the window stays open and the
            // same test repeats every 4 s, to no effect, until the host goes.
        }
    }

    IEnumerator CheckFPS()
    {
        waitEnd = WaitEndOfFrame.Instance;
        while (true)
        {
            yield return waitEnd;
            if (counting > 0 && Slow(LastFrame, limitFps)) recordLowFpsCount += counting;
        }
    }

    static void ShutOffEffects()
    {
        SceneObject.Find(ShadowPath)?.SetActive(false);
        SceneObject.Find(LightPath)?.SetActive(false);
        EventSlots.Fire(BY_NotificationToLua.LowFpsEvent);
    }

    // ---- the pool front -------------------------------------------------------------------------

    // the archive name last made: each fish the scripts take from the pool names the same one
    string archiveModule, archiveBundle, archiveName;

    string Archive(string bundleName)
    {
        string module = AppInfo.moduleName ?? "";
        if (archiveName == null || !string.Equals(module, archiveModule, StringComparison.Ordinal) || !string.Equals(bundleName, archiveBundle, StringComparison.Ordinal))
        {
            archiveName = module.ToLowerInvariant() + "_" + bundleName;
            archiveModule = module;
            archiveBundle = bundleName;
        }
        return archiveName;
    }

    Transform Template(string bundleName, string assetName)
    {
        var model = MonsterPoolFront.ModelOf(Tarvix_ResourceManager.LoadAsset(Archive(bundleName), assetName));
        return model ?? throw new NullReferenceException($"BY_VantorToLua: no template '{assetName}' in archive '{Archive(bundleName)}'");
    }

    /// <summary>Preloads <paramref name="poolSize"/> instances of the template into the pool, spread over frames.</summary>
    public void CreatePool(string bundleName, string assetName, int poolSize)
    {
        if (poolManager == null) return;
        var t = Template(bundleName, assetName);
        var pp = new BY_SpawnPool.PrefabPool(t) { preloadTime = true, preloadAmount = poolSize, preloadFrames = 1, preloadDelay = 0f };
        poolManager._perPrefabPoolOptions.Add(pp);
        poolManager.CreatePrefabPool(pp);
    }

    public Transform GetObjectFromPool(string bundleName, string assetName, Transform parent)
    {
        if (poolManager == null) return Tarvix_ResourceManager.LoadPrefab(Archive(bundleName), assetName, null, null, null);
        return poolManager.Spawn(Template(bundleName, assetName), parent);
    }

    public Transform GetFishFromPool(string bundleName, string assetName, Transform parent)
    {
        if (poolManager == null) return Tarvix_ResourceManager.LoadPrefab(Archive(bundleName), assetName, null, null, null);
        return poolManager.SpawnFish(Template(bundleName, assetName), parent);
    }

    public void RemoveObjectToPool(Transform instance)
    {
        if (poolManager == null) { if (instance != null) Destroy(instance.SceneObject); return; }
        poolManager.Despawn(instance, Transform);
    }

    public void RemoveFishToPool(Transform instance)
    {
        if (poolManager == null) { if (instance != null) Destroy(instance.SceneObject); return; }
        poolManager.DespawnFish(instance, Transform);
    }

    public void ClearPool()
    {
        if (poolManager == null) return;
        poolManager.DespawnAll();
        poolManager.ClearPool();
        poolManager._perPrefabPoolOptions.Clear();
    }
}
