// Decodes accessors straight from the model's buffers into engine arrays: float, normalized or
// plain integer components, packed or strided, with sparse substitution; triangle indices from
// unsigned byte, short or int data. Packed float and 32-bit index data is read straight into the
// engine array (from memory or from the open file) and turned in place; other layouts read only
// the accessor's own byte range. Every read is checked against its buffer view and the view
// against the bytes its buffer really holds, so a lying accessor fails with the out-of-bounds
// failure rather than reading past its data.
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Tirvo.Engine.Gltf;

/// <summary>Reads accessor data into engine arrays.</summary>
internal sealed class GltfAccessorReader(GltfGeometry geometry, GltfBuffer[] buffers)
{
    public int Count(int accessor) => At(accessor).Count;

    public int Components(int accessor) => At(accessor).Components;

    /// <summary>The accessor's 3-vectors, Z negated when <paramref name="negateZ"/> (the engine's mirrored space).</summary>
    public Vector3[] Vector3s(int accessor, bool negateZ)
    {
        var a = At(accessor);
        if (a is { ComponentType: 5126, Components: 3, Sparse: null, View: >= 0 })
        {
            // Every element is written, so the array needs no clearing.
            var range = Range(a, out int stride);
            var result = GC.AllocateUninitializedArray<Vector3>(a.Count);
            if (stride == 12)
            {
                range.Buffer.Read(range.Offset, MemoryMarshal.AsBytes(result.AsSpan()));
                if (negateZ) for (int i = 0; i < result.Length; i++) result[i].z = -result[i].z;
            }
            else
            {
                var data = Bytes(range);
                for (int i = 0; i < result.Length; i++)
                {
                    var v = MemoryMarshal.Read<Vector3>(data[(i * stride)..]);
                    result[i] = negateZ ? new Vector3(v.x, v.y, -v.z) : v;
                }
            }
            return result;
        }
        var general = new Vector3[a.Count];
        Floats(a, 3, MemoryMarshal.Cast<Vector3, float>(general.AsSpan()));
        if (negateZ) for (int i = 0; i < general.Length; i++) general[i].z = -general[i].z;
        return general;
    }

    /// <summary>The accessor's 2-vectors, with v turned to 1 - v when <paramref name="flipV"/> (the engine counts v from the bottom row).</summary>
    public Vector2[] Vector2s(int accessor, bool flipV)
    {
        var a = At(accessor);
        if (a is { ComponentType: 5126, Components: 2, Sparse: null, View: >= 0 })
        {
            var range = Range(a, out int stride);
            var result = GC.AllocateUninitializedArray<Vector2>(a.Count);
            if (stride == 8)
            {
                range.Buffer.Read(range.Offset, MemoryMarshal.AsBytes(result.AsSpan()));
                if (flipV) for (int i = 0; i < result.Length; i++) result[i].y = 1f - result[i].y;
            }
            else
            {
                var data = Bytes(range);
                for (int i = 0; i < result.Length; i++)
                {
                    var v = MemoryMarshal.Read<Vector2>(data[(i * stride)..]);
                    result[i] = flipV ? new Vector2(v.x, 1f - v.y) : v;
                }
            }
            return result;
        }
        var general = new Vector2[a.Count];
        Floats(a, 2, MemoryMarshal.Cast<Vector2, float>(general.AsSpan()));
        if (flipV) for (int i = 0; i < general.Length; i++) general[i].y = 1f - general[i].y;
        return general;
    }

    /// <summary>Four floats per element; a three-component accessor gets <paramref name="w"/> as its fourth.</summary>
    public Vector4[] Vector4s(int accessor, float w)
    {
        var a = At(accessor);
        var result = new Vector4[a.Count];
        if (a.Components == 4) Floats(a, 4, MemoryMarshal.Cast<Vector4, float>(result.AsSpan()));
        else
        {
            var three = new Vector3[a.Count];
            Floats(a, 3, MemoryMarshal.Cast<Vector3, float>(three.AsSpan()));
            for (int i = 0; i < three.Length; i++) result[i] = new System.Numerics.Vector4(three[i], w);
        }
        return result;
    }

    /// <summary>The accessor's integer values (indices), or 0, 1, 2, ... for <paramref name="accessor"/> -1.</summary>
    public uint[] Indices(int accessor, int sequentialCount)
    {
        if (accessor < 0)
        {
            var seq = new uint[sequentialCount];
            for (int i = 0; i < seq.Length; i++) seq[i] = (uint)i;
            return seq;
        }
        var a = At(accessor);
        var result = new uint[a.Count];
        var data = Bytes(Range(a, out int stride));
        if (data.Length > 0)
            for (int i = 0; i < result.Length; i++) result[i] = Integer(data[(i * stride)..], a.ComponentType);
        if (Sparse(a, a.ComponentSize, out var at, out int indexSize, out var values))
            for (int k = 0; k < a.Sparse!.Count; k++) result[SparseIndex(a, at, indexSize, k)] = Integer(values[(k * a.ComponentSize)..], a.ComponentType);
        return result;
    }

