// Keeps the host protocol alone on stdout. Native code in the process (the script runtime's
// standard library print, the GL driver, the window library) may print to file descriptor 1 on its
// own; so the protocol gets a private copy of the original stdout and descriptor 1 is pointed at
// stderr, where such output joins the log. Where descriptors cannot be moved, the protocol uses
// stdout as it is.
using System.Runtime.InteropServices;

namespace Tirvo.Desktop;

/// <summary>Opens the stream the host protocol writes to, with stray native output sent to stderr.</summary>
internal static partial class StdoutIsolation
{
    private const int EINTR = 4;

    public static Stream OpenProtocolStream()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try
            {
                Console.Out.Flush();
                int protocolFd = Dup(1);
                if (protocolFd >= 0)
                {
                    Dup2(2, 1);
                    return new DescriptorStream(protocolFd);
                }
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // Fall through: stdout as it is still carries the protocol.
            }
        }
        return Console.OpenStandardOutput();
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int target);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint WriteFd(int fd, byte* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseFd(int fd);

    /// <summary>Plain write(2) calls on a descriptor: a FileStream would write at its own offsets and overwrite what others appended to the same file.</summary>
    private sealed class DescriptorStream(int fd) : Stream
    {
        private bool _closed;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => !_closed;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override unsafe void Write(ReadOnlySpan<byte> buffer)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            fixed (byte* start = buffer)
            {
                int done = 0;
                while (done < buffer.Length)
                {
                    nint n = WriteFd(fd, start + done, (nuint)(buffer.Length - done));
                    if (n >= 0) { done += (int)n; continue; }
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno != EINTR) throw new IOException($"stdout (descriptor {fd}) write failed with errno {errno}: the host stopped reading.");
                }
            }
        }

        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (!_closed) CloseFd(fd);
            _closed = true;
            base.Dispose(disposing);
        }
    }
}
