using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Engine;
using Google.Protobuf;
using Pb;

namespace Mirvel.Net;

/// <summary>
/// A WebSocket connection to a game server carrying <see cref="Pack"/> envelopes in binary frames. The socket runs
/// on other threads; everything it reports (open, frames, pongs, close, errors) is handed to the engine's
/// main-thread queue and reaches the virtual operations there. Only an address on the configured host is
/// connected to, and the session id never goes into the log.
/// </summary>
public class NetBase
{
    public const string SubProtocolPrefix = "kqv-auth-";

    /// <summary>The first message id.</summary>
    public static int m_BeginID = 10001;

    protected string m_Path = "";
    protected string m_Token = "";
    protected ClientWebSocket? m_Socket;
    protected readonly Pack m_Pack = new();
    protected int m_msgid = 10000;

    Connection? m_Conn;

    /// <summary>Raised when the connection opens and on every pong.</summary>
    public event Action? OnPong;

    /// <summary>Receives every frame's bytes (a serialized <see cref="Pack"/>) on the main thread.</summary>
    public Action<byte[]>? FrameReceived { get; set; }

    /// <summary>How often the client pings the server.</summary>
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a ping may go unanswered before the connection counts as lost.</summary>
    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest message taken; a larger one closes the connection.</summary>
    public int MaxMessageBytes { get; set; } = 4 << 20;

    /// <summary>The WebSocket address set last.</summary>
    public string Path => m_Path;

    /// <summary>The last message id used.</summary>
    public int MessageId
    {
        get => m_msgid;
        internal set => m_msgid = value;
    }

    /// <summary>"ws://host:port/path/".</summary>
    public void Set(string host, int port, string path, string token)
    {
        m_Path = string.Format(CultureInfo.InvariantCulture, "ws://{0:G}:{1:d}/{2:G}/", host, port, path);
        m_Token = token ?? "";
    }

    public void Set(string path, string token)
    {
        m_Path = path ?? "";
        m_Token = token ?? "";
    }

    /// <summary>A connection exists and its opening has been reported.</summary>
    public bool IsOpen => m_Conn is { Opened: true, Ended: false } && m_Socket?.State == WebSocketState.Open;

    /// <summary>
    /// Closes any connection, then opens one to <see cref="Path"/> with the sub-protocol "kqv-auth-" and the
    /// session id. False, with a log line, when the address is not a ws/wss address on the configured host or
    /// the session id cannot be sent.
    /// </summary>
    public bool Connect()
    {
        Close();
        OnConnectAction();
        if (!TryAddress(m_Path, out var uri, out var reason))
        {
            Debug.LogError("WebSocket address refused: " + Scrub(reason));
            return false;
        }
        if (!IsToken(m_Token))
        {
            Debug.LogError("WebSocket session id refused: it cannot be sent as a sub-protocol");
            return false;
        }
        var socket = new ClientWebSocket();
        socket.Options.AddSubProtocol(SubProtocolPrefix + m_Token);
        socket.Options.KeepAliveInterval = PingInterval;
        socket.Options.KeepAliveTimeout = PingTimeout;
        socket.Options.CollectHttpResponseDetails = true;
        socket.Options.DangerousDeflateOptions = null;
        m_Socket = socket;
        m_Conn = new Connection(this, socket, uri, Runtime.Require().MainQueue);
        m_Conn.Start();
        return true;
    }

    /// <summary>Closes the socket and forgets it; nothing it still reports arrives.</summary>
    public void Close()
    {
        var conn = m_Conn;
        m_Conn = null;
        m_Socket = null;
        conn?.Shutdown();
    }

    public int SendMessage(PBDefine type, IMessage? msg) => SendMessage(type, msg?.ToByteString() ?? ByteString.Empty);

    /// <summary>Sends one envelope as a binary frame; the message id used, or 0 without an open connection.</summary>
    public int SendMessage(PBDefine type, ByteString? msg)
    {
        var conn = m_Conn;
        if (conn == null || !IsOpen) return 0;
        int id = GetMesssageID();
        PBPack.Fill(m_Pack, type, msg, id);
        return conn.Enqueue(m_Pack.ToByteArray()) ? id : 0;
    }

    /// <summary>The next message id: 10001, 10002, ... 2147483646, then 10001 again.</summary>
    public int GetMesssageID()
    {
        m_msgid++;
        if (m_msgid == int.MaxValue) m_msgid = m_BeginID;
        return m_msgid;
    }

    // Operations the socket's reports reach, on the main thread -------------------------------------

    protected virtual void OnConnectAction() { }

