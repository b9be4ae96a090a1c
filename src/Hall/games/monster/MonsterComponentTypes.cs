/*
 * Enters the monster games' component types in the component registry, each under a string equal
 * to its class name, some with the fields that can be read and written by name. The single method
 * runs when the module is loaded, so nothing has to call it. A field is a name with a getter and a
 * setter, and the calls for one type are chained on what its Register call returns.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Physics;

/// <summary>The monster games' script bridges, relays, whack-a-mole objects and players that templates from the archives may carry.</summary>
static class MonsterComponentTypes
{
    /// <summary>
    /// The runtime calls a module initializer before other code of the module is used; for that it
    /// must stay static, parameterless, void and reachable from the module. A type added here needs
    /// no further call.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        // the tap objects' 2D areas
        ComponentRegistry.Register<BoxCollider2D>("BoxCollider2D")
            .Field("isTrigger", c => c.isTrigger, (c, v) => c.isTrigger = v)
            .Field("offset", c => c.offset, (c, v) => c.offset = v)
            .Field("size", c => c.size, (c, v) => c.size = v);
        ComponentRegistry.Register<CircleCollider2D>("CircleCollider2D")
            .Field("isTrigger", c => c.isTrigger, (c, v) => c.isTrigger = v)
            .Field("offset", c => c.offset, (c, v) => c.offset = v)
            .Field("radius", c => c.radius, (c, v) => c.radius = v);

        // No fields are chained here, so the registration offers the type by name only and names
        // no setting for it.
        ComponentRegistry.Register<DGS_EventTriggerUtility>("DGS_EventTriggerUtility");
        ComponentRegistry.Register<DGS_PointerEventListener>("DGS_PointerEventListener");
        ComponentRegistry.Register<DGS_LuaBridge>("DGS_LuaBridge")
            .Field("uid", c => c.uid, (c, v) => c.uid = v)
            .Field("id", c => c.id, (c, v) => c.id = v)
            .Field("luaName", c => c.luaName, (c, v) => c.luaName = v);

        ComponentRegistry.Register<DDS_GlobalMgr>("DDS_GlobalMgr");
        ComponentRegistry.Register<DDS_DObjectMonster>("DDS_DObjectMonster")
            .Field("id", c => c.id, (c, v) => c.id = v)
            .Field("uid", c => c.uid, (c, v) => c.uid = v)
            .Field("holeID", c => c.holeID, (c, v) => c.holeID = v);
        // The strings are separate from the C# members: renaming holeID in the class leaves the
        // registered name as it is unless the string is changed too.
        ComponentRegistry.Register<DDS_DObjectScene>("DDS_DObjectScene")
            .Field("id", c => c.id, (c, v) => c.id = v)
            .Field("uid", c => c.uid, (c, v) => c.uid = v)
            .Field("holeID", c => c.holeID, (c, v) => c.holeID = v);
        ComponentRegistry.Register<DDS_DObjectWeapon>("DDS_DObjectWeapon")
            .Field("id", c => c.id, (c, v) => c.id = v)
            .Field("uid", c => c.uid, (c, v) => c.uid = v);

        // the players' settings (a frame player's sprites are given by the scripts)
        ComponentRegistry.Register<DGS_FrameAnimation>("DGS_FrameAnimation")
            .Field("m_fps", c => c.m_fps, (c, v) => c.m_fps = v)
            .Field("m_autoPlay", c => c.m_autoPlay, (c, v) => c.m_autoPlay = v)
            .Field("m_foward", c => c.m_foward, (c, v) => c.m_foward = v)
            .Field("m_loop", c => c.m_loop, (c, v) => c.m_loop = v);
        ComponentRegistry.Register<DGS_SkeletonAnimation>("DGS_SkeletonAnimation");
        ComponentRegistry.Register<DGS_CloundAnimation>("DGS_CloundAnimation");
    }
}
