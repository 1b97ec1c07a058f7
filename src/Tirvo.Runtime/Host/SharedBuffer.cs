// The shared buffer: one string in the named shared-memory region "SharedMemory" of 1024 bytes,
// stored as a little-endian 32-bit byte count followed by that many UTF-8 bytes. The first
// SharedBuffer component that starts creates the region; all state is static, so every instance
// and every script call share it, and it lives until the process ends. For trials with a keyboard
// the A key writes a greeting and the B key logs the stored string. Depends on the engine's shared
// memory region (see SharedMemoryRegion for how a peer process maps it), key test and log.
using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using System.Text;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Interop;

namespace Tirvo.Runtime.Host;

/// <summary>A component that owns the shared-memory region "SharedMemory" and reads and writes its one string.</summary>
public sealed class SharedBuffer : ScriptComponent
{
    internal const string RegionName = "SharedMemory";
    internal const string TestGreeting = "Hello, world! (SharedBuffer)";
    private const int LengthSize = 4;

    private static SharedMemoryRegion? sharedMemory;
    private static MemoryMappedViewAccessor? sharedMemoryAccessor;
    private static readonly int sharedMemorySize;
    private static readonly byte[] sharedMemoryBuffer;

    static SharedBuffer()
    {
        sharedMemorySize = 1024;
        sharedMemoryBuffer = new byte[sharedMemorySize];
    }

    private static int MaxTextBytes => sharedMemorySize - LengthSize;

    /// <summary>Stores <paramref name="data"/> in the region.</summary>
    /// <exception cref="InvalidOperationException">No SharedBuffer component has created the region yet.</exception>
    /// <exception cref="ArgumentException">The text takes more than 1020 UTF-8 bytes; the region keeps its string.</exception>
    public static void Write(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var accessor = Accessor();
        int n = Encoding.UTF8.GetByteCount(data);
        if (n > MaxTextBytes)
            throw new ArgumentException($"SharedBuffer: the text takes {n} UTF-8 bytes; region \"{RegionName}\" holds at most {MaxTextBytes}.", nameof(data));
        var region = View(accessor);
        try
        {
            BinaryPrimitives.WriteInt32LittleEndian(region.Span, n);
            Encoding.UTF8.GetBytes(data, region.Span.Slice(LengthSize, n));
        }
        finally { region.Release(); }
    }

    /// <summary>The string stored in the region.</summary>
    /// <exception cref="InvalidOperationException">No SharedBuffer component has created the region yet.</exception>
    /// <exception cref="InvalidDataException">The length word is outside 0 to 1020.</exception>
    public static string Read()
    {
        var region = View(Accessor());
        int n;
        try
        {
            n = BinaryPrimitives.ReadInt32LittleEndian(region.Span);
            if (n < 0 || n > MaxTextBytes)
                throw new InvalidDataException($"SharedBuffer: region \"{RegionName}\" holds the length {n}; a stored string takes 0 to {MaxTextBytes} bytes.");
            region.Span.Slice(LengthSize, n).CopyTo(sharedMemoryBuffer);
        }
        finally { region.Release(); }
        return Encoding.UTF8.GetString(sharedMemoryBuffer, 0, n);
    }

    protected override void Start()
    {
        // Fails while the name exists, so a second component leaves the first one's region in use.
        var created = SharedMemoryRegion.CreateNew(RegionName, sharedMemorySize);
        sharedMemory = created;
        sharedMemoryAccessor = created.CreateViewAccessor();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.A)) Write(TestGreeting);
        if (Input.GetKeyDown(KeyCode.B)) Log.Info(Read());
    }

    /// <summary>Closes the region and deletes its backing file, as if no component had started; for tests.</summary>
    internal static void ResetForTests()
    {
        sharedMemoryAccessor?.Dispose();
        sharedMemoryAccessor = null;
        sharedMemory?.Dispose();
        sharedMemory = null;
    }

    private static MemoryMappedViewAccessor Accessor() =>
        sharedMemoryAccessor ?? throw new InvalidOperationException($"SharedBuffer: region \"{RegionName}\" does not exist yet; it is created when the first SharedBuffer component starts.");

    private static unsafe MappedBytes View(MemoryMappedViewAccessor accessor)
    {
        var handle = accessor.SafeMemoryMappedViewHandle;
        byte* p = null;
        handle.AcquirePointer(ref p);
        return new MappedBytes(handle, p + accessor.PointerOffset, sharedMemorySize);
    }

    /// <summary>The mapped bytes of the region, held until Release, so reads and writes copy nothing extra.</summary>
    private readonly unsafe struct MappedBytes(System.Runtime.InteropServices.SafeBuffer handle, byte* start, int length)
    {
        public Span<byte> Span => new(start, length);

        public void Release() => handle.ReleasePointer();
    }
}
