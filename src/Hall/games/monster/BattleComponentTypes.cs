using System.Runtime.CompilerServices;
using Engine;

/// <summary>The monster battle's components and state behaviours that templates and animator controllers may carry.</summary>
static class BattleComponentTypes
{
    [ModuleInitializer]
    internal static void Register()
    {
        StateObserver.Register(nameof(DGS_StateManagerSMB), DGS_StateManagerSMB.FromFields);
        ComponentRegistry.Register<DGS_AnimatorController>("DGS_AnimatorController");
        ComponentRegistry.Register<DGS_DObjectMonster>("DGS_DObjectMonster")
            .Field("uid", c => c.uid, (c, v) => c.uid = v)
            .Field("id", c => c.id, (c, v) => c.id = v)
            .Field("pathhID", c => c.pathhID, (c, v) => c.pathhID = v);
        ComponentRegistry.Register<DGS_DObjectWeapon>("DGS_DObjectWeapon")
            .Field("uid", c => c.uid, (c, v) => c.uid = v)
            .Field("id", c => c.id, (c, v) => c.id = v)
            .Ref("collider", c => c.collider, (c, v) => c.collider = v)
            .Ref("rigidbody", c => c.rigidbody, (c, v) => c.rigidbody = v);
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
    }
}
