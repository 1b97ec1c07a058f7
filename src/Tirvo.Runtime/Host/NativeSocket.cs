// The socket channel: a TCP client to port 12345 of a peer's IPv4 address. The peer sends SocketData
// JSON objects in UTF-8, one after another (white space between them is allowed, nothing else is
// needed); the listener splits the stream into records itself, so records merged into one receive
// or cut over several all arrive, once each and in order. Each record's param carries a message
// that enters LuaManager.OnNativeMsgReceived on the main thread, as a host message would; Send
// writes NativeMsgData JSON and a line feed back. A record that does not parse, or one longer than
// MaxRecordBytes, is logged and skipped. Each connection has one listener thread, which only
// receives, splits, decodes and parses; when it ends (the peer closed, a receive failed) the
// channel counts as disconnected, so Send returns false rather than writing to a deaf peer.
// Depends on the engine's main-thread queue and log, and on Newtonsoft.Json for the records.
using System.Net;
using System.Net.Sockets;
using System.Text;
using Newtonsoft.Json;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Runtime.Host;

/// <summary>A TCP channel whose received messages are routed into scripts like host messages.</summary>
public sealed class NativeSocket
{
    private const int Port = 12345;
    private const int BufferSize = 8192;

    /// <summary>The longest record the listener accepts, in bytes (1 MiB); longer ones are skipped.</summary>
    internal const int MaxRecordBytes = 1 << 20;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly SendOrPostCallback Deliver = static param => DeliverOnMainThread((string?)param);

    private static NativeSocket? _instance;
    private Socket? clientSocket;
    private readonly byte[] buffer = new byte[BufferSize];
    private Thread? _listenerThread;
    private volatile bool isConnected;
    private volatile SocketData? editorSocketData;

    /// <summary>The one shared channel, created on first use.</summary>
    public static NativeSocket Instance => _instance ??= new NativeSocket();

    /// <summary>Closes the previous world's channel: its listener delivers into that world.</summary>
    internal static void Forget()
    {
        _instance?.CancelConnection();
        _instance = null;
    }

    /// <summary>The record received last; read by tests.</summary>
    internal SocketData? LastRecord => editorSocketData;

    /// <summary>True while this channel's listener thread runs.</summary>
    internal bool IsListening => _listenerThread is { IsAlive: true };

    /// <summary>Connects to port 12345 of <paramref name="ipstring"/> (IPv4) and starts listening; blocks until connected or failed.</summary>
    public bool TryConnectToIP(string ipstring)
    {
        // Two listeners must never read one socket, and the old peer must not keep a half-open line.
        CloseSocketAndListener();
        clientSocket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            var address = IPAddress.Parse(ipstring);
            clientSocket.Connect(new IPEndPoint(address, Port));
            isConnected = true;
            var socket = clientSocket;
            _listenerThread = new Thread(() => ListenForConnections(socket)) { IsBackground = true, Name = "NativeSocket listener" };
            _listenerThread.Start();
            return true;
        }
        catch (Exception ex)
        {
            Log.Info(ex.ToString());
            clientSocket.Close();
            isConnected = false;
            return false;
        }
    }

    /// <summary>Sends {action, data, callback} as one JSON line; false when not connected or the send failed.</summary>
    public bool Send(string? action, string? data, string? callback)
    {
        var socket = clientSocket;
        if (!isConnected || socket == null) return false;
        try
        {
            var json = JsonConvert.SerializeObject(new NativeMsgData { action = action, data = data, callback = callback });
            var bytes = Encoding.UTF8.GetBytes(json + "\n");
            for (int sent = 0; sent < bytes.Length;)
                sent += socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
            return true;
        }
        catch (SocketException ex)
        {
            Log.Info("error: " + ex);
            CloseSocketAndListener();
            isConnected = false;
            return false;
        }
    }

    /// <summary>Closes the connection; its listener ends.</summary>
    public void CancelConnection()
    {
        CloseSocketAndListener();
        isConnected = false;
    }

    private void CloseSocketAndListener()
    {
        if (clientSocket == null) return;
        // Closing ends the listener's pending receive with an error, so the join is short.
        clientSocket.Close();
        var listener = _listenerThread;
        _listenerThread = null;
        if (listener != null && listener != Thread.CurrentThread) listener.Join();
    }

    private void ListenForConnections(Socket socket)
    {
        // An exception leaving this thread would end the process: everything is caught.
        try
        {
            var splitter = new SocketRecordSplitter(MaxRecordBytes);
            SocketRecordSplitter.RecordHandler onRecord = OnRecord;
            SocketRecordSplitter.SkipHandler onSkip = OnSkip;
            while (true)
            {
                int n = socket.Receive(buffer);
                if (n == 0)
                {
                    Log.Info("Error accepting client connection: the peer closed the connection");
                    return;
                }
                splitter.Feed(buffer.AsSpan(0, n), onRecord, onSkip);
            }
        }
        catch (Exception ex)
        {
            try { Log.Info("Error accepting client connection: " + ex.Message); }
            catch { /* nothing may leave the thread */ }
        }
        finally
        {
            // Nothing more is received on this socket; a newer connection keeps its own flag.
            if (ReferenceEquals(clientSocket, socket)) isConnected = false;
        }
    }

    private void OnRecord(ReadOnlySpan<byte> bytes)
    {
        SocketData? record;
        try
        {
            record = JsonConvert.DeserializeObject<SocketData>(StrictUtf8.GetString(bytes));
        }
        catch (Exception ex) when (ex is JsonException or DecoderFallbackException)
        {
            Log.Warning($"NativeSocket: skipped a record of {bytes.Length} bytes that does not parse: {ex.Message}");
            return;
        }
        editorSocketData = record;
        if (record == null) return;
        // The host and its scripts live on the main thread; whether the host exists is decided there.
        MainThread.Post(Deliver, record.param);
    }

    private static void OnSkip(string reason) => Log.Warning("NativeSocket: " + reason);

    private static void DeliverOnMainThread(string? param)
    {
        var host = LuaManager.Instance;
        if (host == null || host.destroyed) return;
        // A null param is no message; the entry stops at the parse as for an empty one.
        host.OnNativeMsgReceived(param!);
    }
}
