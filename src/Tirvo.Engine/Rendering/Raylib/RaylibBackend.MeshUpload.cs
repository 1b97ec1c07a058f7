// Uploading a mesh to the GPU. Every mesh goes up as one vertex array whose buffers are filled
// straight from the mesh's own arrays (no copies) with 32-bit indices, so a big mesh is neither
// split nor de-indexed. A new mesh goes up in chunks while the frame's upload time lasts (at least
// a chunk's worth per mesh and frame, so a small mesh goes up at once) and is drawn once it is
// whole, so a big model costs no frame much more than that time; a mesh bigger than a chunk that is
// first met when the frame's upload time is spent already (the frame that built its scene) begins
// in the next frame. An index chunk that goes up in a
// later frame than the mesh's own check is checked against the vertex count again just before it
// goes up (the array may have changed since). A mesh whose data changed with the same sizes
// (morph targets, CPU skinning) is rewritten in place instead of being built again.
// Depends on Raylib-cs.
using System.Numerics;
using System.Runtime.InteropServices;
using Tirvo.Engine.Diagnostics;
using Rl = Raylib_cs;

namespace Tirvo.Engine.Rendering.Raylib;

public sealed unsafe partial class RaylibBackend
{
    private const int UploadChunkBytes = 2 << 20;
    private const double UploadMillisecondsPerFrame = 8;

    // The attribute locations the window library binds shader inputs to.
    private const int AttributePosition = 0;
    private const int AttributeTexCoord = 1;
    private const int AttributeNormal = 2;
    private const int AttributeColor = 3;
    private const int AttributeTangent = 4;
    private const int AttributeTexCoord2 = 5;
    private const int AttributeBoneIds = 7;
    private const int AttributeBoneWeights = 8;
    private const int GlUnsignedByte = 0x1401;
    private const int GlFloat = 0x1406;

    private readonly System.Diagnostics.Stopwatch _uploadClock = new();

    // Big meshes put off to the next frame: those met this frame, and those met last frame (which begin now).
    private HashSet<long> _waitingBegins = new();
    private HashSet<long> _waitedBegins = new();

    /// <summary>True while a mesh drawn so far is still going up or waits to begin.</summary>
    internal bool UploadsPending
    {
        get
        {
            if (_waitingBegins.Count > 0) return true;
            foreach (var gpu in _meshes.Values)
                if (gpu.Pending != null) return true;
            return false;
        }
    }

    /// <summary>True when <paramref name="mesh"/> is bigger than a chunk and this frame's upload time is spent: it begins in
    /// the next frame instead (once: a mesh put off last frame begins now, however full this one is).</summary>
    private bool WaitsToBegin(Mesh mesh)
    {
        if (GpuBytes(mesh) <= UploadChunkBytes || _uploadClock.Elapsed.TotalMilliseconds < UploadMillisecondsPerFrame
            || _waitedBegins.Contains(mesh.AssetId)) return false;
        _waitingBegins.Add(mesh.AssetId);
        return true;
    }

    /// <summary>Starts a frame's upload bookkeeping: the meshes put off in the last frame may begin in this one.</summary>
    private void NextUploadFrame()
    {
        (_waitedBegins, _waitingBegins) = (_waitingBegins, _waitedBegins);
        _waitingBegins.Clear();
    }

