using Engine;

/// <summary>A monster of the monster-shooting game. For now only the part its pool switches on spawn.</summary>
public class DGS_DObjectMonster : Behaviour
{
}
