// The shared buffer and its region "SharedMemory". The region is process-wide static state, so
// every case lives in this one class and starts from no region at all. The other process is a real
// one: python3, mapping the object and locking it as the README tells peers to. Names carry a
// per-process prefix so that a runtime running on this machine keeps its own region.
using System.Diagnostics;
using System.Text;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Interop;
using Tirvo.Runtime.Host;

namespace Tirvo.Tests.Runtime;

/// <summary>
/// StartComponent creates the region by stepping the world, the static Read and Write then use it,
/// and RunPeer opens the same object from outside. The object is 1024 bytes: a little-endian 32-bit
/// byte count, then up to 1020 bytes of UTF-8. The tests rely on flock, /dev/shm and Unix file
/// modes, which rules out Windows.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection("Serial")]
public sealed class SharedBufferTests : IDisposable
{
    // The peer protocol exactly as the README gives it.
    private const string PeerLibrary = """
        import fcntl, mmap, os, struct, sys, time
        fd = os.open(sys.argv[1], os.O_RDWR)
        m = mmap.mmap(fd, 1024)
        def write(text):
            b = text.encode("utf-8")
            fcntl.flock(fd, fcntl.LOCK_EX)
            try:
                m[0:4] = struct.pack("<i", len(b))
                m[4:4 + len(b)] = b
            finally:
                fcntl.flock(fd, fcntl.LOCK_UN)
        def read():
            fcntl.flock(fd, fcntl.LOCK_SH)
            try:
                n, = struct.unpack("<i", m[0:4])
                return m[4:4 + n].decode("utf-8", "replace")
            finally:
                fcntl.flock(fd, fcntl.LOCK_UN)
        def raw(offset, data):
            m[offset:offset + len(data)] = data

        """;

    /// <summary>
    /// Field initializers run before the constructor body, so the world and the log recorder exist
    /// before a test adds any component, and start failures are caught in the log.
    /// </summary>
    private readonly World _world = new();
    private readonly LogRecorder _log = new();

    public SharedBufferTests()
    {
        // The prefix is set first because BackingFile is built from it; deleting before that would
        // aim at a differently named object. File.Delete does nothing when the file is absent.
        SharedMemoryRegion.NamePrefix = $"tirvo-test-{Environment.ProcessId}-";
        SharedBuffer.Release();
        File.Delete(BackingFile);
    }

    public void Dispose()
    {
        // The world goes first because ending it is what normally removes the object. Release and
        // Delete then clear whatever a test left, such as a file made by a python owner, so that
        // the next test starts without a region.
        _world.Dispose();
        _log.Dispose();
        SharedBuffer.Release();
        File.Delete(BackingFile);
    }

    /// <summary>
    /// Computed on each use, so it follows the current NamePrefix.
    /// </summary>
    private static string BackingFile => SharedMemoryRegion.PathFor("SharedMemory");

    /// <summary>
    /// The single step lets the new component start before the caller touches the buffer. A failing
    /// start does not throw from here; it shows up as an exception entry in _log.
    /// </summary>
    private SharedBuffer StartComponent(string name = "Buffer")
    {
        var buffer = new SceneObject(name).AddComponent<SharedBuffer>();
        _world.Step(0.016f);
        return buffer;
    }

    /// <summary>Runs <paramref name="script"/> in python3 after the peer library, with the object's path as its argument; its standard output.</summary>
    private static string RunPeer(string script)
    {
        using var peer = StartPython(PeerLibrary + script, BackingFile);
        // Output is read to its end before waiting for the exit, since a peer blocked on a full
        // pipe would never finish.
        var output = peer.StandardOutput.ReadToEnd();
        Assert.True(peer.WaitForExit(60_000), "the peer process did not finish");
        Assert.True(peer.ExitCode == 0, "the peer failed: " + peer.StandardError.ReadToEnd());
        // Python's print ends its output with a newline, which is removed so that callers can
        // compare the bare text.
        return output.TrimEnd('\n');
    }