    /// <summary>Starts uploading <paramref name="mesh"/> (valid, not empty) into <paramref name="gpu"/>; with <paramref name="skin"/>,
    /// its bone influences go up too and the mesh gets room for that many bone matrices. False when it cannot go up.</summary>
    private static bool BeginUpload(GpuMesh gpu, Mesh mesh, (Animation.BoneWeight[] Weights, int Bones)? skin = null)
    {
        var normals = mesh.normals.Length != 0 ? mesh.normals : Mesh.ComputeNormals(mesh.vertices, mesh.triangles);
        var streams = new List<VertexStream>
        {
            new(AttributePosition, mesh.vertices, 3, GlFloat, false),
            new(AttributeNormal, normals, 3, GlFloat, false),
        };
        if (mesh.uv.Length != 0) streams.Add(new(AttributeTexCoord, mesh.uv, 2, GlFloat, false));
        if (mesh.colors.Length != 0) streams.Add(new(AttributeColor, mesh.colors, 4, GlUnsignedByte, true));
        if (mesh.uv2.Length != 0) streams.Add(new(AttributeTexCoord2, mesh.uv2, 2, GlFloat, false));
        if (skin is var (weights, bones))
        {
            var (ids, amounts) = Influences(weights, mesh.vertexCount);
            streams.Add(new(AttributeBoneIds, ids, 4, GlUnsignedByte, false));
            streams.Add(new(AttributeBoneWeights, amounts, 4, GlFloat, false));
            gpu.Bones = new System.Numerics.Matrix4x4[bones];
            Array.Fill(gpu.Bones, System.Numerics.Matrix4x4.Identity);
        }
        streams.Add(new(-1, mesh.triangles, 1, 0, false));
        if (streams.Exists(s => s.Bytes > int.MaxValue))
        {
            Log.Error($"MeshRenderer: cannot draw: mesh '{mesh.name}' is too big for one vertex buffer ({mesh.vertexCount} vertices, {mesh.triangles.Length} indices).");
            return false;
        }

        // Buffers are made as their data first goes up: where GL runs in software, making one costs about as much as filling it.
        gpu.Vao = Rl.Rlgl.LoadVertexArray();
        gpu.Streams = [.. streams];
        gpu.Name = mesh.name;
        gpu.VertexCount = mesh.vertexCount;
        gpu.IndexCount = mesh.triangles.Length;
        gpu.CentreOf(mesh.vertices);
        gpu.Pending = new UploadCursor();
        return true;
    }

    /// <summary>True when <paramref name="mesh"/>'s changed data fits <paramref name="gpu"/>'s buffers as they are, so it can be rewritten in place.</summary>
    private static bool FitsInPlace(GpuMesh gpu, Mesh mesh)
    {
        if (!gpu.Drawable || gpu.Bones != null || mesh.vertexCount != gpu.VertexCount || mesh.triangles.Length != gpu.IndexCount) return false;
        return gpu.Has(AttributeTexCoord) == (mesh.uv.Length != 0) && gpu.Has(AttributeColor) == (mesh.colors.Length != 0)
            && gpu.Has(AttributeTexCoord2) == (mesh.uv2.Length != 0);
    }

    /// <summary>Writes <paramref name="mesh"/>'s current data over <paramref name="gpu"/>'s buffers whole (FitsInPlace holds); false when its indices are bad.</summary>
    private bool RewriteInPlace(GpuMesh gpu, Mesh mesh)
    {
        var normals = mesh.normals.Length != 0 ? mesh.normals : Mesh.ComputeNormals(mesh.vertices, mesh.triangles);
        foreach (var s in gpu.Streams)
        {
            s.Source = s.Location switch
            {
                AttributePosition => mesh.vertices,
                AttributeNormal => normals,
                AttributeTexCoord => mesh.uv,
                AttributeColor => mesh.colors,
                AttributeTexCoord2 => mesh.uv2,
                _ => mesh.triangles,
            };
        }
        gpu.CentreOf(mesh.vertices);
        gpu.Pending = new UploadCursor();
        return ContinueUpload(gpu, whole: true, indicesChecked: true);
    }

    /// <summary>Uploads more of <paramref name="gpu"/>'s pending data: a chunk's worth at least (a small mesh whole), more while
    /// the frame's upload time lasts (all of it when <paramref name="whole"/>); false when a bad index stopped the upload.
    /// <paramref name="indicesChecked"/>: the mesh was validated just now, so its index chunks need no second check.</summary>
    private bool ContinueUpload(GpuMesh gpu, bool whole = false, bool indicesChecked = false)
    {
        if (gpu.Pending is not { } at) return true;
        long sent = 0;
        // The attribute layout and the element buffer belong to the vertex array: bind it, or they land in whichever is bound.
        Rl.Rlgl.EnableVertexArray(gpu.Vao);
        try
        {
            while (at.Stream < gpu.Streams.Length && (whole || sent < UploadChunkBytes || _uploadClock.Elapsed.TotalMilliseconds < UploadMillisecondsPerFrame))
            {
                var s = gpu.Streams[at.Stream];
                int size = (int)Math.Min(UploadChunkBytes, s.Bytes - at.Offset);
                if (!UploadChunk(gpu, s, at.Offset, size, indicesChecked)) return false;
                sent += size;
                at.Offset += size;
                if (at.Offset >= s.Bytes)
                {
                    at.Stream++;
                    at.Offset = 0;
                }
            }
        }
        finally { Rl.Rlgl.DisableVertexArray(); }
        if (at.Stream < gpu.Streams.Length) return true;
        gpu.Pending = null;
        foreach (var s in gpu.Streams) s.Source = null;
        gpu.Drawable = true;
        return true;
    }

