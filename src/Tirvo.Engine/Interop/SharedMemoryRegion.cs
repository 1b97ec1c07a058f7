// Named shared memory. .NET on Linux has no named memory maps, so a region is a file of its size,
// mapped shared: under /dev/shm where that folder exists (memory-backed, as named maps are), else
// under the temporary folder, as "tirvo-shm-<name>". Another process maps the region by mapping
// that file (see PathFor). Creation uses create-new semantics, so it fails while a region of the
// name exists, whoever made it. The creating process deletes the file when the region is disposed
// or, best effort, when the process exits normally; a file left by a process that crashed keeps
// the name taken until it is deleted by hand. Depends on System.IO.MemoryMappedFiles only.
using System.IO.MemoryMappedFiles;

namespace Tirvo.Engine.Interop;

/// <summary>A named region of memory that other processes can map by its name.</summary>
public sealed class SharedMemoryRegion : IDisposable
{
    private const string FilePrefix = "tirvo-shm-";

    private readonly MemoryMappedFile _map;
    private readonly EventHandler _deleteAtExit;
    private bool _disposed;

    private SharedMemoryRegion(string name, string path, long capacity, MemoryMappedFile map)
    {
        Name = name;
        FilePath = path;
        Capacity = capacity;
        _map = map;
        _deleteAtExit = (_, _) => TryDelete(path);
        AppDomain.CurrentDomain.ProcessExit += _deleteAtExit;
    }

    public string Name { get; }

    /// <summary>The backing file that other processes map.</summary>
    public string FilePath { get; }

    /// <summary>The region's size in bytes.</summary>
    public long Capacity { get; }

    /// <summary>The file that backs the region called <paramref name="name"/> on this machine.</summary>
    public static string PathFor(string name)
    {
        CheckName(name);
        var folder = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        return Path.Combine(folder, FilePrefix + name);
    }

    /// <summary>Creates a new zero-filled region of <paramref name="capacity"/> bytes.</summary>
    /// <exception cref="IOException">A region called <paramref name="name"/> already exists.</exception>
    public static SharedMemoryRegion CreateNew(string name, long capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        var path = PathFor(name);
        FileStream file;
        try
        {
            // Others open the file to map it, so it is not locked against them.
            file = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (IOException ex) when (File.Exists(path))
        {
            throw new IOException($"A shared-memory region named '{name}' already exists (backing file {path}).", ex);
        }
        try
        {
            file.SetLength(capacity);
            var map = MemoryMappedFile.CreateFromFile(file, null, capacity, MemoryMappedFileAccess.ReadWrite, HandleInheritability.None, leaveOpen: false);
            return new SharedMemoryRegion(name, path, capacity, map);
        }
        catch
        {
            file.Dispose();
            TryDelete(path);
            throw;
        }
    }

    /// <summary>A read-write view of the whole region.</summary>
    public MemoryMappedViewAccessor CreateViewAccessor()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _map.CreateViewAccessor(0, Capacity, MemoryMappedFileAccess.ReadWrite);
    }

    /// <summary>Unmaps the region and deletes its backing file, freeing the name.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _map.Dispose();
        AppDomain.CurrentDomain.ProcessExit -= _deleteAtExit;
        TryDelete(FilePath);
    }

    private static void CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.IndexOfAny(['/', '\\', '\0']) >= 0 || name == "." || name == "..")
            throw new ArgumentException($"A shared-memory region name is one plain word, not '{name}'.", nameof(name));
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
