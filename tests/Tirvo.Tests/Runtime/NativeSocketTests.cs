// The socket channel against a real peer: a TcpListener on port 12345 of 127.0.0.1, as the channel
// always connects there. All cases live in this one class so that they never compete for the port.
// Waits are bounded polls that step the world until the awaited effect shows.
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;
using Tirvo.Runtime.Host;

namespace Tirvo.Tests.Runtime;

/// <summary>
/// A record passes through several stages: the peer writes bytes, the channel's listener cuts them
/// into records, and the message inside waits for the main thread until a world step hands it to
/// the Lua function it names. Tests therefore step frames while they wait, and look at the received
/// list, the log and the listener flag to see where a record ended up.
/// </summary>
[Collection("Serial")]
public sealed class NativeSocketTests : IDisposable
{
    /// <summary>
    /// OnResult joins the arguments of one call with "|", and received() joins the calls with ";",
    /// so "d1;d2" means two calls of one argument each, in that order. Echo.Back answers through
    /// the shared instance and so needs that one to be connected.
    /// </summary>
    private const string Receivers = """
        got = {}
        Ui = { OnResult = function(...) got[#got+1] = table.concat({...}, "|") end }
        Echo = { Back = function(d) CS.NativeSocket.Instance:Send("echo", d, "Peer.Got") end }
        LuaEntry = { Init = function() end, Update = function() end, LateUpdate = function() end }
        function received() return table.concat(got, ";") end
        """;

    private readonly List<IDisposable> _cleanup = new();
    /// <summary>
    /// A channel of the test's own, separate from the static NativeSocket.Instance that scripts
    /// use.
    /// </summary>
    private readonly NativeSocket _channel = new();
    private RuntimeFixture? _rt;
    private World? _world;
    /// <summary>
    /// Serves the tests that run without a runtime; LaunchRuntime replaces it with the fixture's
    /// recorder, so checks on _log work in both cases.
    /// </summary>
    private LogRecorder _log = new();

    public void Dispose()
    {
        // Both channels are closed first, so that their listeners have ended before the peers, the
        // runtime and the log go away. The shared instance is static and would otherwise carry its
        // connection into the next test.
        _channel.CancelConnection();
        NativeSocket.Instance.CancelConnection();
        for (int i = _cleanup.Count - 1; i >= 0; i--) _cleanup[i].Dispose();
        _rt?.Dispose();
        _world?.Dispose();
        // After LaunchRuntime this is the fixture's recorder. Disposing only unsubscribes a
        // handler, so doing it a second time has no effect.
        _log.Dispose();
    }

    /// <summary>
    /// The message travels as a string inside the record: param holds JSON text, not a nested
    /// object. A record is thus parsed twice, first as SocketData and then, from param, as
    /// NativeMsgData.
    /// </summary>
    private static string Record(string? param) =>
        Newtonsoft.Json.JsonConvert.SerializeObject(new SocketData { type = "t", method = "m", param = param });

    private static string Message(string data, string callback) =>
        Newtonsoft.Json.JsonConvert.SerializeObject(new NativeMsgData { action = "a", data = data, callback = callback });

    private Peer StartPeer()
    {
        var peer = new Peer();
        // Registered for cleanup at once, so the fixed port is free again for the next test even
        // if this one fails.
        _cleanup.Add(peer);
        return peer;
    }

    private RuntimeFixture LaunchRuntime()
    {
        // The first recorder is unsubscribed before the fixture brings its own; from here on _log
        // and _rt.Log are the same object.
        _log.Dispose();
        _rt = new RuntimeFixture();
        _log = _rt.Log;
        _rt.Script("main", Receivers).Launch();
        return _rt;
    }