    protected virtual void OnWebscoketPong() => OnPong?.Invoke();

    protected virtual void OnWebSocketOpen() => OnPong?.Invoke();

    /// <summary>A text frame: each character becomes its ASCII code ("?" outside ASCII), then it is read like a binary one.</summary>
    protected virtual void OnMessageReceived(string message)
    {
        var bytes = new byte[message.Length];
        for (int i = 0; i < message.Length; i++) bytes[i] = message[i] < 128 ? (byte)message[i] : (byte)'?';
        Deliver(bytes);
    }

    protected virtual void OnBinaryMessageReceived(byte[] data) => Deliver(data);

    protected virtual void OnConnectionClosed() => Debug.Log("OnWebSocketClosed");

    protected virtual void OnWebSocketClosed(ushort code, string message) => Debug.Log("OnWebSocketClosed: " + Scrub(message));

    protected virtual void OnError(Exception? ex)
    {
        string composed = "";
        var socket = m_Socket;
        if (socket != null && socket.HttpStatusCode != 0)
            composed = string.Format(CultureInfo.InvariantCulture, "Status Code from Server: {0} and Message: {1}", (int)socket.HttpStatusCode, socket.HttpStatusCode);
        if (ex != null && !string.IsNullOrEmpty(ex.Message)) Debug.Log("An error occured: " + Scrub(ex.Message));
        else Debug.Log("Unknown: " + composed);
        if (socket != null && socket.State != WebSocketState.Open)
        {
            Debug.Log("OnConnectionClosed");
            OnConnectionClosed();
        }
    }

    protected virtual void OnErrorDesc(string error) { }

    void Deliver(byte[] frame)
    {
        var receiver = FrameReceived;
        if (receiver == null)
        {
            Debug.Log("WebSocket frame of " + frame.Length.ToString(CultureInfo.InvariantCulture) + " bytes has no receiver");
            return;
        }
        try { receiver(frame); }
        catch (Exception e) { Debug.LogError(Scrub(e.Message)); }
    }

    /// <summary>Text for the log without the session id.</summary>
    protected string Scrub(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return m_Token.Length > 0 ? text.Replace(m_Token, "***", StringComparison.Ordinal) : text;
    }

    /// <summary>An address for the log: scheme, host, port and path, without query or user part.</summary>
    public static string ForLog(string? address)
    {
        if (address != null && Uri.TryCreate(address, UriKind.Absolute, out var uri))
            return uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        return LogText.Of(address, 200);
    }

    static bool TryAddress(string path, out Uri uri, out string reason)
    {
        if (!Uri.TryCreate(path, UriKind.Absolute, out uri!)) { reason = "not an absolute address: " + ForLog(path); return false; }
        if (uri.Scheme != "ws" && uri.Scheme != "wss") { reason = "not a ws or wss address: " + ForLog(path); return false; }
        if (uri.UserInfo.Length > 0) { reason = "address carries a user part"; return false; }
        if (!NetConfig.IsConfiguredHost(uri.Host)) { reason = "host " + uri.Host + " is not the configured host " + NetConfig.HostIP; return false; }
        reason = "";
        return true;
    }

    /// <summary>Whether the session id can be part of a sub-protocol name (an HTTP token).</summary>
    static bool IsToken(string token)
    {
        if (token.Length is 0 or > 1024) return false;
        foreach (char c in token)
        {
            if (c <= ' ' || c >= 127) return false;
            if ("()<>@,;:\\\"/[]?={}".IndexOf(c, StringComparison.Ordinal) >= 0) return false;
        }
        return true;
    }

    // The socket's threads ----------------------------------------------------------------------------

    /// <summary>One connection attempt and its socket; reports from a connection that is no longer current are dropped.</summary>
    sealed class Connection
    {
        readonly NetBase m_Owner;
        readonly ClientWebSocket m_Socket;
        readonly Uri m_Uri;
        readonly MainThreadQueue m_Queue;
        readonly Channel<byte[]> m_Outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        readonly CancellationTokenSource m_Stop = new();
        volatile bool m_Closing;

        /// <summary>Main thread: the opening has been reported.</summary>
        public bool Opened;
        /// <summary>Main thread: a close or failure has been reported.</summary>
        public bool Ended;

        public Connection(NetBase owner, ClientWebSocket socket, Uri uri, MainThreadQueue queue)
        {
            m_Owner = owner;
            m_Socket = socket;
            m_Uri = uri;
            m_Queue = queue;
        }

        public void Start() => _ = Task.Run(RunAsync);

        public bool Enqueue(byte[] frame) => m_Outgoing.Writer.TryWrite(frame);

