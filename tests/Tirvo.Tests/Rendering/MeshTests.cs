// Mesh primitives (counts, unit normals, outward winding, extent) and data validation.
using System.Numerics;
using Tirvo.Engine.Rendering;

namespace Tirvo.Tests.Rendering;

/// <summary>
/// Checks the built-in shapes and the rules for mesh data. Theory tables supply ready-made shapes
/// to the tests of counts, normals, uvs and winding, while a second kind of table supplies actions
/// that each spoil a valid triangle. Validate returns null for good data and otherwise a message,
/// so the tests read null as success. The last test covers the version number, which has to grow
/// when data changes.
/// </summary>
public sealed class MeshTests
{
    /// <summary>
    /// A cube has 4 vertices for each of 6 faces. A sphere of 8 by 4 has 9 * 5 vertices, and its
    /// two pole rows have one triangle per segment instead of two, so 192 - 48 = 144 indices
    /// remain.
    /// </summary>
    public static TheoryData<string, Mesh, int, int> Primitives => new()
    {
        { "cube", Mesh.CreateCube(2f), 24, 36 },
        { "sphere 8x4", Mesh.CreateSphere(1.5f, 8, 4), 9 * 5, 8 * 4 * 6 - 2 * 8 * 3 },
        { "sphere 3x2", Mesh.CreateSphere(1f, 3, 2), 4 * 3, 3 * 2 * 6 - 2 * 3 * 3 },
        { "plane 1x1", Mesh.CreatePlane(2f, 3f), 4, 6 },
        { "plane 3x2", Mesh.CreatePlane(2f, 3f, 3, 2), 12, 36 },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitive_has_the_expected_counts_and_valid_data(string kind, Mesh mesh, int vertices, int indices)
    {
        Assert.Equal(vertices, mesh.vertexCount);
        Assert.Equal(indices, mesh.triangles.Length);
        Assert.Equal(vertices, mesh.normals.Length);
        Assert.Equal(vertices, mesh.uv.Length);
        Assert.True(mesh.Validate() == null, $"{kind}: {mesh.Validate()}");
    }

    public static TheoryData<string, Mesh> Shapes => new()
    {
        { "cube", Mesh.CreateCube(2f) },
        { "sphere 8x4", Mesh.CreateSphere(1.5f, 8, 4) },
        { "sphere 3x2", Mesh.CreateSphere(1f, 3, 2) },
        { "plane 3x2", Mesh.CreatePlane(2f, 3f, 3, 2) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitive_normals_are_unit_length_and_uvs_in_range(string kind, Mesh mesh)
    {
        foreach (var n in mesh.normals) Assert.True(MathF.Abs(n.magnitude - 1f) < 1e-4f, $"{kind}: normal {n} is not unit length");
        foreach (var uv in mesh.uv) Assert.True(uv.x is >= 0 and <= 1 && uv.y is >= 0 and <= 1, $"{kind}: uv {uv} outside 0..1");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitive_triangles_wind_clockwise_seen_from_their_normal_side(string kind, Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Axes are left-handed, so a clockwise triangle has a cross product pointing at the
            // viewer: (0,0,0), (0,0,1), (1,0,0) gives (0,1,0), seen from above. Its length is
            // twice the area, so a collapsed triangle shows up as about zero.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(face.magnitude > 1e-6f, $"{kind}: triangle {i / 3} is degenerate");
            // Only the sign of the dot product matters, so the summed normals need no scaling.
            var normal = mesh.normals[t[i]] + mesh.normals[t[i + 1]] + mesh.normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{kind}: triangle {i / 3} faces inward");
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void Cube_and_sphere_reach_exactly_their_size(float size)
    {
        // The cube's size is its full edge, so the largest coordinate of each vertex is half of
        // it; the sphere's size is its radius.
        foreach (var p in Mesh.CreateCube(size).vertices)
            Assert.Equal(size / 2, MathF.Max(MathF.Abs(p.x), MathF.Max(MathF.Abs(p.y), MathF.Abs(p.z))), 5);
        foreach (var p in Mesh.CreateSphere(size, 12, 6).vertices)
            Assert.Equal(size, p.magnitude, 4);
    }

    [Fact]
    public void RecalculateNormals_of_a_cube_gives_its_face_normals()
    {
        // This holds because faces share no vertices; shared corners would get blended normals.
        var cube = Mesh.CreateCube();
        var built = cube.normals;
        cube.RecalculateNormals();
        for (int i = 0; i < built.Length; i++)
            Assert.True(Vector3.Distance(built[i], cube.normals[i]) < 1e-5f, $"vertex {i}: {cube.normals[i]} vs {built[i]}");
    }

    /// <summary>
    /// Each action breaks one rule on a mesh of three vertices, where valid indices are 0 to 2. The
    /// long case has 1002 indices, a multiple of 3, so only its last value is wrong.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> Breakages => new()
    {
        { "index out of range", m => m.triangles = [0, 1, 9] },
        { "negative index", m => m.triangles = [0, -1, 2] },
        { "index equal to the vertex count", m => m.triangles = [0, 1, 3] },
        { "bad index after a thousand good ones", m => m.triangles = [.. new int[1001], 7] },
        { "indices without vertices", m => m.vertices = [] },
        { "index count not a multiple of 3", m => m.triangles = [0, 1] },
        { "too few normals", m => m.normals = [Vector3.up] },
        { "too many uvs", m => m.uv = new Vector2[5] },
        { "too few colours", m => m.colors = new Color32[2] },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void Validate_names_what_is_wrong(string what, Action<Mesh> breakIt)
    {
        var mesh = new Mesh { name = "broken", vertices = new Vector3[3], triangles = [0, 1, 2] };
        // The mesh must pass before it is broken, so that the later problem comes from the action
        // alone. Unset normals, uvs and colours are accepted.
        Assert.Null(mesh.Validate());
        breakIt(mesh);
        var problem = mesh.Validate();
        Assert.True(problem != null, $"{what} went unnoticed");
        Assert.Contains("broken", problem);
    }

    [Fact]
    public void Assigning_data_or_marking_it_modified_moves_the_version()
    {
        var mesh = Mesh.CreatePlane();
        int v0 = mesh.Version;
        // Assigning the same array back still counts as a change.
        mesh.vertices = mesh.vertices;
        int v1 = mesh.Version;
        mesh.MarkModified();
        Assert.True(v0 < v1 && v1 < mesh.Version);
    }
}
