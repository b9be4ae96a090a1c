using Engine.UI;

namespace Engine;

/// <summary>
/// Turns the scene into render passes, without any graphics calls: one pass per camera (in
/// depth order) with its sprites and camera canvases sorted together by sorting layer and
/// order, then one pass of overlay canvases. The backend draws the passes; tests read them.
/// Once warm, a frame whose scene did not change allocates nothing.
/// </summary>
public sealed class SceneRenderer
{
    readonly List<RenderPass> passes = new();
    readonly List<RenderPass> pool = new();
    readonly List<SpriteRenderer> sprites = new();
    readonly List<Camera> cameras = new();
    readonly List<Canvas> canvases = new();
    readonly List<Sorted> sorted = new();
    readonly List<ParticleBatch> batches = new();
    int batchesUsed;

    struct Sorted
    {
        public int layer, order, serial;
        public float z;
        public SpriteRenderer sprite;
        public ParticleEmitter emitter;
        public Canvas canvas;
        public Engine.Skeletons.RigRenderer rig;
    }

    // What the sort moves: the keys and a place in `sorted`, no references (moving those costs a barrier
    // each).
    struct SortKey
    {
        public int layer, order, serial, index;
        public float z;
        public bool canvas;
    }

    readonly List<SortKey> sortKeys = new();
    // a delegate made once: sorting through an IComparer wraps it in a new delegate at every sort
    static readonly Comparison<SortKey> bySortKey = BySortKey.Compare;

    // Each camera's keys of the last frame as sorted (each keeps its place as collected): a frame
    // whose keys are the same (nothing was added, removed or re-ordered; the usual case) takes
    // that order again.
    sealed class LastSort
    {
        public Camera camera;
        public readonly List<SortKey> sorted = new();
    }

    readonly List<LastSort> lastSorts = new();

