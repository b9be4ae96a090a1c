/*
 * Reads glTF models from bytes and checks the result at three stages: the mesh, materials and
 * clips that Model.Read returns, the animated and skinned object that Instantiate builds, and the
 * model that comes back from a packed archive. The bend fixture is a small mesh on two joints with
 * a one-second clip, so its positions can be worked out by hand. The coin is looked up in the
 * content folder above the test binaries. Damaged input has to fail with an exception that names
 * the model.
 */
using Engine;

namespace Engine.Tests;

public class ModelTests : EngineTest
{
    static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "data", name));

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_gltf_model_reads_into_a_mirrored_skinned_mesh_and_its_clip()
    {
        var model = Model.Read(Fixture("bend.gltf"), "bend");
        var mesh = Assert.Single(model.Meshes);
        Assert.Equal(4, mesh.VertexCount);
        // glTF's x is mirrored into the engine's left-handed space, and its uv origin moved to the bottom.
        Near(new Vector3(-1f, 2f, 0f), mesh.Vertices[3]);
        Assert.Equal(new Vector2(1f, 1f), mesh.Uv[3]);
        Assert.Equal(2, mesh.BindPoses.Length);
        // A bind pose takes mesh space into the joint's space. The second joint sits one unit
        // above the mesh origin, so the origin lands at y -1.
        Near(new Vector3(0f, -1f, 0f), mesh.BindPoses[1].MultiplyPoint3x4(Vector3.zero));
        Assert.Equal(1, mesh.BoneWeights[3].boneIndex0);
        // Triangles are clockwise seen from the side the normals face.
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // Mirroring one axis reverses the winding, so the product would turn negative if the index
        // order were kept as glTF has it.
        Assert.True(Vector3.Dot(Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]), mesh.Normals[t[0]]) > 0f);
        Assert.Equal(Shaders.Unlit, Assert.Single(model.Materials).Shader.Name);
        var clip = Assert.Single(model.Clips);
        Assert.Equal(("Bend", 1f), (clip.Name, clip.Length));
    }

    [Fact]
    public void An_instantiated_model_animates_its_joints_and_skins_its_mesh()
    {
        var model = Model.Read(Fixture("bend.gltf"), "bend");
        var root = model.Instantiate();
        var skinned = root.GetComponentInChildren<SkinnedMeshRenderer>();
        Assert.Equal(new[] { "Hip", "Knee" }, skinned.Bones.Select(b => b.Name));
        var animator = root.GetComponent<Animator>();
        Assert.NotNull(animator);

        // Nothing calls Play: the animator runs the clip from instantiation, and half a second is
        // the middle of its one-second length.
        Driver.StepSeconds(0.5f);
        // Half way: the hip at x -1, the knee turned 45 degrees (clockwise seen from -z once mirrored).
        var knee = root.Transform.Find("Hip/Knee");
        Near(new Vector3(-1f, 1f, 0f), knee.position, 0.05f);
        // Sine and cosine of 45 degrees, about 0.707. The vertex one unit above the knee at (-1,
        // 1) therefore lands near (-0.293, 1.707).
        float s = MathF.Sqrt(0.5f);
        var baked = skinned.BakedMesh.Vertices;
        float progress = animator.GetCurrentStateInfo(0).NormalizedTime % 1f;
        Assert.InRange(progress, 0.45f, 0.55f);
        // The upper vertex one unit above the knee follows it round.
        Near(knee.position + knee.rotation * Vector3.up, baked[2], 1e-3f);
        Near(new Vector3(-1f + s, 1f + s, 0f), baked[2], 0.08f);
        Near(new Vector3(-1f, 0f, 0f), baked[0], 0.05f);
    }

    [Fact]
    public void The_coin_keeps_its_faces_uvs_beside_a_rim_without_any()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", "art", "coin.glb"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var model = Model.Read(File.ReadAllBytes(Path.Combine(dir.FullName, "content", "art", "coin.glb")), "coin.glb");
        var mesh = Assert.Single(model.Meshes);
        Assert.Equal(2, mesh.SubMeshCount);
        // One uv array serves both submeshes, so the rim, which has no uvs of its own, is filled
        // with zeros to keep the array as long as the vertices.
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);
        // The first face's centre reads the middle of the picture; the rim's vertices read uv 0.
        int centre = mesh.GetTriangles(0)[0];
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.Uv[centre]);
        Assert.Equal(Vector2.zero, mesh.Uv[mesh.GetTriangles(1)[0]]);
        Assert.NotNull(model.Materials[0].MainTexture);
    }

    [Theory]
    [InlineData("not a model at all")]
    [InlineData("{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"byteLength\":4,\"uri\":\"outside.bin\"}]}")]
    public void A_damaged_or_incomplete_model_is_refused_with_its_name(string text)
    {
        var e = Assert.Throws<InvalidDataException>(() => Model.Read(System.Text.Encoding.UTF8.GetBytes(text), "broken.gltf"));
        Assert.Contains("\"broken.gltf\"", e.Message);
    }

    [Fact]
    public void The_packer_packs_models_and_an_archive_loads_them()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            Assert.Equal(AssetKind.Model, AssetKinds.FromFileName("coin.glb"));
            File.WriteAllBytes(Path.Combine(dir.FullName, "bend.gltf"), Fixture("bend.gltf"));
            var archive = AssetArchive.LoadFromMemory(ArchivePacker.PackFolder(dir.FullName), "models");
            var model = Assert.IsType<Model>(archive.LoadAsset("bend.gltf", typeof(Model)));
            Assert.Single(model.Meshes);
            // The data starts with the glTF magic but ends after six bytes, short of the 12-byte
            // GLB header, so the builder refuses it when it is added and not when it is loaded.
            Assert.Throws<ArchiveException>(() => new ArchiveBuilder().Add("bad.glb", AssetKind.Model, new byte[] { (byte)'g', (byte)'l', (byte)'T', (byte)'F', 1, 2 }));
            archive.Unload(true);
        }
        finally { dir.Delete(true); }
    }
}
