using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Rotation as a unit quaternion. Euler angles are degrees applied in the order Z, then X, then Y
/// (q = Ry * Rx * Rz); <see cref="eulerAngles"/> reads them back in [0, 360).
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0, 0, 0, 1);

    // inlined: a quaternion returned from a call is assembled in memory and read back whole, which stalls
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Euler(float ex, float ey, float ez)
    {
        float hx = ex * Mathf.Deg2Rad * 0.5f, hy = ey * Mathf.Deg2Rad * 0.5f, hz = ez * Mathf.Deg2Rad * 0.5f;
        if (hx == 0 && hy == 0)
        {
            // about z alone (the 2D case): the products below with sx = hx, sy = hy (zeros of either sign) and
            // cx = cy = 1 put in, the same bits with one call and fewer operations
            var (s, co) = SinCos(hz);
            float k = -(hy * hx);
            return new Quaternion(hx * co + hy * s, hy * co - hx * s, s + k * co, co - k * s);
        }
        // y, then x, then z (qy * qx * qz) written out: the products' zero terms dropped, one sine-cosine call per axis
        var (sx, cx) = SinCos(hx);
        var (sy, cy) = SinCos(hy);
        var (sz, cz) = SinCos(hz);
        float a = cy * sx, b = sy * cx, c = -(sy * sx), d = cy * cx;
        return new Quaternion(a * cz + b * sz, b * cz - a * sz, d * sz + c * cz, d * cz - c * sz);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    /// <summary>
    /// Normalize(Euler(ex, ey, ez)), the same bits, with less work about z alone: there Euler's x and y come out
    /// zeros (of either sign) whenever the sine and cosine are numbers, so their squares add nothing to the
    /// squared length (Dot sums from x: +0 + +0 + z * z is z * z exactly) and normalising leaves them as they are.
    /// The sine and cosine are two library calls there, not the one of SinCos: the library gives the same bits
    /// either way (the Euler tests hold them to it), and the two run side by side and are done sooner than the one,
    /// whose results come back through memory; a setter waits for them (SinCos's one call is the cheaper for
    /// three axes in a row, where the calls overlap anyway).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Quaternion NormalizedEuler(float ex, float ey, float ez)
    {
        float hx = ex * Mathf.Deg2Rad * 0.5f, hy = ey * Mathf.Deg2Rad * 0.5f, hz = ez * Mathf.Deg2Rad * 0.5f;
        if (hx == 0 && hy == 0)
        {
            float s = hz == 0 ? hz : MathF.Sin(hz), co = hz == 0 ? 1f : MathF.Cos(hz);
            float k = -(hy * hx);
            float x = hx * co + hy * s, y = hy * co - hx * s, z = s + k * co, w = co - k * s;
            float n = z * z + w * w;
            if (n >= 0.9999999f && n <= 1.0000001f && x == 0 && y == 0)
            {
                int below = n < 1f ? 1 : 0;
                return new Quaternion(x, y, StepOut(z, below), StepOut(w, below));
            }
            return Normalize(new Quaternion(x, y, z, w));
        }
        return Normalize(Euler(ex, ey, ez));
    }

    /// <summary>The sine and cosine of an angle in radians in one library call; an angle of zero (the usual axis) in none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static (float sin, float cos) SinCos(float angle) => angle == 0 ? (angle, 1f) : CMath.SinCos(angle);

    public Vector3 eulerAngles
    {
        readonly get
        {
            Quaternion q = Normalize(this);
            float m12 = 2f * (q.y * q.z - q.w * q.x);
            float sx = Mathf.Clamp(-m12, -1f, 1f);
            float ax = MathF.Asin(sx), ay, az;
            if (MathF.Abs(sx) < 0.99999f)
            {
                float m02 = 2f * (q.x * q.z + q.w * q.y);
                float m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
                float m10 = 2f * (q.x * q.y + q.w * q.z);
                float m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
                ay = MathF.Atan2(m02, m22);
                az = MathF.Atan2(m10, m11);
            }
            else
            {
                float m20 = 2f * (q.x * q.z - q.w * q.y);
                float m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
                ay = MathF.Atan2(-m20, m00);
                az = 0f;
            }
            return new Vector3(Clean(ax), Clean(ay), Clean(az));
        }
        set => this = Euler(value);
    }

    static float Clean(float rad)
    {
        float d = Mathf.WrapAngle(rad * Mathf.Rad2Deg);
        float r = MathF.Round(d);
        if (MathF.Abs(d - r) < 1e-3f) d = r;
        return d >= 360f ? d - 360f : d;
    }

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        float h = angle * Mathf.Deg2Rad * 0.5f, s = MathF.Sin(h);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(h));
    }

    public static Quaternion Inverse(Quaternion q)
    {
        float n = Dot(q, q);
        return n < 1e-20f ? identity : new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Normalize(Quaternion q)
    {
        float n = Dot(q, q);
        // Most rotations arrive unit to the last bit or so (Euler's always): a squared length of 1 - 2^-23 up to
        // 1 + 2^-23. Its square root is then exactly 1 (from 1 up) or 1 - 2^-24 (below 1), and the division by it
        // is known without dividing: by 1 nothing changes, by 1 - 2^-24 every normal component moves one step
        // away from zero while zeros and subnormals stay. The same bits as the root and the divisions below.
        if (n >= 0.9999999f && n <= 1.0000001f)
        {
            int below = n < 1f ? 1 : 0;   // no branch on it: either side of 1 is as likely
            return new Quaternion(StepOut(q.x, below), StepOut(q.y, below), StepOut(q.z, below), StepOut(q.w, below));
        }
        float m = MathF.Sqrt(n);
        return m < 1e-20f ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    /// <summary>
    /// With step 1, x / (1 - 2^-24) correctly rounded: the next float away from zero for a normal x, x itself for
    /// a zero or a subnormal. With step 0, x.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float StepOut(float x, int step)
    {
        int bits = BitConverter.SingleToInt32Bits(x);
        return BitConverter.Int32BitsToSingle(bits + (step & ((bits & 0x7F800000) != 0 ? 1 : 0)));
    }

    public readonly Quaternion normalized => Normalize(this);

    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float cos = Dot(a, b);
        if (cos < 0) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); cos = -cos; }
        if (cos > 0.9995f) return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
        float th = MathF.Acos(cos), s = MathF.Sin(th);
        float wa = MathF.Sin((1 - t) * th) / s, wb = MathF.Sin(t * th) / s;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        if (Dot(a, b) < 0) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        return angle < 1e-6f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 f = from.normalized, t = to.normalized;
        float d = Vector3.Dot(f, t);
        if (d > 0.999999f) return identity;
        if (d < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.right, f);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, f);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(f, t);
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    /// <summary>Rotation whose forward (+z) axis points along <paramref name="forward"/> with +y as near <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude < 1e-10f) return identity;
        Vector3 r = Vector3.Cross(up, f);
        if (r.sqrMagnitude < 1e-10f) r = Vector3.Cross(Math.Abs(f.y) < 0.9f ? Vector3.up : Vector3.right, f);
        r = r.normalized;
        Vector3 u = Vector3.Cross(f, r);
        float m00 = r.x, m01 = u.x, m02 = f.x, m10 = r.y, m11 = u.y, m12 = f.y, m20 = r.z, m21 = u.z, m22 = f.z;
        float tr = m00 + m11 + m22;
        Quaternion q;
        if (tr > 0) { float s = MathF.Sqrt(tr + 1f) * 2f; q = new((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s); }
        else if (m00 > m11 && m00 > m22) { float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f; q = new(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s); }
        else if (m11 > m22) { float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f; q = new((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s); }
        else { float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f; q = new((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s); }
        return Normalize(q);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2, xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>Same rotation (q and -q included), within float tolerance.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(Dot(a, b)) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion o) => x == o.x && y == o.y && z == o.z && w == o.w;
    public override readonly bool Equals(object obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
