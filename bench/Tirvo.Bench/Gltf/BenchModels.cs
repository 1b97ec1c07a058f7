// Binary glTF files for the import benchmarks: a grid of about a million triangles in one mesh,
// and a model of 200 nodes with a mesh of 375 triangles each (75,000 triangles). Positions,
// normals and texture coordinates as floats, 32-bit indices, one binary chunk.
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Tirvo.Bench.Gltf;

/// <summary>Writes the benchmark models.</summary>
public static class BenchModels
{
    /// <summary>A grid of <paramref name="cells"/>² quads (2 triangles each) in one mesh.</summary>
    public static byte[] Grid(int cells) => Build([(cells, cells)], 1);

    /// <summary><paramref name="nodes"/> nodes, each with its own grid mesh of <paramref name="w"/>×<paramref name="h"/> quads.</summary>
    public static byte[] ManyNodes(int nodes, int w, int h) => Build([.. Enumerable.Repeat((w, h), nodes)], nodes);

    /// <summary>The decoded size of a model: vertex and index bytes as the importer holds them.</summary>
    public static long DecodedBytes(int vertices, int triangles) => vertices * 32L + triangles * 12L;

    /// <summary>
    /// Each grid adds exactly four buffer views and four accessors, in the order positions,
    /// normals, texture coordinates, indices, and the mesh JSON finds them by that order alone.
    /// With nodes to write, the array must not be empty, as the mesh number is taken modulo its
    /// length. Grid(708) gives 709 × 709 = 502,681 vertices and 1,002,528 triangles.
    /// </summary>
    private static byte[] Build((int W, int H)[] grids, int nodeCount)
    {
        var bin = new MemoryStream();
        var views = new StringBuilder();
        var accessors = new StringBuilder();
        var meshes = new StringBuilder();
        var nodes = new StringBuilder();
        int view = 0;
        // The offset is the stream's length after the padding and before the write, so these steps
        // can't be swapped. The arrays passed in have elements of 8, 12 or 4 bytes, so the padding
        // adds nothing for them; it would matter for a shorter element type.
        void Add(ReadOnlySpan<byte> bytes, int target)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            if (view > 0) views.Append(',');
            views.Append($"{{\"buffer\":0,\"byteOffset\":{bin.Length},\"byteLength\":{bytes.Length},\"target\":{target}}}");
            bin.Write(bytes);
            view++;
        }
        for (int g = 0; g < grids.Length; g++)
        {
            var (w, h) = grids[g];
            int nx = w + 1, ny = h + 1;
            var pos = new Vector3[nx * ny];
            var nor = new Vector3[nx * ny];
            var uv = new Vector2[nx * ny];
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++)
                {
                    int i = y * nx + x;
                    pos[i] = new Vector3((float)x / w, MathF.Sin(x * 0.1f) * MathF.Cos(y * 0.1f) * 0.05f, (float)y / h);
                    nor[i] = Vector3.up;
                    uv[i] = new Vector2((float)x / w, (float)y / h);
                }
            var idx = new uint[w * h * 6];
            int k = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Corners a and b are neighbours in one row, c and d the same two in the next.
                    // With w = 2 a row has 3 vertices, so the first cell gives the triangles 0, 3,
                    // 1 and 1, 3, 4, both wound to face +Y.
                    uint a = (uint)(y * nx + x), b = a + 1, c = a + (uint)nx, d = c + 1;
                    idx[k++] = a; idx[k++] = c; idx[k++] = b;
                    idx[k++] = b; idx[k++] = c; idx[k++] = d;
                }
            int first = view;
            Add(MemoryMarshal.AsBytes(pos.AsSpan()), 34962);
            Add(MemoryMarshal.AsBytes(nor.AsSpan()), 34962);
            Add(MemoryMarshal.AsBytes(uv.AsSpan()), 34962);
            Add(MemoryMarshal.AsBytes(idx.AsSpan()), 34963);
            if (g > 0) { accessors.Append(','); meshes.Append(','); }
            accessors.Append($"{{\"bufferView\":{first},\"componentType\":5126,\"count\":{pos.Length},\"type\":\"VEC3\",\"min\":[0,-1,0],\"max\":[1,1,1]}},");
            accessors.Append($"{{\"bufferView\":{first + 1},\"componentType\":5126,\"count\":{nor.Length},\"type\":\"VEC3\"}},");
            accessors.Append($"{{\"bufferView\":{first + 2},\"componentType\":5126,\"count\":{uv.Length},\"type\":\"VEC2\"}},");
            accessors.Append($"{{\"bufferView\":{first + 3},\"componentType\":5125,\"count\":{idx.Length},\"type\":\"SCALAR\"}}");
            // Equal to first, since views and accessors both grow by four per grid: the third grid
            // (g = 2) uses 8 to 11.
            int a0 = g * 4;
            meshes.Append($"{{\"primitives\":[{{\"attributes\":{{\"POSITION\":{a0},\"NORMAL\":{a0 + 1},\"TEXCOORD_0\":{a0 + 2}}},\"indices\":{a0 + 3}}}]}}");
        }
        for (int n = 0; n < nodeCount; n++)
        {
            if (n > 0) nodes.Append(',');
            // Nodes stand in rows of 20, one unit apart, which is the width of a grid, so the
            // meshes don't overlap: node 45 goes to x = 5, z = 2.
            nodes.Append($"{{\"mesh\":{n % grids.Length},\"translation\":[{n % 20},0,{n / 20}]}}");
        }
        string roots = string.Join(",", Enumerable.Range(0, nodeCount));
        // The buffer has no uri, which in a binary glTF points it at the binary chunk. Its length
        // is read here because the last Add has run by now.
        string json = $"{{\"asset\":{{\"version\":\"2.0\"}},\"scene\":0,\"scenes\":[{{\"nodes\":[{roots}]}}],\"nodes\":[{nodes}],\"meshes\":[{meshes}],\"accessors\":[{accessors}],\"bufferViews\":[{views}],\"buffers\":[{{\"byteLength\":{bin.Length}}}]}}";
        return PackGlb(json, bin.ToArray());
    }

    /// <summary>A binary glTF container of <paramref name="json"/> and one binary chunk.</summary>
    internal static byte[] PackGlb(string json, byte[] bin)
    {
        var jsonBytes = Encoding.UTF8.GetBytes(json);
        // The container format wants chunk lengths in multiples of 4, so both are rounded up: 5
        // becomes 8 and 8 stays 8.
        int jl = (jsonBytes.Length + 3) & ~3, bl = (bin.Length + 3) & ~3;
        var glb = new byte[12 + 8 + jl + 8 + bl];
        var s = glb.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], (uint)jl);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 0x4E4F534A);
        // The spaces go in before the text, which then leaves only the padding at the end blank;
        // the other order would wipe the JSON. The binary chunk is padded by the new array's own
        // zero bytes.
        s.Slice(20, jl).Fill((byte)' ');
        jsonBytes.CopyTo(s[20..]);
        // With jl = 100 the second chunk has its length at 120, its type at 124 and its data at
        // 128.
        BinaryPrimitives.WriteUInt32LittleEndian(s[(20 + jl)..], (uint)bl);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(24 + jl)..], 0x004E4942);
        bin.CopyTo(s[(28 + jl)..]);
        return glb;
    }
}