    /// <summary>Triangle-list indices with each triangle's last two corners swapped (the engine's winding).</summary>
    public int[] SwappedTriangles(int accessor, int vertexCount)
    {
        if (accessor < 0 || At(accessor) is { Sparse: not null } or { View: < 0 })
        {
            var list = Indices(accessor, vertexCount);
            int m = list.Length / 3 * 3;
            var swapped = new int[m];
            for (int i = 0; i < m; i += 3)
            {
                swapped[i] = Clamp(list[i]);
                swapped[i + 1] = Clamp(list[i + 2]);
                swapped[i + 2] = Clamp(list[i + 1]);
            }
            return swapped;
        }
        var a = At(accessor);
        var range = Range(a, out int stride);
        int n = a.Count / 3 * 3;
        var result = GC.AllocateUninitializedArray<int>(n);
        if (a.ComponentType == 5125 && stride == 4)
        {
            // Read into the result and swapped in place; values past int.MaxValue (no real index) are clamped.
            range.Buffer.Read(range.Offset, MemoryMarshal.AsBytes(result.AsSpan()));
            var u32 = MemoryMarshal.Cast<int, uint>(result.AsSpan());
            for (int i = 0; i < n; i += 3)
            {
                uint b = u32[i + 1];
                result[i] = Clamp(u32[i]);
                result[i + 1] = Clamp(u32[i + 2]);
                result[i + 2] = Clamp(b);
            }
            return result;
        }
        var data = Bytes(range);
        if (a.ComponentType == 5123 && stride == 2)
        {
            var u16 = MemoryMarshal.Cast<byte, ushort>(data[..(n * 2)]);
            for (int i = 0; i < n; i += 3)
            {
                result[i] = u16[i];
                result[i + 1] = u16[i + 2];
                result[i + 2] = u16[i + 1];
            }
            return result;
        }
        for (int i = 0; i < n; i += 3)
        {
            result[i] = Clamp(Integer(data[(i * stride)..], a.ComponentType));
            result[i + 1] = Clamp(Integer(data[((i + 2) * stride)..], a.ComponentType));
            result[i + 2] = Clamp(Integer(data[((i + 1) * stride)..], a.ComponentType));
        }
        return result;
    }

    private static int Clamp(uint v) => (int)Math.Min(v, int.MaxValue);

    private GltfGeometry.Accessor At(int accessor) =>
        (uint)accessor < (uint)geometry.accessors.Length ? geometry.accessors[accessor]
            : throw new GltfImportException(GltfImportFailure.CreatePrimitiveFailed, $"the model names accessor {accessor}, which does not exist");

    /// <summary>Decodes <paramref name="components"/> floats per element into <paramref name="into"/>.</summary>
    private void Floats(GltfGeometry.Accessor a, int components, Span<float> into)
    {
        if (a.Components != components)
            throw new GltfImportException(GltfImportFailure.CreatePrimitiveFailed, $"an accessor of {a.Components} components where {components} are needed");
        var range = Range(a, out int stride);
        int size = a.ComponentSize;
        if (a.ComponentType == 5126 && stride == components * 4 && range.Length > 0)
            range.Buffer.Read(range.Offset, MemoryMarshal.AsBytes(into[..(a.Count * components)]));
        else if (range.Length > 0)
        {
            var data = Bytes(range);
            int element = components * 4;
            if (a.ComponentType == 5126)
                for (int i = 0; i < a.Count; i++)
                    MemoryMarshal.Cast<byte, float>(data.Slice(i * stride, element)).CopyTo(into.Slice(i * components, components));
            else
                for (int i = 0; i < a.Count; i++)
                    for (int c = 0; c < components; c++)
                        into[i * components + c] = Component(data[(i * stride + c * size)..], a.ComponentType, a.Normalized);
        }
        if (Sparse(a, components * size, out var at, out int indexSize, out var values))
            for (int k = 0; k < a.Sparse!.Count; k++)
            {
                int i = SparseIndex(a, at, indexSize, k);
                for (int c = 0; c < components; c++) into[i * components + c] = Component(values[((k * components + c) * size)..], a.ComponentType, a.Normalized);
            }
    }

    /// <summary>Where an accessor's bytes lie, from its first element to the end of its last.</summary>
    private readonly record struct ByteRange(GltfBuffer Buffer, long Offset, long Length);

