/*
 * Layer names, numbers and bit masks for the monster game, all served by static properties that
 * hold nothing themselves. The names are read from and written to the host state of the current
 * hall run. A number is looked up from its name, and a mask is built by shifting 1 by that number,
 * so one mask read can cost several lookups. DGS_GlobalMgr.InitPhysics takes its layer numbers
 * from here once per call, so a later rename changes the masks but not the contact pairs already
 * set.
 */
using Engine;
using HallCore;

/// <summary>
/// The monster game's table of physics layers: script-writable layer names, and the layer numbers and
/// masks looked up from them again on every read (a renamed layer shows at the next read).
/// </summary>
public class DGS_GlobalBase
{
    /// <summary>
    /// Fetched on each access and not cached, so the names follow whichever run is current; without
    /// a current run no name, number or mask built on them can be read.
    /// </summary>
    static MonsterHostState S => HallRun.Current.MonsterHost;

    public static string BattleLayer { get => S.BattleLayer; set => S.BattleLayer = value; }
    public static string MonsterLayer { get => S.MonsterLayer; set => S.MonsterLayer = value; }
    public static string SceneLayer { get => S.SceneLayer; set => S.SceneLayer = value; }
    public static string WallLayer { get => S.WallLayer; set => S.WallLayer = value; }
    public static string WeaponLayer { get => S.WeaponLayer; set => S.WeaponLayer = value; }
    public static string DeadBodyLayer { get => S.DeadBodyLayer; set => S.DeadBodyLayer = value; }
    public static string WeaponEffectLayer { get => S.WeaponEffectLayer; set => S.WeaponEffectLayer = value; }
    public static string BossLayer { get => S.BossLayer; set => S.BossLayer = value; }
    public static string TerrainLayer { get => S.TerrainLayer; set => S.TerrainLayer = value; }
    public static string LockLayer { get => S.LockLayer; set => S.LockLayer = value; }
    public static string UnlockLayer { get => S.UnlockLayer; set => S.UnlockLayer = value; }
    public static string ShadowCasterLayer { get => S.ShadowCasterLayer; set => S.ShadowCasterLayer = value; }
    public static string ShadowReceiverLayer { get => S.ShadowReceiverLayer; set => S.ShadowReceiverLayer = value; }
    /// <summary>
    /// The RT names have no number property of their own; pass one to LayerRT or LayerRTIndex.
    /// </summary>
    public static string RT1Layer { get => S.RT1Layer; set => S.RT1Layer = value; }
    public static string RT2Layer { get => S.RT2Layer; set => S.RT2Layer = value; }
    public static string RT3Layer { get => S.RT3Layer; set => S.RT3Layer = value; }
    public static string RT4Layer { get => S.RT4Layer; set => S.RT4Layer = value; }
    public static string RT5Layer { get => S.RT5Layer; set => S.RT5Layer = value; }
    public static string RT6Layer { get => S.RT6Layer; set => S.RT6Layer = value; }
    public static string UI2DLayer { get => S.UI2DLayer; set => S.UI2DLayer = value; }
    public static string UI3DLayer { get => S.UI3DLayer; set => S.UI3DLayer = value; }

    /// <summary>For the scripts; the host never reads them.</summary>
    public static bool isLoadFromEditor { get => S.isLoadFromEditor; set => S.isLoadFromEditor = value; }
    public static bool isShowLogView { get => S.isShowLogView; set => S.isShowLogView = value; }

    /// <summary>
    /// A fixed tag, independent of the writable SceneLayer name.
    /// </summary>
    public static string TagScene => "Scene";

    /// <summary>
    /// Plain layer numbers, the form InitPhysics hands to IgnoreLayerCollision; a mask would be
    /// wrong there.
    /// </summary>
    public static int LayerBattle => Layers.NameToLayer(BattleLayer);
    public static int LayerMonster => Layers.NameToLayer(MonsterLayer);
    public static int LayerScene => Layers.NameToLayer(SceneLayer);
    public static int LayerWall => Layers.NameToLayer(WallLayer);
    public static int LayerWeapon => Layers.NameToLayer(WeaponLayer);
    public static int LayerDeadBody => Layers.NameToLayer(DeadBodyLayer);
    public static int LayerWeaponEffect => Layers.NameToLayer(WeaponEffectLayer);
    public static int LayerBoss => Layers.NameToLayer(BossLayer);
    public static int LayerTerrain => Layers.NameToLayer(TerrainLayer);
    public static int LayerLock => Layers.NameToLayer(LockLayer);
    public static int LayerUnlock => Layers.NameToLayer(UnlockLayer);
    public static int LayerShadowCaster => Layers.NameToLayer(ShadowCasterLayer);
    public static int LayerShadowReceiver => Layers.NameToLayer(ShadowReceiverLayer);
    // fixed names: "UI" here, not UI2DLayer
    public static int LayerDefault => Layers.NameToLayer("Default");
    public static int LayerUI => Layers.NameToLayer("UI");

    /// <summary>
    /// Despite the suffix, the Index properties are bit masks: a scene layer numbered 8 gives 1
    /// &lt;&lt; 8 = 256.
    /// </summary>
    public static int LayerSceneIndex => Bit(LayerScene);
    public static int LayerLockIndex => Bit(LayerLock);
    public static int LayerUnlockIndex => Bit(LayerUnlock);
    public static int LayerShadowCasterIndex => Bit(LayerShadowCaster);
    public static int LayerShadowReceiverIndex => Bit(LayerShadowReceiver);

    public static int LayerMousePointCollisonIndex => Bit(LayerScene) | Bit(LayerWall) | Bit(LayerBoss) | Bit(LayerTerrain);
    /// <summary>
    /// Also covers the lock and unlock layers, as LayerBossIndex does, so a hit through either mask
    /// doesn't by itself tell a monster from a boss. With layers 8, 9 and 10 the mask is 256 + 512
    /// + 1024 = 1792.
    /// </summary>
    public static int LayerMonsterIndex => Bit(LayerMonster) | Bit(LayerLock) | Bit(LayerUnlock);
    public static int LayerBossIndex => Bit(LayerBoss) | Bit(LayerLock) | Bit(LayerUnlock);
    public static int LayerShadowIndex => Bit(LayerMonster) | Bit(LayerBoss) | Bit(LayerLock) | Bit(LayerUnlock) | Bit(LayerWeapon);
    /// <summary>
    /// LayerShadowIndex plus the default and scene layers. Like the other masks it turns negative
    /// once bit 31 is set, so test it with != 0, not &gt; 0.
    /// </summary>
    public static int LayerShadowCullingIndex =>
        Bit(LayerMonster) | Bit(LayerBoss) | Bit(LayerLock) | Bit(LayerUnlock) | Bit(LayerDefault) | Bit(LayerWeapon) | Bit(LayerScene);

    public static int LayerRT(string layerName) => Layers.NameToLayer(layerName);
    public static int LayerRTIndex(string layerName) => Bit(LayerRT(layerName));
    /// <summary>
    /// Takes a layer number, not one of the Index masks.
    /// </summary>
    public static string LayerToName(int layer) => Layers.LayerToName(layer);

    // the layer number taken modulo 32 as a shift count: a missing layer (-1) gives bit 31
    static int Bit(int layer) => 1 << (layer & 31);
}
