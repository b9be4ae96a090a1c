using System.Text;
using LuaRuntime;

namespace IO;

/// <summary>
/// Plain WebSocket connections for scripts with a message format of their own: a socket for a
/// URI, script functions on its events (called on the main thread, once per attached function),
/// open, close and send. The scripts hold the socket as an opaque object.
/// </summary>
public class Tarvix_WebSocketDelegate
{
    static readonly UTF8Encoding strictUtf8 = new(false, true);

    /// <summary>A socket for the URI, unopened, without the client's own pings.</summary>
    public static Http.WebSocket CreateWebSocket(string uri) => new(new Uri(uri)) { StartPingThread = false };

    /// <summary>A socket whose client pings every <paramref name="pingFrequency"/> ms when <paramref name="ping"/> is set; the time-out is not used.</summary>
    public static Http.WebSocket CreateWebSocket(string uri, bool ping, int pingFrequency, int timeout)
    {
        var socket = new Http.WebSocket(new Uri(uri)) { StartPingThread = ping };
        if (ping) socket.PingFrequency = pingFrequency;
        return socket;
    }

    public static void WebSocketOnOpenDelegate(Http.WebSocket webSocket, LuaFunction func)
    {
        if (webSocket == null) return;
        webSocket.OnOpen += ws => Call(func, ws);
    }

    public static void WebSocketOnMessageDelegate(Http.WebSocket webSocket, LuaFunction func)
    {
        if (webSocket == null) return;
        webSocket.OnMessage += (ws, text) => Call(func, ws, text);
    }

    public static void WebSocketOnBinaryDelegate(Http.WebSocket webSocket, LuaFunction func)
    {
        if (webSocket == null) return;
        webSocket.OnBinary += (ws, data) => Call(func, ws, new LuaByteString(data));
    }

    public static void WebSocketOnClosedDelegate(Http.WebSocket webSocket, LuaFunction func)
    {
        if (webSocket == null) return;
        webSocket.OnClosed += (ws, code, text) => Call(func, ws, (int)code, text);
    }

    public static void WebSocketOnErrorDelegate(Http.WebSocket webSocket, LuaFunction func)
    {
        if (webSocket == null) return;
        webSocket.OnError += (ws, e) => Call(func, ws, ErrorText(e));
    }

    public static void WebSocketOnErrorDescDelegate(Http.WebSocket webSocket, LuaFunction func)
    {
        if (webSocket == null) return;
        webSocket.OnErrorDesc += (ws, text) => Call(func, ws, text);
    }

    public static void Open(Http.WebSocket webSocket) => webSocket?.Open();

    public static void Close(Http.WebSocket webSocket) => webSocket?.Close();

    /// <summary>
    /// A script string that is UTF-8 text goes as a text message; one that holds other bytes goes
    /// as a binary message with exactly those bytes, since re-encoding would corrupt them.
    /// </summary>
    public static void Send(Http.WebSocket webSocket, LuaByteString data)
    {
        if (webSocket == null || data == null) return;
        string text;
        try { text = strictUtf8.GetString(data.Bytes); }
        catch (DecoderFallbackException)
        {
            webSocket.Send(data.Bytes);
            return;
        }
        webSocket.Send(text);
    }

    /// <summary>A byte array goes as a binary message.</summary>
    public static void Send(Http.WebSocket webSocket, byte[] data)
    {
        if (webSocket == null || data == null) return;
        webSocket.Send(data);
    }

    internal static string ErrorText(Exception e) => e == null ? "error!" : !string.IsNullOrEmpty(e.Message) ? e.Message : e.ToString();

    // A failing script function fails the event; the event pump logs it and goes on.
    static void Call(LuaFunction func, params object[] args)
    {
        if (func == null || !func.IsAlive) return;
        func.BeginPCall();
        foreach (var a in args) func.PushVariant(a);
        func.PCall();
        func.EndPCall();
    }
}