    /// <summary>The accessor's bytes, checked to hold every element; empty for an accessor without a view (all zeros).</summary>
    private ByteRange Range(GltfGeometry.Accessor a, out int stride)
    {
        int element = a.Components * a.ComponentSize;
        stride = element;
        if (a.View < 0) return new ByteRange(GltfBuffer.Empty, 0, 0);
        var view = ViewRange(a.View, out int viewStride);
        if (viewStride > 0) stride = viewStride;
        if (element == 0 || stride < element) throw OutOfBounds($"accessor elements of {element} bytes with a stride of {stride}");
        long need = a.Count == 0 ? 0 : (long)(a.Count - 1) * stride + element;
        if (a.ByteOffset + need > view.Length) throw OutOfBounds($"an accessor reaches past its buffer view ({a.ByteOffset + need} bytes of {view.Length})");
        return view with { Offset = view.Offset + a.ByteOffset, Length = need };
    }

    /// <summary>The bytes of <paramref name="range"/>: a view of them in memory, else a copy read from the file.</summary>
    private static ReadOnlySpan<byte> Bytes(ByteRange range)
    {
        if (range.Buffer.TryGetMemory(out var memory)) return memory.Span.Slice((int)range.Offset, checked((int)range.Length));
        return range.Buffer.ToArray(range.Offset, checked((int)range.Length));
    }

    private ByteRange ViewRange(int index, out int stride)
    {
        if ((uint)index >= (uint)geometry.views.Length) throw OutOfBounds($"the model names buffer view {index}, which does not exist");
        var v = geometry.views[index];
        stride = v.ByteStride;
        if ((uint)v.Buffer >= (uint)buffers.Length) throw OutOfBounds($"buffer view {index} names buffer {v.Buffer}, which does not exist");
        var buffer = buffers[v.Buffer];
        if (v.ByteOffset + v.ByteLength > buffer.Length) throw OutOfBounds($"buffer view {index} reaches past the data of buffer {v.Buffer}");
        return new ByteRange(buffer, v.ByteOffset, v.ByteLength);
    }

    /// <summary>A copy of the bytes of buffer view <paramref name="index"/> (an image kept in the model's binary data).</summary>
    public byte[] ViewArray(int index)
    {
        var range = ViewRange(index, out _);
        return range.Buffer.ToArray(range.Offset, checked((int)range.Length));
    }

    /// <summary>The substitution data of a sparse accessor, checked to hold its elements; false when it has none.</summary>
    private bool Sparse(GltfGeometry.Accessor a, int valueSize, out ReadOnlySpan<byte> indices, out int indexSize, out ReadOnlySpan<byte> values)
    {
        indices = values = default;
        indexSize = 0;
        if (a.Sparse is not { } s || s.Count <= 0) return false;
        indexSize = s.IndicesType switch { 5121 => 1, 5123 => 2, 5125 => 4, _ => 0 };
        if (indexSize == 0) throw new GltfImportException(GltfImportFailure.CreatePrimitiveFailed, "sparse indices of an unknown type");
        var at = ViewRange(s.IndicesView, out _);
        var to = ViewRange(s.ValuesView, out _);
        long indexBytes = (long)s.Count * indexSize, valueBytes = (long)s.Count * valueSize;
        if (s.IndicesOffset + indexBytes > at.Length || s.ValuesOffset + valueBytes > to.Length)
            throw OutOfBounds("sparse data reaches past its buffer view");
        indices = Bytes(at with { Offset = at.Offset + s.IndicesOffset, Length = indexBytes });
        values = Bytes(to with { Offset = to.Offset + s.ValuesOffset, Length = valueBytes });
        return true;
    }

    private static int SparseIndex(GltfGeometry.Accessor a, ReadOnlySpan<byte> indices, int indexSize, int k)
    {
        uint i = Integer(indices[(k * indexSize)..], a.Sparse!.IndicesType);
        return i < (uint)a.Count ? (int)i : throw OutOfBounds($"a sparse index {i} beyond the accessor's {a.Count} elements");
    }

    private static uint Integer(ReadOnlySpan<byte> d, int type) => type switch
    {
        5121 or 5120 => d[0],
        5123 or 5122 => BinaryPrimitives.ReadUInt16LittleEndian(d),
        _ => BinaryPrimitives.ReadUInt32LittleEndian(d),
    };

    private static float Component(ReadOnlySpan<byte> d, int type, bool normalized) => type switch
    {
        5126 => BinaryPrimitives.ReadSingleLittleEndian(d),
        5121 => normalized ? d[0] / 255f : d[0],
        5120 => normalized ? Math.Max((sbyte)d[0] / 127f, -1f) : (sbyte)d[0],
        5123 => normalized ? BinaryPrimitives.ReadUInt16LittleEndian(d) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(d),
        5122 => normalized ? Math.Max(BinaryPrimitives.ReadInt16LittleEndian(d) / 32767f, -1f) : BinaryPrimitives.ReadInt16LittleEndian(d),
        5125 => BinaryPrimitives.ReadUInt32LittleEndian(d),
        _ => throw new GltfImportException(GltfImportFailure.CreatePrimitiveFailed, $"component type {type}"),
    };

    private static GltfImportException OutOfBounds(string reason) => new(GltfImportFailure.VertexBufferLengthOutofBounds, reason);
}
