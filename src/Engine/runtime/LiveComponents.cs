namespace Engine;

/// <summary>
/// One world's enabled components of a kind, in enabling order (a world service: a fresh world
/// starts with none). A component removes itself from the list of the world it was enabled in.
/// </summary>
internal sealed class LiveComponents<T> where T : Component
{
    internal readonly List<T> items = new();
    int serials;

    /// <summary>The list of the current world.</summary>
    internal static List<T> Current => World.Current.Service<LiveComponents<T>>().items;

    internal static LiveComponents<T> Of(World world) => world.Service<LiveComponents<T>>();

    /// <summary>Numbers enablings in order, for ties in drawing order.</summary>
    internal int NextSerial() => ++serials;

    internal static void Remove(World world, T c) => world?.Service<LiveComponents<T>>().items.Remove(c);
}
