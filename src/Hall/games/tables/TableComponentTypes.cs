/*
 * Makes the table games' components known to the component registry by text name, in one method
 * that the runtime calls by itself. Each entry ties a name to a component type and chains, where
 * there is data to fill in, Field for plain values and Ref for links to other objects, each with a
 * getter and a setter. The names are string literals, so renaming a class or field in C# leaves
 * them as they are.
 */
using System.Runtime.CompilerServices;
using Engine;

/// <summary>The table games' components that templates from the archives may carry.</summary>
static class TableComponentTypes
{
    /// <summary>
    /// The runtime runs this once, before other code of the module is used; it must stay static,
    /// parameterless and void.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        ComponentRegistry.Register<BJL_ScrollTableIndexCallback>("BJL_ScrollTableIndexCallback");
        ComponentRegistry.Register<SG_BJL.BJL_InitOnStart>("SG_BJL.BJL_InitOnStart")
            .Field("totalCount", c => c.totalCount, (c, v) => c.totalCount = v);
        // Without a prefabName the list provides no cells; inited is run-time state and stays out.
        ComponentRegistry.Register<SG_BJL.BJL_LoopVerticalListView>("SG_BJL.BJL_LoopVerticalListView")
            .Ref("content", c => c.content, (c, v) => c.content = v)
            .Field("prefabName", c => c.prefabName, (c, v) => c.prefabName = v)
            .Field("BundleName", c => c.BundleName, (c, v) => c.BundleName = v)
            .Field("poolSize", c => c.poolSize, (c, v) => c.poolSize = v);
        // The fields sit in the shared base class, so one added there needs an entry in both
        // chains.
        ComponentRegistry.Register<SG_BJL.BJL_LoopHorizontalListView>("SG_BJL.BJL_LoopHorizontalListView")
            .Ref("content", c => c.content, (c, v) => c.content = v)
            .Field("prefabName", c => c.prefabName, (c, v) => c.prefabName = v)
            .Field("BundleName", c => c.BundleName, (c, v) => c.BundleName = v)
            .Field("poolSize", c => c.poolSize, (c, v) => c.poolSize = v);
        // With a step of 3, a line's third character moves right by 2 × 3 = 6.
        ComponentRegistry.Register<SaiBao_TextSpacing>("SaiBao_TextSpacing")
            .Field("_textSpacing", c => c._textSpacing, (c, v) => c._textSpacing = v);
        ComponentRegistry.Register<YuXiaXie_TextSpacing>("YuXiaXie_TextSpacing")
            .Field("_textSpacing", c => c._textSpacing, (c, v) => c._textSpacing = v);
        ComponentRegistry.Register<SaiBao_Coin>("SaiBao_Coin")
            .Field("CoinType", c => c.CoinType, (c, v) => c.CoinType = v)
            .Field("PlayerPos", c => c.PlayerPos, (c, v) => c.PlayerPos = v)
            .Field("TableName", c => c.TableName, (c, v) => c.TableName = v);
        ComponentRegistry.Register<YuXiaXie_Coin>("YuXiaXie_Coin")
            .Field("CoinType", c => c.CoinType, (c, v) => c.CoinType = v)
            .Field("PlayerPos", c => c.PlayerPos, (c, v) => c.PlayerPos = v)
            .Field("TableName", c => c.TableName, (c, v) => c.TableName = v);
        ComponentRegistry.Register<Elf_AnimatorEventHandle>("Elf_AnimatorEventHandle");
        // The rates are screen fractions: left 0.25 and right 0.75 on a 1000-pixel width make a
        // card 500 wide. Left must be below right and down below up, or no touch counts as inside.
        ComponentRegistry.Register<BJL_RubPoker>("BJL_RubPoker")
            .Field("downRate", c => c.downRate, (c, v) => c.downRate = v)
            .Field("upRate", c => c.upRate, (c, v) => c.upRate = v)
            .Field("leftRate", c => c.leftRate, (c, v) => c.leftRate = v)
            .Field("rightRate", c => c.rightRate, (c, v) => c.rightRate = v)
            .Field("rDownRate", c => c.rDownRate, (c, v) => c.rDownRate = v)
            .Field("rUpRate", c => c.rUpRate, (c, v) => c.rUpRate = v)
            .Field("rLeftRate", c => c.rLeftRate, (c, v) => c.rLeftRate = v)
            .Field("rRightRate", c => c.rRightRate, (c, v) => c.rRightRate = v)
            .Field("cardId", c => c.cardId, (c, v) => c.cardId = v)
            .Ref("node", c => c.node, (c, v) => c.node = v);
        ComponentRegistry.Register<BJL_RubPokerRotate>("BJL_RubPokerRotate");
    }
}
