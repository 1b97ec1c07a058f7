// The importer component: loading binary and JSON glTF from file URLs and plain paths, the node
// hierarchy with glTF's axes turned into the engine's, front faces, texture coordinates,
// materials with base colour textures, replacing an earlier model, and every failure point.
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;

namespace Tirvo.Tests.Gltf;

/// <summary>
/// Runs the importer component from file to finished scene objects, and through its failures. Tests
/// describe a model with GltfModels, write it into the folder of the GltfWorld as GLB or JSON glTF,
/// load it and inspect currentLoadState, which holds the roots, materials and assets that were
/// built. Expected poses are worked out in glTF space and then mirrored in z. The failure table
/// pairs each damaged input with a code, and one theory checks that every such load ends in an
/// error with an empty importer.
/// </summary>
[Collection("Serial")]
public sealed class GltfImportTests : IDisposable
{
    private readonly RecordingHooks _hooks = new();
    private readonly GltfWorld _w;

    public GltfImportTests() => _w = new GltfWorld(_hooks);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Without a png the material has only its colour. With an imageUri the WriteGltf form keeps
    /// the image in a file of its own, which a later case deletes.
    /// </summary>
    private static GltfModels CubeModel(Vector4 color, byte[]? png = null, string? imageUri = null)
    {
        var m = new GltfModels();
        m.Node("CubeNode", m.Cube(1f, m.Material(color, png, imageUri)));
        return m;
    }

    private static List<MeshRenderer> Renderers(SceneObject root)
    {
        // Filled depth first with a parent before its children and the root included, so index 0
        // is the first renderer met from the top.
        var list = new List<MeshRenderer>();
        void Walk(Transform t)
        {
            if (t.sceneObject.GetComponent<MeshRenderer>() is { } r) list.Add(r);
            foreach (var c in t.children) Walk(c);
        }
        Walk(root.transform);
        return list;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Builds_the_cube_from_a_glb_or_gltf_given_as_file_url_or_plain_path(bool binary, bool fileUrl)
    {
        var model = CubeModel(new Vector4(1, 0, 0, 1));
        // WriteGltf gets a folder and returns the path of the JSON file, because this form puts
        // its buffer in a file beside it.
        string path = binary ? _w.Write("cube.glb", model.Glb()) : model.WriteGltf(_w.Folder.Combine("gltf"));

        var (importer, ok) = _w.Load(fileUrl ? GltfWorld.FileUrl(path) : path);

        Assert.True(ok);
        Assert.True(importer.currentLoadState is { isDone: true, isError: false });
        var root = Assert.Single(importer.currentLoadState!.roots);
        Assert.Equal("CubeNode", root.name);
        Assert.Same(importer.transform, root.transform.parent);
        var mesh = Assert.Single(Renderers(root)).mesh!;
        // Each of the 6 faces has 4 vertices of its own, which gives 24; two triangles per face
        // give 6 x 2 x 3 = 36 indices.
        Assert.Equal(24, mesh.vertexCount);
        Assert.Equal(36, mesh.triangles.Length);
        // Validate returns null when it finds nothing wrong with the mesh.
        Assert.Null(mesh.Validate());
    }

    [Fact]
    public void Negates_z_so_world_poses_match_the_mirrored_gltf_poses()
    {
        var m = new GltfModels();
        // The axis lies along none of the coordinate axes, so a wrong sign in any component of the
        // converted rotation would move the child.
        Quaternion rotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.7f);
        var parent = m.Node("Parent", translation: new Vector3(1, 2, 3), rotation: rotation, scale: new Vector3(2, 2, 2));
        m.Node("Child", m.Triangle(), parent, translation: new Vector3(0, 0, 1));
        var (importer, ok) = _w.Load(_w.Write("h.glb", m.Glb()));
        Assert.True(ok);

        var root = Assert.Single(importer.currentLoadState!.roots);
        Assert.Equal("Parent", root.name);
        var child = Assert.Single(root.transform.children);
        Assert.Equal("Child", child.name);
        // Mirroring changes only the sign of z: (1, 2, 3) becomes (1, 2, -3).
        Assert.Equal(new Vector3(1, 2, -3), root.transform.localPosition);

        // The glTF world position of the child's origin, then mirrored.
        var gltfParent = System.Numerics.Matrix4x4.CreateScale(2) * System.Numerics.Matrix4x4.CreateFromQuaternion(rotation) * System.Numerics.Matrix4x4.CreateTranslation(1, 2, 3);
        // System.Numerics treats vectors as rows, so the product above applies scale first, then
        // rotation, then translation, as glTF requires.
        Vector3 p = System.Numerics.Vector3.Transform(new Vector3(0, 0, 1), gltfParent);
        AssertNear(new Vector3(p.x, p.y, -p.z), child.position);
        // A vertex of the child's mesh, through both hierarchies.
        Vector3 gltfVertex = System.Numerics.Vector3.Transform(new Vector3(1, 0, 0), System.Numerics.Matrix4x4.CreateTranslation(0, 0, 1) * gltfParent);
        // Vertex 1 of the triangle is taken to be (1, 0, 0) in the file, so this comparison relies
        // on the importer keeping the vertex order.
        Vector3 engineVertex = System.Numerics.Vector3.Transform(Renderers(root)[0].mesh!.vertices[1], Renderers(root)[0].transform.localToWorldMatrix);
        AssertNear(new Vector3(gltfVertex.x, gltfVertex.y, -gltfVertex.z), engineVertex);
    }

