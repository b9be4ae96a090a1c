using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// The immediate-mode GUI's drawing, over the scene: its commands in order, each cut to its clip
/// rectangle. Also gives the GUI the real font metrics and reports the graphics device to
/// <see cref="SystemInfo"/> on the first frame.
/// </summary>
public sealed partial class Renderer
{
    bool guiReady;

    /// <summary>Draws the GUI's last pass. Call between BeginDrawing and EndDrawing, after the scene.</summary>
    public void DrawGui(ImmediateGui gui)
    {
        if (!guiReady)
        {
            guiReady = true;
            // The metrics outlive the window only as the headless estimate.
            ImmediateGui.TextMeasurer = (text, size) => Raylib.IsWindowReady() ? MeasureText(text, null, size) : ImmediateGui.EstimateText(text, size);
            ReportGraphicsDevice();
        }
        if (gui == null || gui.Commands.Count == 0) return;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        var screen = new Engine.Rect(0, 0, sw, sh);
        Engine.Rect current = screen;
        bool scissor = false;
        var commands = gui.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var clip = c.Clip;
            if (clip != current)
            {
                FlushQuads();
                if (scissor) Raylib.EndScissorMode();
                scissor = false;
                current = clip;
                if (clip.width <= 0 || clip.height <= 0) continue;
                if (clip.xMin > 0 || clip.yMin > 0 || clip.xMax < sw || clip.yMax < sh)
                {
                    Raylib.BeginScissorMode((int)MathF.Floor(clip.x), (int)MathF.Floor(clip.y), (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));
                    scissor = true;
                }
            }
            if (clip.width <= 0 || clip.height <= 0) continue;
            var d = c.Draw;
            if (d.Kind == DrawKind.Text && d.Text != null && d.Text.Contains('\r')) d.Text = d.Text.Replace("\r", ""); // line breaks are '\n' alone
            if (d.Kind == DrawKind.Text) DrawText(in d);
            else DrawQuad(in d);
        }
        FlushQuads();
        if (scissor) Raylib.EndScissorMode();
    }

    // ---- The graphics device, asked of the GL driver directly --------------------------------

    const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;
    const int GLX_RENDERER_VENDOR_ID_MESA = 0x8183, GLX_RENDERER_DEVICE_ID_MESA = 0x8184, GLX_RENDERER_VIDEO_MEMORY_MESA = 0x8187;

    [DllImport("libGL.so.1")] static extern IntPtr glGetString(uint name);
    [DllImport("libGL.so.1")] static extern IntPtr glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);

    static void ReportGraphicsDevice()
    {
        try
        {
            string renderer = Marshal.PtrToStringUTF8(glGetString(GL_RENDERER)) ?? "";
            string vendor = Marshal.PtrToStringUTF8(glGetString(GL_VENDOR)) ?? "";
            string version = Marshal.PtrToStringUTF8(glGetString(GL_VERSION)) ?? "";
            int vendorId = 0, deviceId = 0, memory = 0;
            unsafe
            {
                var query = (delegate* unmanaged<int, uint*, int>)glXGetProcAddressARB("glXQueryCurrentRendererIntegerMESA");
                if (query != null && renderer.Length > 0)
                {
                    // A software renderer has no PCI ids: the driver says 0xFFFFFFFF, shown as 0.
                    uint v;
                    if (query(GLX_RENDERER_VENDOR_ID_MESA, &v) != 0 && v != uint.MaxValue) vendorId = (int)v;
                    if (query(GLX_RENDERER_DEVICE_ID_MESA, &v) != 0 && v != uint.MaxValue) deviceId = (int)v;
                    if (query(GLX_RENDERER_VIDEO_MEMORY_MESA, &v) != 0 && v != uint.MaxValue) memory = (int)v;
                }
            }
            SystemInfo.SetGraphicsDevice(renderer, vendor, version.Length > 0 ? "OpenGL " + version : "OpenGL", deviceId, vendorId, memory);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            SystemInfo.SetGraphicsDevice("", "", "OpenGL", 0, 0, 0);
        }
    }
}
