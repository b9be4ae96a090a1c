/*
 * Drives BaiduUtil from Lua scripts against two doubles: a scripted location service and an HTTP
 * server on loopback. The constructor swaps BaiduUtil's statics and the map settings, then fills
 * the script slots with functions that append each answer to a Lua table; Dispose undoes the swap.
 * A test runs a script, steps the rig's driver where the code polls, and compares the collected
 * answers with the requests the server saw and the lines logged. The distance and desktop location
 * tests call their C# objects directly.
 */
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Hall.Tests.Platform;

public sealed class LocationTests : IDisposable
{
    /// <summary>
    /// Start copies Next into Status, so a test picks the outcome by setting Next before GetGPS. It
    /// can also set Status later, as a service that becomes ready while it is being polled.
    /// </summary>
    sealed class FakeLocation : ILocationService
    {
        public bool Enabled = true;
        public LocationStatus Next = LocationStatus.Running;
        public LocationStatus Status { get; set; }
        public LocationReading LastData { get; set; } = new(39.9042f, 116.4074f, 44.5f, 5f, 3f, 1700000000.25);
        public int Starts, Stops;
        public bool IsEnabledByUser => Enabled;
        public void Start() { Starts++; Status = Next; }
        public void Stop() { Stops++; Status = LocationStatus.Stopped; }
    }

    /// <summary>A loopback map service: answers each request by the handler, records the path and query.</summary>
    sealed class MapServer : IDisposable
    {
        readonly HttpListener listener = new();
        public readonly List<string> Requests = new();
        public Func<HttpListenerContext, (int status, string body)> Answer = _ => (200, "{\"status\":0}");
        public readonly string Host;

        public MapServer()
        {
            // An HttpListener prefix needs a definite port, so binding to port 0 makes the system
            // pick a free one. The probe must stop before the listener can take that port.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Host = "127.0.0.1:" + port;
            listener.Prefixes.Add("http://" + Host + "/");
            listener.Start();
            Task.Run(Serve);
        }

