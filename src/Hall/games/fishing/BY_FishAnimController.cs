using Engine;

/// <summary>
/// A fish's animation controller. For now only the part the pools switch: it is enabled when its
/// fish is taken from the pool and disabled when the fish is handed back.
/// </summary>
public class BY_FishAnimController : Behaviour
{
}

/// <summary>A fish's swimming behaviour. For now only the part the pools switch on respawn and off on despawn.</summary>
public class BY_FishAction : Behaviour
{
}
