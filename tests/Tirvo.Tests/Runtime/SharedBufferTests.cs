// The shared buffer and its region "SharedMemory". The region is process-wide static state, so
// every case lives in this one class and starts from no region at all (the test-only reset closes
// the region and deletes its backing file). The "other process" maps the same backing file.
using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using System.Text;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Engine.Interop;
using Tirvo.Runtime.Host;

namespace Tirvo.Tests.Runtime;

public sealed class SharedBufferTests : IDisposable
{
    private readonly World _world = new();
    private readonly LogRecorder _log = new();

    public SharedBufferTests() => SharedBuffer.ResetForTests();

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
        SharedBuffer.ResetForTests();
    }

    private static string BackingFile => SharedMemoryRegion.PathFor("SharedMemory");

    private SharedBuffer StartComponent(string name = "Buffer")
    {
        var buffer = new SceneObject(name).AddComponent<SharedBuffer>();
        _world.Step(0.016f);
        return buffer;
    }

    /// <summary>Maps the region by its backing file, as a peer process does.</summary>
    private static MemoryMappedViewAccessor PeerView(out IDisposable map)
    {
        var file = MemoryMappedFile.CreateFromFile(BackingFile, FileMode.Open, null, 0, MemoryMappedFileAccess.ReadWrite);
        map = file;
        return file.CreateViewAccessor(0, 1024);
    }

    [Fact]
    public void A_new_region_holds_the_empty_string()
    {
        StartComponent();
        Assert.Equal("", SharedBuffer.Read());
        Assert.Empty(_log.Entries);
    }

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

    [Fact]
    public void A_shorter_text_after_a_longer_one_reads_back_alone()
    {
        StartComponent();
        SharedBuffer.Write(new string('L', 900));
        SharedBuffer.Write("short");
        Assert.Equal("short", SharedBuffer.Read());
    }

    [Fact]
    public void The_region_is_a_little_endian_length_and_the_utf8_bytes_for_a_peer()
    {
        StartComponent();
        SharedBuffer.Write("héllo");
        using var view = PeerView(out var map);
        using (map)
        {
            var raw = new byte[10];
            view.ReadArray(0, raw, 0, raw.Length);
            Assert.Equal(new byte[] { 6, 0, 0, 0, (byte)'h', 0xC3, 0xA9, (byte)'l', (byte)'l', (byte)'o' }, raw);

            var peerText = Encoding.UTF8.GetBytes("from the peer");
            var word = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(word, peerText.Length);
            view.WriteArray(0, word, 0, 4);
            view.WriteArray(4, peerText, 0, peerText.Length);
        }
        Assert.Equal("from the peer", SharedBuffer.Read());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1021)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_length_word_out_of_range_from_another_process_makes_read_fail(int length)
    {
        StartComponent();
        using var view = PeerView(out var map);
        using (map)
        {
            var word = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(word, length);
            view.WriteArray(0, word, 0, 4);
        }
        var ex = Assert.Throws<InvalidDataException>(SharedBuffer.Read);
        Assert.Contains(length.ToString(), ex.Message);
    }

    [Fact]
    public void Invalid_utf8_from_another_process_reads_as_replacement_characters()
    {
        StartComponent();
        using var view = PeerView(out var map);
        using (map) view.WriteArray(0, new byte[] { 3, 0, 0, 0, (byte)'a', 0xFF, (byte)'b' }, 0, 7);
        Assert.Equal("a\uFFFDb", SharedBuffer.Read());
    }

    [Fact]
    public void Pressing_a_and_then_b_logs_the_greeting()
    {
        StartComponent();
        Input.SimulateKeyDown(KeyCode.A);
        _world.Step(0.016f);
        Assert.Equal(SharedBuffer.TestGreeting, SharedBuffer.Read());
        Assert.Empty(_log.Infos);

        Input.SimulateKeyDown(KeyCode.B);
        _world.Step(0.016f);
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
        StartComponent("Second");

        var failure = Assert.Single(_log.Entries);
        Assert.Equal(LogKind.Exception, failure.Kind);
        Assert.Contains("SharedMemory", failure.Message);
        Assert.Equal("kept", SharedBuffer.Read());
        SharedBuffer.Write("still writable");
        Assert.Equal("still writable", SharedBuffer.Read());
    }

    [Fact]
    public void A_name_taken_by_another_process_fails_the_start()
    {
        File.WriteAllBytes(BackingFile, new byte[1024]);
        try
        {
            StartComponent();
            Assert.Single(_log.Messages(LogKind.Exception), m => m.Contains("already exists"));
            Assert.Throws<InvalidOperationException>(SharedBuffer.Read);
        }
        finally { File.Delete(BackingFile); }
    }

    [Fact]
    public void Write_and_read_before_any_component_started_raise()
    {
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
        Tirvo.Runtime.RuntimeExports.EnsureRegistered();
        var result = env.DoString("CS.SharedBuffer.Write('from lua') return CS.SharedBuffer.Read()");
        Assert.Equal("from lua", result[0]);
    }
}
