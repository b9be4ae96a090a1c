/// <summary>
/// The settings the hall's scripts may read: the "lobby." keys of the platform settings (the game
/// server's address, the notice's URL). Other keys (service accounts) stay with their services.
/// </summary>
public static class LobbySettings
{
    public const string Prefix = "lobby.";

    /// <summary>The value of a "lobby." key, or the fallback when it is not set; another key gives the fallback and a warning.</summary>
    public static string Get(string key, string fallback)
    {
        if (key != null && key.StartsWith(Prefix, StringComparison.Ordinal)) return PlatformSettings.Get(key, fallback);
        Engine.Log.Warning($"LobbySettings.Get: {key} is no {Prefix} key; the scripts read only those");
        return fallback;
    }
}
