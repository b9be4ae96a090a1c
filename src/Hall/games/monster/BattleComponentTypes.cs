/*
 * Tells the engine's registries, at module start, which monster battle types can be looked up by
 * name. One state behaviour goes to StateObserver with the method that builds it from its fields;
 * the components go to ComponentRegistry, each under a string name. Chained calls then pair a
 * member's name with a getter and a setter, so the registry can reach that member through the
 * delegates. Nothing is created here: the lambdas run only when the registry calls them with a
 * component.
 */
using System.Runtime.CompilerServices;
using Engine;

/// <summary>The monster battle's components and state behaviours that templates and animator controllers may carry.</summary>
static class BattleComponentTypes
{
    /// <summary>
    /// The runtime calls this itself, before other code of this module runs, so no caller is
    /// needed. The attribute requires a static, parameterless, non-generic void method that is at
    /// least internal. An exception thrown here would make the module's initialization fail, not
    /// just one registration.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        // The key follows the class through nameof, so renaming the class changes it; the
        // component names below are literals and stay as they are. FromFields is handed over, not
        // called.
        StateObserver.Register(nameof(DGS_StateManagerSMB), DGS_StateManagerSMB.FromFields);
        ComponentRegistry.Register<DGS_AnimatorController>("DGS_AnimatorController");
        // The string is the key and the lambdas reach the member, so the two can differ. The
        // doubled h in "pathhID" is part of the key: respelling it there registers another name.
        ComponentRegistry.Register<DGS_DObjectMonster>("DGS_DObjectMonster")
            .Field("uid", c => c.uid, (c, v) => c.uid = v)
            .Field("id", c => c.id, (c, v) => c.id = v)
            .Field("pathhID", c => c.pathhID, (c, v) => c.pathhID = v);
        // Plain values such as uid go through Field, links to other objects or components such as
        // the collider through Ref.
        ComponentRegistry.Register<DGS_DObjectWeapon>("DGS_DObjectWeapon")
            .Field("uid", c => c.uid, (c, v) => c.uid = v)
            .Field("id", c => c.id, (c, v) => c.id = v)
            .Ref("collider", c => c.collider, (c, v) => c.collider = v)
            .Ref("rigidbody", c => c.rigidbody, (c, v) => c.rigidbody = v);
        // Registered by name alone: with no chained call, no member is offered to the registry.
        ComponentRegistry.Register<DGS_DObjectWidget>("DGS_DObjectWidget");
        ComponentRegistry.Register<DGS_DCollisionController>("DGS_DCollisionController")
            .Field("weaponID", c => c.weaponID, (c, v) => c.weaponID = v)
            .Field("multiple", c => c.multiple, (c, v) => c.multiple = v);
        ComponentRegistry.Register<DGS_DMoneyFlow>("DGS_DMoneyFlow");
        ComponentRegistry.Register<DGS_PaotaiController>("DGS_PaotaiController")
            .Ref("m_originGo", c => c.m_originGo, (c, v) => c.m_originGo = v)
            .Ref("m_linkJoint", c => c.m_linkJoint, (c, v) => c.m_linkJoint = v);
        ComponentRegistry.Register<DGS_DActorController>("DGS_DActorController")
            .Ref("m_originGo", c => c.m_originGo, (c, v) => c.m_originGo = v)
            .Ref("m_originLiulian", c => c.m_originLiulian, (c, v) => c.m_originLiulian = v);
        // The two RefList setters build a new collection from the value given, while the other
        // setters assign it directly. Setting m_escapePoints or m_walls therefore replaces the
        // collection, and a reference taken earlier still points to the old one.
        ComponentRegistry.Register<DGS_DBattleController>("DGS_DBattleController")
            .Ref("m_debugCamera", c => c.m_debugCamera, (c, v) => c.m_debugCamera = v)
            .Ref("m_normalModeTransform", c => c.m_normalModeTransform, (c, v) => c.m_normalModeTransform = v)
            .Ref("m_bossModeTransform", c => c.m_bossModeTransform, (c, v) => c.m_bossModeTransform = v)
            .Ref("m_turret", c => c.m_turret, (c, v) => c.m_turret = v)
            .Ref("m_markGo", c => c.m_markGo, (c, v) => c.m_markGo = v)
            .Ref("m_pathProducersRoot", c => c.m_pathProducersRoot, (c, v) => c.m_pathProducersRoot = v)
            .Ref("m_randCenter", c => c.m_randCenter, (c, v) => c.m_randCenter = v)
            .Field("m_randRaius", c => c.m_randRaius, (c, v) => c.m_randRaius = v)
            .Field("m_smooth", c => c.m_smooth, (c, v) => c.m_smooth = v)
            .RefList("m_escapePoints", c => c.m_escapePoints, (c, v) => c.m_escapePoints = new(v))
            .RefList("m_walls", c => c.m_walls, (c, v) => c.m_walls = new(v))
            .Ref("m_terrain", c => c.m_terrain, (c, v) => c.m_terrain = v);
        ComponentRegistry.Register<DGS_WidgetController>("DGS_WidgetController")
            .Ref("m_center", c => c.m_center, (c, v) => c.m_center = v)
            .Field("m_radius", c => c.m_radius, (c, v) => c.m_radius = v);
        ComponentRegistry.Register<DGS_LensMgr>("DGS_LensMgr");
        ComponentRegistry.Register<DGS_ShadowMgr>("DGS_ShadowMgr")
            .Ref("m_lightCamera", c => c.m_lightCamera, (c, v) => c.m_lightCamera = v)
            .Field("m_width", c => c.m_width, (c, v) => c.m_width = v)
            .Field("m_height", c => c.m_height, (c, v) => c.m_height = v)
            .Field("m_format", c => c.m_format, (c, v) => c.m_format = v)
            .Field("m_antiAliasing", c => c.m_antiAliasing, (c, v) => c.m_antiAliasing = v);
        // The skybox materials go through Asset, not Ref, because a material is a loaded resource
        // and not an object in the scene.
        ComponentRegistry.Register<DGS_LightmapController>("DGS_LightmapController")
            .Asset("daySkyboxMaterial", c => c.daySkyboxMaterial, (c, v) => c.daySkyboxMaterial = v)
            .Asset("nightSkyboxMaterial", c => c.nightSkyboxMaterial, (c, v) => c.nightSkyboxMaterial = v);
        // Each setter writes one member and reads no other, so the values stored do not depend on
        // the order of the chain.
        ComponentRegistry.Register<DGS_CameraView>("DGS_CameraView")
            .Ref("theCamera", c => c.theCamera, (c, v) => c.theCamera = v)
            .Field("upperDistance", c => c.upperDistance, (c, v) => c.upperDistance = v)
            .Field("lowerDistance", c => c.lowerDistance, (c, v) => c.lowerDistance = v);
    }
}
