using System.Collections;
using System.Globalization;
using System.Net.Http;
using Engine;

/// <summary>The state of the device's location service.</summary>
public enum LocationStatus { Stopped, Initializing, Running, Failed }

/// <summary>One location reading.</summary>
public readonly record struct LocationReading(float Latitude, float Longitude, float Altitude, float HorizontalAccuracy, float VerticalAccuracy, double Timestamp);

/// <summary>The device's location service as the host sees it.</summary>
public interface ILocationService
{
    bool IsEnabledByUser { get; }
    LocationStatus Status { get; }
    LocationReading LastData { get; }
    void Start();
    void Stop();
}

/// <summary>The map web service's transport: a GET of a text answer that gives up after the time-out.</summary>
public interface IMapWebClient
{
    /// <summary>The answer as UTF-8 text; throws when the request fails, answers with an error status or takes too long.</summary>
    string Get(string url);
}

/// <summary>
/// Places: the device position, three requests to the map web service (reverse geocoding,
/// coordinate conversion, walking distances) and the distance between two coordinates.
/// </summary>
public class BaiduUtil : Behaviour
{
    public enum ErrorType
    {
        Success = 0, LocationServiceDisable = 1, LocationServiceTimeOut = 2, NotGetLocation = 3,
        BaiduLocationError = 4, BaiduCDTransformError = 5, BaidDistanceError = 6,
    }

    internal static ILocationService Location
    {
        get => PlatformState.Current.BaiduUtilLocation;
        set => PlatformState.Current.BaiduUtilLocation = value;
    }
    internal static IMapWebClient Web
    {
        get => PlatformState.Current.BaiduUtilWeb;
        set => PlatformState.Current.BaiduUtilWeb = value;
    }

    // The access key is a setting of the build: it goes into the requests and never into the log.
    internal string baiduAK = PlatformSettings.Get("baidu.ak", "");
    internal string baiduLoationURL = ServiceAddress + "/geocoder/v2/?&location={0},{1}&output=json&pois=1&ak={2}";
    internal string cdTransformURL = ServiceAddress + "/geoconv/v1/?coords={0},{1}&from=1&to=5&ak={2}";
    internal string distanceURL = ServiceAddress + "/routematrix/v2/walking?output=json&origins={0}&destinations={1}&ak={2}";
    internal const double EARTH_RADIUS = 6378137.0;

    public string ipadress { get; set; } = "";

    /// <summary>The scheme and host of the map service, both settings.</summary>
    static string ServiceAddress =>
        PlatformSettings.Get("baidu.scheme", "https") + "://" + PlatformSettings.Get("baidu.host", "api.map.baidu.com");

    public void SetBaiduAK(string AK_Baidu) => baiduAK = AK_Baidu ?? "";

    public void GetGPS() => StartRoutine(LocationRoutine());

    static void FireLocation(string lat, string lon, ErrorType status) =>
        EventSlots.Fire(Tarvix_NotificationToLua.OnPhoneLocationResponseResult, lat, lon, status.ToString(), static (d, a, b, c) => d(a, b, c));

    internal IEnumerator LocationRoutine()
    {
        ILocationService service = Location;
        if (!service.IsEnabledByUser)
        {
            HallCore.Util.Log("位置服务不可用");
            FireLocation("", "", ErrorType.LocationServiceDisable);
            yield break;
        }
        service.Start();
        int maxWait = 20;
        while (service.Status == LocationStatus.Initializing && maxWait > 0)
        {
            HallCore.Util.Log(service.Status + ">>>" + maxWait);
            yield return new WaitSeconds(1f);
            maxWait--;
        }
        if (maxWait < 1)
        {
            HallCore.Util.Log("服务初始化超时");
            // the service is stopped on every end, not left searching
            service.Stop();
            FireLocation("", "", ErrorType.LocationServiceTimeOut);
            yield break;
        }
        if (service.Status == LocationStatus.Failed)
        {
            HallCore.Util.Log("无法确定设备位置");
            service.Stop();
            FireLocation("", "", ErrorType.NotGetLocation);
            yield break;
        }
        LocationReading r = service.LastData;
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        HallCore.Util.Log("定位成功");
        // the position itself is personal: the log shows it rounded
        HallCore.Util.Log("Location: \r\n纬度：" + PlatformBridges.MaskPosition(r.Latitude) + "\r\n经度：" + PlatformBridges.MaskPosition(r.Longitude)
            + "\r\n海拔：" + F(r.Altitude) + "\r\n水平精度：" + F(r.HorizontalAccuracy) + "\r\n垂直精度：" + F(r.VerticalAccuracy)
            + "\r\n时间戳：" + r.Timestamp.ToString(CultureInfo.InvariantCulture));
        FireLocation(F(r.Latitude), F(r.Longitude), ErrorType.Success);
        service.Stop();
    }

