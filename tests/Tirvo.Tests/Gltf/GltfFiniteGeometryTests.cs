// Vertex data that is not finite (infinities, NaNs): the model loads, triangles on a vertex without
// a finite position are dropped, other values that are not finite are replaced, every array stays
// finite, and the model's one warning names the mesh and the count.
using System.Numerics;
using System.Text.Json.Nodes;
using Tirvo.Engine.Animation;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Physics;
using Tirvo.Engine.Rendering;

namespace Tirvo.Tests.Gltf;

/// <summary>
/// Puts infinities and NaNs into one attribute, morph target or animation track of a small model,
/// loads it as a .glb and checks what the engine object holds afterwards. For meshes, `Quad` builds
/// the model, `Load` returns the mesh with the single warning, and `AssertFinite` goes through its
/// arrays. The skin and animation tests load by themselves because they need the importer to move a
/// bone or step the world. Counts in the warnings are of vertices, not of components.
/// </summary>
[Collection("Serial")]
public sealed class GltfFiniteGeometryTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, so its log holds only that case's warnings.
    /// </summary>
    private readonly GltfWorld _w = new(new RecordingHooks());

    public void Dispose() => _w.Dispose();

    /// <summary>A quad "Quad" of two triangles (0, 1, 2) and (2, 1, 3), with attribute <paramref name="attribute"/> replaced by <paramref name="values"/>.</summary>
    private static GltfModels Quad<T>(string attribute, T[] values, string type) where T : unmanaged
    {
        var m = new GltfModels();
        // The mesh is first built whole and finite, so whichever attribute is replaced later, the
        // other ones stay good.
        int mesh = m.Mesh("Quad", [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)], [Vector3.forward, Vector3.forward, Vector3.forward, Vector3.forward],
            [new(0, 0), new(1, 0), new(0, 1), new(1, 1)], [0, 1, 2, 2, 1, 3], null);
        m.Node("Node", mesh);
        // Its own accessor, without the bounds an infinity cannot be written into.
        int accessor = m.Data(values, type);
        // Only the reference changes: the primitive now points at the new accessor. The values
        // need one entry for each of the four vertices.
        m.EditPrimitive(mesh, p => p["attributes"]![attribute] = accessor);
        return m;
    }

    private (Mesh Mesh, string Warning) Load(GltfModels model)
    {
        var (importer, ok) = _w.Load(_w.Write("model.glb", model.Glb()));
        Assert.True(ok);
        var mesh = importer.sceneObject.GetComponentInChildren<MeshRenderer>()!.mesh!;
        // Demands exactly one warning in the whole log, so this helper suits only models with a
        // fault, and only one load in a test.
        return (mesh, Assert.Single(_w.Log.Messages(LogKind.Warning)));
    }

    private static void AssertFinite(Mesh mesh)
    {
        // These checks also pass on empty arrays, so the tests check vertex or triangle counts
        // separately where they matter.
        Assert.All(mesh.vertices, v => Assert.True(float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z), "position " + v));
        Assert.All(mesh.normals, n => Assert.True(float.IsFinite(n.x) && float.IsFinite(n.y) && float.IsFinite(n.z), "normal " + n));
        Assert.All(mesh.uv, t => Assert.True(float.IsFinite(t.x) && float.IsFinite(t.y), "texture coordinate " + t));
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void Triangles_on_a_vertex_without_a_finite_position_are_dropped(float value)
    {
        // Vertex 3 is the only bad one and only the second triangle (2, 1, 3) uses it, so the
        // three indices of (0, 1, 2) remain.
        var (mesh, warning) = Load(Quad("POSITION", new[] { new Vector3(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(value, 1, 0) }, "VEC3"));
        Assert.Equal(3, mesh.triangles.Length);
        Assert.DoesNotContain(3, mesh.triangles);
        // The vertex stays (skins and morph targets count on the vertex count), inside the finite vertices' bounds.
        Assert.Equal(4, mesh.vertexCount);
        AssertFinite(mesh);
        // Only x was written as not finite, but both coordinates must lie within the span of the
        // three good vertices, 0 to 1.
        Assert.InRange(mesh.vertices[3].x, 0f, 1f);
        Assert.InRange(mesh.vertices[3].y, 0f, 1f);
        // A collider made from it is bounded by the finite triangle.
        var collider = new SceneObject("Collider").AddComponent<MeshCollider>(c => c.sharedMesh = mesh);
        Assert.Equal((new Vector3(0, 0, 0), new Vector3(1, 1, 0)), (collider.bounds.min, collider.bounds.max));
        Assert.Contains("1 vertices with positions that are not finite in mesh 'Quad'", warning);
    }

    [Fact]
    public void A_mesh_without_a_finite_position_loads_with_nothing_to_draw()
    {
        var inf = float.PositiveInfinity;
        // Each vertex fails in a different way, on x, y or z, by either infinity or by NaN. No
        // finite position is left to take bounds from, yet the arrays must still come out finite.
        var (mesh, warning) = Load(Quad("POSITION", new[] { new Vector3(inf, 0, 0), new(0, inf, 0), new(0, 0, -inf), new(float.NaN, 1, 0) }, "VEC3"));
        Assert.Empty(mesh.triangles);
        AssertFinite(mesh);
        Assert.Contains("4 vertices with positions that are not finite in mesh 'Quad' (their triangles dropped)", warning);
    }

    [Theory]
    [InlineData("NORMAL")]
    [InlineData("TEXCOORD_0")]
    public void Normals_and_texture_coordinates_that_are_not_finite_are_replaced(string attribute)
    {
        // One bad component is enough to count the vertex. Either way two of the four are bad,
        // vertices 1 and 3, which gives the 2 in the warning.
        var model = attribute == "NORMAL"
            ? Quad(attribute, new[] { Vector3.forward, new(float.NaN, 0, 1), Vector3.forward, new(0, float.PositiveInfinity, 0) }, "VEC3")
            : Quad(attribute, new[] { new Vector2(0, 0), new(float.NaN, 0), new(0, 1), new(1, float.NegativeInfinity) }, "VEC2");
        var (mesh, warning) = Load(model);
        // The positions are good, so both triangles stay.
        Assert.Equal(6, mesh.triangles.Length);
        AssertFinite(mesh);
        if (attribute == "NORMAL")
        {
            // Computed afresh from the triangles: the quad faces glTF +Z, the engine's -z.
            Assert.Equal(-1f, mesh.normals[1].z, 4);
            // Vertices 1 and 3 are the two whose normals were bad; the value shows they were given
            // a usable direction and not merely zero.
            Assert.Equal(-1f, mesh.normals[3].z, 4);
        }
        else Assert.Equal(Vector2.zero, mesh.uv[1]);
        Assert.Contains("2 normals, texture coordinates, weights or morph offsets that are not finite in mesh 'Quad' (replaced)", warning);
    }

    [Fact]
    public void Bone_weights_that_are_not_finite_leave_the_vertex_to_the_others_or_at_rest()
    {
        var m = GltfAnimationTests.Rigged();
        // Vertex 0 hangs wholly on its first joint. The other two have a single weight each,
        // infinite or NaN, and zeros beside it.
        var weights = m.Data(new[] { System.Numerics.Vector4.UnitX, new(float.PositiveInfinity, 0, 0, 0), new(float.NaN, 0, 0, 0) }, "VEC4");
        m.EditPrimitive(0, p => p["attributes"]!["WEIGHTS_0"] = weights);
        var (importer, ok) = _w.Load(_w.Write("rig.glb", m.Glb()));
        Assert.True(ok);
        var skinned = importer.sceneObject.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // A sum with an infinity or a NaN in it is never finite, so one check covers all four
        // weights.
        Assert.All(skinned.boneWeights, w => Assert.True(float.IsFinite(w.weight0 + w.weight1 + w.weight2 + w.weight3)));
        // Lifts the bone after loading and before baking, so a vertex bound to it moves by 5 and
        // one without weights does not.
        importer.currentLoadState!.roots.Single(r => r.name == "Root").transform.children.Single().transform.localPosition = new Vector3(0, 5, 0);
        var baked = new Mesh();
        skinned.BakeMesh(baked);
        Assert.Equal(5f, baked.vertices[0].y, 3);
        // The other two have no finite weight left: they stay where the mesh has them.
        Assert.Equal(0f, baked.vertices[1].y, 3);
        // Vertex 2 rests at a height of 1, so 1 means unmoved here, as 0 does for vertex 1.
        Assert.Equal(1f, baked.vertices[2].y, 3);
        Assert.Contains("2 normals, texture coordinates, weights or morph offsets that are not finite in mesh 'Triangle' (replaced)", Assert.Single(_w.Log.Messages(LogKind.Warning)));
    }

    [Fact]
    public void Morph_offsets_that_are_not_finite_move_nothing()
    {
        var m = new GltfModels();
        int mesh = m.Triangle();
        m.Node("Blob", mesh);
        // One offset per vertex: a good one for vertex 0, then two with a bad component.
        var lift = m.Data(new[] { Vector3.up, new(float.NaN, 1, 0), new(0, float.PositiveInfinity, 0) }, "VEC3");
        m.EditPrimitive(mesh, p => p["targets"] = new JsonArray(new JsonObject { ["POSITION"] = lift }));
        // A weight of 1 applies the target in full, so the offsets show in the vertices without
        // any animation.
        m.EditMesh(mesh, j => j["weights"] = new JsonArray(1f));
        var (blob, warning) = Load(m);
        AssertFinite(blob);
        Assert.Equal(1f, blob.vertices[0].y, 4);
        // The offset's y was a finite 1, yet the vertex stays at 0: one bad component drops the
        // whole offset, not just that component.
        Assert.Equal(0f, blob.vertices[1].y, 4);
        // Vertex 2 rests at 1 already, so this too means it did not move.
        Assert.Equal(1f, blob.vertices[2].y, 4);
        Assert.Contains("2 normals, texture coordinates, weights or morph offsets that are not finite in mesh 'Triangle' (replaced)", warning);
    }

    [Fact]
    public void Animation_keys_that_are_not_finite_leave_the_node_as_it_was()
    {
        var m = new GltfModels();
        var root = m.Node("Root", m.Triangle());
        // Second node of the model, so it has index 1, the one the animation channel targets. Its
        // offset differs from the first key, so a track that played would be seen.
        m.Node("A", parent: root, translation: new Vector3(0, 1, 0));
        var times = m.Data(new[] { 0f, 1f }, "SCALAR");
        // The first key is finite and only the second is bad, so the test covers a track that is
        // partly usable.
        var keys = m.Data(new[] { Vector3.zero, new Vector3(float.NaN, 2, 0) }, "VEC3");
        m.Extra["animations"] = new JsonArray(new JsonObject
        {
            ["samplers"] = new JsonArray(new JsonObject { ["input"] = times, ["output"] = keys }),
            ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 1, ["path"] = "translation" } }),
        });
        var (importer, ok) = _w.Load(_w.Write("keys.glb", m.Glb()));
        Assert.True(ok);
        // 31 steps come to about 0.52 seconds, between the keys at 0 and 1, where a playing track
        // would blend the two.
        for (int i = 0; i < 31; i++) _w.World.Step(1 / 60f);
        var a = importer.currentLoadState!.roots[0].transform.children.Single(c => c.sceneObject.name == "A").transform;
        // Not even the finite first key was applied, as that would have put the node at zero.
        Assert.Equal(new Vector3(0, 1, 0), a.localPosition);
    }
}
