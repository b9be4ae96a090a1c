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
    }
}
