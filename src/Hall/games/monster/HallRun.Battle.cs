namespace HallCore
{
    public sealed partial class HallRun
    {
        /// <summary>The monster battle's state of this run.</summary>
        internal readonly BattleState Battle = new();
    }

    /// <summary>What the monster battle's components share during one run.</summary>
    internal sealed class BattleState
    {
        /// <summary>The lens manager created last (scripts may set it).</summary>
        internal DGS_LensMgr LensMgr;
    }
}
