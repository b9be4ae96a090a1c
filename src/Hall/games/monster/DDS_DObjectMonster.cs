using Engine;

/// <summary>A mole of the whack-a-mole game. For now only the part its pool enables on spawn and disables on despawn.</summary>
public class DDS_DObjectMonster : Behaviour
{
}