        /// <summary>
        /// Requests are served one at a time: a handler that sleeps holds up the next request.
        /// Closing the listener makes the pending GetContextAsync throw, which ends the loop.
        /// </summary>
        async Task Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext c;
                try { c = await listener.GetContextAsync(); } catch { return; }
                // Recorded before the handler runs, so a request whose client gives up waiting
                // still counts. RawUrl keeps escapes such as %7C as they were sent.
                lock (Requests) Requests.Add(c.Request.RawUrl);
                // A client that timed out may be gone when the answer is written; the exception is
                // swallowed so that the loop lives on for the next request.
                try
                {
                    var (status, body) = Answer(c);
                    c.Response.StatusCode = status;
                    byte[] b = System.Text.Encoding.UTF8.GetBytes(body);
                    c.Response.OutputStream.Write(b);
                    c.Response.Close();
                }
                catch { }
            }
        }

        public void Dispose() => listener.Close();
    }

    readonly BridgeRig rig = new(BridgePlatform.Desktop);
    readonly FakeLocation location = new();
    readonly MapServer server = new();
    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the values from before
    /// the swap.
    /// </summary>
    readonly ILocationService savedLocation = BaiduUtil.Location;
    readonly IMapWebClient savedWeb = BaiduUtil.Web;
    readonly BaiduUtil baidu;

    public LocationTests()
    {
        BaiduUtil.Location = location;
        // a loaded machine (tests side by side) may answer the first request late
        BaiduUtil.Web = new HttpMapWebClient { TimeOut = TimeSpan.FromSeconds(10) };
        PlatformSettings.Set("baidu.scheme", "http");
        PlatformSettings.Set("baidu.host", server.Host);
        baidu = new SceneObject("Baidu").AddComponent<BaiduUtil>();
        rig.Vm.SetGlobal("baidu", baidu);
        rig.Vm.DoString(@"log = {}
            NotificationToLua.OnPhoneLocationResponseResult = function(a, b, s) log[#log+1] = a .. ',' .. b .. ',' .. s end
            NotificationToLua.OnBaiduLocationResponseResult = function(r, s) log[#log+1] = 'geo ' .. r .. ' ' .. s end
            NotificationToLua.OnBaiduCDTansformResponseResult = function(r, s) log[#log+1] = 'conv ' .. r .. ' ' .. s end
            NotificationToLua.OnBaiduDistanceResponseResult = function(r, s) log[#log+1] = 'dist ' .. r .. ' ' .. s end");
    }

    public void Dispose()
    {
        BaiduUtil.Location = savedLocation;
        BaiduUtil.Web = savedWeb;
        PlatformSettings.Reload();
        server.Dispose();
        rig.Dispose();
    }

    /// <summary>
    /// The answers in order of arrival, joined by semicolons; an empty string means that no slot
    /// has been called yet.
    /// </summary>
    string Log => (string)rig.Vm.Eval("return table.concat(log, ';')");

    [Fact]
    public void The_three_requests_go_to_the_service_with_the_key_and_pass_its_answer_on()
    {
        rig.Vm.DoString("baidu:SetBaiduAK('KEY1') baidu:HttpRuquestBaiduWeb('39.9', '116.4') baidu:HttpRuquestBaiduWebCDTranform('1', '2')"
            + " baidu:HttpRuquestBaiduWebDistance('40.1,116.3|40.2,116.5', '40.0,116.2')");
        // No driver step comes before this check, so each answer must have arrived by the time the
        // script returns.
        Assert.Equal("geo {\"status\":0} Success;conv {\"status\":0} Success;dist {\"status\":0} Success", Log);
        // The conversion swaps its arguments, so ('1', '2') becomes coords=2,1, while the geocoder
        // keeps their order. The bar between origins travels as %7C.
        Assert.Equal(new[]
        {
            "/geocoder/v2/?&location=39.9,116.4&output=json&pois=1&ak=KEY1",
            "/geoconv/v1/?coords=2,1&from=1&to=5&ak=KEY1",
            "/routematrix/v2/walking?output=json&origins=40.1,116.3%7C40.2,116.5&destinations=40.0,116.2&ak=KEY1",
        }, server.Requests);
        Assert.Contains(rig.Lines, l => l.EndsWith("百度坐标转换成功"));
        Assert.Equal(3, rig.Lines.Count(l => l.EndsWith("BaiduWeb BaiduWebInfoCallBack")));
        Assert.DoesNotContain(rig.Lines, l => l.Contains("KEY1"));
    }

    [Fact]
    public void Failed_slow_and_non_numeric_requests_report_their_error_names()
    {
        server.Answer = _ => (500, "oops");
        rig.Vm.DoString("baidu:HttpRuquestBaiduWeb('1', '2')");
        // The client waits 500 ms and the handler sleeps 2000 ms, so this request ends by timeout
        // rather than by status.
        BaiduUtil.Web = new HttpMapWebClient { TimeOut = TimeSpan.FromMilliseconds(500) };
        server.Answer = _ => { Thread.Sleep(2000); return (200, "late"); };
        rig.Vm.DoString("baidu:HttpRuquestBaiduWebCDTranform('1', '2')");
        int sent = server.Requests.Count;
        // Each call has one bad value: '1&ak=x' would add a query parameter, the second origin 'x'
        // is no coordinate pair, and 'nan' is refused although it can parse as a floating-point
        // number.
        rig.Vm.DoString("baidu:HttpRuquestBaiduWeb('1&ak=x', '2') baidu:HttpRuquestBaiduWebDistance('1,2|x', '3,4') baidu:HttpRuquestBaiduWebCDTranform('nan', '2')");
        Assert.Equal(sent, server.Requests.Count);                 // nothing sent for values that are not numbers
        // The double spaces come from the empty result passed on failure; even the body "oops" of
        // the 500 answer is dropped.
        Assert.Equal("geo  BaiduLocationError;conv  BaiduCDTransformError;geo  BaiduLocationError;dist  BaidDistanceError;conv  BaiduCDTransformError", Log);
        Assert.Contains(rig.Lines, l => l.EndsWith("百度位置定位请求异常！"));
        Assert.Contains(rig.Lines, l => l.EndsWith("百度距离计算请求异常！"));
    }

    [Fact]
    public void Location_services_off_report_at_once()
    {
        location.Enabled = false;
        rig.Vm.DoString("baidu:GetGPS()");
        Assert.Equal(",,LocationServiceDisable", Log);
        Assert.Equal(0, location.Starts);
    }

    [Fact]
    public void A_service_that_never_starts_is_polled_twenty_times_a_second_apart_then_times_out_and_is_stopped()
    {
        location.Next = LocationStatus.Initializing;
        rig.Vm.DoString("baidu:GetGPS()");
        // Twenty polls one second apart last 20 s, so 19.5 s is just before the limit and the
        // further second, 20.5 s in all, is just past it.
        rig.Driver.StepSeconds(19.5f);
        Assert.Equal("", Log);
        rig.Driver.StepSeconds(1f);
        Assert.Equal(",,LocationServiceTimeOut", Log);
        Assert.Equal(20, rig.Lines.Count(l => l.Contains("Initializing>>>")));
        Assert.Contains(rig.Lines, l => l.EndsWith("Initializing>>>1"));
        Assert.Equal(1, location.Stops);
    }

    [Fact]
    public void A_failed_service_is_stopped_and_a_reading_reaches_the_slot_with_the_position_masked_in_the_log()
    {
        location.Next = LocationStatus.Failed;
        rig.Vm.DoString("baidu:GetGPS()");
        // A failed start is noticed without stepping the driver, and the service is stopped even
        // though it never ran.
        Assert.Equal(1, location.Stops);
        location.Next = LocationStatus.Initializing;
        rig.Vm.DoString("baidu:GetGPS()");
        rig.Driver.StepSeconds(2.5f);
        location.Status = LocationStatus.Running;
        // Polls are a second apart, so 1.1 s is enough for one of them to see the new status.
        rig.Driver.StepSeconds(1.1f);
        Assert.Equal(",,NotGetLocation;39.9042,116.4074,Success", Log);
        Assert.Equal(2, location.Stops);
        string line = rig.Lines.Single(l => l.Contains("Location: "));
        // The masked latitude is rounded, not cut: 39.9042 shows as 40. The script still gets the
        // full value.
        Assert.Contains("纬度：40.**", line);
        Assert.Contains("海拔：44.5", line);
        Assert.Contains("时间戳：1700000000.25", line);
        Assert.DoesNotContain(rig.Lines, l => l.Contains("39.9042") || l.Contains("116.4074"));
    }

    /// <summary>
    /// Longitude comes before latitude. On a sphere of radius 6378137 m one degree of arc is about
    /// 111319.5 m, so 12 to -12 along a meridian gives 24 times that, and opposite points give half
    /// the circumference, about 20037508 m.
    /// </summary>
    [Theory]
    [InlineData(116.4, 39.9, 116.4, 39.9, 0)]
    [InlineData(0, 0, 0, 1, 6378137.0 * Math.PI / 180)]
    [InlineData(30, 12, 30, -12, 24 * 6378137.0 * Math.PI / 180)]
    [InlineData(0, 0, 180, 0, 6378137.0 * Math.PI)]                 // antipodal: no NaN
    [InlineData(10, 45, -170, -45, 6378137.0 * Math.PI)]
    public void The_distance_follows_the_sphere(double lon1, double lat1, double lon2, double lat2, double metres)
    {
        double d = baidu.LantitudeLongitudeDist(lon1, lat1, lon2, lat2);
        Assert.False(double.IsNaN(d));
        Assert.InRange(d, metres - 0.5, metres + 0.5);
        Assert.Equal(Math.PI, baidu.rad(180), 12);
    }

    [Fact]
    public void The_desktop_location_is_off_unless_a_fixed_position_is_set()
    {
        var desktop = new DesktopLocation();
        PlatformSettings.Set("location.fixed", "");
        Assert.False(desktop.IsEnabledByUser);
        PlatformSettings.Set("location.fixed", "-6.2,106.8");
        Assert.True(desktop.IsEnabledByUser);
        desktop.Start();
        Assert.Equal((LocationStatus.Running, -6.2f, 106.8f), (desktop.Status, desktop.LastData.Latitude, desktop.LastData.Longitude));
        // Latitude ends at 90, so 91 counts as no position. The same object sees each change
        // because the setting is read again on every query.
        PlatformSettings.Set("location.fixed", "91,0");
        Assert.False(desktop.IsEnabledByUser);
    }
}
