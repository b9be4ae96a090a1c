using System.Runtime.InteropServices;

namespace Engine.Backend;

/// <summary>
/// A GL context let go by the thread it was current on, so that another thread can make it
/// current: a window opened on a worker is drawn on by the main thread. GLX first (the window
/// library's choice on X), then EGL; a context that is neither is not handed over.
/// </summary>
readonly struct GlContext
{
    const int EglDraw = 0x3059, EglRead = 0x305A;

    readonly nint display, draw, read, context;
    readonly bool egl;

    GlContext(nint display, nint draw, nint read, nint context, bool egl) =>
        (this.display, this.draw, this.read, this.context, this.egl) = (display, draw, read, context, egl);

    /// <summary>Lets go of the calling thread's current context; the default (nothing to take) when it has none.</summary>
    public static GlContext Release()
    {
        if (Try(() => glXGetCurrentContext()) is { } glx and not 0)
        {
            var c = new GlContext(glXGetCurrentDisplay(), glXGetCurrentDrawable(), 0, glx, egl: false);
            glXMakeCurrent(c.display, 0, 0);
            return c;
        }
        if (Try(() => eglGetCurrentContext()) is { } context and not 0)
        {
            var c = new GlContext(eglGetCurrentDisplay(), eglGetCurrentSurface(EglDraw), eglGetCurrentSurface(EglRead), context, egl: true);
            eglMakeCurrent(c.display, 0, 0, 0);
            return c;
        }
        return default;
    }

    /// <summary>Makes the context current on the calling thread; false when there was none or it failed.</summary>
    public bool MakeCurrent() =>
        context != 0 && (egl ? eglMakeCurrent(display, draw, read, context) != 0 : glXMakeCurrent(display, draw, context) != 0);

    static nint? Try(Func<nint> current)
    {
        try { return current(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [DllImport("libGL.so.1")] static extern nint glXGetCurrentContext();
    [DllImport("libGL.so.1")] static extern nint glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] static extern nint glXGetCurrentDrawable();
    [DllImport("libGL.so.1")] static extern int glXMakeCurrent(nint display, nint drawable, nint context);
    [DllImport("libEGL.so.1")] static extern nint eglGetCurrentContext();
    [DllImport("libEGL.so.1")] static extern nint eglGetCurrentDisplay();
    [DllImport("libEGL.so.1")] static extern nint eglGetCurrentSurface(int which);
    [DllImport("libEGL.so.1")] static extern int eglMakeCurrent(nint display, nint draw, nint read, nint context);
}