    public void HttpRuquestBaiduWeb(string latitude, string longitude) =>
        Request(Numbers(latitude, longitude, out string a, out string b) ? Fill(baiduLoationURL, a, b) : null,
            "百度定位成功", "百度位置定位请求异常！", ErrorType.BaiduLocationError,
            static (r, s) => EventSlots.Fire(Tarvix_NotificationToLua.OnBaiduLocationResponseResult, r, s, static (d, x, y) => d(x, y)));

    public void HttpRuquestBaiduWebCDTranform(string latitude, string longitude) =>
        Request(Numbers(latitude, longitude, out string a, out string b) ? Fill(cdTransformURL, b, a) : null,
            "百度坐标转换成功", "百度坐标转换请求异常！", ErrorType.BaiduCDTransformError,
            static (r, s) => EventSlots.Fire(Tarvix_NotificationToLua.OnBaiduCDTansformResponseResult, r, s, static (d, x, y) => d(x, y)));

    public void HttpRuquestBaiduWebDistance(string originsLatAndLng, string destinationsLatAndLng) =>
        Request(CoordinateList(originsLatAndLng) && CoordinateList(destinationsLatAndLng) ? Fill(distanceURL, originsLatAndLng.Trim(), destinationsLatAndLng.Trim()) : null,
            "百度距离计算成功", "百度距离计算请求异常！", ErrorType.BaidDistanceError,
            static (r, s) => EventSlots.Fire(Tarvix_NotificationToLua.OnBaiduDistanceResponseResult, r, s, static (d, x, y) => d(x, y)));

    string Fill(string template, string a, string b) =>
        string.Format(CultureInfo.InvariantCulture, template, a, b, Uri.EscapeDataString(baiduAK ?? ""));

    /// <summary>Runs one request; a null address (the script's values were not numbers) fails like a failed download.</summary>
    static void Request(string url, string successLine, string failureLine, ErrorType error, Action<string, string> fire)
    {
        string answer = null;
        if (url != null)
        {
            try
            {
                answer = Web.Get(url);
            }
            catch (Exception e)
            {
                Engine.Log.Warning("map request failed: " + e.GetType().Name + ": " + e.Message.Replace(url, "(address)"));
            }
        }
        if (answer == null)
        {
            HallCore.Util.Log(failureLine);
            fire("", error.ToString());
            return;
        }
        HallCore.Util.Log(successLine);
        HallCore.Util.Log("BaiduWeb BaiduWebInfoCallBack");
        fire(answer, ErrorType.Success.ToString());
    }

