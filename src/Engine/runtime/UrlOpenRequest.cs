namespace Engine;

/// <summary>
/// Handing an address to the desktop's browser (<see cref="Application.OpenUrl"/>): done on the main
/// thread once the opener has ended, with the outcome.
/// </summary>
public sealed class UrlOpenRequest : AsyncRequest
{
    readonly Task<string> work;
    readonly bool logged;

    internal UrlOpenRequest(Task<string> work, bool logged = false)
    {
        this.work = work;
        this.logged = logged;
    }

    /// <summary>Done, and the browser took the address.</summary>
    public bool Opened => IsDone && Error == null;

    /// <summary>Why the address was not opened, once done; null when it was.</summary>
    public string Error { get; private set; }

    protected override bool BackgroundDone => work.IsCompleted;

    protected override void Finish()
    {
        Error = work.IsCompletedSuccessfully ? work.Result : work.Exception?.GetBaseException().Message ?? "cancelled";
        if (Error != null && !logged) Log.Error("cannot open the address: " + Error);
    }
}
