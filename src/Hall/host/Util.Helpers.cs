using System.Text;
using LuaRuntime;

namespace HallCore
{
    // What the helpers in host/util/ leave to the scripts' side: the legacy code pages and the answers
    // to script callbacks. Nothing here is public: the binding registers the public members of
    // Util.cs in their declared order.
    public partial class Util
    {
        /// <summary>The most bytes <see cref="DecompressGZip"/> writes: a small bomb must not exhaust memory.</summary>
        internal static int GZipOutputLimit = 64 << 20;

        static Encoding CodePage(string name)
        {
            // The shared framework carries the legacy code pages but does not register them.
            if (!codePagesRegistered)
            {
                Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
                codePagesRegistered = true;
            }
            return Encoding.GetEncoding(name);
        }

        static bool codePagesRegistered;

        // ------------------------------------------------------------------
        // Network
        // ------------------------------------------------------------------

        /// <summary>
        /// GET of the URL on the calling thread within the configured time-out and body size (<see cref="HttpFetch.Get"/>).
        /// True with the body for a success status, false with the body for an error status.
        /// </summary>
        internal static bool BlockingGet(string url, out string body) =>
            HttpFetch.Get(url, Tarvix_AppConst.HttpRequestTimeout, Http.TransferLimits.HttpBodyBytes, out body);

        /// <summary>The body to onResponse, or to onError for an error status or an answer without a body.</summary>
        static void AnswerGet(string url, LuaFunction onResponse, LuaFunction onError)
        {
            bool ok = BlockingGet(url, out string body);
            if (body == null) { CallWithText(onError, "Response Stream is Null!!!"); return; }
            CallWithText(ok ? onResponse : onError, body);
        }

        static void CallWithText(LuaFunction f, string text)
        {
            if (f == null || !f.IsAlive) return;
            f.BeginPCall();
            f.Push(text);
            f.PCall();
            f.EndPCall();
        }
    }
}