    static bool Number(string text, out string normal)
    {
        normal = null;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v)) return false;
        normal = v.ToString("R", CultureInfo.InvariantCulture);
        return true;
    }

    static bool Numbers(string a, string b, out string na, out string nb)
    {
        nb = null;
        if (Number(a, out na) && Number(b, out nb)) return true;
        Engine.Log.Warning("map request not sent: the coordinates are not numbers");
        return false;
    }

    /// <summary>"lat,lng" pairs joined by '|', each value a number.</summary>
    static bool CoordinateList(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        foreach (string pair in text.Trim().Split('|'))
        {
            string[] v = pair.Split(',');
            if (v.Length != 2 || !Number(v[0], out _) || !Number(v[1], out _) || v[0] != v[0].Trim() || v[1] != v[1].Trim())
            {
                Engine.Log.Warning("map request not sent: the coordinates are not numbers");
                return false;
            }
        }
        return true;
    }

    /// <summary>The distance in metres between two points given in degrees, along the sphere of <see cref="EARTH_RADIUS"/>.</summary>
    public double LantitudeLongitudeDist(double lon1, double lat1, double lon2, double lat2)
    {
        double R = EARTH_RADIUS;
        double radLat1 = rad(lat1), radLon1 = rad(lon1), radLat2 = rad(lat2), radLon2 = rad(lon2);
        double theta1 = Math.PI / 2 - radLat1, theta2 = Math.PI / 2 - radLat2;
        double x1 = R * Math.Cos(radLon1) * Math.Sin(theta1), y1 = R * Math.Sin(radLon1) * Math.Sin(theta1), z1 = R * Math.Cos(theta1);
        double x2 = R * Math.Cos(radLon2) * Math.Sin(theta2), y2 = R * Math.Sin(radLon2) * Math.Sin(theta2), z2 = R * Math.Cos(theta2);
        double d = Math.Sqrt((x1 - x2) * (x1 - x2) + (y1 - y2) * (y1 - y2) + (z1 - z2) * (z1 - z2));
        // rounding can push the cosine just past -1 or 1 (antipodal or equal points): clamp it
        double cos = Math.Clamp((2 * R * R - d * d) / (2 * R * R), -1.0, 1.0);
        return Math.Acos(cos) * R;
    }

    public double rad(double d) => d * Math.PI / 180.0;
}

/// <summary>The map web service over HTTP with a time-out (the setting "baidu.timeoutSeconds", 10 by default).</summary>
internal sealed class HttpMapWebClient : IMapWebClient
{
    static readonly HttpClient client = new() { Timeout = Timeout.InfiniteTimeSpan };

    internal TimeSpan TimeOut = TimeSpan.FromSeconds(
        double.TryParse(PlatformSettings.Get("baidu.timeoutSeconds", "10"), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 ? s : 10);

    public string Get(string url)
    {
        using var cts = new CancellationTokenSource(TimeOut);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        using HttpResponseMessage response = client.Send(request, HttpCompletionOption.ResponseContentRead, cts.Token);
        response.EnsureSuccessStatusCode();
        using var reader = new StreamReader(response.Content.ReadAsStream(cts.Token), System.Text.Encoding.UTF8);
        return reader.ReadToEnd();
    }
}

/// <summary>
/// The desktop has no location hardware: the service is off unless the setting "location.fixed"
/// gives a position as "latitude,longitude", which it then reports at once.
/// </summary>
internal sealed class DesktopLocation : ILocationService
{
    LocationStatus status = LocationStatus.Stopped;
    bool told;

    static bool Fixed(out float lat, out float lon)
    {
        lat = lon = 0;
        string[] v = PlatformSettings.Get("location.fixed", "").Split(',');
        return v.Length == 2
            && float.TryParse(v[0], NumberStyles.Float, CultureInfo.InvariantCulture, out lat) && float.IsFinite(lat) && Math.Abs(lat) <= 90
            && float.TryParse(v[1], NumberStyles.Float, CultureInfo.InvariantCulture, out lon) && float.IsFinite(lon) && Math.Abs(lon) <= 180;
    }

    public bool IsEnabledByUser
    {
        get
        {
            bool on = Fixed(out _, out _);
            if (!told)
            {
                told = true;
                PlatformBridges.StandInLine(on ? "location: no location hardware; the fixed position of the setting location.fixed is reported"
                    : "location: no location hardware; the service is off (set location.fixed to \"latitude,longitude\" for a fixed position)");
            }
            return on;
        }
    }

    public LocationStatus Status => status;

    public LocationReading LastData =>
        Fixed(out float lat, out float lon) ? new LocationReading(lat, lon, 0, 0, 0, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0) : default;

    public void Start() => status = Fixed(out _, out _) ? LocationStatus.Running : LocationStatus.Failed;

    public void Stop() => status = LocationStatus.Stopped;
}
