/*
 * Parses glTF bytes into engine-side lists, then builds scene objects from them as often as asked.
 * Read parses and Load fills the lists in dependency order: textures, materials, meshes, skins,
 * nodes, bind poses, clips. Entries refer to each other by glTF logical index, so a list must keep
 * a slot even for an item that failed to load. The change of handedness is spread over the Mirror
 * helpers, the swapped triangle order and the bind poses, which have to agree. Instantiate creates
 * the node objects first and attaches renderers afterwards, handing every instance the same meshes
 * and materials.
 */
using SharpGLTF.Schema2;
using GMaterial = SharpGLTF.Schema2.Material;
using GNode = SharpGLTF.Schema2.Node;
using NMatrix = System.Numerics.Matrix4x4;

namespace Engine;

/// <summary>
/// A model read from glTF 2.0 (.gltf or .glb): its node tree, meshes, skins, materials, textures
/// and animation clips, already in the engine's left-handed space (glTF's x is mirrored, so
/// a model still faces +z, and its triangles are turned clockwise). <see cref="Instantiate"/> makes
/// the objects: mesh renderers, skinned renderers whose bones are the joints' objects, and, when the
/// model has clips, an animator with one state per clip (the first is the default).
/// </summary>
public sealed class Model : EngineObject
{
    /// <summary>
    /// One glTF node with its local transform already mirrored. The mesh and skin are indices into
    /// the model's lists, -1 for none, and children are indices into nodes.
    /// </summary>
    internal sealed class ModelNode
    {
        public string name;
        public Vector3 position, scale = Vector3.one;
        public Quaternion rotation = Quaternion.identity;
        public int mesh = -1, skin = -1;
        public readonly List<int> children = new();
    }

    internal sealed class ModelSkin
    {
        /// <summary>
        /// Node indices, in the order that the vertices' bone indices count them.
        /// </summary>
        public int[] joints;
    }

    internal readonly List<ModelNode> nodes = new();
    internal readonly List<int> roots = new();
    internal readonly List<ModelSkin> skins = new();
    readonly List<Mesh> meshes = new();
    /// <summary>
    /// Parallel to meshes: one array per mesh, with one material per submesh.
    /// </summary>
    readonly List<Material[]> meshMaterials = new();
    readonly List<Material> materials = new();
    /// <summary>
    /// In glTF image order, with null where a picture could not be decoded.
    /// </summary>
    readonly List<Texture> textures = new();
    readonly List<MotionClip> clips = new();

    public IReadOnlyList<Mesh> Meshes => meshes;
    public IReadOnlyList<Material> Materials => materials;
    public IReadOnlyList<Texture> Textures => textures;
    public IReadOnlyList<MotionClip> Clips => clips;

