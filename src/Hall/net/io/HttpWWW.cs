using System.Collections;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Http;
using LuaRuntime;

/// <summary>
/// The scripts' HTTP request in the shape of a simple web request (text, bytes, error, isDone,
/// progress). It is an enumerator that runs while the request is in progress, so a routine can wait
/// on it; the completion callback runs once on the main thread.
/// </summary>
public class ZorvaHttpWWW : IEnumerator, IDisposable
{
    HttpRequest m_httpRequest;

    /// <summary>A form POST of the form's fields and parts.</summary>
    public ZorvaHttpWWW(string url, ZorvaHttpWWWForm form)
    {
        m_httpRequest = new HttpRequest(new Uri(url), HTTPMethods.Post);
        SSL();
        form?.SetForm(m_httpRequest);
    }

    /// <summary>A GET.</summary>
    public ZorvaHttpWWW(string url)
    {
        m_httpRequest = new HttpRequest(new Uri(url), HTTPMethods.Get);
        SSL();
    }

    /// <summary>A POST of the bytes as they are.</summary>
    public ZorvaHttpWWW(string url, LuaByteString postData)
    {
        m_httpRequest = new HttpRequest(new Uri(url), HTTPMethods.Post) { RawData = postData?.Bytes ?? Array.Empty<byte>() };
        SSL();
    }

    internal ZorvaHttpWWW(HttpRequest request) => m_httpRequest = request;

    /// <summary>Every request checks the server's certificate in the ordinary way.</summary>
    void SSL()
    {
        m_httpRequest.CustomCertificateVerifier = new CustomVerifier();
        m_httpRequest.UseAlternateSSL = true;
    }

    HttpRequest Request => m_httpRequest ?? throw new ObjectDisposedException(nameof(ZorvaHttpWWW));

    internal HttpRequest HttpRequest => m_httpRequest;

    /// <summary>Seconds allowed for connecting.</summary>
    public double ConnectTimeout
    {
        set => Request.ConnectTimeout = TimeSpan.FromSeconds(value);
    }

    /// <summary>Seconds allowed for the whole request.</summary>
    public double timeout
    {
        set => Request.Timeout = TimeSpan.FromSeconds(value);
    }

    public RequestFinishedDelegate Callback
    {
        set => Request.Callback = value;
    }

    public HttpRequest Send() => m_httpRequest?.Send();

    public void Abort() => m_httpRequest?.Abort();

    public byte[] bytes => Request.Response?.Data;

    public string text => Request.Response?.DataAsText;

    public Engine.Texture texture => Request.Response?.DataAsTexture2D;

    public int bytesDownloaded => (int)Request.Downloaded;

    public float progress
    {
        get
        {
            var r = Request;
            long length = r.DownloadLength;
            return length <= 0 ? 0f : (float)r.Downloaded / length;
        }
    }

    public float uploadProgress
    {
        get
        {
            var r = Request;
            long length = r.UploadLength;
            return length <= 0 ? 0f : (float)r.Uploaded / length;
        }
    }

    public bool isDone => Request.State > HTTPRequestStates.Processing;

    public string error
    {
        get
        {
            var r = Request;
            switch (r.State)
            {
                case HTTPRequestStates.Initial:
                case HTTPRequestStates.Queued:
                case HTTPRequestStates.Processing:
                    return null;
                case HTTPRequestStates.Finished:
                    return r.Response is { IsSuccess: false } response ? response.Message : null;
                case HTTPRequestStates.Error:
                    return "Request Finished with Error! ";
                case HTTPRequestStates.Aborted:
                    return "Request Aborted!";
                case HTTPRequestStates.ConnectionTimedOut:
                    return "Connection Timed Out!";
                case HTTPRequestStates.TimedOut:
                    return "Processing the request Timed Out!";
                default:
                    return "Request Unknown Error";
            }
        }
    }

    public object Current => null;

    public bool MoveNext() => Request.State < HTTPRequestStates.Finished;

    public void Reset() => throw new NotImplementedException();

    public void Dispose()
    {
        m_httpRequest?.Dispose();
        m_httpRequest = null;
    }

    public static string EscapeURL(string s) => EscapeURL(s, Encoding.UTF8);

    public static string EscapeURL(string s, Encoding e) => s == null ? null : System.Web.HttpUtility.UrlEncode(s, e ?? Encoding.UTF8);

    public static string UnEscapeURL(string s) => UnEscapeURL(s, Encoding.UTF8);

    public static string UnEscapeURL(string s, Encoding e) => s == null ? null : System.Web.HttpUtility.UrlDecode(s, e ?? Encoding.UTF8);

    /// <summary>
    /// The body of the URL from the download cache when it holds this version, else downloaded (and
    /// kept when it arrives whole). A checksum other than 0 is the body's CRC-32: a cached file that
    /// does not match is fetched again, a download that does not match is an error.
    /// </summary>
    public static ZorvaHttpWWW LoadFromCacheOrDownload(string url, int version) => LoadFromCacheOrDownload(url, version, 0u);

