// Named shared memory as the platform's POSIX shared-memory objects: on Linux the object "Name" is
// the file /dev/shm/Name, so a peer that calls shm_open("/Name") or opens that file maps the same
// bytes. The object is created owner-only (0600) and mapped shared through libc (open, ftruncate,
// mmap), not through a .NET file stream, which would hold a whole-file lock that peers then cannot
// take. Two locks, both advisory and both on the one descriptor the region keeps open:
//   - ownership: while a region is in use its process holds a POSIX record lock (fcntl F_WRLCK) on
//     the one byte just past the region's end. The kernel drops it when the process dies, however it
//     dies, so an object whose lock is free was left by a dead owner and is taken over (reset to
//     zeros) instead of refused; one whose lock is held belongs to a live process and is refused.
//   - access: readers take flock(LOCK_SH) and writers flock(LOCK_EX) on the whole object around
//     each access, so no side ever sees half of one write and half of another. A peer does the same.
// The region unmaps and deletes its object when disposed and, as a safety net, when the process
// exits normally. Linux and other systems with /dev/shm only. Depends on libc through P/Invoke.
using System.Runtime.InteropServices;

namespace Tirvo.Engine.Interop;

/// <summary>A named region of memory that other processes can map by its name.</summary>
public sealed unsafe partial class SharedMemoryRegion : IDisposable
{
    private const string Folder = "/dev/shm";
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);
    private static readonly HashSet<string> s_inUse = new(StringComparer.Ordinal);

    private readonly int _fd;
    private readonly byte* _start;
    private readonly EventHandler _deleteAtExit;
    private bool _disposed;

    private SharedMemoryRegion(string name, string path, int capacity, int fd, byte* start)
    {
        Name = name;
        FilePath = path;
        Capacity = capacity;
        _fd = fd;
        _start = start;
        _deleteAtExit = (_, _) => Dispose();
        AppDomain.CurrentDomain.ProcessExit += _deleteAtExit;
    }

    /// <summary>Put before every name; lets tests run beside a live runtime without taking its names.</summary>
    internal static string NamePrefix { get; set; } = "";

    public string Name { get; }

    /// <summary>The shared-memory object's file, which other processes open and map.</summary>
    public string FilePath { get; }

    /// <summary>The region's size in bytes.</summary>
    public int Capacity { get; }

    /// <summary>The region's bytes; only touch them inside <see cref="Lock"/>.</summary>
    public Span<byte> Bytes
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return new Span<byte>(_start, Capacity);
        }
    }

    /// <summary>The file of the shared-memory object called <paramref name="name"/> on this machine.</summary>
    public static string PathFor(string name)
    {
        CheckName(name);
        return Folder + "/" + NamePrefix + name;
    }

    /// <summary>Creates a zero-filled region of <paramref name="capacity"/> bytes, taking over one a dead process left.</summary>
    /// <exception cref="IOException">A live process (this one included) uses a region of that name, or the object cannot be made.</exception>
    public static SharedMemoryRegion CreateNew(string name, int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        if (!OperatingSystem.IsLinux() || !Directory.Exists(Folder))
            throw new PlatformNotSupportedException($"Shared-memory region '{name}' needs POSIX shared memory under {Folder}.");
        var path = PathFor(name);
        lock (s_inUse)
        {
            if (s_inUse.Contains(path))
                throw new IOException($"A shared-memory region named '{name}' already exists: this process uses it ({path}).");
            var region = Open(name, path, capacity);
            s_inUse.Add(path);
            return region;
        }
    }

    /// <summary>Holds the access lock (shared for reading, exclusive for writing) until disposed.</summary>
    /// <exception cref="IOException">Another process held the lock for longer than two seconds.</exception>
    public AccessLock Lock(bool exclusive)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int operation = (exclusive ? LOCK_EX : LOCK_SH) | LOCK_NB;
        long deadline = Environment.TickCount64 + (long)LockWait.TotalMilliseconds;
        // Never block the caller's frame for good on a peer that forgot to unlock.
        while (flock(_fd, operation) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno != EWOULDBLOCK && errno != EINTR) throw Failure("lock", FilePath, errno);
            if (Environment.TickCount64 > deadline)
                throw new IOException($"Shared-memory region '{Name}' stayed locked by another process for {LockWait.TotalSeconds:0} s ({FilePath}).");
            Thread.Sleep(1);
        }
        return new AccessLock(_fd);
    }

    /// <summary>Unmaps the region, deletes its object and frees the name.</summary>
    public void Dispose()
    {
        lock (s_inUse)
        {
            if (_disposed) return;
            _disposed = true;
            AppDomain.CurrentDomain.ProcessExit -= _deleteAtExit;
            // Deleted before the ownership lock goes with the descriptor, so no newcomer's object is removed.
            unlink(FilePath);
            munmap(_start, (nuint)Capacity);
            close(_fd);
            s_inUse.Remove(FilePath);
        }
    }

    private static SharedMemoryRegion Open(string name, string path, int capacity)
    {
        int fd = open(path, O_RDWR | O_CREAT | O_EXCL | O_CLOEXEC | O_NOFOLLOW, 0x180);
        bool created = fd >= 0;
        if (!created)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno != EEXIST) throw Failure("create", path, errno);
            fd = open(path, O_RDWR | O_CLOEXEC | O_NOFOLLOW, 0);
            if (fd < 0) throw new IOException($"A shared-memory region named '{name}' already exists and is not ours to take over ({path}: {Strerror(Marshal.GetLastPInvokeError())}).");
        }
        try
        {
            if (!TryTakeOwnership(fd, capacity))
                throw new IOException($"A shared-memory region named '{name}' already exists: a running process uses it ({path}).");
            // Taken over from a dead owner: private again, and zeros as a new region.
            if (!created && (fchmod(fd, 0x180) != 0 || ftruncate(fd, 0) != 0))
                throw Failure("take over", path, Marshal.GetLastPInvokeError());
            if (ftruncate(fd, capacity) != 0) throw Failure("size", path, Marshal.GetLastPInvokeError());
            var start = mmap(null, (nuint)capacity, PROT_READ | PROT_WRITE, MAP_SHARED, fd, 0);
            if (start == (void*)-1) throw Failure("map", path, Marshal.GetLastPInvokeError());
            return new SharedMemoryRegion(name, path, capacity, fd, (byte*)start);
        }
        catch
        {
            if (created) unlink(path);
            close(fd);
            throw;
        }
    }

    private static bool TryTakeOwnership(int fd, int capacity)
    {
        var l = new FileLock { Type = F_WRLCK, Whence = 0, Start = capacity, Length = 1 };
        return fcntl(fd, F_SETLK, &l) == 0;
    }

    private static IOException Failure(string step, string path, int errno) =>
        new($"Could not {step} shared-memory object {path}: {Strerror(errno)}.");

    private static string Strerror(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    private static void CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.IndexOfAny(['/', '\\', '\0']) >= 0 || name == "." || name == "..")
            throw new ArgumentException($"A shared-memory region name is one plain word, not '{name}'.", nameof(name));
    }

    /// <summary>The held access lock of a region; disposing releases it.</summary>
    public readonly struct AccessLock : IDisposable
    {
        private readonly int _fd;

        internal AccessLock(int fd) => _fd = fd;

        public void Dispose()
        {
            if (_fd > 0) flock(_fd, LOCK_UN);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct FileLock
    {
        public short Type;
        public short Whence;
        public long Start;
        public long Length;
        public int Pid;
    }

    private const int O_RDWR = 2, O_CREAT = 0x40, O_EXCL = 0x80, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
    private const int PROT_READ = 1, PROT_WRITE = 2, MAP_SHARED = 1;
    private const int LOCK_SH = 1, LOCK_EX = 2, LOCK_NB = 4, LOCK_UN = 8;
    private const int F_SETLK = 6;
    private const short F_WRLCK = 1;
    private const int EINTR = 4, EWOULDBLOCK = 11, EEXIST = 17;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unlink(string path);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int ftruncate(int fd, long length);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fchmod(int fd, int mode);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fcntl(int fd, int command, FileLock* l);

    [LibraryImport("libc", SetLastError = true)]
    private static partial void* mmap(void* address, nuint length, int protection, int flags, int fd, long offset);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int munmap(void* address, nuint length);
}
