/// <summary>
/// The platform bridge's entry. On the desktop there is no Android activity or iOS layer: the
/// bridge has nothing to take over and starts no permission requests.
/// </summary>
public class Client
{
    public static bool IsInitialised { get; private set; }

    public static void Init() => IsInitialised = true;
}
