namespace HallCore
{
    public sealed partial class HallRun
    {
        /// <summary>The whack-a-mole game's state of this run.</summary>
        internal readonly MoleState Mole = new();
    }

    /// <summary>What the whack-a-mole game keeps for one run: its scene host, once one was created.</summary>
    internal sealed class MoleState
    {
        /// <summary>Set when a host is created; kept after it is destroyed (scripts may still compare it).</summary>
        internal DDS_GlobalMgr Instance;
    }
}