    [Fact]
    public void Keeps_front_faces_front_and_flips_texture_v()
    {
        var m = new GltfModels();
        m.Node("T", m.Triangle());
        var (importer, _) = _w.Load(_w.Write("t.glb", m.Glb()));
        var mesh = Renderers(importer.currentLoadState!.roots[0])[0].mesh!;
        var v = mesh.vertices;
        var t = mesh.triangles;
        // The engine's front rule: cross(b - a, c - a) points along the normal.
        var face = Vector3.Normalize(Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]));
        AssertNear(new Vector3(0, 0, -1), mesh.normals[0]);
        AssertNear(mesh.normals[0], face);
        // Vertices are looked up by position, so the check does not depend on their order. The
        // match is exact, and a missing corner gives -1 and fails at the index below.
        int top = Array.IndexOf(v, new Vector3(0, 1, 0));
        Assert.Equal(new Vector2(0, 0), mesh.uv[top]);
        Assert.Equal(new Vector2(0, 1), mesh.uv[Array.IndexOf(v, Vector3.zero)]);
    }

    [Theory]
    [InlineData("glb")]
    [InlineData("gltf external image")]
    [InlineData("gltf data buffer")]
    public void Materials_take_the_base_colour_factor_and_texture(string form)
    {
        var green = new Color32(0, 255, 0, 255);
        // The three forms take the image from the binary chunk, from a separate file and from a
        // buffer embedded in the JSON. The external name contains %20, so that form also covers an
        // escaped space.
        string path = form switch
        {
            "glb" => _w.Write("c.glb", CubeModel(new Vector4(0.5f, 1, 1, 1), GltfModels.Png(green)).Glb()),
            "gltf external image" => CubeModel(new Vector4(0.5f, 1, 1, 1), GltfModels.Png(green), "base%20colour.png").WriteGltf(_w.Folder.Combine("ext")),
            _ => CubeModel(new Vector4(0.5f, 1, 1, 1), GltfModels.Png(green)).WriteGltf(_w.Folder.Combine("data"), embedBuffer: true),
        };
        var (importer, ok) = _w.Load(path);
        Assert.True(ok, string.Join("; ", _hooks.Failures.Select(f => f.Failure)));

        var material = Assert.Single(importer.currentLoadState!.materials);
        Assert.Equal(new Color(0.5f, 1, 1, 1), material.color);
        Assert.Equal(Material.LitShader, material.shader);
        var texture = Assert.IsType<Texture2D>(material.mainTexture);
        Assert.Equal(4, texture.width);
        // Sampling a pixel proves that the image was decoded, not merely that a texture of the
        // right size was made.
        Assert.Equal(green, texture.GetPixel(1, 2));
        // The renderer must use the very instance listed in the load state, so that changes made
        // through the list reach the drawn model.
        Assert.Same(material, Renderers(importer.currentLoadState.roots[0])[0].material);
    }

    [Fact]
    public void An_unlit_material_draws_with_the_unlit_shader()
    {
        var m = new GltfModels();
        m.Node("N", m.Triangle(m.Material(Vector4.one, unlit: true)));
        var (importer, _) = _w.Load(_w.Write("u.glb", m.Glb()));
        Assert.Equal(Material.UnlitShader, importer.currentLoadState!.materials[0].shader);
    }

    /// <summary>
    /// A uniform scale of 8e-6 has a determinant of about 5e-16, and 1e-7 gives about 1e-21. Code
    /// that compared such values with a fixed epsilon would take them for zero and lose the sign or
    /// the rotation.
    /// </summary>
    [Theory]
    [InlineData(8e-6f)]
    [InlineData(1e-7f)]
    public void A_tiny_node_scale_keeps_its_sign_and_the_model_upright(float tiny)
    {
        var m = new GltfModels();
        Quaternion rotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.up, 0.5f);
        m.Node("Tiny", m.Triangle(), translation: new Vector3(1, 2, 3), rotation: rotation, scale: new System.Numerics.Vector3(tiny));
        var (importer, ok) = _w.Load(_w.Write("tiny.glb", m.Glb()));
        Assert.True(ok);
        var t = importer.currentLoadState!.roots[0].transform;
        // Compared exactly: the scale must arrive as written, without passing through a lossy
        // calculation.
        Assert.Equal(Vector3.one * tiny, t.localScale);
        Assert.Equal(new Vector3(1, 2, -3), t.localPosition);
        // The expected value comes from the importer's own conversion, so this checks that a tiny
        // scale leaves the rotation alone, not that the axis rule is right.
        var expected = GltfSceneBuilder.ToEngine(rotation);
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product of 0.9999 allows an angle of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, t.localRotation)) > 0.9999f, $"rotation {t.localRotation}");
    }

    [Fact]
    public void A_new_load_replaces_the_model_of_the_previous_one()
    {
        var path = _w.Write("c.glb", CubeModel(Vector4.one).Glb());
        var (importer, _) = _w.Load(path);
        // Kept before the second load, because currentLoadState will then describe the new model.
        var first = importer.currentLoadState!.roots[0];
        Assert.True(_w.Run(importer.Load(path)));
        Assert.True(first.destroyed);
        // One child means that the new model took the place of the old one instead of joining it.
        Assert.Single(importer.transform.children);
    }

    [Fact]
    public void Replacing_or_destroying_a_model_lets_go_of_its_meshes_and_textures()
    {
        var path = _w.Write("t.glb", CubeModel(Vector4.one, GltfModels.Png(new Color32(9, 9, 9, 255))).Glb());
        var (importer, _) = _w.Load(path);
        // The state object is held across the reload, so its asset list can be checked after the
        // importer has moved on to a new one.
        var first = importer.currentLoadState!;
        Assert.Contains(first.assets, a => a is Mesh);
        Assert.Contains(first.assets, a => a is Texture2D);
        Assert.True(_w.Run(importer.Load(path)));
        // An empty list shows that the replaced load no longer holds its mesh or texture.
        Assert.Empty(first.assets);
        var second = importer.currentLoadState!;
        SceneObject.Destroy(importer.sceneObject);
        // The step gives the destruction a frame to take effect before the results are checked.
        _w.World.Step(0.016f);
        Assert.Empty(second.assets);
        Assert.All(second.roots, r => Assert.True(r.destroyed));
    }

    /// <summary>
    /// Each row holds a label, a function that prepares the input and returns its url, the expected
    /// code and the exact arguments. An empty argument array demands that there are none, while
    /// null leaves them unchecked because their text can vary. Functions are used because the files
    /// belong in the folder of a world that exists only once the test runs.
    /// </summary>
    public static TheoryData<string, Func<GltfWorld, string>, GltfImportFailure, string[]?> Failures()
    {
        static byte[] Glb(Action<JsonObject> edit)
        {
            var m = new GltfModels();
            m.Node("N", m.Triangle());
            var json = m.Json();
            edit(json);
            // The JSON is replaced while the binary data stays as built, so only the edit can
            // cause the failure.
            return GltfModels.Container(Encoding.UTF8.GetBytes(json.ToJsonString()), BinOf(m));
        }
        static byte[] BinOf(GltfModels m)
        {
            var glb = m.Glb();
            int jsonLength = BitConverter.ToInt32(glb, 12);
            // Skips the 12-byte file header, the 8-byte JSON chunk header, the JSON and the 8-byte
            // BIN chunk header.
            return glb[(20 + jsonLength + 8)..];
        }
        var data = new TheoryData<string, Func<GltfWorld, string>, GltfImportFailure, string[]?>
        {
            { "missing file", w => w.Folder.Combine("none.glb"), GltfImportFailure.DownloadFailed, null },
            { "no server", _ => "http://127.0.0.1:1/model.glb", GltfImportFailure.DownloadFailed, null },
            { "bad bytes", w => w.Write("bad.glb", Encoding.ASCII.GetBytes("this is not a model")), GltfImportFailure.GltfNotBinary, [] },
            { "version 3", w => w.Write("v3.glb", GltfModels.Container(Encoding.UTF8.GetBytes("{}"), null, version: 3)), GltfImportFailure.GltfUnsupportedVersion, ["3"] },
            { "cut chunk", w => w.Write("cut.glb", Truncate(GltfModels.Container(Encoding.UTF8.GetBytes("{\"asset\":{}}"), new byte[64]))), GltfImportFailure.ChunkIncomplete, [] },
            { "unknown chunk", w => w.Write("unk.glb", WithChunkType(GltfModels.Container(Encoding.UTF8.GetBytes("{}"), new byte[4]), 7)), GltfImportFailure.ChunkUnknown, ["7"] },
            { "no json chunk", w => w.Write("nojson.glb", WithChunkType(GltfModels.Container(Encoding.UTF8.GetBytes("{}"), null), 0x004E4942)), GltfImportFailure.ChunkJsonInvalid, [] },
            { "json does not parse", w => w.Write("bad.gltf", Encoding.UTF8.GetBytes("{ \"asset\": ")), GltfImportFailure.JsonParsingFailed, null },
            { "required extension", w => w.Write("ext.glb", Glb(j => j["extensionsRequired"] = new JsonArray("KHR_draco_mesh_compression"))), GltfImportFailure.ExtensionUnsupported, ["KHR_draco_mesh_compression"] },
            { "bad data uri", w => w.Write("d.glb", Glb(j => j["buffers"]![0]!["uri"] = "data:application/octet-stream;base64,@@@")), GltfImportFailure.EmbedBufferLoadFailed, [] },
            { "no positions", w => w.Write("np.glb", Glb(j => j["meshes"]![0]!["primitives"]![0]!["attributes"]!.AsObject().Remove("POSITION"))), GltfImportFailure.VertexBufferWithoutPositionData, [] },
            { "positions beyond view", w => w.Write("oob.glb", Glb(j => j["accessors"]![0]!["byteOffset"] = 100_000)), GltfImportFailure.VertexBufferLengthOutofBounds, [] },
            { "bad index accessor", w => w.Write("idx.glb", Glb(j => j["meshes"]![0]!["primitives"]![0]!["indices"] = 99)), GltfImportFailure.IndicesAccessorIndexInvalid, [] },
            { "positions not vec3", w => w.Write("v2.glb", Glb(j => j["accessors"]![0]!["type"] = "VEC2")), GltfImportFailure.BufferMainInvalidType, ["VEC2"] },
            { "bad animation accessor", w => w.Write("anim.glb", Glb(j => j["animations"] = JsonNode.Parse("[{\"channels\":[],\"samplers\":[{\"input\":50,\"output\":0}]}]"))), GltfImportFailure.AnimationAccessorIndexInvalid, [] },
            { "missing buffer file", w => { var p = CubeModel(Vector4.one).WriteGltf(w.Folder.Combine("mb")); File.Delete(Path.Combine(Path.GetDirectoryName(p)!, "model.bin")); return p; }, GltfImportFailure.BufferLoadFailed, null },
            { "missing image file", w => { var p = CubeModel(Vector4.one, GltfModels.Png(new Color32(1, 2, 3, 255)), "tex.png").WriteGltf(w.Folder.Combine("mi")); File.Delete(Path.Combine(Path.GetDirectoryName(p)!, "tex.png")); return p; }, GltfImportFailure.TextureDownloadFailed, null },
            { "empty url", _ => "", GltfImportFailure.DownloadFailed, null },
        };
        return data;
    }

    private static byte[] Truncate(byte[] glb)
    {
        // For the table's row the file is 12 + 8 + 12 + 8 + 64 = 104 bytes long. Cut to 64, it
        // keeps 24 bytes of a chunk that still claims 64.
        var cut = glb[..^40];
        // Offset 8 of the header holds the total file length. It is set to the new size so that
        // the short chunk is the only thing that does not add up.
        BitConverter.GetBytes(cut.Length).CopyTo(cut, 8);
        return cut;
    }

    private static byte[] WithChunkType(byte[] glb, uint type)
    {
        int jsonLength = BitConverter.ToInt32(glb, 12);
        // With a second chunk its type field is changed, 4 bytes past that chunk's start; with a
        // JSON chunk alone the field at 16 is changed. The no json chunk row uses the second case
        // to label its only chunk as BIN.
        int at = glb.Length > 20 + jsonLength ? 20 + jsonLength + 4 : 16;
        // The given array is changed in place and returned, so callers pass a container made for
        // this purpose.
        BitConverter.GetBytes(type).CopyTo(glb, at);
        return glb;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_point_reports_its_code_and_leaves_nothing_built(string _, Func<GltfWorld, string> url, GltfImportFailure expected, string[]? arguments)
    {
        var (importer, ok) = _w.Load(url(_w));

        Assert.False(ok);
        // A failed load still counts as done, so code that waits for isDone does not wait forever.
        Assert.True(importer.currentLoadState is { isDone: true, isError: true });
        // One fault must give one report, even where several later steps could have failed because
        // of it.
        var (failure, args) = Assert.Single(_hooks.Failures);
        Assert.Equal(expected, failure);
        if (arguments != null) Assert.Equal(arguments, args);
        // For these two codes the second argument is the index of the buffer or image, here the
        // first. Their rows pass null because the other text varies.
        if (failure is GltfImportFailure.BufferLoadFailed or GltfImportFailure.TextureDownloadFailed) Assert.Equal("0", args[1]);
        Assert.Empty(importer.transform.children);
    }

    [Fact]
    public void A_failed_model_download_names_the_url_and_the_error_text()
    {
        var url = _w.Folder.Combine("absent.glb");
        _w.Load(url);
        var (_, args) = Assert.Single(_hooks.Failures);
        // The arguments are ordered: the error text comes first, then the url exactly as it was
        // given to the importer.
        Assert.Equal(url, args[1]);
        Assert.Contains("absent.glb", args[0]);
    }

    /// <summary>
    /// Positions pass through several float matrix products, so they are compared by distance and
    /// not for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
