using Engine;

/// <summary>One item of the monster game's carousel.</summary>
public class DGS_ScrollFlowItem : Component
{
}
