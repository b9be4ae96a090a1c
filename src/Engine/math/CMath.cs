using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The C library's single-precision sine and cosine of one angle in one call. The runtime's own
/// <see cref="MathF.SinCos(float)"/> makes that call in the IL build but two (sine, then cosine) when compiled
/// ahead of time; the library gives the same bits either way, so both builds compute the same rotations.
/// </summary>
static unsafe class CMath
{
    // resolved once; null where the library or the symbol is missing (the runtime's call then serves)
    static readonly delegate* unmanaged[SuppressGCTransition]<float, float*, float*, void> sincosf = Find();

    static delegate* unmanaged[SuppressGCTransition]<float, float*, float*, void> Find()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (NativeLibrary.TryLoad("libm.so.6", out IntPtr libm) && NativeLibrary.TryGetExport(libm, "sincosf", out IntPtr f))
                return (delegate* unmanaged[SuppressGCTransition]<float, float*, float*, void>)f;
        }
        catch (Exception) { }
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (float sin, float cos) SinCos(float angle)
    {
        var f = sincosf;
        if (f == null) return MathF.SinCos(angle);
        float s, c;
        f(angle, &s, &c);
        return (s, c);
    }
}
