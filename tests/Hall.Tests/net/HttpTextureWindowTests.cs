/*
 * Follows a picture from an HTTP answer to the pixels of a real window. SolidPng and Chunk build a
 * small PNG by hand, a local WebServer serves it, and a script puts the downloaded texture on an
 * image in a canvas. The test then drives the window frame by frame until the sprite is set,
 * captures a frame to a file and reads two of its pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Backend;

namespace Hall.Tests.Net;

/// <summary>A picture fetched over HTTP, shown by the scripts and read back from the real window.</summary>
[Collection(SerialTests.Name)]
public class HttpTextureWindowTests
{
    [Fact]
    public void A_fetched_picture_shows_in_the_window()
    {
        // Without a display the test returns early and counts as passed; the console line is the
        // only sign of it.
        if (!DesktopWindow.DisplayAvailable)
        {
            Console.WriteLine("window test skipped: no display");
            return;
        }
        using var server = new WebServer { Png = SolidPng(8, 8, 255, 0, 255) };
        // Setting the variable chooses where the capture goes and also keeps it, since only the
        // temporary file is deleted below.
        string path = Environment.GetEnvironmentVariable("HTTP_TEXTURE_PNG") ?? Path.Combine(Path.GetTempPath(), "http-texture-" + Guid.NewGuid().ToString("N") + ".png");
        using (var window = new DesktopWindow("http texture test", 320, 240, resizable: false, audio: false))
        {
            using var run = new HostRun(("main.lua", "local M = {} function M.Init() end function M.Start() end return M"));
            run.Lua($@"
                local canvas = Engine.SceneObject.New('PictureCanvas', true)
                canvas:AddComponent(Engine.Canvas).SortingOrder = 2000   -- over the start scene's splash
                local pic = Engine.SceneObject.New('Picture', true)
                pic.Transform:SetParent(canvas.Transform, false)
                pic.Transform.sizeDelta = Vector2.New(160, 120)
                image = pic:AddComponent(Engine.Image)
                www = ZorvaHttpWWW.New('{server.Http}/png')
                www.Callback = function() image.Sprite = Engine.Sprite.Create(www.texture) end
                www:Send()", 0);
            // The window must keep running frames while the download is under way; the loop gives
            // up after 400 rounds, and the assert below reports it.
            for (int i = 0; i < 400 && run.Lua("return image.Sprite ~= nil")[0] is not true; i++)
            {
                window.RunFrame();
                Thread.Sleep(5);
            }
            Assert.Equal(true, run.Lua("return image.Sprite ~= nil")[0]);
            Assert.Equal(8.0, Convert.ToDouble(run.Lua("return www.texture.Width")[0]));
            window.Run(2);
            // This only names the target file; the frame run next produces the capture, so the
            // order matters.
            window.CaptureNextFrame(path);
            window.RunFrame();
        }
        var img = Png.Read(path);
        if (Environment.GetEnvironmentVariable("HTTP_TEXTURE_PNG") == null) File.Delete(path);
        Assert.Equal((255, 0, 255), img.At(160, 120));   // the picture, in the middle
        Assert.NotEqual((255, 0, 255), img.At(5, 5));     // and only there
    }

    /// <summary>An RGB picture of one colour as an encoded PNG.</summary>
    static byte[] SolidPng(int w, int h, byte r, byte g, byte b)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each PNG row starts with a filter byte, and 0 means the row is stored unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) raw.Write(new[] { r, g, b });
        }
        var z = new MemoryStream();
        // The ZLibStream has to be disposed before z is read, or the end of the compressed data
        // would be missing; leaveOpen keeps z usable.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The last three bytes stay 0: standard compression, standard filtering and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;   // bit depth
        ihdr[9] = 2;   // truecolour
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// The length covers the data alone, while the checksum covers type and data together, so IEND
    /// has length 0 but still a checksum over its four letters.
    /// </summary>
    static void Chunk(MemoryStream png, string type, byte[] data)
    {
        var head = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        png.Write(head);
        byte[] typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(head, HttpCache.Crc32(typed));
        png.Write(head);
    }
}