    private static Process StartPython(string script, params string[] args)
    {
        // ArgumentList hands each argument over without a shell, so quotes and line breaks in the
        // script arrive intact. With -c, the first extra argument becomes sys.argv[1]. Standard
        // input is redirected so that a test can keep a script waiting on sys.stdin.read() and end
        // it by closing the stream.
        var info = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(script);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    [Fact]
    public void A_new_region_holds_the_empty_string()
    {
        StartComponent();
        Assert.Equal("", SharedBuffer.Read());
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Three entries fill the 1020 bytes exactly with characters of different width: 1020 * 1, 340
    /// * 3 and 510 * 2.
    /// </summary>
    public static TheoryData<string> StoredTexts => new()
    {
        "",
        "hello",
        new string('x', 1020),
        new string('€', 340),
        "grüß dich, 世界 🌍",
        new string('é', 510),
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void A_text_of_up_to_1020_utf8_bytes_reads_back_whole(string text)
    {
        StartComponent();
        SharedBuffer.Write(text);
        Assert.Equal(text, SharedBuffer.Read());
    }

    /// <summary>
    /// The limit counts bytes, not characters: 341 euro signs take 1023 bytes, and 1019 x plus é is
    /// 1020 characters but 1021 bytes, the smallest excess.
    /// </summary>
    public static TheoryData<string> OversizedTexts => new()
    {
        new string('x', 1021),
        new string('€', 341),
        new string('x', 1019) + "é",
        new string('x', 5000),
    };

    [Theory]
    [MemberData(nameof(OversizedTexts))]
    public void A_text_over_1020_utf8_bytes_is_refused_and_the_stored_text_stays(string text)
    {
        StartComponent();
        SharedBuffer.Write("earlier");
        var ex = Assert.Throws<ArgumentException>(() => SharedBuffer.Write(text));
        // The message must carry the UTF-8 byte count of the refused text, for instance 1023 for
        // the 341 euro signs.
        Assert.Contains(Encoding.UTF8.GetByteCount(text).ToString(), ex.Message);
        Assert.Equal("earlier", SharedBuffer.Read());
    }

    [Fact]
    public void Null_is_refused_and_the_stored_text_stays()
    {
        StartComponent();
        SharedBuffer.Write("earlier");
        Assert.Throws<ArgumentNullException>(() => SharedBuffer.Write(null!));
        Assert.Equal("earlier", SharedBuffer.Read());
    }

    /// <summary>
    /// The length word alone marks the end of the text. If Write left the old 900 in place, Read
    /// would return "short" followed by leftover L's.
    /// </summary>
    [Fact]
    public void A_shorter_text_after_a_longer_one_reads_back_alone()
    {
        StartComponent();
        SharedBuffer.Write(new string('L', 900));
        SharedBuffer.Write("short");
        Assert.Equal("short", SharedBuffer.Read());
    }

    [Fact]
    public void A_peer_process_reads_and_writes_the_string_by_the_object_name()
    {
        StartComponent();
        SharedBuffer.Write("héllo");
        // "héllo" is six bytes because é is encoded as c3 a9, so the length word reads 06 00 00 00
        // in little-endian order and the text fills bytes 4 to 9.
        Assert.Equal("06000000 68c3a96c6c6f|héllo", RunPeer("print(m[0:4].hex() + ' ' + m[4:10].hex() + '|' + read())"));
        RunPeer("write('from the peer, 世界')");
        Assert.Equal("from the peer, 世界", SharedBuffer.Read());
    }

    [Fact]
    public void The_object_is_the_platforms_shared_memory_of_the_name_and_private_to_its_user()
    {
        StartComponent();
        Assert.Equal("/dev/shm/" + SharedMemoryRegion.NamePrefix + "SharedMemory", BackingFile);
        // Read and write for the owning user only, mode 0600; the 1024 bytes checked next are the
        // 4-byte length word plus 1020 bytes of text.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(BackingFile));
        Assert.Equal(1024, new FileInfo(BackingFile).Length);
    }

    /// <summary>
    /// Lengths from 0 to 1020 are valid, so -1 and 1021 sit just outside the range and the other
    /// two are the extremes of the 32-bit word.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1021)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_length_word_out_of_range_from_another_process_makes_read_fail(int length)
    {
        StartComponent();
        // Only the first four bytes are overwritten. Read has to check the word before using it as
        // a byte count, and its message must show the offending number.
        RunPeer($"raw(0, struct.pack('<i', {length}))");
        var ex = Assert.Throws<InvalidDataException>(SharedBuffer.Read);
        Assert.Contains(length.ToString(), ex.Message);
    }

    [Fact]
    public void Invalid_utf8_from_another_process_reads_as_replacement_characters()
    {
        StartComponent();
        // The length word says 3, followed by 'a', 0xFF and 'b'. The byte 0xFF cannot occur in
        // UTF-8, so it alone becomes U+FFFD and its neighbours survive.
        RunPeer("raw(0, bytes([3, 0, 0, 0, 0x61, 0xFF, 0x62]))");
        Assert.Equal("a\uFFFDb", SharedBuffer.Read());
    }

    /// <summary>
    /// Each writer uses strings of one repeated letter, and each letter has one fixed length: 1000
    /// for a, A and B, 7 for b, 3 for c. A read that mixes two writes therefore shows either two
    /// different letters or a length that does not fit its letter, and both sides count such reads.
    /// </summary>
    [Fact]
    public void Neither_side_ever_sees_a_torn_string_while_the_other_writes()
    {
        StartComponent();
        SharedBuffer.Write(new string('a', 1000));
        // The peer writes long and short strings as fast as it can and, between writes, checks what the runtime wrote.
        using var peer = StartPython(PeerLibrary + """
            torn = 0
            for i in range(20000):
                write("B" * 1000 if i % 2 else "b" * 7)
                s = read()
                if len(set(s)) > 1 or (s and len(s) != {"B": 1000, "b": 7, "A": 1000, "a": 1000, "c": 3}[s[0]]):
                    torn += 1
            print(torn)
            """, BackingFile);
        int tornHere = 0, reads = 0;
        // Writes and reads go on for as long as the peer lives, and the second condition
        // guarantees at least one round even if it has already exited.
        while (!peer.HasExited || reads == 0)
        {
            SharedBuffer.Write(reads % 2 == 0 ? new string('A', 1000) : "ccc");
            var s = SharedBuffer.Read();
            reads++;
            // The first letter decides which length is right; anything other than b or c must be
            // 1000 long.
            if (s.Length > 0 && (s.Distinct().Count() > 1 || s.Length != (s[0] is 'b' ? 7 : s[0] is 'c' ? 3 : 1000))) tornHere++;
        }
        // The loop ends only once the peer has exited, so its exit code is available here, and its
        // single printed number can wait in the pipe until now.
        Assert.True(peer.ExitCode == 0, peer.StandardError.ReadToEnd());
        Assert.Equal("0", peer.StandardOutput.ReadToEnd().Trim());
        Assert.Equal(0, tornHere);
        // Without enough rounds the zero counts would prove little, because the two sides would
        // hardly have competed for the lock.
        Assert.True(reads > 100, $"only {reads} reads overlapped the peer");
    }

    [Fact]
    public void Pressing_a_and_then_b_logs_the_greeting()
    {
        StartComponent();
        // The A key only stores the greeting, so the log is still empty after this step.
        Input.SimulateKeyDown(KeyCode.A);
        _world.Step(0.016f);
        Assert.Equal(SharedBuffer.TestGreeting, SharedBuffer.Read());
        Assert.Empty(_log.Infos);

        Input.SimulateKeyDown(KeyCode.B);
        _world.Step(0.016f);
        // The extra step shows that one key press logs once and is not repeated in the following
        // frame.
        _world.Step(0.016f);
        Assert.Equal(new[] { SharedBuffer.TestGreeting }, _log.Infos);
    }

    [Fact]
    public void B_alone_logs_what_is_stored_once()
    {
        StartComponent();
        SharedBuffer.Write("stored");
        Input.SimulateKeyDown(KeyCode.B);
        _world.Step(0.016f);
        Assert.Equal(new[] { "stored" }, _log.Infos);
    }

    [Fact]
    public void A_second_component_fails_to_start_and_the_first_region_stays_in_use()
    {
        StartComponent("First");
        SharedBuffer.Write("kept");
        // The second start fails inside the world step and is logged there. Exactly one entry in
        // the whole log also proves that the first component started without complaint.
        StartComponent("Second");

        var failure = Assert.Single(_log.Entries);
        Assert.Equal(LogKind.Exception, failure.Kind);
        Assert.Contains("SharedMemory", failure.Message);
        Assert.Equal("kept", SharedBuffer.Read());
        SharedBuffer.Write("still writable");
        Assert.Equal("still writable", SharedBuffer.Read());
    }

    [Fact]
    public void A_region_that_a_running_process_owns_is_refused()
    {
        // A runtime that owns the region holds a record lock on the byte after it, as this stand-in does.
        using var owner = StartPython("""
            import fcntl, os, sys
            fd = os.open(sys.argv[1], os.O_RDWR | os.O_CREAT, 0o600)
            os.ftruncate(fd, 1024)
            fcntl.lockf(fd, fcntl.LOCK_EX | fcntl.LOCK_NB, 1, 1024)
            print("owned", flush=True)
            sys.stdin.read()
            """, BackingFile);
        try
        {
            // Waiting for this line makes sure that the lock is held before the component starts;
            // otherwise the component could win the race and take the region.
            Assert.Equal("owned", owner.StandardOutput.ReadLine());
            StartComponent();
            Assert.Single(_log.Messages(LogKind.Exception), m => m.Contains("already exists"));
            // The refused start leaves this process without a region, so Read raises instead of
            // reading the other owner's text.
            Assert.Throws<InvalidOperationException>(SharedBuffer.Read);
            Assert.True(File.Exists(BackingFile), "the live owner's object was deleted");
        }
        finally
        {
            // Closing standard input ends the script's read, and the process then exits and drops
            // its lock. This stands in a finally block so that a failed assertion does not leave
            // python running.
            owner.StandardInput.Close();
            owner.WaitForExit(10_000);
        }
    }

    /// <summary>
    /// The kernel drops a record lock when its process dies, but the object and its bytes stay. In
    /// both cases the leftover holds a well-formed text, length 5 and "stale", so an empty Read
    /// afterwards shows that the takeover cleared it.
    /// </summary>
    [Theory]
    [InlineData(true)]  // a runtime killed while it held the region
    [InlineData(false)] // an object with no owner at all, such as a file left behind
    public void A_region_left_by_a_dead_process_is_taken_over(bool killedOwner)
    {
        if (killedOwner)
        {
            using var owner = StartPython("""
                import fcntl, os, sys
                fd = os.open(sys.argv[1], os.O_RDWR | os.O_CREAT, 0o644)
                os.ftruncate(fd, 1024)
                os.pwrite(fd, b"\x05\x00\x00\x00stale", 0)
                fcntl.lockf(fd, fcntl.LOCK_EX | fcntl.LOCK_NB, 1, 1024)
                print("owned", flush=True)
                sys.stdin.read()
                """, BackingFile);
            Assert.Equal("owned", owner.StandardOutput.ReadLine());
            owner.Kill();
            // The lock is gone only after the process has ended, so the component must not start
            // before this wait.
            owner.WaitForExit(10_000);
        }
        else
        {
            File.WriteAllBytes(BackingFile, [5, 0, 0, 0, .. "stale"u8]);
        }

        StartComponent();
        Assert.Empty(_log.Entries);
        Assert.Equal("", SharedBuffer.Read());
        // The killed owner created the object with mode 0644; taking it over must also narrow it
        // to the user.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(BackingFile));
        SharedBuffer.Write("mine now");
        // A fresh peer opens the object by name, which proves that the runtime writes to the
        // object found at that path and not to a detached one.
        Assert.Equal("mine now", RunPeer("print(read())"));
    }

    [Fact]
    public void Ending_the_application_deletes_the_object_after_the_quit_notifications()
    {
        StartComponent();
        Assert.True(File.Exists(BackingFile));
        // Quit leaves the region usable, so code that reacts to quitting can still write and read.
        // Only disposing the world deletes the object, after which Read raises as if no component
        // had started.
        _world.Quit();
        SharedBuffer.Write("written while quitting");
        Assert.Equal("written while quitting", SharedBuffer.Read());
        _world.Dispose();
        Assert.False(File.Exists(BackingFile), "the object stayed after the application ended");
        Assert.Throws<InvalidOperationException>(SharedBuffer.Read);
    }

    [Fact]
    public void Write_and_read_before_any_component_started_raise()
    {
        // No component was started, so neither call has a region. The last check shows that a
        // failed call does not create the object as a side effect.
        var write = Assert.Throws<InvalidOperationException>(() => SharedBuffer.Write("x"));
        var read = Assert.Throws<InvalidOperationException>(SharedBuffer.Read);
        Assert.Contains("SharedMemory", write.Message);
        Assert.Contains("SharedMemory", read.Message);
        Assert.False(File.Exists(BackingFile));
    }

    [Fact]
    public void The_region_outlives_the_component_that_created_it()
    {
        var buffer = StartComponent();
        SharedBuffer.Write("lasting");
        // The destruction is given a world step to take effect. The text is still readable
        // afterwards because the region is held statically and not by the component.
        SceneObject.Destroy(buffer.sceneObject);
        _world.Step(0.016f);
        Assert.Equal("lasting", SharedBuffer.Read());
        Assert.True(File.Exists(BackingFile));
    }

    [Fact]
    public void Scripts_reach_write_and_read()
    {
        StartComponent();
        using var env = new Tirvo.Scripting.LuaEnv();
        // The exports are registered before the chunk runs, because the chunk looks SharedBuffer
        // up through CS.
        Tirvo.Runtime.RuntimeExports.EnsureRegistered();
        var result = env.DoString("CS.SharedBuffer.Write('from lua') return CS.SharedBuffer.Read()");
        Assert.Equal("from lua", result[0]);
    }
}