    public static ZorvaHttpWWW LoadFromCacheOrDownload(string url, int version, uint crc) =>
        HttpCache.Load(new Uri(url), version.ToString(System.Globalization.CultureInfo.InvariantCulture), crc);

    /// <summary>The form with a content hash (its text form) in the place of the version.</summary>
    public static ZorvaHttpWWW LoadFromCacheOrDownload(string url, string hash) => HttpCache.Load(new Uri(url), "#" + (hash ?? ""), 0u);

    public static ZorvaHttpWWW LoadFromCacheOrDownload(string url, string hash, uint crc) => HttpCache.Load(new Uri(url), "#" + (hash ?? ""), crc);

    public override string ToString() => m_httpRequest?.ToString() ?? "ZorvaHttpWWW (disposed)";
}

/// <summary>The fields and binary parts of a form POST, in the order they were added.</summary>
public class ZorvaHttpWWWForm
{
    public class ZorvaHttpField
    {
        public string fieldName;
        public string value;
        public Encoding e;
    }

    public class ZorvaHttpBinaryData
    {
        public string fieldName;
        public byte[] contents;
        public string fileName;
        public string mimeType;
    }

    readonly List<ZorvaHttpBinaryData> tempBinaryDataList = new();
    readonly List<ZorvaHttpField> tempFieldList = new();

    public void AddField(string fieldName, string value) => AddField(fieldName, value, null);

    public void AddField(string fieldName, string value, Encoding e) =>
        tempFieldList.Add(new ZorvaHttpField { fieldName = fieldName, value = value, e = e });

    public void AddBinaryData(string fieldName, byte[] contents) => AddBinaryData(fieldName, contents, null, null);

    public void AddBinaryData(string fieldName, byte[] contents, string fileName) => AddBinaryData(fieldName, contents, fileName, null);

    public void AddBinaryData(string fieldName, byte[] contents, string fileName, string mimeType) =>
        tempBinaryDataList.Add(new ZorvaHttpBinaryData { fieldName = fieldName, contents = contents, fileName = fileName, mimeType = mimeType });

    /// <summary>Puts the fields, then the parts, on the request; a part without a file name goes without its MIME type.</summary>
    public void SetForm(HttpRequest request)
    {
        if (request == null) return;
        foreach (var f in tempFieldList) request.AddField(f.fieldName, f.value, f.e);
        foreach (var b in tempBinaryDataList)
        {
            if (b.fileName == null) request.AddBinaryData(b.fieldName, b.contents);
            else request.AddBinaryData(b.fieldName, b.contents, b.fileName, b.mimeType);
        }
    }

    public override string ToString() => $"ZorvaHttpWWWForm ({tempFieldList.Count} fields, {tempBinaryDataList.Count} parts)";
}

/// <summary>Accepts a certificate chain only when it validates against the trusted roots and matches the host: ordinary validation.</summary>
public class CustomVerifier : ICertificateVerifier
{
    public bool IsValid(Uri serverUri, X509Certificate certificate, X509Chain chain, SslPolicyErrors errors) => errors == SslPolicyErrors.None;
}

/// <summary>
/// The download cache of <see cref="ZorvaHttpWWW.LoadFromCacheOrDownload(string, int)"/>: one file per
/// URL and version in the cache folder, named by a hash of both, so that no URL text can pick a
/// path.
/// </summary>
static class HttpCache
{
    internal static string Folder => Path.Combine(Engine.Application.PersistentDataPath, "HttpCache");

    internal static string FileOf(Uri uri, string version)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(uri.AbsoluteUri + "\n" + version));
        return Path.Combine(Folder, Convert.ToHexStringLower(hash) + ".cache");
    }

    internal static ZorvaHttpWWW Load(Uri uri, string version, uint crc)
    {
        string file = FileOf(uri, version);
        try
        {
            if (File.Exists(file))
            {
                byte[] cached = File.ReadAllBytes(file);
                if (crc == 0 || Crc32(cached) == crc) return new ZorvaHttpWWW(HttpRequest.Completed(uri, cached));
            }
        }
        catch (IOException e)
        {
            HallCore.Util.LogWarning("download cache: " + e.Message);
        }
        var request = new HttpRequest(uri, HTTPMethods.Get) { CustomCertificateVerifier = new CustomVerifier() };
        request.OnWholeBody = body =>
        {
            if (crc != 0 && Crc32(body) != crc) return false;
            try
            {
                Directory.CreateDirectory(Folder);
                string temp = file + "." + Guid.NewGuid().ToString("N") + ".part";
                File.WriteAllBytes(temp, body);
                File.Move(temp, file, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                HallCore.Util.LogWarning("download cache: " + e.Message);
            }
            return true;
        };
        var www = new ZorvaHttpWWW(request);
        www.Send();
        return www;
    }

    static readonly uint[] table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    internal static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }
}