    /// <summary>Copies <paramref name="size"/> bytes from <paramref name="offset"/> of the stream's source into its buffer (the
    /// mesh's vertex array is bound); index chunks are checked first unless <paramref name="indicesChecked"/>.</summary>
    private static bool UploadChunk(GpuMesh gpu, VertexStream s, int offset, int size, bool indicesChecked)
    {
        fixed (byte* start = &MemoryMarshal.GetArrayDataReference(s.Source!))
        {
            byte* data = start + offset;
            if (s.Location < 0 && !indicesChecked)
            {
                var indices = new ReadOnlySpan<int>(data, size / sizeof(int));
                int bad = indices.IndexOfAnyExceptInRange(0, gpu.VertexCount - 1);
                if (bad >= 0)
                {
                    // Checked when the upload began; only a change to the array since then gets here.
                    Log.Error($"MeshRenderer: cannot draw: mesh '{gpu.Name}' has index {indices[bad]} outside its {gpu.VertexCount} vertices.");
                    UnloadMesh(gpu);
                    return false;
                }
            }
            bool whole = offset == 0 && size == s.Bytes;
            if (s.Buffer == 0)
            {
                s.Buffer = s.Location < 0
                    ? Rl.Rlgl.LoadVertexBufferElement(whole ? data : null, (int)s.Bytes, false)
                    : Rl.Rlgl.LoadVertexBuffer(whole ? data : null, (int)s.Bytes, false);
                if (s.Location >= 0)
                {
                    Rl.Rlgl.SetVertexAttribute((uint)s.Location, s.Components, s.GlType, s.Normalized, 0, 0);
                    Rl.Rlgl.EnableVertexAttribute((uint)s.Location);
                }
            }
            else whole = false;
            if (!whole)
            {
                if (s.Location < 0) Rl.Rlgl.UpdateVertexBufferElements(s.Buffer, data, size, offset);
                else Rl.Rlgl.UpdateVertexBuffer(s.Buffer, data, size, offset);
            }
            return true;
        }
    }

    /// <summary>Bone indices (four bytes) and weights (four floats) per vertex; a vertex past the weights gets none.</summary>
    private static (byte[] Ids, Vector4[] Weights) Influences(Animation.BoneWeight[] weights, int count)
    {
        var ids = new byte[count * 4];
        var amounts = new Vector4[count];
        for (int i = 0; i < count && i < weights.Length; i++)
        {
            var w = weights[i];
            ids[i * 4] = (byte)w.boneIndex0;
            ids[i * 4 + 1] = (byte)w.boneIndex1;
            ids[i * 4 + 2] = (byte)w.boneIndex2;
            ids[i * 4 + 3] = (byte)w.boneIndex3;
            amounts[i] = new Vector4(w.weight0, w.weight1, w.weight2, w.weight3);
        }
        return (ids, amounts);
    }

    private static void UnloadMesh(GpuMesh gpu)
    {
        gpu.Pending = null;
        foreach (var s in gpu.Streams)
            if (s.Buffer != 0) UnloadVertexBuffer(s.Buffer);
        if (gpu.Vao != 0) UnloadVertexArray(gpu.Vao);
        gpu.Streams = [];
        gpu.Vao = 0;
        gpu.Drawable = false;
    }

    /// <summary>One attribute's (or, at location -1, the indices') buffer and the array it is filled from while it goes up.</summary>
    private sealed class VertexStream(int location, Array source, int components, int glType, bool normalized)
    {
        public readonly int Location = location;
        public readonly int Components = components;
        public readonly int GlType = glType;
        public readonly bool Normalized = normalized;
        public readonly long Bytes = (long)source.Length * Marshal.SizeOf(source.GetType().GetElementType()!);
        public Array? Source = source;
        public uint Buffer;
    }

    /// <summary>Where a mesh's upload stands: the stream and the byte offset in it.</summary>
    private sealed class UploadCursor
    {
        public int Stream;
        public int Offset;
    }
}