    /// <summary>Reads a .glb, or a .gltf whose buffers and images are inside it (data URIs); throws <see cref="InvalidDataException"/> on a damaged file.</summary>
    public static Model Read(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ModelRoot root;
        // Parser failures of other types are wrapped in InvalidDataException with the cause
        // inside, so a caller has one type to catch for unreadable data.
        try
        {
            var settings = new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix };
            // Binary glTF begins with the four ASCII bytes "glTF"; anything else, including input
            // shorter than four bytes, is read as JSON text.
            bool binary = bytes.Length >= 4 && bytes[0] == (byte)'g' && bytes[1] == (byte)'l' && bytes[2] == (byte)'T' && bytes[3] == (byte)'F';
            if (binary) root = ModelRoot.ParseGLB(new ArraySegment<byte>(bytes), settings);
            else
            {
                // The callback runs when the JSON refers to a file by name. There is no folder to
                // look in, as only bytes were given, so it refuses.
                var context = ReadContext.Create(uri => throw new InvalidDataException($"\"{name}\" names an outside file \"{uri}\": pack its buffers and images inside it"));
                using var stream = new MemoryStream(bytes, writable: false);
                root = context.ReadTextSchema2(stream);
            }
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) { throw new InvalidDataException($"\"{name}\" is not a glTF 2.0 model: {e.Message}", e); }
        // The name is set before Load, which uses it in warnings and for unnamed images.
        var model = new Model { Name = name ?? "" };
        model.Load(root);
        return model;
    }

    /// <summary>
    /// The order matters: materials look up textures, meshes look up materials, and bind poses can
    /// be handed out only once nodes, skins and meshes are all there.
    /// </summary>
    void Load(ModelRoot root)
    {
        foreach (var image in root.LogicalImages)
        {
            var content = image.Content.Content.ToArray();
            Texture t;
            try { t = Texture.FromEncoded(content, image.Name ?? $"{Name} image {image.LogicalIndex}"); }
            catch (InvalidDataException e) { Log.Warning(e.Message); t = null; }
            // A failed picture still takes its slot, or later images would shift and materials
            // would get the wrong texture. ReadMaterial skips the null.
            textures.Add(t);
        }
        foreach (var m in root.LogicalMaterials) materials.Add(ReadMaterial(m));
        foreach (var m in root.LogicalMeshes) ReadMesh(m, root);
        foreach (var s in root.LogicalSkins)
        {
            var joints = new int[s.JointsCount];
            // Stores the joint's node index, so that Instantiate can find the object made for that
            // node.
            for (int i = 0; i < joints.Length; i++) joints[i] = s.GetJoint(i).Joint.LogicalIndex;
            skins.Add(new ModelSkin { joints = joints });
        }
        foreach (var n in root.LogicalNodes)
        {
            var t = n.LocalTransform;
            // Scale is copied unmirrored, since flipping x before and after a scale along the axes
            // cancels out. The fallback name must match the one in PathOf, or animation tracks
            // would not find the object.
            var mn = new ModelNode
            {
                name = string.IsNullOrEmpty(n.Name) ? $"node{n.LogicalIndex}" : n.Name,
                position = Mirror(t.Translation),
                rotation = Mirror(t.Rotation),
                scale = new Vector3(t.Scale.X, t.Scale.Y, t.Scale.Z),
                mesh = n.Mesh?.LogicalIndex ?? -1,
                skin = n.Skin?.LogicalIndex ?? -1,
            };
            foreach (var c in n.VisualChildren) mn.children.Add(c.LogicalIndex);
            nodes.Add(mn);
        }
        // Takes the default scene, else the first one, else all nodes without a parent. Nodes
        // outside the chosen scene stay in the list to keep the indices right, but Instantiate
        // makes no object for them.
        var scene = root.DefaultScene ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null);
        if (scene != null) foreach (var n in scene.VisualChildren) roots.Add(n.LogicalIndex);
        else foreach (var n in root.LogicalNodes) if (n.VisualParent == null) roots.Add(n.LogicalIndex);
        foreach (var s in root.LogicalSkins)
            for (int i = 0; i < s.JointsCount; i++)
            {
                // Bind poses of the skin's joints, mirrored like everything else.
                var ibm = s.GetJoint(i).InverseBindMatrix;
                // Here i is the joint's place within its skin, not a node index.
                skinPoses.Add((s.LogicalIndex, i, MirrorMatrix(ibm)));
            }
        foreach (var a in root.LogicalAnimations) clips.Add(ReadClip(a));
        // Each skinned mesh takes its skin's bind poses.
        foreach (var n in nodes)
        {
            // Only a node ties a mesh to a skin, so bind poses are assigned from the nodes and not
            // while the meshes are read.
            if (n.mesh < 0 || n.skin < 0) continue;
            var poses = new Matrix4x4[skins[n.skin].joints.Length];
            foreach (var (skin, joint, pose) in skinPoses) if (skin == n.skin) poses[joint] = pose;
            meshes[n.mesh].BindPoses = poses;
        }
    }

    /// <summary>
    /// Scratch data of Load: skin index, place of the joint in that skin, and its mirrored inverse
    /// bind matrix.
    /// </summary>
    readonly List<(int skin, int joint, Matrix4x4 pose)> skinPoses = new();

    /// <summary>
    /// Builds a lit or unlit material from the base colour channel. Without that channel no colour
    /// is set, and Material.Color then reads as white.
    /// </summary>
    Material ReadMaterial(GMaterial m)
    {
        var mat = new Material(Shader.Find(m.Unlit ? Shaders.Unlit : Shaders.Lit)) { Name = m.Name ?? "material" };
        var channel = m.FindChannel("BaseColor");
        if (channel is { } c)
        {
            var f = c.Color;
            mat.Color = new Color(f.X, f.Y, f.Z, f.W);
            // The texture is left unset when the channel has none or its picture failed to decode.
            if (c.Texture?.PrimaryImage is { } img && img.LogicalIndex < textures.Count && textures[img.LogicalIndex] is { } t) mat.MainTexture = t;
        }
        // Queues from 2500 are blended and drawn back to front; the mesh shaders' own 2000 would
        // sort this surface with the opaque ones.
        if (m.Alpha == AlphaMode.BLEND) mat.RenderQueue = 3000;
        return mat;
    }

    /// <summary>
    /// Merges the primitives of a glTF mesh into one vertex set with a submesh for each. Apart from
    /// normals, an attribute that a primitive lacks is padded with defaults, so that its list stays
    /// in step with the positions.
    /// </summary>
    void ReadMesh(SharpGLTF.Schema2.Mesh gm, ModelRoot root)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv0 = new List<Vector2>();
        var uv1 = new List<Vector2>();
        var col = new List<Color>();
        var bw = new List<BoneWeight>();
        var subs = new List<int[]>();
        var mats = new List<Material>();
        // A value one primitive lacks and another has gets a plain default (uv 0, white, bone 0).
        bool hasNormals = true, hasUv = false, hasUv1 = false, hasColors = false, hasWeights = false;
        foreach (var p in gm.Primitives)
        {
            // Strips, fans, lines and points are skipped before anything is added, so subs and
            // mats stay parallel.
            if (p.DrawPrimitiveType != PrimitiveType.TRIANGLES) { Log.Warning($"\"{Name}\": mesh \"{gm.Name}\" has a primitive of {p.DrawPrimitiveType}, skipped"); continue; }
            var positions = p.GetVertexAccessor("POSITION")?.AsVector3Array();
            if (positions == null) continue;
            // The primitive's indices count from its own first vertex, so start shifts them into
            // the merged list: after a primitive of 4 vertices, index 0 becomes 4.
            int start = pos.Count, n = positions.Count;
            foreach (var v in positions) pos.Add(Mirror(v));
            var normals = p.GetVertexAccessor("NORMAL")?.AsVector3Array();
            if (normals != null) foreach (var v in normals) nor.Add(Mirror(v)); else hasNormals = false;
            var t0 = p.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            // glTF's uv origin is the top-left of the picture, ours the bottom-left.
            if (t0 != null) { foreach (var v in t0) uv0.Add(new Vector2(v.X, 1f - v.Y)); hasUv = true; }
            else for (int i = 0; i < n; i++) uv0.Add(default);
            var t1 = p.GetVertexAccessor("TEXCOORD_1")?.AsVector2Array();
            if (t1 != null) { foreach (var v in t1) uv1.Add(new Vector2(v.X, 1f - v.Y)); hasUv1 = true; }
            else for (int i = 0; i < n; i++) uv1.Add(default);
            var c0 = p.GetVertexAccessor("COLOR_0");
            if (c0 != null)
            {
                // Colours without alpha are made opaque.
                if (c0.Dimensions == DimensionType.VEC3) foreach (var v in c0.AsVector3Array()) col.Add(new Color(v.X, v.Y, v.Z, 1f));
                else foreach (var v in c0.AsVector4Array()) col.Add(new Color(v.X, v.Y, v.Z, v.W));
                hasColors = true;
            }
            else for (int i = 0; i < n; i++) col.Add(Color.white);
            var j0 = p.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var w0 = p.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            // Joints and weights are useful only together; if either is missing, the vertices are
            // bound fully to bone 0.
            if (j0 != null && w0 != null)
            {
                hasWeights = true;
                for (int i = 0; i < n; i++)
                {
                    var j = j0[i];
                    var w = w0[i];
                    bw.Add(new BoneWeight { boneIndex0 = (int)j.X, boneIndex1 = (int)j.Y, boneIndex2 = (int)j.Z, boneIndex3 = (int)j.W, weight0 = w.X, weight1 = w.Y, weight2 = w.Z, weight3 = w.W });
                }
            }
            else for (int i = 0; i < n; i++) bw.Add(new BoneWeight { weight0 = 1f });
            var tris = new List<int>();
            // Mirroring x turns a triangle's winding around, so the last two corners are swapped:
            // (0, 1, 2) with start 4 becomes 4, 6, 5.
            foreach (var (a, b, c) in p.GetTriangleIndices()) { tris.Add(start + a); tris.Add(start + c); tris.Add(start + b); }
            subs.Add(tris.ToArray());
            // A primitive without a material gets a new lit one, which is not listed in Materials.
            mats.Add(p.Material != null && p.Material.LogicalIndex < materials.Count ? materials[p.Material.LogicalIndex] : new Material(Shaders.Lit));
        }
        var mesh = new Mesh(string.IsNullOrEmpty(gm.Name) ? $"mesh{gm.LogicalIndex}" : gm.Name) { Vertices = pos.ToArray() };
        if (hasNormals && nor.Count == pos.Count) mesh.Normals = nor.ToArray(); else mesh.RecalculateNormals();
        // A channel is set when at least one primitive had it and its length matches the
        // positions; an accessor of another length makes the whole mesh go without it.
        if (hasUv && uv0.Count == pos.Count) mesh.Uv = uv0.ToArray();
        if (hasUv1 && uv1.Count == pos.Count) mesh.Uv2 = uv1.ToArray();
        if (hasColors && col.Count == pos.Count) mesh.Colors = col.ToArray();
        if (hasWeights && bw.Count == pos.Count) mesh.BoneWeights = bw.ToArray();
        // At least one submesh, even if every primitive was skipped. Such a mesh is still added
        // below, so that nodes keep pointing at the right index.
        mesh.SubMeshCount = Math.Max(1, subs.Count);
        for (int i = 0; i < subs.Count; i++) mesh.SetTriangles(subs[i], i);
        meshes.Add(mesh);
        meshMaterials.Add(mats.ToArray());
    }

    /// <summary>
    /// Turns each translation, scale or rotation channel into three curves, one per axis, under the
    /// path of its target node. Channels of other kinds, such as morph weights, match no case and
    /// add nothing. Clips are made looping.
    /// </summary>
    MotionClip ReadClip(Animation a)
    {
        var clip = new MotionClip(string.IsNullOrEmpty(a.Name) ? $"clip{a.LogicalIndex}" : a.Name, loop: true);
        foreach (var ch in a.Channels)
        {
            if (ch.TargetNode == null) continue;
            string path = PathOf(ch.TargetNode);
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation:
                    Tracks3(clip, path, ch.GetTranslationSampler()?.GetLinearKeys(), ClipProperty.PositionX, mirror: true);
                    break;
                case PropertyPath.scale:
                    Tracks3(clip, path, ch.GetScaleSampler()?.GetLinearKeys(), ClipProperty.ScaleX, mirror: false);
                    break;
                case PropertyPath.rotation:
                    var keys = ch.GetRotationSampler()?.GetLinearKeys();
                    if (keys == null) break;
                    // Rotations are mirrored as quaternions before they become Euler angles, as
                    // the curves hold one angle per axis.
                    var list = keys.Select(k => (k.Key, Mirror(k.Value).eulerAngles)).ToList();
                    // Angles unwrapped so that the curves turn the short way between keys.
                    for (int i = 1; i < list.Count; i++)
                    {
                        // The previous key is already unwrapped, so angles may run past 360: keys
                        // of 350, 10 and 30 become 350, 370 and 390, where the raw values would
                        // turn back through 340 degrees.
                        var prev = list[i - 1].Item2;
                        var e = list[i].Item2;
                        e = new Vector3(prev.x + DeltaAngle(prev.x, e.x), prev.y + DeltaAngle(prev.y, e.y), prev.z + DeltaAngle(prev.z, e.z));
                        list[i] = (list[i].Key, e);
                    }
                    AddCurves(clip, path, list, ClipProperty.RotationX);
                    break;
            }
        }
        return clip;
    }

    /// <summary>
    /// Shared by translation and scale; only translation is mirrored. Null keys, from a channel
    /// without a sampler, add nothing.
    /// </summary>
    static void Tracks3(MotionClip clip, string path, IEnumerable<(float Key, System.Numerics.Vector3 Value)> keys, ClipProperty first, bool mirror)
    {
        if (keys == null) return;
        AddCurves(clip, path, keys.Select(k => (k.Key, mirror ? Mirror(k.Value) : new Vector3(k.Value.X, k.Value.Y, k.Value.Z))).ToList(), first);
    }

    /// <summary>
    /// Relies on ClipProperty listing the y and z members directly after the x member passed as
    /// first.
    /// </summary>
    static void AddCurves(MotionClip clip, string path, List<(float t, Vector3 v)> keys, ClipProperty first)
    {
        if (keys.Count == 0) return;
        var times = keys.Select(k => k.t).ToArray();
        clip.Add(path, first, new ClipCurve(times, keys.Select(k => k.v.x).ToArray()));
        clip.Add(path, first + 1, new ClipCurve(times, keys.Select(k => k.v.y).ToArray()));
        clip.Add(path, first + 2, new ClipCurve(times, keys.Select(k => k.v.z).ToArray()));
    }

    // A node's path below the model's root object, as the animator's tracks name objects.
    static string PathOf(GNode n)
    {
        // Walks from the node up to its topmost ancestor and then reverses: an unnamed node 3
        // under "hips" gives "hips/node3". The model's root object is left out, since the animator
        // sits on it.
        var parts = new List<string>();
        for (var p = n; p != null; p = p.VisualParent) parts.Add(string.IsNullOrEmpty(p.Name) ? $"node{p.LogicalIndex}" : p.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>
    /// The shortest signed turn between two angles, from -180 to 180. The remainder keeps the sign
    /// of the difference, hence both corrections: from 10 to 350 is 340, which becomes -20.
    /// </summary>
    static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    static Vector3 Mirror(System.Numerics.Vector3 v) => new(-v.X, v.Y, v.Z);
    /// <summary>
    /// Mirroring x keeps the x part of the rotation axis and reverses turns about y and z, so 90
    /// degrees about y becomes -90.
    /// </summary>
    static Quaternion Mirror(System.Numerics.Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    static Matrix4x4 MirrorMatrix(NMatrix m)
    {
        // System.Numerics keeps translation in the last row (row vectors); ours in the last column.
        var r = new Matrix4x4
        {
            m00 = m.M11, m01 = m.M21, m02 = m.M31, m03 = m.M41,
            m10 = m.M12, m11 = m.M22, m12 = m.M32, m13 = m.M42,
            m20 = m.M13, m21 = m.M23, m22 = m.M33, m23 = m.M43,
            m30 = m.M14, m31 = m.M24, m32 = m.M34, m33 = m.M44,
        };
        // Mirrors both the space the matrix takes points from and the one it gives them in.
        // Entries with exactly one index on x change sign: a translation m03 of 2 becomes -2,
        // while m00 stays.
        var s = Matrix4x4.Scale(new Vector3(-1f, 1f, 1f));
        return s * r * s;
    }

    /// <summary>An animator controller read from JSON (as for an animator in a template) whose states may also name this model's clips.</summary>
    public AnimatorController ReadController(string json)
    {
        // The document is disposed on return, so the reader must take what it needs from the JSON
        // element before then.
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return AnimatorControllerJson.Read(doc.RootElement, clips);
    }

    /// <summary>Makes the model's objects under a new root object named after the model.</summary>
    public SceneObject Instantiate(Transform parent = null)
    {
        var root = new SceneObject(string.IsNullOrEmpty(Name) ? "model" : Name);
        if (parent != null) root.Transform.SetParent(parent, false);
        // Objects by node index; an entry stays null for a node that the roots do not reach.
        var made = new SceneObject[nodes.Count];
        foreach (int r in roots) Make(r, root.Transform, made);
        // A second pass, because a skin's joints may lie anywhere in the tree and must exist
        // before bones are assigned.
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.mesh < 0 || made[i] == null) continue;
            if (n.skin >= 0)
            {
                var s = made[i].AddComponent<SkinnedMeshRenderer>();
                s.SharedMesh = meshes[n.mesh];
                // A joint without an object gives a null bone rather than being dropped, so the
                // vertices' bone indices still match.
                s.Bones = Array.ConvertAll(skins[n.skin].joints, j => made[j]?.Transform);
                s.SharedMaterials = meshMaterials[n.mesh];
                s.RootBone = root.Transform;
            }
            else
            {
                made[i].AddComponent<MeshFilter>().SharedMesh = meshes[n.mesh];
                made[i].AddComponent<MeshRenderer>().SharedMaterials = meshMaterials[n.mesh];
            }
        }
        // The controller is new for each instance while the clips are shared. The animator goes on
        // the root because clip paths start below it.
        if (clips.Count > 0)
        {
            var controller = new AnimatorController(Name);
            var layer = controller.AddLayer("Base Layer");
            foreach (var c in clips) { controller.Clips.Add(c); layer.AddState(c.Name, c); }
            root.AddComponent<Animator>().Controller = controller;
        }
        return root;
    }

    /// <summary>
    /// Makes a node's object and then its children, depth first, recording each in made.
    /// </summary>
    void Make(int index, Transform parent, SceneObject[] made)
    {
        // Ignores an index out of range and a node that already has an object, so a node reached
        // twice is made once.
        if ((uint)index >= (uint)nodes.Count || made[index] != null) return;
        var n = nodes[index];
        var go = new SceneObject(n.name);
        // Recorded before the children are visited, so that the check above also stops a loop in
        // the tree.
        made[index] = go;
        go.Transform.SetParent(parent, false);
        go.Transform.localPosition = n.position;
        go.Transform.localRotation = n.rotation;
        go.Transform.localScale = n.scale;
        foreach (int c in n.children) Make(c, go.Transform, made);
    }
}
