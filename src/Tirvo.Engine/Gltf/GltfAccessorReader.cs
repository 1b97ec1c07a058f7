// Fast reads of the common accessor layouts straight from their buffer view: float vectors and
// unsigned byte, short or int indices, packed or strided, not sparse. Anything else (normalized
// integers, sparse accessors) goes through the parser's general decoding. Bounds are checked
// against the view, so a lying accessor throws rather than reading past its data.
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using G = SharpGLTF.Schema2;

namespace Tirvo.Engine.Gltf;

/// <summary>Reads accessor data into engine arrays.</summary>
internal static class GltfAccessorReader
{
    /// <summary>The accessor's float vectors of <paramref name="components"/> floats, or null when the layout needs the general path.</summary>
    private static ReadOnlySpan<byte> FloatData(G.Accessor a, int components, out int stride)
    {
        stride = 0;
        if (a.IsSparse || a.Encoding != G.EncodingType.FLOAT || a.Normalized || a.SourceBufferView is not { } view) return default;
        int element = components * 4;
        stride = view.ByteStride > 0 ? view.ByteStride : element;
        var content = view.Content.AsSpan();
        long need = a.Count == 0 ? 0 : a.ByteOffset + (long)(a.Count - 1) * stride + element;
        if (need > content.Length) throw new GltfImportException(GltfImportFailure.VertexBufferLengthOutofBounds, $"accessor {a.LogicalIndex} reaches past its buffer view");
        return content[a.ByteOffset..];
    }

    public static Vector3[] Vector3s(G.Accessor a)
    {
        var data = FloatData(a, 3, out int stride);
        if (stride == 0) return [.. a.AsVector3Array()];
        var result = new Vector3[a.Count];
        if (stride == 12) MemoryMarshal.Cast<byte, Vector3>(data[..(a.Count * 12)]).CopyTo(result);
        else for (int i = 0; i < result.Length; i++) result[i] = MemoryMarshal.Read<Vector3>(data[(i * stride)..]);
        return result;
    }

    public static Vector2[] Vector2s(G.Accessor a)
    {
        var data = FloatData(a, 2, out int stride);
        if (stride == 0) return [.. a.AsVector2Array()];
        var result = new Vector2[a.Count];
        if (stride == 8) MemoryMarshal.Cast<byte, Vector2>(data[..(a.Count * 8)]).CopyTo(result);
        else for (int i = 0; i < result.Length; i++) result[i] = MemoryMarshal.Read<Vector2>(data[(i * stride)..]);
        return result;
    }

    /// <summary>Triangle indices with each triangle's last two corners swapped; null when the layout needs the general path.</summary>
    public static int[]? SwappedTriangles(G.Accessor a, int vertexCount)
    {
        if (a.IsSparse || a.SourceBufferView is not { } view) return null;
        int size = a.Encoding switch { G.EncodingType.UNSIGNED_BYTE => 1, G.EncodingType.UNSIGNED_SHORT => 2, G.EncodingType.UNSIGNED_INT => 4, _ => 0 };
        if (size == 0) return null;
        var content = view.Content.AsSpan();
        int n = a.Count / 3 * 3;
        if (a.ByteOffset + (long)a.Count * size > content.Length)
            throw new GltfImportException(GltfImportFailure.VertexBufferLengthOutofBounds, $"index accessor {a.LogicalIndex} reaches past its buffer view");
        var data = content[a.ByteOffset..];
        var result = new int[n];
        for (int i = 0; i < n; i += 3)
        {
            result[i] = Index(data, i, size);
            result[i + 1] = Index(data, i + 2, size);
            result[i + 2] = Index(data, i + 1, size);
        }
        return result;
    }

    private static int Index(ReadOnlySpan<byte> data, int i, int size) => size switch
    {
        1 => data[i],
        2 => BinaryPrimitives.ReadUInt16LittleEndian(data[(i * 2)..]),
        _ => (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data[(i * 4)..]), int.MaxValue),
    };
}
