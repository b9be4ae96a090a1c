using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Http;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using LuaRuntime;

namespace HallCore
{
    // The algorithms behind the script helpers. Nothing here is public: the binding registers the
    // public members of Util.cs in their declared order.
    public partial class Util
    {
        /// <summary>The most bytes <see cref="DecompressGZip"/> writes: a small bomb must not exhaust memory.</summary>
        internal static int GZipOutputLimit { get => HallRun.Current.Host.GZipOutputLimit; set => HallRun.Current.Host.GZipOutputLimit = value; }

        static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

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

        static string Hex(byte[] bytes) => Convert.ToHexStringLower(bytes);

        // ------------------------------------------------------------------
        // Texts
        // ------------------------------------------------------------------

        static string SectionLines(string text, string section)
        {
            ArgumentNullException.ThrowIfNull(text);
            string header = "[" + section + "]";
            var result = new StringBuilder();
            bool inside = false;
            foreach (string line in text.Split('\r'))
            {
                bool stays = false;
                if (inside)
                {
                    // a header of any section ends this one; blank lines do not
                    if (!(line.Contains('[') && line.Contains(']')))
                    {
                        string item = line.Trim();
                        if (item.Length > 0) result.Append(item).Append('\n');
                        stays = true;
                    }
                }
                inside = stays || line.Trim() == header;
            }
            return result.ToString();
        }

        static string EscapeNonAscii(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            var sb = new StringBuilder(text.Length);
            foreach (char c in text)
            {
                if (c > 127) sb.Append("\\u").Append(((int)c).ToString("x4", Invariant));
                else sb.Append(c);
            }
            return sb.ToString();
        }

        static readonly Regex Escape = new(@"\\u(?<Value>[a-zA-Z0-9]{4})", RegexOptions.CultureInvariant);

        static string UnescapeNonAscii(string text) =>
            Escape.Replace(text, m => ((char)int.Parse(m.Groups["Value"].Value, NumberStyles.HexNumber, Invariant)).ToString());

        static string DaysAndHours(string text)
        {
            if (!long.TryParse(text, NumberStyles.Integer, Invariant, out long seconds)) return "";
            int days = (int)(seconds / 86400);
            float hours = (seconds - days * 86400L) / 3600f;
            return string.Format(Invariant, "{0}天{1}小时", days, (int)MathF.Ceiling(hours));
        }

        /// <summary>
        /// The length that picks the unit counts the minus sign, and a negative amount keeps its sign in
        /// every form, the capped one included; the formats are culture-neutral.
        /// </summary>
        static string ChipText(long value)
        {
            int length = value.ToString(Invariant).Length;
            if (length <= 8) return value.ToString("N0", Invariant);
            if (length <= 11) return (value / 1e6).ToString("0.00", Invariant) + "M";
            if (length <= 14) return (value / 1e9).ToString("0.00", Invariant) + "B";
            if (length <= 17) return (value / 1e12).ToString("0.00", Invariant) + "T";
            return value < 0 ? "-99999.99T" : "99999.99T";
        }

        // ------------------------------------------------------------------
        // Ciphers, kept as the server speaks them
        // ------------------------------------------------------------------

        static byte[] AesKey(string password)
        {
            var key = new byte[16];
            byte[] raw = Encoding.UTF8.GetBytes(password ?? "");
            Array.Copy(raw, key, Math.Min(raw.Length, key.Length));
            return key;
        }

