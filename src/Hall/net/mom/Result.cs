namespace mom;

/// <summary>
/// The outcome of a request: the server's error code from its response or a local one (2 not sent,
/// 4 no data, 5 serial still pending, 8 no session), and the payload. Also the answer a dispatcher
/// gives to a server request.
/// </summary>
public class Result
{
    public Result(ushort err) => Err = err;

    public Result(ushort err, byte[] data)
    {
        Err = err;
        Data = data;
    }

    public ushort Err { get; }
    public byte[] Data { get; }

    /// <summary>Follow-up action run after the answer to a server request has been sent.</summary>
    public Action<object> Callback { get; }

    public object CallbackData { get; set; }
}
