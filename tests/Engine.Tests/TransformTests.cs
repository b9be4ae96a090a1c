/*
 * Checks the engine's rotations, parent chains and rectangles against values worked out by hand or
 * by a plain second computation. Some rotation tests allow a small tolerance, while others compare
 * the raw bits of each component, so that a shorter route through the maths may not change a
 * stored result. The hierarchy and rectangle tests build small trees of SceneObject, change a
 * parent or an anchor and read the placement back. Random inputs come from fixed seeds, so a
 * failure repeats on the next run.
 */
using Engine;

namespace Engine.Tests;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by the length of the difference, so one tolerance bounds all three axes. A NaN
    /// fails, as NaN &lt; tol is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-30, -45, -60)]     // read back as 330, 315, 300
    [InlineData(0, 370, 0)]         // read back as 10
    [InlineData(89, 10, 20)]
    [InlineData(0, 180, 0)]
    [InlineData(45, 0, 270)]
    public void Euler_angles_read_back_in_0_to_360_and_give_the_same_rotation(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var e = q.eulerAngles;
        // The upper bound lies just under 360, so a full turn must be read back as 0 and not as
        // 360.
        foreach (var a in new[] { e.x, e.y, e.z }) Assert.InRange(a, 0f, 359.9999f);
        // Measured as an angle because the components may differ in sign: 370 about y has a half
        // angle of 185 and w near -0.996, while rebuilding from 10 gives w near +0.996, the same
        // rotation.
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(e)) < 0.01f, $"{e} does not rebuild the rotation");
        Near(new Vector3(Mathf.WrapAngle(x), Mathf.WrapAngle(y), Mathf.WrapAngle(z)), e, 0.01f);
    }

    [Fact]
    public void Euler_gives_the_product_of_its_axis_rotations_to_the_last_bit_or_so()
    {
        // the three axis rotations multiplied, each from the library's sine and cosine
        static Quaternion Product(float ex, float ey, float ez)
        {
            // A quaternion holds the sine and cosine of half the angle. The product y * x * z
            // turns a vector about z first.
            float hx = ex * Mathf.Deg2Rad * 0.5f, hy = ey * Mathf.Deg2Rad * 0.5f, hz = ez * Mathf.Deg2Rad * 0.5f;
            return new Quaternion(0, MathF.Sin(hy), 0, MathF.Cos(hy)) * new Quaternion(MathF.Sin(hx), 0, 0, MathF.Cos(hx))
                * new Quaternion(0, 0, MathF.Sin(hz), MathF.Cos(hz));
        }
        var angles = new List<float> { 0f, -0f, 1e-6f, -1e-6f, 0.5f, 45f, 90f, -90f, 180f, 270f, 360f, -720f, 1e5f, -3e6f, 1e9f };
        var random = new Random(7);
        for (int i = 0; i < 3000; i++) angles.Add((float)(random.NextDouble() * 1440 - 720));
        for (int i = 0; i < angles.Count; i++)
        {
            // The strides 7 and 13 share no factor with the 3015 angles, so each angle visits each
            // axis once. At i = 0 the indices are 0, 3 and 5: angles 0, -1e-6 and 45.
            float ex = angles[i], ey = angles[(i * 7 + 3) % angles.Count], ez = angles[(i * 13 + 5) % angles.Count];
            Quaternion q = Quaternion.Euler(ex, ey, ez), p = Product(ex, ey, ez);
            float[] got = { q.x, q.y, q.z, q.w }, want = { p.x, p.y, p.z, p.w };
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(got[c] - want[c]) <= 3e-7f, $"Euler({ex}, {ey}, {ez}): {q} against {p}");
        }
        Assert.Equal(float.NaN, Quaternion.Euler(float.NaN, 0, 0).w);
        Assert.Equal(Quaternion.identity, Quaternion.Euler(0, 0, 0));
    }

    [Fact]
    public void Euler_about_one_axis_holds_the_runtimes_sine_and_cosine_to_the_bit()
    {
        // the engine takes both from one library call; the runtime's own Sin and Cos (the ahead-of-time build's
        // two calls) must give the same bits, or the two builds would store different rotations
        float[] angles = { 1e-6f, -1e-6f, 0.5f, 45f, 90f, -90f, 179.99f, 180f, 270f, 360f, -720f, 1e5f, -3e6f, 1e9f, float.MaxValue };
        var random = new Random(11);
        foreach (float a in angles.Concat(Enumerable.Range(0, 2000).Select(_ => (float)(random.NextDouble() * 1440 - 720))))
        {
            float h = a * Mathf.Deg2Rad * 0.5f, sin = MathF.Sin(h), cos = MathF.Cos(h);
            Quaternion x = Quaternion.Euler(a, 0, 0), y = Quaternion.Euler(0, a, 0), z = Quaternion.Euler(0, 0, a);
            // With the other two angles 0, only one axis component and w are left. They are
            // compared without a tolerance, so the product may add no rounding of its own.
            Assert.Equal((sin, cos), (x.x, x.w));
            Assert.Equal((sin, cos), (y.y, y.w));
            Assert.Equal((sin, cos), (z.z, z.w));
        }
    }

    [Fact]
    public void Euler_about_z_alone_gives_the_bits_of_the_whole_product()
    {
        // the product of the three axis rotations with their zero terms dropped, as for any angles
        static Quaternion Whole(float ex, float ey, float ez)
        {
            float hx = ex * Mathf.Deg2Rad * 0.5f, hy = ey * Mathf.Deg2Rad * 0.5f, hz = ez * Mathf.Deg2Rad * 0.5f;
            (float sx, float cx) = hx == 0 ? (hx, 1f) : (MathF.Sin(hx), MathF.Cos(hx));
            (float sy, float cy) = hy == 0 ? (hy, 1f) : (MathF.Sin(hy), MathF.Cos(hy));
            (float sz, float cz) = hz == 0 ? (hz, 1f) : (MathF.Sin(hz), MathF.Cos(hz));
            float a = cy * sx, b = sy * cx, c = -(sy * sx), d = cy * cx;
            return new Quaternion(a * cz + b * sz, b * cz - a * sz, d * sz + c * cz, d * cz - c * sz);
        }
        // Compares bits because == takes 0 and -0 as equal and NaN as unequal to itself.
        static int[] Bits(Quaternion q) => new[] { q.x, q.y, q.z, q.w }.Select(BitConverter.SingleToInt32Bits).ToArray();
        float[] zs = { 0f, -0f, 1e-6f, -30f, 90f, 135f, 180f, -200f, 270f, 359f, 1e5f, float.NaN };
        // The signs of the zeros reach the result: at z = 90, x and y both -0 give an x component
        // of -0, while y = +0 turns it into +0.
        foreach (float x in new[] { 0f, -0f })
            foreach (float y in new[] { 0f, -0f })
                foreach (float z in zs)
                    Assert.True(Bits(Whole(x, y, z)).SequenceEqual(Bits(Quaternion.Euler(x, y, z))), $"Euler({x}, {y}, {z}): {Quaternion.Euler(x, y, z)} against {Whole(x, y, z)}");
    }

    [Fact]
    public void Euler_angles_set_on_a_root_store_the_bits_of_the_normalised_rotation()
    {
        // the setters take a shorter way about z alone; what they store must be what the rotation setters would
        static int[] Bits(Quaternion q) => new[] { q.x, q.y, q.z, q.w }.Select(BitConverter.SingleToInt32Bits).ToArray();
        var angles = new List<Vector3>();
        float[] zs = { 0f, -0f, 1e-6f, -30f, 90f, 135f, 180f, -200f, 359f, 1e5f, -3e6f, float.MaxValue, float.NaN, float.PositiveInfinity };
        foreach (float x in new[] { 0f, -0f, 1e-30f, 30f })
            foreach (float y in new[] { 0f, -0f, -45f })
                foreach (float z in zs)
                    angles.Add(new Vector3(x, y, z));
        var random = new Random(3);
        for (int i = 0; i < 2000; i++) angles.Add(new Vector3(0, 0, (float)(random.NextDouble() * 1e6 - 5e5)));
        // One root object takes all the angles in turn. It has no parent, so its world and local
        // rotations are the same and both setters can be checked through localRotation.
        var t = new SceneObject("spun").Transform;
        foreach (Vector3 e in angles)
        {
            int[] want = Bits(Quaternion.Normalize(Quaternion.Euler(e)));
            t.eulerAngles = e;
            Assert.True(want.SequenceEqual(Bits(t.localRotation)), $"eulerAngles = {e}: {t.localRotation}");
            t.localEulerAngles = e;
            Assert.True(want.SequenceEqual(Bits(t.localRotation)), $"localEulerAngles = {e}: {t.localRotation}");
        }
    }

    [Fact]
    public void Normalize_gives_the_bits_of_dividing_by_the_square_root()
    {
        static Quaternion Divided(Quaternion q)
        {
            // A length under 1e-20 gives identity: 1e-21 squares to about 1e-42, whose root is
            // still below the limit. NaN fails the comparison and goes on into the division. 1e30
            // squared overflows to infinity, so those components divide to 0.
            float m = MathF.Sqrt(Quaternion.Dot(q, q));
            return m < 1e-20f ? Quaternion.identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
        }
        static int[] Bits(Quaternion q) => new[] { q.x, q.y, q.z, q.w }.Select(BitConverter.SingleToInt32Bits).ToArray();
        var cases = new List<Quaternion>
        {
            Quaternion.Euler(0, 0, 90),   // squared length 1 - 2^-24: every component one step out (0.70710677 -> 0.7071068)
            new(0, 0, 0, 1), new(-0f, 0, -0f, -1), new(1e-40f, 0, 0, 1), new(-1e-40f, 0.6f, 0, 0.8f),   // zeros, subnormals
            new(0, 0, 0, 0), new(1e-21f, 0, 0, 0), new(2, 0, 0, 0), new(0.5f, 0.5f, 0.5f, 0.5f), new(1e30f, 1e30f, 0, 0),
            new(float.NaN, 0, 0, 1), new(float.PositiveInfinity, 0, 0, 1),
        };
        var random = new Random(5);
        for (int i = 0; i < 3000; i++)
        {
            Quaternion q = Quaternion.Euler((float)(random.NextDouble() * 720 - 360), (float)(random.NextDouble() * 720 - 360),
                (float)(random.NextDouble() * 720 - 360));
            // squared lengths a few steps either side of 1, where the root is 1 or 1 - 2^-24 or neither
            float k = 1f + (i % 9 - 4) * 6e-8f;
            cases.Add(q);
            cases.Add(new Quaternion(q.x * k, q.y * k, q.z * k, q.w * k));
        }
        foreach (Quaternion q in cases)
            Assert.True(Bits(Divided(q)).SequenceEqual(Bits(Quaternion.Normalize(q))), $"Normalize{q}: {Quaternion.Normalize(q)} against {Divided(q)}");
        Assert.Equal(0.7071068f, Quaternion.Normalize(Quaternion.Euler(0, 0, 90)).z);
    }

    [Fact]
    public void Euler_order_applies_z_then_x_then_y()
    {
        // A positive turn about y takes right to -z. In the last check, y first would give (0, 0,
        // -1), which the z turn leaves alone, so only z first ends at up.
        Near(new Vector3(0, 0, -1), Quaternion.Euler(0, 90, 0) * Vector3.right);
        Near(new Vector3(0, 1, 0), Quaternion.Euler(0, 0, 90) * Vector3.right);
        // z first (right -> up), then y leaves up alone
        Near(new Vector3(0, 1, 0), Quaternion.Euler(0, 90, 90) * Vector3.right);
    }

    [Fact]
    public void World_placement_follows_the_parent_chain_and_point_conversions_invert()
    {
        var p = new SceneObject("p").Transform;
        p.position = new Vector3(10, 0, 0);
        p.localEulerAngles = new Vector3(0, 0, 90);
        p.localScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c").Transform;
        c.SetParent(p, false);
        c.localPosition = new Vector3(1, 0, 0);
        // The local (1, 0, 0) is scaled to 2, turned about z to (0, 2, 0) and then moved by the
        // parent's 10.
        Near(new Vector3(10, 2, 0), c.position);
        Near(new Vector3(0, 0, 90), c.eulerAngles);
        Near(new Vector3(2, 2, 2), c.lossyScale);
        var world = new Vector3(3, -4, 5);
        Near(world, p.TransformPoint(p.InverseTransformPoint(world)));

        p.position = new Vector3(0, 0, 0);          // moving the parent moves the cached child
        // c.position was already read above, so a value kept from that read would still be (10, 2,
        // 0).
        Near(new Vector3(0, 2, 0), c.position);
    }

    [Fact]
    public void Set_parent_keeps_or_resets_world_placement()
    {
        var p = new SceneObject("p").Transform;
        p.position = new Vector3(5, 5, 0);
        p.localScale = new Vector3(2, 2, 2);
        var a = new SceneObject("a").Transform;
        a.position = new Vector3(1, 1, 0);
        a.SetParent(p, true);
        Near(new Vector3(1, 1, 0), a.position);
        // (1 - 5) / 2 = -2: the local position makes up for both the parent's offset and its
        // scale.
        Near(new Vector3(-2, -2, 0), a.localPosition);
        Near(Vector3.one, a.lossyScale);
        var b = new SceneObject("b").Transform;
        b.position = new Vector3(1, 1, 0);
        b.SetParent(p, false);
        Near(new Vector3(1, 1, 0), b.localPosition);
        // Here the local (1, 1) is kept and read in the parent's space: 5 + 2 * 1 = 7.
        Near(new Vector3(7, 7, 0), b.position);
        b.SetParent(null, true);
        Near(new Vector3(7, 7, 0), b.position);
        Assert.Contains(b.SceneObject, SceneManager.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void Parenting_into_ones_own_subtree_is_refused()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // This would close a loop in which walking up the parents has no end. The call logs an
        // error and changes nothing.
        a.SetParent(b);
        Assert.Null(a.parent);
        Assert.NotEmpty(Errors);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var p = new SceneObject("p").Transform;
        var kids = Enumerable.Range(0, 3).Select(i => { var t = new SceneObject("k" + i).Transform; t.SetParent(p); return t; }).ToArray();
        // From k0 k1 k2: k2 first gives k2 k0 k1, k0 last gives k2 k1 k0, and k1 at 99, past the
        // end, becomes the last.
        kids[2].SetAsFirstSibling();
        kids[0].SetAsLastSibling();
        kids[1].SetSiblingIndex(99);
        Assert.Equal(new[] { "k2", "k0", "k1" }, Enumerable.Range(0, 3).Select(i => p.GetChild(i).Name));
        Assert.Equal(1, kids[0].GetSiblingIndex());
    }

    [Fact]
    public void Rect_follows_anchors_pivot_and_size_in_the_parent_rect()
    {
        var canvas = new SceneObject("canvas", true);
        var crt = (RectTransform)canvas.Transform;
        crt.sizeDelta = new Vector2(800, 600);
        var panel = new SceneObject("panel", true);
        var rt = (RectTransform)panel.Transform;
        rt.SetParent(crt, false);

        // stretched with a 10 px margin on each side
        rt.anchorMin = Vector2.zero; rt.anchorMax = Vector2.one;
        // sizeDelta is added to the span between the anchors: 800 - 20 = 780 and 600 - 20 = 580.
        // rect is measured from the pivot, here the centre.
        rt.sizeDelta = new Vector2(-20, -20); rt.anchoredPosition = Vector2.zero;
        Assert.Equal(new Rect(-390, -290, 780, 580), rt.rect);
        Assert.Equal(new Vector2(10, 10), rt.offsetMin);
        Assert.Equal(new Vector2(-10, -10), rt.offsetMax);

        // a 100x50 box anchored at the bottom-left corner, pivot bottom-left, 5 px in
        rt.anchorMin = rt.anchorMax = Vector2.zero; rt.pivot = Vector2.zero;
        // With both anchors on one point, sizeDelta is the size itself. The parent's bottom-left
        // corner is (-400, -300) from its centre, and 5 more gives (-395, -295).
        rt.sizeDelta = new Vector2(100, 50); rt.anchoredPosition = new Vector2(5, 5);
        Near(new Vector3(-395, -295, 0), rt.localPosition);
        var corners = new Vector3[4];
        crt.position = new Vector3(400, 300, 0);
        rt.GetWorldCorners(corners);
        Near(new Vector3(5, 5, 0), corners[0]);
        Near(new Vector3(105, 55, 0), corners[2]);

        // resizing the parent moves the anchored child with its anchor
        crt.sizeDelta = new Vector2(1000, 600);
        // The canvas grows about its centre: its left edge is now 400 - 500 = -100, and 5 in from
        // there is -95. The height is unchanged.
        rt.GetWorldCorners(corners);
        Near(new Vector3(-95, 5, 0), corners[0]);
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_one_in_place()
    {
        var p = new SceneObject("p");
        var o = new SceneObject("o");
        o.Transform.SetParent(p.Transform);
        var child = new SceneObject("c");
        child.Transform.SetParent(o.Transform);
        // The object's Transform, its slot under the parent and its child's parent link must all
        // lead to the new instance, or part of the tree would hold the replaced one.
        var rt = o.AddComponent<RectTransform>();
        Assert.Same(rt, o.Transform);
        Assert.Same(p.Transform, rt.parent);
        Assert.Same(rt, p.Transform.GetChild(0));
        Assert.Same(rt, child.Transform.parent);
    }
}