        static string AesEncrypt(string text, string password)
        {
            using var aes = Aes.Create();
            aes.Key = AesKey(password);
            return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7));
        }

        static string AesDecrypt(string text, string password)
        {
            using var aes = Aes.Create();
            aes.Key = AesKey(password);
            return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(text), PaddingMode.PKCS7));
        }

        static string RsaEncrypt(string keyXml, string text)
        {
            using var rsa = RSA.Create();
            rsa.FromXmlString(keyXml);
            return Convert.ToBase64String(rsa.Encrypt(Encoding.Unicode.GetBytes(text), RSAEncryptionPadding.Pkcs1));
        }

        static string RsaDecrypt(string keyXml, string text)
        {
            using var rsa = RSA.Create();
            rsa.FromXmlString(keyXml);
            return Encoding.Unicode.GetString(rsa.Decrypt(Convert.FromBase64String(text), RSAEncryptionPadding.Pkcs1));
        }

        static byte[] Gunzip(byte[] bytes)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            using var input = new GZipStream(new MemoryStream(bytes, false), CompressionMode.Decompress);
            var output = new MemoryStream(bytes.Length);
            var buffer = new byte[1024];
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + n > GZipOutputLimit)
                    throw new InvalidDataException($"DecompressGZip: the content is larger than {GZipOutputLimit} bytes");
                output.Write(buffer, 0, n);
            }
            return output.ToArray();
        }

        // ------------------------------------------------------------------
        // Network
        // ------------------------------------------------------------------

        /// <summary>
        /// GET of the URL on the calling thread. True with the body for a success status, false with the
        /// body for an error status; the body is null when the answer has none. Throws when no server answered.
        /// </summary>
        internal static bool BlockingGet(string url, out string body)
        {
            if (!CheckHttpUrl(url)) throw new ArgumentException("HttpWebRequest: not an http or https URL: " + url);
            // A time-out of our own: the client's default of 100 s would hold the frame that long.
            int seconds = Math.Max(1, Tarvix_AppConst.HttpRequestTimeout);
            // A fresh cookie store per request, so that cookies set by its redirects are sent back.
            using var handler = new HttpClientHandler { CookieContainer = new CookieContainer(), UseCookies = true, AllowAutoRedirect = true };
            // the whole body is held: at most the setting's bytes of it
            long max = Http.TransferLimits.HttpBodyBytes;
            using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(seconds), MaxResponseContentBufferSize = Math.Min(max, int.MaxValue) };
            HttpResponseMessage response;
            try
            {
                response = client.Send(new HttpRequestMessage(HttpMethod.Get, url));
            }
            catch (TaskCanceledException)
            {
                throw new TimeoutException($"HttpWebRequest: no answer from {url} within {seconds} s");
            }
            catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConfigurationLimitExceeded)
            {
                throw new InvalidDataException($"HttpWebRequest: the body from {url} is larger than {max} bytes", e);
            }
            catch (HttpRequestException e)
            {
                throw new HttpRequestException("HttpWebRequest: " + e.Message, e);
            }
            using (response)
            {
                body = null;
                if (response.Content != null)
                {
                    using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
                    body = reader.ReadToEnd();
                }
                return response.IsSuccessStatusCode;
            }
        }

        static void CallWithText(LuaFunction f, string text)
        {
            if (f == null || !f.IsAlive) return;
            f.BeginPCall();
            f.Push(text);
            f.PCall();
            f.EndPCall();
        }

        /// <summary>
        /// The host as an address: a literal as it is, a name resolved (blocking). An IPv6 address is
        /// preferred, but only where the machine has a route for it; without one the IPv4 address is taken.
        /// </summary>
        internal static bool ParseIpFromHost(string host, out IPAddress address)
        {
            address = null;
            if (IPAddress.TryParse(host, out IPAddress literal))
            {
                address = literal;
                return true;
            }
            try
            {
                IPAddress[] found = Dns.GetHostAddresses(host);
                if (found.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
                IPAddress v6 = found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6);
                IPAddress v4 = found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
                IPAddress chosen = v6 != null && (v4 == null || HasRoute(v6)) ? v6 : v4 ?? found[0];
                LogError("serali addressipv6=" + chosen.AddressFamily);
                address = chosen;
                return true;
            }
            catch (Exception e)
            {
                LogException(e);
                return false;
            }
        }

        /// <summary>Whether the system has a route to the address: connecting a datagram socket sends nothing.</summary>
        static bool HasRoute(IPAddress address)
        {
            try
            {
                using var probe = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
                probe.Connect(new IPEndPoint(address, 9));
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }

        /// <summary>
        /// The first IPv4 unicast address that is neither loopback nor link-local, walking the interfaces
        /// and their addresses in the system's order.
        /// </summary>
        static string FirstIPv4Address()
        {
            foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (!nic.Supports(NetworkInterfaceComponent.IPv4)) continue;
                UnicastIPAddressInformationCollection unicast = nic.GetIPProperties().UnicastAddresses;
                if (unicast.Count == 0) continue;
                foreach (UnicastIPAddressInformation u in unicast)
                    if (IsUsableIPv4(u.Address)) return u.Address.ToString();
            }
            return "";
        }

        internal static bool IsUsableIPv4(IPAddress a)
        {
            if (a.AddressFamily != AddressFamily.InterNetwork || IPAddress.IsLoopback(a)) return false;
            byte[] b = a.GetAddressBytes();
            return !(b[0] == 169 && b[1] == 254);
        }
    }
}
