// The shared buffer: one string in the named shared-memory region "SharedMemory" of 1024 bytes,
// stored as a little-endian 32-bit byte count followed by that many UTF-8 bytes. The first
// SharedBuffer component that starts creates the region (taking over one that a dead process left);
// all state is static, so every instance and every script call share it. It outlives the component
// that made it and is deleted when the application quits or the process exits. Each Read holds the
// region's shared access lock and each Write its exclusive one, so a peer process that locks the
// same way (see the README) never sees or leaves a torn string. For trials with a keyboard the A key
// writes a greeting and the B key logs the stored string. Depends on the engine's shared-memory
// region, key test and log.
using System.Buffers.Binary;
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
        var region = Region();
        int n = Encoding.UTF8.GetByteCount(data);
        if (n > MaxTextBytes)
            throw new ArgumentException($"SharedBuffer: the text takes {n} UTF-8 bytes; region \"{RegionName}\" holds at most {MaxTextBytes}.", nameof(data));
        using (region.Lock(exclusive: true))
        {
            var bytes = region.Bytes;
            BinaryPrimitives.WriteInt32LittleEndian(bytes, n);
            Encoding.UTF8.GetBytes(data, bytes.Slice(LengthSize, n));
        }
    }

    /// <summary>The string stored in the region.</summary>
    /// <exception cref="InvalidOperationException">No SharedBuffer component has created the region yet.</exception>
    /// <exception cref="InvalidDataException">The length word is outside 0 to 1020.</exception>
    public static string Read()
    {
        var region = Region();
        int n;
        using (region.Lock(exclusive: false))
        {
            var bytes = region.Bytes;
            n = BinaryPrimitives.ReadInt32LittleEndian(bytes);
            if (n < 0 || n > MaxTextBytes)
                throw new InvalidDataException($"SharedBuffer: region \"{RegionName}\" holds the length {n}; a stored string takes 0 to {MaxTextBytes} bytes.");
            bytes.Slice(LengthSize, n).CopyTo(sharedMemoryBuffer);
        }
        return Encoding.UTF8.GetString(sharedMemoryBuffer, 0, n);
    }

    protected override void Start()
    {
        // Fails while a live process uses the name, so a second component leaves the first one's region in use.
        sharedMemory = SharedMemoryRegion.CreateNew(RegionName, sharedMemorySize);
    }

    protected override void OnApplicationQuit() => Release();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.A)) Write(TestGreeting);
        if (Input.GetKeyDown(KeyCode.B)) Log.Info(Read());
    }

    /// <summary>Closes the region and deletes its object, as if no component had started.</summary>
    internal static void Release()
    {
        sharedMemory?.Dispose();
        sharedMemory = null;
    }

    private static SharedMemoryRegion Region() =>
        sharedMemory ?? throw new InvalidOperationException($"SharedBuffer: region \"{RegionName}\" does not exist yet; it is created when the first SharedBuffer component starts.");
}
