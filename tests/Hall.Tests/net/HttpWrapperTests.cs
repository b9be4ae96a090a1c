/*
 * Drives the scripts' ZorvaHttpWWW and ZorvaHttpWWWForm from Lua against a local WebServer. The
 * constructor defines the Lua globals base, calls and get; a test starts its requests with them,
 * steps frames through Until until isDone, and reads the results back with Lua. Covered are texts
 * and errors, forms, time-outs, progress, the body size limit, certificates, argument errors and
 * the download cache. Each test gets its own host and server, because xUnit creates the class anew
 * for each.
 */
using System.Net;
using System.Net.Sockets;

namespace Hall.Tests.Net;

/// <summary>The scripts' HTTP request wrapper against Kestrel on loopback, through the binding.</summary>
public sealed class HttpWrapperTests : IDisposable
{
    readonly HostRun run = new(("main.lua", "local M = {} function M.Init() end function M.Start() end return M"));
    readonly WebServer server = new();

    /// <summary>
    /// The setup function runs before Send, so it can set limits such as timeout on the request.
    /// The callback only counts, which lets a test check how often it ran.
    /// </summary>
    public HttpWrapperTests()
    {
        run.Lua($@"
            base = '{server.Http}'
            calls = 0
            function get(path, setup)
                local w = ZorvaHttpWWW.New(base .. path)
                if setup then setup(w) end
                w.Callback = function(request, response) calls = calls + 1 end
                w:Send()
                return w
            end", 0);
    }

    /// <summary>
    /// The cached download test has already disposed the server by the time this runs, so a second
    /// Dispose must be harmless.
    /// </summary>
    public void Dispose()
    {
        server.Dispose();
        run.Dispose();
    }

    bool Until(string condition, int timeoutMs = 8000) => run.Until(condition, timeoutMs);

    object Lua(string expr) => run.Lua("return " + expr)[0];

    [Fact]
    public void Gets_and_posts_end_with_their_text_error_and_one_callback()
    {
        // The second argument of New is the request body, here with a zero and a 255 byte to show
        // that binary data survives. This request is built without get, so it adds nothing to
        // calls.
        run.Lua(@"
            ok = get('/text')
            missing = get('/missing')
            raw = ZorvaHttpWWW.New(base .. '/echo', 'a\0b\255')
            raw:Send()
            png = get('/png')", 0);
        Assert.Equal(false, Lua("ok.isDone and missing.isDone"));
        Assert.True(Until("ok.isDone and missing.isDone and raw.isDone and png.isDone and calls == 3"));
        Assert.Equal("大厅公告：今晚八点开赛", Lua("ok.text"));
        Assert.Null(Lua("ok.error"));
        Assert.Equal("Not Found", Lua("missing.error"));
        Assert.Equal("no such page", Lua("missing.text"));
        Assert.Equal(new byte[] { (byte)'a', 0, (byte)'b', 255 }, (byte[])Lua("raw.bytes"));
        Assert.Equal(1.0, Convert.ToDouble(Lua("png.texture.Width")));
        Assert.Equal(false, Lua("ok:MoveNext()"));
        // Further frames after the end would expose a callback that runs again.
        run.Driver.StepFrames(5);
        Assert.Equal(3.0, Convert.ToDouble(Lua("calls")));   // once each, the raw POST had no callback
        run.Lua("ok:Dispose()", 0);
        // After Dispose, Send quietly gives nil, whereas reading text raises a script error.
        Assert.Null(Lua("ok:Send()"));
        Assert.Equal(false, run.Lua("return pcall(function() return ok.text end)")[0]);
    }

    [Fact]
    public void Forms_send_encoded_fields_and_parts_and_a_part_without_a_file_name_has_no_type()
    {
        run.Lua(@"
            local f = ZorvaHttpWWWForm.New()
            f:AddField('name', '玩家 一&二')
            f:AddField('n', '7')
            encoded = ZorvaHttpWWW.New(base .. '/form', f)
            encoded:Send()
            local m = ZorvaHttpWWWForm.New()
            m:AddField('name', '玩家')
            m:AddBinaryData('plain', 'abc')
            m:AddBinaryData('typed', 'def', nil, 'image/png')
            m:AddBinaryData('file', 'ghi', 'a.txt', 'text/plain')
            m:AddBinaryData('bin', 'jkl', 'b.bin')
            multi = ZorvaHttpWWW.New(base .. '/form', m)
            multi:Send()
            rawm = ZorvaHttpWWW.New(base .. '/multipart-raw', m)
            rawm:Send()", 0);
        Assert.True(Until("encoded.isDone and multi.isDone and rawm.isDone"));
        Assert.Equal("name=玩家 一&二;n=7;", Lua("encoded.text"));
        // The server lists a plain field as name=value and a file as file:name:file
        // name:type:content. The part typed has a type but no file name, so it comes back as a
        // field; bin has a file name but no type and gets application/octet-stream.
        Assert.Equal("name=玩家;plain=abc;typed=def;file:file:a.txt:text/plain:ghi;file:bin:b.bin:application/octet-stream:jkl;", Lua("multi.text"));
        string body = (string)Lua("rawm.text");
        int typed = body.IndexOf("name=\"typed\"", StringComparison.Ordinal);
        Assert.True(typed > 0, body);
        // The cut runs from the part's name to the dashes of the next boundary, so it holds the
        // rest of that part's headers and its content.
        string part = body[typed..body.IndexOf("--", typed, StringComparison.Ordinal)];
        Assert.DoesNotContain("Content-Type", part);
        Assert.DoesNotContain("image/png", body);
        Assert.Equal(1.0, Convert.ToDouble(Lua("multi.uploadProgress")));
    }

    [Fact]
    public void Abort_connect_time_out_and_overall_time_out_each_have_their_error()
    {
        using var full = new UnansweredListener();   // a connect to it is never answered
        int port = full.Port;
        Thread.Sleep(200);
        // Three requests run side by side, each ending for a different reason: the abort, the
        // connect limit, and the overall limit on a server that did accept the connection. Both
        // limits are set before Send.
        run.Lua($@"
            aborted = get('/slow')
            aborted:Abort()
            connect = ZorvaHttpWWW.New('http://127.0.0.1:{port}/x')
            connect.ConnectTimeout = 1
            connect:Send()
            slow = get('/slow', function(w) w.timeout = 1 end)", 0);
        Assert.True(Until("aborted.isDone and connect.isDone and slow.isDone"));
        Assert.Equal("Request Aborted!", Lua("aborted.error"));
        Assert.Equal("Connection Timed Out!", Lua("connect.error"));
        Assert.Equal("Processing the request Timed Out!", Lua("slow.error"));
    }

    [Fact]
    public void Progress_is_0_without_a_length_and_reaches_1_with_one()
    {
        // The pause between the chunks leaves time to look at the request after the first part has
        // arrived and before it is done.
        server.ChunkGapMs = 1500;
        run.Lua("chunked = get('/chunked') sized = get('/sized')", 0);
        Assert.True(Until("chunked.bytesDownloaded > 0 and sized.isDone"));
        Assert.Equal(false, Lua("chunked.isDone"));
        // Without an announced length there is nothing to divide by, so progress stays 0 although
        // bytes have arrived.
        Assert.Equal(0.0, Convert.ToDouble(Lua("chunked.progress")));
        Assert.Equal(1.0, Convert.ToDouble(Lua("sized.progress")));
        Assert.Equal(200000.0, Convert.ToDouble(Lua("sized.bytesDownloaded")));
        Assert.Equal(0.0, Convert.ToDouble(Lua("sized.uploadProgress")));
        Assert.True(Until("chunked.isDone"));
        Assert.Equal("part1;part2", Lua("chunked.text"));
    }

    [Theory]
    [InlineData("/sized", 200000, true)]          // exactly the cap
    [InlineData("/sized", 199999, false)]         // announced longer than the cap
    [InlineData("/endless", 1 << 20, false)]
    [InlineData("/gzip-bomb", 1 << 20, false)]    // counted after inflating
    public void An_answer_body_over_the_size_setting_fails_the_request(string path, int cap, bool passes)
    {
        // The setting outlives the request and would reach other tests, so the finally block
        // reloads the settings even when an assert fails.
        PlatformSettings.Set("http.maxBodyBytes", cap.ToString());
        try
        {
            run.Lua($"big = get('{path}')", 0);
            Assert.True(Until("big.isDone and calls == 1"));   // the callback runs once, at a frame after the end
            if (passes)
            {
                Assert.Null(Lua("big.error"));
                Assert.Equal(200000.0, Convert.ToDouble(Lua("#big.bytes")));
                return;
            }
            // The script sees only this general text, trailing space included; the limit and the
            // address appear in the log line checked below.
            Assert.Equal("Request Finished with Error! ", Lua("big.error"));
            Assert.InRange(Convert.ToDouble(Lua("big.bytesDownloaded")), 0, cap);
            Assert.Contains(run.Lines, l => l.Contains($"{server.Http}{path}") && l.Contains($"larger than {cap} bytes"));
        }
        finally { PlatformSettings.Reload(); }
    }

    [Fact]
    public void A_self_signed_certificate_ends_the_request_with_an_error()
    {
        using var tls = new WebServer(https: true);
        run.Lua($"secure = ZorvaHttpWWW.New('{tls.Http}/text') secure:Send()", 0);
        Assert.True(Until("secure.isDone"));
        // The error text is the same as for an oversized body, so a script cannot tell the two
        // apart by it.
        Assert.Equal("Request Finished with Error! ", Lua("secure.error"));
    }

    [Fact]
    public void Wrong_argument_shapes_and_the_static_helpers()
    {
        var r = run.Lua("return pcall(ZorvaHttpWWW.New, 'http://127.0.0.1/', 1)", 2);
        Assert.Equal(false, r[0]);
        Assert.Contains("invalid arguments to ctor method: ZorvaHttpWWW.New", (string)r[1]);
        // Reset is called with a dot instead of a colon, so it receives no object and must raise
        // an error.
        Assert.Equal(false, run.Lua("return pcall(function() ZorvaHttpWWW.New('http://127.0.0.1/').Reset() end)")[0]);
        // A space becomes a plus sign and other characters become lower-case hex of their UTF-8
        // bytes: 大 is e5 a4 a7.
        Assert.Equal("a+b%26c%e5%a4%a7", Lua("ZorvaHttpWWW.EscapeURL('a b&c大')"));
        Assert.Equal("a b&c大", Lua("ZorvaHttpWWW.UnEscapeURL('a+b%26c%e5%a4%a7')"));
    }

    [Fact]
    public void The_cached_download_keeps_one_hashed_file_in_the_cache_folder_and_serves_it_again()
    {
        // Files left by an earlier run would break the check for a single file.
        if (Directory.Exists(HttpCacheFolder)) Directory.Delete(HttpCacheFolder, true);
        // The dots and slashes in the query must not reach the file name, which the pattern below
        // holds to 64 hex digits.
        run.Lua("first = ZorvaHttpWWW.LoadFromCacheOrDownload(base .. '/text?x=../../evil', 3)", 0);
        Assert.True(Until("first.isDone"));
        var files = Directory.GetFiles(HttpCacheFolder);
        Assert.Single(files);
        Assert.Matches("^[0-9a-f]{64}\\.cache$", Path.GetFileName(files[0]));
        // With the server gone, the second answer can only come from the cache, and it is done as
        // soon as the call returns.
        server.Dispose();
        run.Lua("again = ZorvaHttpWWW.LoadFromCacheOrDownload(base .. '/text?x=../../evil', 3)", 0);
        Assert.Equal(true, Lua("again.isDone"));
        Assert.Equal("大厅公告：今晚八点开赛", Lua("again.text"));
    }

    static string HttpCacheFolder => Path.Combine(Engine.Application.PersistentDataPath, "HttpCache");
}