    /// <summary>
    /// The launched runtime's world if there is one; otherwise a bare world, created at the first
    /// use and kept for the rest of the test.
    /// </summary>
    private World Frames => _rt?.World ?? (_world ??= new World());

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when it never did within the bound.</summary>
    private bool StepUntil(Func<bool> condition)
    {
        // At most 2000 frames with a pause of 5 ms after each, which gives the socket threads
        // about ten seconds or more. The condition is checked after a step, so at least one frame
        // always runs.
        for (int i = 0; i < 2000; i++)
        {
            Frames.Step(0.016f);
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>
    /// Filters the log at each enumeration, so it reflects the current state. The channel writes
    /// this line when a listener ends, so the count tells how many have ended.
    /// </summary>
    private IEnumerable<string> ListenerEnds => _log.Infos.Where(m => m.StartsWith("Error accepting client connection: "));

    /// <summary>
    /// The cases cover no address, text that is no address, a number above 255, an IPv6 address and
    /// a valid address with no listener. The last relies on the test starting no peer.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("127.0.0.256")]
    [InlineData("::1")]
    [InlineData("127.0.0.1")] // nothing listens: refused
    public void A_connect_that_fails_is_false_with_one_info_line_and_no_listener(string? address)
    {
        Assert.False(_channel.TryConnectToIP(address!));
        var line = Assert.Single(_log.Entries);
        Assert.Equal(LogKind.Info, line.Kind);
        Assert.Contains(" at ", line.Message); // the full text carries the call stack
        Assert.False(_channel.IsListening);
        // Without a connection, Send reports false and does not throw.
        Assert.False(_channel.Send("a", "d", "c"));
    }

    [Fact]
    public void A_record_routes_its_message_to_the_script_function_on_the_main_thread()
    {
        var rt = LaunchRuntime();
        var peer = StartPeer();
        Assert.True(_channel.TryConnectToIP("127.0.0.1"));
        var line = peer.Accept();

        line.SendText(Record(Message("d1", "Ui.OnResult")));
        // Waiting for the first result before sending the second record makes the two arrive in
        // separate receives.
        Assert.True(StepUntil(() => (string)rt.Eval("received()")! == "d1"), "the first record never reached Ui.OnResult");
        line.SendText(Record(Message("d2", "Ui.OnResult")));
        Assert.True(StepUntil(() => (string)rt.Eval("received()")! == "d1;d2"), "the second record never reached Ui.OnResult");

        // The log line runs action, data and callback together without separators: a, d1 and
        // Ui.OnResult.
        Assert.Contains("OnNativeMsgReceivedad1Ui.OnResult", rt.Log.Infos);
        Assert.True(_channel.IsListening);
        Assert.Empty(rt.Exceptions);
    }

    [Fact]
    public void A_script_answers_through_the_shared_channel()
    {
        LaunchRuntime();
        var peer = StartPeer();
        // It has to be the shared instance, because Echo.Back sends its answer through that one
        // and not through _channel.
        Assert.True(NativeSocket.Instance.TryConnectToIP("127.0.0.1"));
        var line = peer.Accept();

        line.SendText(Record(Message("ping", "Echo.Back")));
        string? answer = null;
        // Each round also steps a frame, without which the script would never run and no answer
        // would be written.
        Assert.True(StepUntil(() => (answer = line.TryReadLine()) != null), "no answer came back");
        Assert.Equal("""{"action":"echo","data":"ping","callback":"Peer.Got"}""", answer);
    }

    [Fact]
    public void A_failure_while_handling_a_message_is_an_exception_entry_that_reaches_the_host()
    {
        var rt = LaunchRuntime();
        var peer = StartPeer();
        Assert.True(_channel.TryConnectToIP("127.0.0.1"));
        var line = peer.Accept();

        // The record itself is well formed; only the text in param is not JSON. The failure
        // therefore belongs to the handling of the message and not to the listener, which must go
        // on.
        line.SendText(Record("{not json"));
        Assert.True(StepUntil(() => rt.Exceptions.Any()), "the bad message was never handled");
        Assert.Single(rt.Host.CallsWith("TirvoLog"));
        Assert.True(_channel.IsListening, "a bad message inside a good record must not end the listener");
    }

    /// <summary>
    /// The cases are a param that is an object or an array where text is needed, a syntax error
    /// inside braces, bare words, a JSON null, and closing brackets that nothing opened.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"t","method":"m","param":{"action":"a"}}""")]
    [InlineData("""{"type":"t","method":"m","param":["x"]}""")]
    [InlineData("""{"param":"x" "y"}""")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("]]}}")]
    public void A_record_that_does_not_parse_is_logged_and_skipped_and_the_next_one_arrives(string bad)
    {
        var rt = LaunchRuntime();
        var peer = StartPeer();
        Assert.True(_channel.TryConnectToIP("127.0.0.1"));
        var line = peer.Accept();

        // The bad text sits between two good records in one write, so the channel has to find both
        // its start and its end to deliver d2.
        line.SendText(Record(Message("d1", "Ui.OnResult")) + bad + Record(Message("d2", "Ui.OnResult")));
        Assert.True(StepUntil(() => (string)rt.Eval("received()")! == "d1;d2"), $"got '{rt.Eval("received()")}'");
        // One warning for the whole bad stretch: it must be neither split into several reports nor
        // passed over silently.
        Assert.Single(rt.Log.Warnings, m => m.StartsWith("NativeSocket: "));
        Assert.Empty(ListenerEnds);
        Assert.True(_channel.IsListening);
        Assert.True(_channel.Send("a", "after", "c"));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_make_a_skipped_record()
    {
        var rt = LaunchRuntime();
        var peer = StartPeer();
        Assert.True(_channel.TryConnectToIP("127.0.0.1"));
        var line = peer.Accept();

        // 0x22 is the quotation mark. 0xC3 opens a two-byte UTF-8 character, but 0x28 cannot
        // continue one, so the braces and quotes are in order and only the encoding is broken.
        line.SendBytes([.. Encoding.ASCII.GetBytes("""{"param":"""), 0x22, 0xC3, 0x28, 0x22, (byte)'}']);
        line.SendText(Record(Message("d", "Ui.OnResult")));
        Assert.True(StepUntil(() => (string)rt.Eval("received()")! == "d"), "the record after the bad bytes never arrived");
        Assert.Single(rt.Log.Warnings, m => m.StartsWith("NativeSocket: "));
    }

    public static TheoryData<string, int> Segmentations => new()
    {
        { "", 0 },         // all records in one write
        { "\n", 0 },      // one per line, in one write
        { " \r\n\t", 1 }, // a byte per write
        { "", 7 },         // cut every seven bytes, through names, strings and escapes
        { "\n", 333 },    // several records per write, each cut somewhere
    };

    [Theory]
    [MemberData(nameof(Segmentations))]
    public void Every_record_arrives_once_and_in_order_however_the_stream_is_cut(string separator, int piece)
    {
        var rt = LaunchRuntime();
        var peer = StartPeer();
        Assert.True(_channel.TryConnectToIP("127.0.0.1"));
        var line = peer.Accept();

        var expected = new List<string>();
        var stream = new StringBuilder();
        for (int i = 0; i < 40; i++)
        {
            // Braces, quotes and backslashes inside strings must not confuse the split.
            var data = $"d{i} {{\"}}\\ ]";
            // For i = 0 the text is d0 {"}\ ], whose brackets do not balance. It is then escaped
            // twice, once in the message and once more in the record's param.
            expected.Add(data);
            stream.Append(Record(Message(data, "Ui.OnResult"))).Append(separator);
        }
        var bytes = Encoding.UTF8.GetBytes(stream.ToString());
        line.SendInPieces(bytes, piece == 0 ? bytes.Length : piece);

        var all = string.Join(";", expected);
        // Comparing the full joined text catches a lost, doubled or reordered record alike.
        Assert.True(StepUntil(() => (string)rt.Eval("received()")! == all), $"got '{rt.Eval("received()")}'");
        Assert.Empty(rt.Log.Warnings);
        Assert.True(_channel.IsListening);
    }

    [Fact]
    public void A_record_up_to_the_limit_arrives_and_a_longer_one_is_skipped()
    {
        var rt = LaunchRuntime();
        var peer = StartPeer();
        Assert.True(_channel.TryConnectToIP("127.0.0.1"));
        var line = peer.Accept();

        var big = new string('b', 600_000);
        // The x's alone already fill the limit, so the JSON text around them pushes this record
        // over it.
        var tooBig = new string('x', NativeSocket.MaxRecordBytes);
        // The long record stands in the middle, so delivering "after" requires the channel to skip
        // exactly to its end.
        line.SendText(Record(Message(big, "Ui.OnResult")) + Record(Message(tooBig, "Ui.OnResult")) + Record(Message("after", "Ui.OnResult")));
        Assert.True(StepUntil(() => (string)rt.Eval("received()")! == big + ";after"), "the records around the long one never arrived whole");
        Assert.Single(rt.Log.Warnings, m => m.Contains($"longer than {NativeSocket.MaxRecordBytes} bytes"));
        Assert.Empty(ListenerEnds);
    }

    /// <summary>
    /// Null stays a JSON null and is not turned into empty text. The line feed inside the data is
    /// escaped, so the only raw one ends the line, and characters outside ASCII are written as they
    /// are.
    /// </summary>
    [Theory]
    [InlineData("a", "d", "Ui.OnResult", """{"action":"a","data":"d","callback":"Ui.OnResult"}""")]
    [InlineData("a", null, "cb", """{"action":"a","data":null,"callback":"cb"}""")]
    [InlineData(null, null, null, """{"action":null,"data":null,"callback":null}""")]
    [InlineData("a", "say \"hi\"\n", "", """{"action":"a","data":"say \"hi\"\n","callback":""}""")]
    [InlineData("a", "grüß €", "cb", """{"action":"a","data":"grüß €","callback":"cb"}""")]
    public void Send_writes_one_compact_json_line_in_utf8(string? action, string? data, string? callback, string json)
    {
        var peer = StartPeer();
        Assert.True(_channel.TryConnectToIP("127.0.0.1"));
        var line = peer.Accept();

        Assert.True(_channel.Send(action, data, callback));
        var expected = Encoding.UTF8.GetBytes(json + "\n");
        // Reads the expected number of bytes and compares them raw, so a byte order mark or other
        // spacing would fail the test.
        Assert.Equal(expected, line.ReadBytes(expected.Length));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Text_in_a_record_arrives_as_utf8_even_when_a_character_is_cut_between_receives()
    {
        var rt = LaunchRuntime();
        var peer = StartPeer();
        Assert.True(_channel.TryConnectToIP("127.0.0.1"));
        var line = peer.Accept();

        // Written raw, not escaped, as a peer's JSON writer would with non-ASCII text.
        var bytes = Encoding.UTF8.GetBytes("""{"param":"{\"action\":\"a\",\"data\":\"héllo 世界\",\"callback\":\"Ui.OnResult\"}"}""");
        // With pieces of two bytes, the three-byte characters 世 and 界 are bound to be split
        // between writes, and decoding each piece on its own would ruin them.
        line.SendInPieces(bytes, 2);
        Assert.True(StepUntil(() => (string)rt.Eval("received()")! != ""), "the record never arrived");
        Assert.Equal("héllo 世界", rt.Eval("received()"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_record_while_no_runtime_host_exists_is_dropped_silently(bool hostDestroyed)
    {
        if (hostDestroyed)
        {
            var rt = LaunchRuntime();
            // Destroy takes effect with the step that follows, unlike DestroyImmediate.
            SceneObject.Destroy(rt.Manager.sceneObject);
            rt.World.Step(0.016f);
            // Drops the entries of the launch and the destruction, so the final check for an empty
            // log concerns only the record.
            rt.Log.Entries.Clear();
        }
        var peer = StartPeer();
        Assert.True(_channel.TryConnectToIP("127.0.0.1"));
        var line = peer.Accept();

        line.SendText(Record(Message("d", "Ui.OnResult")));
        // No script can report the arrival here, so the channel's last record is the sign that the
        // listener has read it.
        Assert.True(StepUntil(() => _channel.LastRecord != null), "the record never arrived");
        Frames.Step(0.016f);
        // Nothing may stay queued for the main thread, or the message could surface later in
        // another runtime.
        Assert.Equal(0, MainThread.PendingCount);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_record_without_a_message_is_dropped_and_the_listener_goes_on()
    {
        var rt = LaunchRuntime();
        var peer = StartPeer();
        Assert.True(_channel.TryConnectToIP("127.0.0.1"));
        var line = peer.Accept();

        // A record with a null param is valid but carries no message. It is passed over without a
        // warning, unlike one that does not parse.
        line.SendText(Record(Message("d1", "Ui.OnResult")) + Record(null) + Record(Message("d2", "Ui.OnResult")));
        Assert.True(StepUntil(() => (string)rt.Eval("received()")! == "d1;d2"), "the record after the one without param never arrived");
        Assert.Empty(ListenerEnds);
        Assert.Empty(rt.Log.Warnings);
    }

    [Fact]
    public void Cancel_without_a_connection_only_clears_the_flag()
    {
        _channel.CancelConnection();
        Assert.False(_channel.Send("a", "d", "c"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Cancel_closes_the_connection_and_ends_the_listener()
    {
        var peer = StartPeer();
        Assert.True(_channel.TryConnectToIP("127.0.0.1"));
        var line = peer.Accept();

        _channel.CancelConnection();
        // Checked without polling: when CancelConnection returns, the listener has already ended
        // and written its line.
        Assert.False(_channel.IsListening);
        Assert.Single(ListenerEnds);
        Assert.False(_channel.Send("a", "d", "c"));
        Assert.True(line.ReachedEnd(), "the peer's side stayed open");
    }

    [Fact]
    public void The_peer_closing_ends_the_listener_without_spinning()
    {
        var peer = StartPeer();
        Assert.True(_channel.TryConnectToIP("127.0.0.1"));
        peer.Accept().Dispose();

        // Here the end comes from the other side and the listener notices it on its own, so the
        // test has to poll. A single end line then shows that it did not keep looping on the
        // closed connection.
        Assert.True(StepUntil(() => !_channel.IsListening), "the listener kept running after the peer closed");
        Assert.Single(ListenerEnds);
        Assert.False(_channel.Send("a", "d", "c"), "a channel whose listener ended still counts as connected");
    }

    [Fact]
    public void A_new_connect_closes_the_open_connection_and_its_listener_first()
    {
        var rt = LaunchRuntime();
        var peer = StartPeer();
        Assert.True(_channel.TryConnectToIP("127.0.0.1"));
        var first = peer.Accept();
        Assert.True(_channel.TryConnectToIP("127.0.0.1"));
        var second = peer.Accept();

        // The first listener's end is already logged when the second connect has returned, and
        // just once, so the old connection was closed and the new listener is still running.
        Assert.Single(ListenerEnds);
        Assert.True(first.ReachedEnd(), "the first connection stayed open");
        second.SendText(Record(Message("d", "Ui.OnResult")));
        Assert.True(StepUntil(() => (string)rt.Eval("received()")! == "d"), "the second connection does not deliver");
        Assert.True(_channel.IsListening);
    }

    [Fact]
    public void The_shared_instance_is_one_object()
    {
        Assert.Same(NativeSocket.Instance, NativeSocket.Instance);
        Assert.NotSame(NativeSocket.Instance, _channel);
    }

    /// <summary>The program at the other end: a listener on the channel's fixed port.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 12345);
        private readonly List<Line> _lines = new();

        public Peer()
        {
            try { _listener.Start(); }
            catch (SocketException ex)
            {
                // Turns a taken port into a clear test failure instead of a bare socket exception.
                Assert.Fail($"The socket tests need port 12345 of 127.0.0.1 for their peer, but it is taken ({ex.SocketErrorCode}): stop whatever listens there.");
            }
        }

        /// <summary>The connection the channel made; the channel's connect has already completed, so the wait is only a guard.</summary>
        public Line Accept()
        {
            var accept = _listener.AcceptTcpClientAsync();
            Assert.True(accept.Wait(TimeSpan.FromSeconds(10)), "the channel's connection never reached the peer");
            var line = new Line(accept.Result);
            _lines.Add(line);
            return line;
        }

        public void Dispose()
        {
            // Closes the accepted connections as well, because stopping the listener does not
            // close them.
            foreach (var l in _lines) l.Dispose();
            _listener.Stop();
        }
    }

    /// <summary>One accepted connection, seen from the peer.</summary>
    private sealed class Line : IDisposable
    {
        private readonly TcpClient _client;
        private readonly List<byte> _pending = new();

        public Line(TcpClient client)
        {
            _client = client;
            // Reads never hang a test run: a missing answer fails the read instead.
            _client.ReceiveTimeout = 10_000;
        }

        /// <summary>
        /// ASCII encoding replaces other characters with a question mark, so text outside ASCII has
        /// to be encoded by the caller and sent as bytes.
        /// </summary>
        public void SendText(string text) => SendBytes(Encoding.ASCII.GetBytes(text));

        public void SendBytes(byte[] bytes) => _client.GetStream().Write(bytes);

        /// <summary>Writes <paramref name="bytes"/> in pieces of <paramref name="size"/>, each its own segment.</summary>
        public void SendInPieces(byte[] bytes, int size)
        {
            // Without this, the system may hold back small writes and merge them into one segment,
            // and the cuts under test would disappear.
            _client.NoDelay = true;
            for (int i = 0; i < bytes.Length; i += size)
            {
                // The last piece may be shorter: ten bytes in pieces of seven go out as seven and
                // three.
                _client.GetStream().Write(bytes, i, Math.Min(size, bytes.Length - i));
                if (size < bytes.Length) Thread.Sleep(1);
            }
        }

        public byte[] ReadBytes(int count)
        {
            var result = new byte[count];
            // Blocks until all bytes are there. A stream that ends early or stays silent past the
            // timeout throws, so a short answer is never returned as a full one.
            _client.GetStream().ReadExactly(result);
            return result;
        }

        /// <summary>A complete line without its line feed, or null when none has arrived yet.</summary>
        public string? TryReadLine()
        {
            var socket = _client.Client;
            // Reads only what has already arrived and so never blocks, which lets StepUntil go on
            // stepping frames between attempts.
            while (socket.Available > 0)
            {
                var chunk = new byte[socket.Available];
                int n = socket.Receive(chunk);
                _pending.AddRange(chunk.AsSpan(0, n).ToArray());
            }
            int end = _pending.IndexOf((byte)'\n');
            if (end < 0) return null;
            var text = Encoding.UTF8.GetString(_pending.GetRange(0, end).ToArray());
            // Removes the line together with its line feed; bytes after it stay in _pending for
            // the next call, as does a partial line.
            _pending.RemoveRange(0, end + 1);
            return text;
        }

        /// <summary>True when the channel closed its end: a read sees the end of the stream or a reset.</summary>
        public bool ReachedEnd()
        {
            // An orderly close reads as zero bytes. A byte that was still unread makes the read
            // return 1 and the answer false.
            try { return _client.GetStream().Read(new byte[1]) == 0; }
            catch (IOException) { return true; }
        }

        public void Dispose() => _client.Dispose();
    }
}