    /// <summary>Sorts <see cref="sortKeys"/> for the camera drawn <paramref name="index"/>th this frame, or takes that camera's last order when its keys did not change.</summary>
    void SortKeys(Camera cam, int index)
    {
        if (lastSorts.Count <= index) lastSorts.Add(new LastSort());
        var last = lastSorts[index];
        var keys = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sortKeys);
        if (last.camera == cam && last.sorted.Count == keys.Length && Same(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(last.sorted), keys))
        {
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(last.sorted).CopyTo(keys);
            return;
        }
        last.camera = cam;
        sortKeys.Sort(bySortKey);
        last.sorted.Clear();
        last.sorted.AddRange(sortKeys);
    }

    /// <summary>Whether every key sorted last time is the same as the one collected now at its place (so the keys are the same, place by place).</summary>
    static bool Same(ReadOnlySpan<SortKey> sorted, ReadOnlySpan<SortKey> collected)
    {
        foreach (ref readonly var x in sorted)
        {
            if ((uint)x.index >= (uint)collected.Length) return false;
            ref readonly var y = ref collected[x.index];
            // z by its bits: a NaN is the same as itself, and -0 differs from 0 as the comparer may see it
            if (x.layer != y.layer || x.order != y.order || x.serial != y.serial || x.canvas != y.canvas || BitConverter.SingleToInt32Bits(x.z) != BitConverter.SingleToInt32Bits(y.z)) return false;
        }
        return true;
    }

    static class BySortKey
    {
        public static int Compare(SortKey a, SortKey b)
        {
            int c = a.layer.CompareTo(b.layer);
            if (c != 0) return c;
            c = a.order.CompareTo(b.order);
            if (c != 0) return c;
            // On equal keys sprites and particles go first (farther first), canvases after them.
            if (a.canvas != b.canvas) return a.canvas ? 1 : -1;
            if (!a.canvas) { c = b.z.CompareTo(a.z); if (c != 0) return c; }
            return a.serial.CompareTo(b.serial);
        }
    }

    /// <summary>Sprites skipped this frame because they were outside their camera's view.</summary>
    public int CulledSprites { get; private set; }

    /// <summary>3D renderers skipped this frame because their bounds were outside their camera's view.</summary>
    public int CulledRenderers { get; private set; }

    struct MeshItem
    {
        public int queue, layer, order, serial, sub;
        public float distance;
        public Renderer renderer;
        public Material material;
        public Mesh mesh;
        // Under a perspective camera sprites and emitters sort among the blended meshes.
        public SpriteRenderer sprite;
        public ParticleEmitter emitter;
    }

    /// <summary>The render queue of sprites and particles seen by a perspective camera (blended, drawn far to near).</summary>
    const int WorldQuadQueue = 3000;

    readonly List<MeshItem> meshItems = new();

    // Opaque queues front to back (fewer pixels shaded twice), blended ones back to front.
    static readonly Comparison<MeshItem> byQueueAndDistance = static (a, b) =>
    {
        int c = a.queue.CompareTo(b.queue);
        if (c != 0) return c;
        if (a.queue >= 2500)
        {
            c = a.layer.CompareTo(b.layer);
            if (c != 0) return c;
            c = a.order.CompareTo(b.order);
            if (c != 0) return c;
        }
        c = a.queue < 2500 ? a.distance.CompareTo(b.distance) : b.distance.CompareTo(a.distance);
        if (c != 0) return c;
        c = a.serial.CompareTo(b.serial);
        return c != 0 ? c : a.sub.CompareTo(b.sub);
    };

    /// <summary>Adds the camera's visible 3D renderers, sorted for drawing; returns how many commands.</summary>
    int EmitMeshes(Camera cam, List<DrawCommand> into)
    {
        var live = Renderer.enabled;
        bool world = !cam.Orthographic;
        if (live.Count == 0 && !world && DebugLineList.Of(World.Current).Count == 0) return 0;
        meshItems.Clear();
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(cam.ProjectionMatrix * cam.WorldToCameraMatrix, planes);
        var eye = cam.Transform.position;
        var forward = cam.Transform.forward;
        var replacement = cam.ReplacementShader;
        var tag = cam.ReplacementTag;
        var wanted = replacement != null && tag.Length > 0 ? replacement.GetTag(tag) : null;
        foreach (var r in live)
        {
            if (r.world != World.Current || !r.IsActiveAndEnabled || !cam.Sees(r.SceneObject.Layer)) continue;
            var mesh = r.DrawnMesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var bounds = r.Bounds;
            if (!Inside(planes, bounds)) { CulledRenderers++; continue; }
            float distance = Vector3.Dot(bounds.center - eye, forward);
            int subs = mesh.SubMeshCount;
            for (int sub = 0; sub < subs; sub++)
            {
                var m = r.DrawnMaterial(sub);
                if (m == null || m.IsDestroyed || mesh.GetTriangles(sub).Length == 0) continue;
                if (wanted != null && m.GetTag(tag) != wanted) continue;
                meshItems.Add(new MeshItem { queue = m.RenderQueue, layer = r.SortingLayer, order = r.SortingOrder, serial = r.enableSerial, sub = sub, distance = distance, renderer = r, material = m, mesh = mesh });
            }
        }
        if (world) AddWorldQuads(cam, planes, eye, forward, tag, wanted);
        meshItems.Sort(byQueueAndDistance);
        int count = 0;
        foreach (var it in meshItems)
        {
            if (it.sprite != null) EmitWorldSprite(it.sprite, into);
            else if (it.emitter != null) { if (!EmitWorldParticles(cam, it.emitter, into)) continue; }
            else into.Add(new DrawCommand { Kind = DrawKind.Mesh3D, Geometry = it.mesh, SubMesh = it.sub, Surface = it.material, Renderer = it.renderer, Color = Color.white });
            count++;
        }
        if (replacement == null) count += EmitProjections(planes, into);
        if (replacement == null && DebugLineList.Of(World.Current) is { Count: > 0 } lines)
        {
            into.Add(new DrawCommand { Kind = DrawKind.DebugLines, Lines = lines, Color = Color.white });
            count++;
        }
        return count;
    }

    /// <summary>The sprites and emitters a perspective camera sees, as blended items among its meshes.</summary>
    /// <summary>Whether a sprite's or an emitter's material (the default shader's when it has none) carries the replacement's tag value.</summary>
    static bool Matches(Material m, string tag, string wanted) =>
        (m is { IsDestroyed: false } ? m.GetTag(tag) : Shader.Find(Shaders.Default).GetTag(tag)) == wanted;

    /// <summary>The sprites and emitters a perspective camera sees, as blended items among its meshes (under a replacement shader only those whose tag matches).</summary>
    void AddWorldQuads(Camera cam, ReadOnlySpan<Vector4> planes, Vector3 eye, Vector3 forward, string tag, string wanted)
    {
        foreach (var s in SpriteRenderer.enabled)
        {
            if (s.world != World.Current || !s.IsActiveAndEnabled || s.Sprite is not { IsDestroyed: false } || !cam.Sees(s.SceneObject.Layer)) continue;
            if (wanted != null && !Matches(s.DrawnMaterial(0), tag, wanted)) continue;
            var b = s.Bounds;
            if (!Inside(planes, b)) { CulledSprites++; continue; }
            float d = Vector3.Dot(b.center - eye, forward);
            meshItems.Add(new MeshItem { queue = WorldQuadQueue, layer = s.SortingLayer, order = s.SortingOrder, serial = s.enableSerial, distance = d, sprite = s });
        }
        foreach (var e in ParticleEmitter.LiveEmitters)
        {
            if (!e.IsActiveAndEnabled || e.ParticleCount == 0 || !cam.Sees(e.SceneObject.Layer)) continue;
            if (wanted != null && !Matches(e.DrawnMaterial(0), tag, wanted)) continue;
            float d = Vector3.Dot(e.Transform.position - eye, forward);
            meshItems.Add(new MeshItem { queue = WorldQuadQueue, layer = e.SortingLayer, order = e.SortingOrder, serial = e.enableSerial, distance = d, emitter = e });
        }
    }

    static void EmitWorldSprite(SpriteRenderer r, List<DrawCommand> into)
    {
        r.Quad(out var corner, out var ax, out var ay);
        var sp = r.Sprite;
        var m = r.DrawnMaterial(0) is { IsDestroyed: false } dm ? dm : null;
        into.Add(new DrawCommand
        {
            Kind = DrawKind.WorldQuad,
            Corner = corner,
            AxisX = ax,
            AxisY = ay,
            Color = r.Color * Material.TintOf(m),
            Texture = sp.Texture,
            Source = sp.Rect,
            FlipX = r.FlipX,
            FlipY = r.FlipY,
            Surface = m,
            Renderer = r,
        });
    }

    bool EmitWorldParticles(Camera cam, ParticleEmitter e, List<DrawCommand> into)
    {
        var batch = NextParticleBatch();
        var t = cam.Transform;
        batch.FillWorld(e, t.right, t.up);
        return AddParticles(DrawKind.WorldParticles, e, batch, into);
    }

    ParticleBatch NextParticleBatch()
    {
        if (batchesUsed == batches.Count) batches.Add(new ParticleBatch());
        return batches[batchesUsed++];
    }

    /// <summary>The command drawing a filled batch of the emitter's particles; none for an empty batch.</summary>
    static bool AddParticles(DrawKind kind, ParticleEmitter e, ParticleBatch batch, List<DrawCommand> into)
    {
        if (batch.Count == 0) return false;
        var sp = e.Sprite is { IsDestroyed: false } s ? s : null;
        var m = e.DrawnMaterial(0) is { IsDestroyed: false } dm ? dm : null;
        into.Add(new DrawCommand
        {
            Kind = kind,
            Particles = batch,
            Texture = sp?.Texture,
            Source = sp?.Rect ?? default,
            Color = Material.TintOf(m),
            Surface = m,
            Renderer = e,
            Additive = e.Additive,
        });
        return true;
    }

    /// <summary>Each projector's receivers again, inside both its view and the camera's, with its material.</summary>
    int EmitProjections(ReadOnlySpan<Vector4> cameraPlanes, List<DrawCommand> into)
    {
        var projectors = Projector.enabled;
        if (projectors.Count == 0) return 0;
        int added = 0;
        Span<Vector4> planes = stackalloc Vector4[6];
        foreach (var p in projectors)
        {
            if (p.world != World.Current || !p.IsActiveAndEnabled || p.Material is not { IsDestroyed: false } m) continue;
            FrustumPlanes(p.ViewProjection, planes);
            foreach (var it in meshItems)
            {
                var r = it.renderer;
                if (r == null || it.sub != 0 || !r.ReceiveShadows || (p.IgnoreLayers & (1 << r.SceneObject.Layer)) != 0) continue;
                var b = r.Bounds;
                if (!Inside(planes, b) || !Inside(cameraPlanes, b)) continue;
                for (int sub = 0; sub < it.mesh.SubMeshCount; sub++)
                {
                    if (it.mesh.GetTriangles(sub).Length == 0) continue;
                    into.Add(new DrawCommand { Kind = DrawKind.Mesh3D, Geometry = it.mesh, SubMesh = sub, Surface = m, Renderer = r, Projector = p, Color = Color.white });
                    added++;
                }
            }
        }
        return added;
    }

    /// <summary>The six planes (left, right, bottom, top, near, far) of a view-projection, facing inwards.</summary>
    internal static void FrustumPlanes(in Matrix4x4 m, Span<Vector4> planes)
    {
        var r0 = new Vector4(m.m00, m.m01, m.m02, m.m03);
        var r1 = new Vector4(m.m10, m.m11, m.m12, m.m13);
        var r2 = new Vector4(m.m20, m.m21, m.m22, m.m23);
        var r3 = new Vector4(m.m30, m.m31, m.m32, m.m33);
        planes[0] = r3 + r0; planes[1] = r3 - r0;
        planes[2] = r3 + r1; planes[3] = r3 - r1;
        planes[4] = r3 + r2; planes[5] = r3 - r2;
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    internal static bool Inside(ReadOnlySpan<Vector4> planes, in Bounds b)
    {
        var c = b.center;
        var e = b.extents;
        foreach (var p in planes)
        {
            float d = p.x * c.x + p.y * c.y + p.z * c.z + p.w;
            float reach = MathF.Abs(p.x) * e.x + MathF.Abs(p.y) * e.y + MathF.Abs(p.z) * e.z;
            if (d + reach < 0f) return false;
        }
        return true;
    }

    /// <summary>Fits every root canvas to what it draws into: the screen, or its camera's target.</summary>
    public static void FitCanvases(int screenWidth, int screenHeight)
    {
        foreach (var cv in Canvas.enabled)
        {
            // a canvas under a plain object (no canvas above it) is a root canvas like one at the top
            if (!cv.IsLive || cv.ParentCanvas != null) continue;
            if (cv.DrawingCamera is { } cam) cv.FitTo(cam.PixelWidth, cam.PixelHeight);
            else cv.FitTo(screenWidth, screenHeight);
        }
    }

    /// <summary>Builds this frame's passes for a screen of the given size. The list is reused by the next call.</summary>
    public IReadOnlyList<RenderPass> BuildFrame(int screenWidth, int screenHeight)
    {
        foreach (var p in passes) { p.Commands.Clear(); pool.Add(p); }
        passes.Clear();
        CulledSprites = 0;
        CulledRenderers = 0;
        batchesUsed = 0;

        Camera.GetDrawingCameras(cameras);
        FitCanvases(screenWidth, screenHeight);
        Canvas.GetDrawnCanvases(canvases);
        var world = World.Current;
        int cameraIndex = 0;

        if (cameras.Count == 0) passes.Add(Pass(null, true, Color.black, null));
        foreach (var cam in cameras)
        {
            var target = cam.TargetTexture is { IsDestroyed: false } t ? t : null;
            effects.Clear();
            cam.SceneObject.GetComponents(effects);
            for (int i = effects.Count - 1; i >= 0; i--) if (effects[i] is Behaviour { IsActiveAndEnabled: false }) effects.RemoveAt(i);
            // With image effects the camera draws into a borrowed target that the effects then read.
            var picture = effects.Count > 0 ? ImageEffects.GetTemporary(cam.PixelWidth, cam.PixelHeight) : null;
            var pass = Pass(picture ?? target, cam.ClearFlags is CameraClear.SolidColor or CameraClear.Skybox || picture != null, cam.BackgroundColor, cam);
            pass.ClearDepth = pass.Clear || cam.ClearFlags == CameraClear.Depth;
            pass.Skybox = cam.ClearFlags == CameraClear.Skybox && RenderSettings.Skybox is { IsDestroyed: false } sky ? sky : null;
            pass.ReplacementShader = cam.ReplacementShader;
            pass.MeshCount = EmitMeshes(cam, pass.Commands);
            sorted.Clear();
            // A perspective camera drew its sprites and particles in the world, among its meshes.
            bool flat = cam.Orthographic;
            // Under a replacement shader with a tag only the sprites and emitters whose material carries its value draw.
            var tag = cam.ReplacementTag;
            var wanted = cam.ReplacementShader != null && tag.Length > 0 ? cam.ReplacementShader.GetTag(tag) : null;
            foreach (var s in SpriteRenderer.enabled)
                if (flat && s.world == world && s.IsActiveAndEnabled && s.Sprite is { IsDestroyed: false } && cam.Sees(s.SceneObject.Layer)
                    && (wanted == null || Matches(s.DrawnMaterial(0), tag, wanted)))
                    sorted.Add(new Sorted { layer = s.SortingLayer, order = s.SortingOrder, serial = s.enableSerial, z = s.Transform.position.z, sprite = s });
            foreach (var e in ParticleEmitter.LiveEmitters)
                if (flat && e.IsActiveAndEnabled && e.ParticleCount > 0 && cam.Sees(e.SceneObject.Layer)
                    && (wanted == null || Matches(e.DrawnMaterial(0), tag, wanted)))
                    sorted.Add(new Sorted { layer = e.SortingLayer, order = e.SortingOrder, serial = e.enableSerial, z = e.Transform.position.z, emitter = e });
            foreach (var r in Engine.Skeletons.RigRenderer.enabled)
                if (flat && r.world == world && r.IsActiveAndEnabled && r.mesh.VertexCount > 0 && cam.Sees(r.SceneObject.Layer))
                    sorted.Add(new Sorted { layer = r.SortingLayer, order = r.SortingOrder, serial = r.enableSerial, z = r.Transform.position.z, rig = r });
            foreach (var cv in canvases)
                if (cv.DrawingCamera == cam && cam.Sees(cv.SceneObject.Layer))
                    sorted.Add(new Sorted { layer = cv.EffectiveSortingLayer, order = cv.EffectiveSortingOrder, serial = cv.enableSerial, canvas = cv });
            sortKeys.Clear();
            for (int i = 0; i < sorted.Count; i++)
            {
                var e = sorted[i];
                sortKeys.Add(new SortKey { layer = e.layer, order = e.order, serial = e.serial, z = e.z, canvas = e.canvas != null, index = i });
            }
            SortKeys(cam, cameraIndex++);
            float k = cam.PixelsPerUnit;
            int pw = cam.PixelWidth, ph = cam.PixelHeight;
            var cp = cam.Transform.position;
            foreach (var key in sortKeys)
            {
                var e = sorted[key.index];
                if (e.sprite != null) EmitSprite(pw, ph, cp, k, e.sprite, pass.Commands);
                else if (e.emitter != null) EmitParticles(cam, k, e.emitter, pass.Commands);
                else if (e.rig != null) EmitRig(cam, k, e.rig, pass.Commands);
                else EmitCanvas(e.canvas, cam.PixelHeight, pass.Commands);
            }
            passes.Add(pass);
            if (picture != null) RunEffects(cam, picture, target);
        }
        RenderPass overlay = null;
        foreach (var cv in canvases)
        {
            if (cv.DrawingCamera != null) continue;
            overlay ??= Pass(null, false, default, null);
            EmitCanvas(cv, screenHeight, overlay.Commands);
        }
        if (overlay != null) passes.Add(overlay);
        return passes;
    }

    readonly List<ICameraImageEffect> effects = new();
    readonly List<ICameraImageEffect> running = new();
    RenderTexture blitDefault;
    Camera blitCamera;

    void RunEffects(Camera cam, RenderTexture picture, RenderTexture target)
    {
        running.Clear();
        running.AddRange(effects);
        var old = ImageEffects.Begin(this);
        try
        {
            var src = picture;
            for (int i = 0; i < running.Count; i++)
            {
                bool last = i == running.Count - 1;
                var dst = last ? null : ImageEffects.GetTemporary(src.Width, src.Height);
                blitDefault = last ? target : dst;
                blitCamera = cam;
                int before = passes.Count;
                try { running[i].OnRenderImage(src, dst); }
                catch (Exception e) { Log.Exception(e); }
                // an effect that wrote nothing passes its input through unchanged
                if (passes.Count == before) AddBlit(src, dst, null);
                ImageEffects.ReleaseTemporary(src);
                src = dst;
            }
        }
        finally
        {
            ImageEffects.End(old);
            blitDefault = null;
            blitCamera = null;
        }
    }

    /// <summary>A pass that covers <paramref name="dst"/> (null: the camera's own target) with <paramref name="src"/> through <paramref name="material"/>.</summary>
    internal void AddBlit(Texture src, RenderTexture dst, UiMaterial material)
    {
        if (src is null || src.IsDestroyed) return;
        var target = dst ?? blitDefault;
        int w = target?.Width ?? Screen.Width, h = target?.Height ?? Screen.Height;
        if (dst == null && target == null && blitCamera != null) { w = blitCamera.PixelWidth; h = blitCamera.PixelHeight; }
        var pass = Pass(target, target != null, new Color(0, 0, 0, 0), blitCamera);
        pass.Blur = null;
        pass.Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Position = Vector2.zero,
            Size = new Vector2(w, h),
            Color = Color.white,
            Texture = src,
            Source = new Rect(0, 0, src.Width, src.Height),
            Material = material,
            LocalRect = new Vector4(0, 0, w, h),
            Opaque = true,
        });
        passes.Add(pass);
    }

    RenderPass Pass(RenderTexture target, bool clear, Color color, Camera cam)
    {
        RenderPass p;
        if (pool.Count > 0) { p = pool[^1]; pool.RemoveAt(pool.Count - 1); }
        else p = new RenderPass();
        p.Target = target;
        p.Clear = clear;
        p.ClearColor = color;
        p.Camera = cam;
        p.Blur = cam?.GetComponent<CameraBlur>() is { IsActiveAndEnabled: true } b ? b : null;
        p.ClearDepth = clear;
        p.Skybox = null;
        p.ReplacementShader = null;
        p.MeshCount = 0;
        return p;
    }

    /// <summary>A sprite placed in the pixels (<paramref name="w"/> x <paramref name="h"/>) of a camera at <paramref name="cp"/> showing <paramref name="k"/> pixels per unit.</summary>
    void EmitSprite(int w, int h, Vector3 cp, float k, SpriteRenderer r, List<DrawCommand> into)
    {
        var sp = r.Sprite;
        var t = r.Transform;
        var p = t.position;
        var sc = t.lossyScale;
        float sw = sp.Rect.width / sp.PixelsPerUnit * MathF.Abs(sc.x) * k;
        float sh = sp.Rect.height / sp.PixelsPerUnit * MathF.Abs(sc.y) * k;
        float x = (p.x - cp.x) * k + w * 0.5f, y = h * 0.5f - (p.y - cp.y) * k;
        float reach = sw + sh;
        if (x + reach < 0 || x - reach > w || y + reach < 0 || y - reach > h) { CulledSprites++; return; }
        bool fx = r.FlipX ^ (sc.x < 0), fy = r.FlipY ^ (sc.y < 0);
        var m = r.DrawnMaterial(0) is { IsDestroyed: false } dm ? dm : null;
        float px = fx ? 1 - sp.Pivot.x : sp.Pivot.x, py = fy ? 1 - sp.Pivot.y : sp.Pivot.y;
        ref var d = ref Append(into);
        d.Kind = DrawKind.Quad;
        d.Position = new Vector2(x, y);
        d.Size = new Vector2(sw, sh);
        d.Origin = new Vector2(px * sw, (1 - py) * sh);
        d.Rotation = -t.eulerAngles.z;
        d.Color = r.Color * Material.TintOf(m);
        d.Texture = sp.Texture;
        d.Source = sp.Rect;
        d.FlipX = fx;
        d.FlipY = fy;
        d.Surface = m;
        d.Renderer = r;
    }

    /// <summary>
    /// A cleared command at the end of the list, written in place: a command is large and holds many
    /// references, and building one aside and copying it in costs a write barrier per reference.
    /// </summary>
    static ref DrawCommand Append(List<DrawCommand> into)
    {
        int n = into.Count;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(into, n + 1);
        ref var d = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(into)[n];
        d = default;
        return ref d;
    }

    /// <summary>A rig's quads placed from its object's space into the camera's pixels.</summary>
    static void EmitRig(Camera cam, float k, Engine.Skeletons.RigRenderer r, List<DrawCommand> into)
    {
        int w = cam.PixelWidth, h = cam.PixelHeight;
        var cp = cam.Transform.position;
        var m = r.Transform.localToWorldMatrix;
        var placed = r.placed;
        placed.CopyFrom(r.mesh);
        var tint = r.Color * UiMaterial.TintOf(r.Material);
        bool plain = tint == Color.white;
        foreach (ref var v in placed.Vertices)
        {
            var p = m.MultiplyPoint3x4(v.position);
            v.position = new Vector3((p.x - cp.x) * k + w * 0.5f, h * 0.5f - (p.y - cp.y) * k, 0);
            if (!plain) v.color *= tint;
        }
        into.Add(new DrawCommand
        {
            Kind = DrawKind.Mesh,
            Mesh = placed,
            Texture = r.SkeletonData?.Atlas,
            Material = r.Material,
            Color = Color.white,
        });
    }

    void EmitParticles(Camera cam, float k, ParticleEmitter e, List<DrawCommand> into)
    {
        var batch = NextParticleBatch();
        batch.Fill(e, cam.Transform.position, k, cam.PixelWidth, cam.PixelHeight);
        AddParticles(DrawKind.Particles, e, batch, into);
    }

    static void EmitCanvas(Canvas canvas, int targetHeight, List<DrawCommand> into)
    {
        var items = canvas.items;
        CanvasWalk.Collect(canvas, items);
        foreach (var item in items)
        {
            var g = item.Graphic;
            if (item.MaskEnd || item.Mask != null)
            {
                EmitMask(g, item, targetHeight, into);
                if (item.MaskEnd) continue;
            }
            if (item.Mask is { ShowGraphic: false } || item.Alpha <= 0f) continue;
            var clip = item.Clipped ? new Rect(item.Clip.x, targetHeight - item.Clip.yMax, item.Clip.width, item.Clip.height) : default;
            if (item.Clipped && (clip.width <= 0 || clip.height <= 0)) continue;
            if (g.DrawsAsText) { EmitText(g, item, clip, targetHeight, into); continue; }
            if (g.RectTransform is not { } rt) continue;
            var mesh = g.GetMesh();
            if (mesh.VertexCount == 0) continue;
            var placed = g.placed;
            placed.CopyFrom(mesh);
            var m = rt.localToWorldMatrix;
            var tint = g.TintColor * UiMaterial.TintOf(g.Material);
            tint.a *= item.Alpha;
            bool plain = tint == Color.white;
            foreach (ref var v in placed.Vertices)
            {
                var p = m.MultiplyPoint3x4(v.position);
                v.position = new Vector3(p.x, targetHeight - p.y, p.z);
                if (!plain) v.color *= tint;
            }
            var local = rt.rect;
            if (item.Mask != null)
            {
                // The mask's own graphic goes before the shape it writes.
                into.Insert(into.Count - 1, new DrawCommand
                {
                    Kind = DrawKind.Mesh,
                    Mesh = placed,
                    Texture = g.MainTexture,
                    Material = g.Material,
                    Color = Color.white,
                    Clip = clip,
                    Clipped = item.Clipped,
                    StencilRef = item.MaskDepth,
                    LocalRect = new Vector4(local.x, local.y, local.width, local.height),
                });
                continue;
            }
            ref var d = ref Append(into);
            d.Kind = DrawKind.Mesh;
            d.Mesh = placed;
            d.Texture = g.MainTexture;
            d.Material = g.Material;
            d.Color = Color.white;
            d.Clip = clip;
            d.Clipped = item.Clipped;
            d.StencilRef = item.MaskDepth;
            d.LocalRect = new Vector4(local.x, local.y, local.width, local.height);
        }
    }

    /// <summary>The shape of a graphic mask written into the stencil: raised before its subtree, lowered after it.</summary>
    static void EmitMask(Graphic g, in CanvasItem item, int targetHeight, List<DrawCommand> into)
    {
        if (g == null || g.DrawsAsText || g.RectTransform is not { } rt) return;
        var placed = g.placed;
        if (item.Mask != null)
        {
            // Placed here (the graphic's own drawing, if shown, reuses it); the closing shape reads the same vertices.
            var mesh = g.GetMesh();
            placed.CopyFrom(mesh);
            var m = rt.localToWorldMatrix;
            var tint = g.TintColor;
            tint.a *= item.Alpha;
            foreach (ref var v in placed.Vertices)
            {
                var p = m.MultiplyPoint3x4(v.position);
                v.position = new Vector3(p.x, targetHeight - p.y, p.z);
                v.color *= tint;
            }
        }
        into.Add(new DrawCommand
        {
            Kind = DrawKind.Mesh,
            Mesh = placed,
            Texture = g.MainTexture,
            Color = Color.white,
            StencilRef = item.MaskEnd ? item.MaskDepth + 1 : item.MaskDepth,
            StencilWrite = item.MaskEnd ? -1 : 1,
        });
    }

    static void EmitText(Graphic g, in CanvasItem item, Rect clip, int targetHeight, List<DrawCommand> into)
    {
        if (g.Transform is not RectTransform rt) return;
        var r = rt.rect;
        var p = rt.position;
        var s = rt.lossyScale;
        float ax = MathF.Abs(s.x), ay = MathF.Abs(s.y);
        var box = new DrawCommand
        {
            Position = new Vector2(p.x, targetHeight - p.y),
            Size = new Vector2(r.width * ax, r.height * ay),
            Origin = new Vector2((s.x < 0 ? r.xMax : -r.x) * ax, (s.y < 0 ? -r.y : r.yMax) * ay),
            Rotation = -rt.eulerAngles.z,
            FlipX = s.x < 0,
            FlipY = s.y < 0,
            FontSize = ay,
        };
        int start = into.Count;
        g.Emit(into, box);
        var tint = g.TintColor;
        tint.a *= item.Alpha;
        for (int i = start; i < into.Count; i++)
        {
            var c = into[i];
            c.Color *= tint;
            c.Clip = clip;
            c.Clipped = item.Clipped;
            c.StencilRef = item.MaskDepth;
            into[i] = c;
        }
    }
}
