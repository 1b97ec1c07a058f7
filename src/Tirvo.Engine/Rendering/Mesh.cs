// Triangle mesh data kept on the CPU: positions, normals, texture coordinates, optional vertex
// colours and triangle indices. Front faces wind clockwise seen from the front, which is what the
// engine's left-handed transforms (x right, y up, z forward) call outward: for a front triangle
// (a, b, c), cross(b - a, c - a) points along its normal. The window backend uploads the data on
// first draw and again whenever Version moves. Primitives: cube, UV sphere, subdivided plane.
using System.Numerics;

namespace Tirvo.Engine.Rendering;

/// <summary>Triangle geometry with per-vertex normals, texture coordinates and optional colours.</summary>
public sealed class Mesh : RenderAsset
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color32[] _colors = [];
    private int[] _triangles = [];

    public string name { get; set; } = "";

    /// <summary>Vertex positions. The array is shared, not copied: after changing it in place, call MarkModified.</summary>
    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; Version++; }
    }

    /// <summary>Unit normals, one per vertex, or empty.</summary>
    public Vector3[] normals
    {
        get => _normals;
        set { _normals = value ?? []; Version++; }
    }

    /// <summary>Texture coordinates, one per vertex, or empty; v = 0 is the bottom row of a texture.</summary>
    public Vector2[] uv
    {
        get => _uv;
        set { _uv = value ?? []; Version++; }
    }

    /// <summary>Second texture coordinates, one per vertex, or empty; v = 0 is the bottom row of a texture.</summary>
    public Vector2[] uv2
    {
        get => _uv2;
        set { _uv2 = value ?? []; Version++; }
    }

    /// <summary>Vertex colours multiplied into the material colour, one per vertex, or empty (white).</summary>
    public Color32[] colors
    {
        get => _colors;
        set { _colors = value ?? []; Version++; }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] triangles
    {
        get => _triangles;
        set { _triangles = value ?? []; Version++; }
    }

    public int vertexCount => _vertices.Length;

    /// <summary>Bumped by every change, so the backend knows when to upload again.</summary>
    internal int Version { get; private set; }

    private protected override void ReleaseCpuData()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        _triangles = [];
        Version++;
    }

    /// <summary>Tells the renderer that arrays were changed in place.</summary>
    public void MarkModified() => Version++;

    /// <summary>Null when the data can be drawn, else what is wrong with it.</summary>
    public string? Validate()
    {
        int n = _vertices.Length;
        if (_normals.Length != 0 && _normals.Length != n) return $"mesh '{name}' has {_normals.Length} normals for {n} vertices";
        if (_uv.Length != 0 && _uv.Length != n) return $"mesh '{name}' has {_uv.Length} texture coordinates for {n} vertices";
        if (_uv2.Length != 0 && _uv2.Length != n) return $"mesh '{name}' has {_uv2.Length} second texture coordinates for {n} vertices";
        if (_colors.Length != 0 && _colors.Length != n) return $"mesh '{name}' has {_colors.Length} colours for {n} vertices";
        if (_triangles.Length % 3 != 0) return $"mesh '{name}' has {_triangles.Length} indices, not a multiple of 3";
        int bad = n == 0 ? (_triangles.Length == 0 ? -1 : 0) : _triangles.AsSpan().IndexOfAnyExceptInRange(0, n - 1);
        return bad >= 0 ? $"mesh '{name}' has index {_triangles[bad]} outside its {n} vertices" : null;
    }

    /// <summary>Sets each vertex normal to the normalised sum of the face normals around it.</summary>
    public void RecalculateNormals() => normals = ComputeNormals(_vertices, _triangles);

    /// <summary>Area-weighted vertex normals of valid triangle data; vertices on no triangle get +y.</summary>
    internal static Vector3[] ComputeNormals(Vector3[] vertices, int[] triangles)
    {
        var sum = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            sum[a] += face;
            sum[b] += face;
            sum[c] += face;
        }
        for (int i = 0; i < sum.Length; i++)
            // Not Vector3.Normalize: the face sums of small triangles can be shorter than its zero threshold.
            sum[i] = sum[i].sqrMagnitude > 0 ? sum[i] / sum[i].magnitude : Vector3.up;
        return sum;
    }

    /// <summary>An axis-aligned cube of edge <paramref name="size"/> centred on the origin, four vertices per face.</summary>
    public static Mesh CreateCube(float size = 1f)
    {
        float h = size / 2f;
        // Per face: outward normal, then the axes that run right and up as seen from outside.
        ReadOnlySpan<Vector3> faces =
        [
            -Vector3.forward, Vector3.right, Vector3.up,
            Vector3.forward, -Vector3.right, Vector3.up,
            Vector3.right, Vector3.forward, Vector3.up,
            -Vector3.right, -Vector3.forward, Vector3.up,
            Vector3.up, Vector3.right, Vector3.forward,
            -Vector3.up, Vector3.right, -Vector3.forward,
        ];
        var v = new Vector3[24];
        var n = new Vector3[24];
        var uv = new Vector2[24];
        var tri = new int[36];
        for (int f = 0; f < 6; f++)
        {
            Vector3 normal = faces[f * 3], right = faces[f * 3 + 1], up = faces[f * 3 + 2];
            int k = f * 4;
            v[k] = (normal - right - up) * h;
            v[k + 1] = (normal - right + up) * h;
            v[k + 2] = (normal + right + up) * h;
            v[k + 3] = (normal + right - up) * h;
            uv[k] = new Vector2(0, 0);
            uv[k + 1] = new Vector2(0, 1);
            uv[k + 2] = new Vector2(1, 1);
            uv[k + 3] = new Vector2(1, 0);
            for (int i = 0; i < 4; i++) n[k + i] = normal;
            int t = f * 6;
            tri[t] = k; tri[t + 1] = k + 1; tri[t + 2] = k + 2;
            tri[t + 3] = k; tri[t + 4] = k + 2; tri[t + 5] = k + 3;
        }
        return new Mesh { name = "Cube", _vertices = v, _normals = n, _uv = uv, _triangles = tri };
    }

    /// <summary>A UV sphere of <paramref name="radius"/> with <paramref name="segments"/> slices around and <paramref name="rings"/> bands from pole to pole.</summary>
    public static Mesh CreateSphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "A sphere needs at least 3 segments.");
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), rings, "A sphere needs at least 2 rings.");
        int cols = segments + 1;
        int count = (rings + 1) * cols;
        var v = new Vector3[count];
        var n = new Vector3[count];
        var uv = new Vector2[count];
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            float y = -MathF.Cos(theta), r = MathF.Sin(theta);
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                var dir = new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi));
                if (i == 0 || i == rings) dir = new Vector3(0, y, 0);
                int k = i * cols + j;
                n[k] = Vector3.Normalize(dir);
                v[k] = n[k] * radius;
                uv[k] = new Vector2((float)j / segments, (float)i / rings);
            }
        }
        // The pole bands have one degenerate triangle per quad; leave it out.
        var tri = new List<int>(segments * rings * 6);
        for (int i = 0; i < rings; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                int p0 = i * cols + j, p1 = (i + 1) * cols + j, p2 = (i + 1) * cols + j + 1, p3 = i * cols + j + 1;
                if (i != rings - 1) tri.AddRange([p0, p1, p2]);
                if (i != 0) tri.AddRange([p0, p2, p3]);
            }
        }
        return new Mesh { name = "Sphere", _vertices = v, _normals = n, _uv = uv, _triangles = tri.ToArray() };
    }

    /// <summary>A flat plane in XZ facing +Y, <paramref name="width"/> by <paramref name="depth"/>, cut into a grid of quads.</summary>
    public static Mesh CreatePlane(float width = 1f, float depth = 1f, int segmentsX = 1, int segmentsZ = 1)
    {
        if (segmentsX < 1 || segmentsZ < 1)
            throw new ArgumentOutOfRangeException(nameof(segmentsX), $"A plane needs at least one segment each way, got {segmentsX}x{segmentsZ}.");
        int cols = segmentsX + 1;
        int count = cols * (segmentsZ + 1);
        var v = new Vector3[count];
        var n = new Vector3[count];
        var uv = new Vector2[count];
        for (int j = 0; j <= segmentsZ; j++)
        {
            for (int i = 0; i <= segmentsX; i++)
            {
                int k = j * cols + i;
                float u = (float)i / segmentsX, w = (float)j / segmentsZ;
                v[k] = new Vector3((u - 0.5f) * width, 0, (w - 0.5f) * depth);
                n[k] = Vector3.up;
                uv[k] = new Vector2(u, w);
            }
        }
        var tri = new int[segmentsX * segmentsZ * 6];
        int t = 0;
        for (int j = 0; j < segmentsZ; j++)
        {
            for (int i = 0; i < segmentsX; i++)
            {
                int p0 = j * cols + i, p1 = (j + 1) * cols + i, p2 = p1 + 1, p3 = p0 + 1;
                tri[t++] = p0; tri[t++] = p1; tri[t++] = p2;
                tri[t++] = p0; tri[t++] = p2; tri[t++] = p3;
            }
        }
        return new Mesh { name = "Plane", _vertices = v, _normals = n, _uv = uv, _triangles = tri };
    }
}