        public void Shutdown()
        {
            m_Closing = true;
            m_Outgoing.Writer.TryComplete();
            // A close handshake gets a moment; then everything is dropped.
            try { m_Stop.CancelAfter(TimeSpan.FromSeconds(1)); } catch (ObjectDisposedException) { }
        }

        void Post(Action<NetBase> report) => m_Queue.Post(() =>
        {
            if (m_Owner.m_Conn != this) return;
            report(m_Owner);
        });

        async Task RunAsync()
        {
            var handler = new SocketsHttpHandler
            {
                AllowAutoRedirect = false,
                UseCookies = false,
                ConnectTimeout = m_Owner.ConnectTimeout,
                PlaintextStreamFilter = (context, _) => ValueTask.FromResult<Stream>(new PongWatchStream(context.PlaintextStream, OnPongFrame)),
            };
            using var invoker = new HttpMessageInvoker(handler, disposeHandler: true);
            try
            {
                try
                {
                    using var connecting = CancellationTokenSource.CreateLinkedTokenSource(m_Stop.Token);
                    connecting.CancelAfter(m_Owner.ConnectTimeout);
                    await m_Socket.ConnectAsync(m_Uri, invoker, connecting.Token).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    if (!m_Closing) Post(o => o.ReportError(this, e is OperationCanceledException ? new TimeoutException("connection timed out") : e));
                    return;
                }
                if (m_Closing)
                {
                    await CloseAsync().ConfigureAwait(false);
                    return;
                }
                Post(o => o.ReportOpen(this));
                var sending = SendLoopAsync();
                try
                {
                    await ReceiveLoopAsync().ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    if (!m_Closing) Post(o => o.ReportError(this, e));
                }
                m_Outgoing.Writer.TryComplete();
                await sending.ConfigureAwait(false);
            }
            finally
            {
                m_Stop.Cancel();
                m_Socket.Dispose();
            }
        }

        void OnPongFrame()
        {
            if (!m_Closing) Post(o => o.OnWebscoketPong());
        }

        async Task ReceiveLoopAsync()
        {
            var buffer = new byte[16 * 1024];
            using var message = new MemoryStream();
            while (true)
            {
                var result = await m_Socket.ReceiveAsync(buffer.AsMemory(), m_Stop.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    var code = (ushort)(m_Socket.CloseStatus ?? WebSocketCloseStatus.Empty);
                    var text = m_Socket.CloseStatusDescription ?? "";
                    if (m_Socket.State == WebSocketState.CloseReceived)
                    {
                        try { await m_Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", m_Stop.Token).ConfigureAwait(false); }
                        catch (Exception) { /* the peer is gone already */ }
                    }
                    if (!m_Closing) Post(o => o.ReportClosed(this, code, text));
                    return;
                }
                if (message.Length + result.Count > m_Owner.MaxMessageBytes)
                {
                    try { await m_Socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", m_Stop.Token).ConfigureAwait(false); }
                    catch (Exception) { }
                    throw new WebSocketException("message larger than " + m_Owner.MaxMessageBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
                }
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage) continue;
                var bytes = message.ToArray();
                message.SetLength(0);
                bool text2 = result.MessageType == WebSocketMessageType.Text;
                Post(o => o.ReportFrame(this, bytes, text2));
            }
        }

        async Task SendLoopAsync()
        {
            try
            {
                await foreach (var frame in m_Outgoing.Reader.ReadAllAsync(m_Stop.Token).ConfigureAwait(false))
                    await m_Socket.SendAsync(frame, WebSocketMessageType.Binary, true, m_Stop.Token).ConfigureAwait(false);
                if (m_Closing) await CloseAsync().ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The receive side reports what went wrong with the connection.
            }
        }

        async Task CloseAsync()
        {
            if (m_Socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived)) return;
            try { await m_Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", m_Stop.Token).ConfigureAwait(false); }
            catch (Exception) { }
        }
    }

    void ReportOpen(Connection conn)
    {
        conn.Opened = true;
        OnWebSocketOpen();
    }

    void ReportFrame(Connection conn, byte[] bytes, bool text)
    {
        if (conn.Ended) return;
        if (text) OnMessageReceived(Encoding.UTF8.GetString(bytes));
        else OnBinaryMessageReceived(bytes);
    }

    void ReportClosed(Connection conn, ushort code, string message)
    {
        conn.Ended = true;
        OnWebSocketClosed(code, message);
    }

    void ReportError(Connection conn, Exception e)
    {
        conn.Ended = true;
        OnError(e);
        OnErrorDesc(Scrub(e.Message));
    }
}
