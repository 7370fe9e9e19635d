/*
 * Connects the game's NetServer to a real WebSocket endpoint on the loopback address and checks
 * the frames, events and log lines that result. The constructor installs a handler that admits
 * only the right path and sub-protocol and then passes the socket to m_Session, which a test
 * replaces before connecting. Server sessions run on the server's threads and record into
 * concurrent queues, while the client's callbacks fill plain lists as the test pumps the runtime.
 * A second class needs no socket: it feeds hand-built frames to PongWatchStream and counts the
 * pongs it finds.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Engine;
using Google.Protobuf;
using Microsoft.AspNetCore.Http;
using Mirvel.Net;
using Pb;

namespace Game.Tests.Online;

/// <summary>The game-server connection against a real WebSocket server on 127.0.0.1.</summary>
public sealed class WebSocketTests : OnlineTestBase, IClassFixture<TestServer>
{
    /// <summary>
    /// Uses only characters allowed in a sub-protocol name, as the id travels in that header. Tests
    /// also search the log for this text to show that it is not written there.
    /// </summary>
    const string Sid = "S3ss-10n.id_7";

    readonly TestServer m_Server;
    readonly NetServer m_Net;
    readonly ConcurrentQueue<Pack> m_ServerGot = new();
    readonly ConcurrentQueue<string> m_Protocols = new();
    readonly List<PackContent> m_ClientGot = new();
    readonly List<byte[]> m_Frames = new();
    readonly List<string> m_Events = new();
    int m_Pongs;

    /// <summary>What the server does with an accepted connection; by default it answers each envelope with a role.</summary>
    Func<WebSocket, Task> m_Session;

    public WebSocketTests(TestServer server)
    {
        m_Server = server;
        server.Clear();
        NetConfig.HostIP = "127.0.0.1";
        NetConfig.Port = server.Port;
        // Set here because a field initializer cannot refer to an instance method. The handler
        // reads the field at each connection, so a later replacement takes effect at the next
        // connect.
        m_Session = AnswerWithRoles;
        server.Handler = async ctx =>
        {
            if (!ctx.WebSockets.IsWebSocketRequest || ctx.Request.Path != "/game/") { ctx.Response.StatusCode = 404; return; }
            var requested = ctx.WebSockets.WebSocketRequestedProtocols;
            foreach (var p in requested) m_Protocols.Enqueue(p);
            // A wrong session id is answered with 401 before the upgrade, so the client sees a
            // failed handshake and not an opened connection that closes.
            if (!requested.Contains(NetBase.SubProtocolPrefix + Sid)) { ctx.Response.StatusCode = 401; return; }
            // The server must answer with a sub-protocol the client offered, or the client rejects
            // the handshake. A keep-alive interval of zero stops the server from sending
            // keep-alive frames of its own.
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
            {
                SubProtocol = requested[0],
                KeepAliveInterval = TimeSpan.Zero,
            });
            // The socket is disposed when the session returns, so a session that only sends has to
            // go on reading, mostly through Drain, to keep the connection up.
            await m_Session(ws);
        };
        m_Net = NetServer.GetInstance();
        m_Net.FrameReceived = frame =>
        {
            // Stored before it is parsed, so m_Frames has the raw bytes whatever PBPack.Open makes
            // of them.
            m_Frames.Add(frame);
            m_ClientGot.Add(PBPack.Open(frame));
        };
        m_Net.Opened = () => m_Events.Add("opened");
        m_Net.OnPong += () => { m_Pongs++; m_Events.Add("pong"); };
    }

    string GameUrl => "ws://127.0.0.1:" + m_Server.Port + "/game/";

    int Opens => m_Events.Count(e => e == "opened");

    /// <summary>Connects and waits for the open report (not the open state: what follows may close it in the same frame).</summary>
    void Open()
    {
        // Counting from the present number makes a second Open wait for its own report and not be
        // satisfied by the one from the earlier connection.
        int before = Opens;
        m_Net.Set(GameUrl, Sid);
        Assert.True(m_Net.Connect());
        Assert.True(PumpUntil(() => Opens > before), "the connection did not open");
    }

    async Task AnswerWithRoles(WebSocket ws)
    {
        var buffer = new byte[64 * 1024];
        while (ws.State == WebSocketState.Open)
        {
            var message = await ReceiveWhole(ws, buffer);
            if (message == null) return;
            Assert.True(PBParse.TryParse<Pack>(message, out var pack, out _));
            m_ServerGot.Enqueue(pack);
            // The reply carries the request's id so that a test can match the two. The level is
            // taken from the id as well: 10001 % 100 gives 1.
            var reply = PBPack.Make(PBDefine.Role, new Role { Id = 7, Nickname = "Ash", Level = pack.Msgid % 100 }, pack.Msgid);
            await ws.SendAsync(reply.ToByteArray(), WebSocketMessageType.Binary, true, m_Server.Stopping.Token);
        }
    }

    /// <summary>
    /// Joins the fragments of one message until EndOfMessage, so the buffer may be smaller than the
    /// message. Null means that no more will come: the client closed, the connection broke or the
    /// server is stopping.
    /// </summary>
    async Task<byte[]?> ReceiveWhole(WebSocket ws, byte[] buffer)
    {
        using var ms = new MemoryStream();
        while (true)
        {
            WebSocketReceiveResult r;
            try { r = await ws.ReceiveAsync(buffer, m_Server.Stopping.Token); }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { return null; }
            if (r.MessageType == WebSocketMessageType.Close)
            {
                // Answers the client's close frame to complete the closing handshake. The client
                // may be gone already, so a failure to send is ignored.
                try { await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); } catch (WebSocketException) { }
                return null;
            }
            ms.Write(buffer, 0, r.Count);
            if (r.EndOfMessage) return ms.ToArray();
        }
    }

    /// <summary>Keeps reading (so pings are answered) until the client goes.</summary>
    async Task Drain(WebSocket ws)
    {
        var buffer = new byte[1024];
        while (await ReceiveWhole(ws, buffer) != null) { }
    }

    [Fact]
    public void Envelopes_go_both_ways_with_message_ids_counting_from_10001()
    {
        m_Net.Set(GameUrl, Sid);
        Assert.True(m_Net.Connect());
        // Sent before the connection is open, so it returns 0 and uses up no id: the first message
        // after opening still gets 10001.
        Assert.Equal(0, m_Net.SendMessage(PBDefine.Operation, new Operation { Result = true, Type = 3 }));
        Assert.True(PumpUntil(() => Opens == 1));
        // A first pong is already reported when the pump stops at the open report, which is why
        // Opens counts only the "opened" entries.
        Assert.Equal(new[] { "opened", "pong" }, m_Events);
        Assert.Equal(new[] { NetBase.SubProtocolPrefix + Sid }, m_Protocols);

        Assert.Equal(10001, m_Net.SendMessage(PBDefine.Operation, new Operation { Result = true, Type = 3 }));
        // A message without a body is still sent as an envelope with type and id; its content
        // arrives empty.
        Assert.Equal(10002, m_Net.SendMessage(PBDefine.SigninGet, (IMessage?)null));
        Assert.True(PumpUntil(() => m_ClientGot.Count == 2));

        var sent = m_ServerGot.ToArray();
        Assert.Equal(new[] { (int)PBDefine.Operation, (int)PBDefine.SigninGet }, sent.Select(p => p.Type));
        Assert.Equal(new[] { 10001, 10002 }, sent.Select(p => p.Msgid));
        Assert.Equal(new Operation { Result = true, Type = 3 }, Operation.Parser.ParseFrom(sent[0].Content));
        Assert.True(sent[1].Content.IsEmpty);

        Assert.All(m_ClientGot, c => Assert.Equal(PackStatus.Ok, c.Status));
        Assert.Equal(new[] { 10001, 10002 }, m_ClientGot.Select(c => c.MsgId));
        var role = Assert.IsType<Role>(m_ClientGot[0].Message);
        // The level of 1 is 10001 % 100, which shows that this role answers the first envelope.
        Assert.Equal(("Ash", 7, 1), (role.Nickname, role.Id, role.Level));
        Assert.DoesNotContain(Log.Messages, m => m.Contains(Sid, StringComparison.Ordinal));
    }

    [Fact]
    public void Pings_are_sent_and_every_pong_is_reported()
    {
        m_Net.PingInterval = TimeSpan.FromMilliseconds(50);
        // Far longer than the test should take, so a slow machine cannot make the client give up
        // on a pong while they are being counted.
        m_Net.PingTimeout = TimeSpan.FromSeconds(60);
        // The server sends no pongs of its own: each one answers a ping of the client.
        m_Session = Drain;
        Open();

        Assert.True(PumpUntil(() => m_Pongs >= 4), "pongs seen: " + m_Pongs);
        Assert.True(m_Net.IsOpen);
        Assert.Equal("opened", m_Events[0]);
    }

    [Fact]
    public void Text_frames_are_read_as_the_ASCII_codes_of_their_characters()
    {
        // An envelope whose bytes are all below 128 survives as text.
        var ascii = PBPack.Make(PBDefine.Error, new Error { Code = Error.Types.EType.UserLoggedIn }, 5).ToByteArray();
        // A guard on the test data: a byte of 128 or more would not pass as a single UTF-8
        // character, and the comparison below would fail for a reason that has nothing to do with
        // the client.
        Assert.All(ascii, b => Assert.True(b < 128));
        m_Session = async ws =>
        {
            await ws.SendAsync(ascii, WebSocketMessageType.Text, true, CancellationToken.None);
            await ws.SendAsync(Encoding.UTF8.GetBytes("a\u00e9\u4e2d"), WebSocketMessageType.Text, true, CancellationToken.None);
            await Drain(ws);
        };
        Open();

        Assert.True(PumpUntil(() => m_Frames.Count == 2));

        Assert.Equal(ascii, m_Frames[0]);
        Assert.Equal(PackStatus.Ok, m_ClientGot[0].Status);
        Assert.Equal(Error.Types.EType.UserLoggedIn, Assert.IsType<Error>(m_ClientGot[0].Message).Code);
        // The three characters take 1, 2 and 3 bytes on the wire. The client first decodes them
        // and then writes one ASCII byte for each, with a question mark for the two that ASCII
        // lacks, so 3 bytes arrive and not 6.
        Assert.Equal("a??"u8.ToArray(), m_Frames[1]);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_connection_stays_open()
    {
        int calls = 0;
        // Takes the place of the receiver set in the constructor, so m_Frames stays empty here. It
        // throws at the first frame only.
        m_Net.FrameReceived = frame =>
        {
            if (++calls == 1) throw new InvalidOperationException("listener broke");
            m_ClientGot.Add(PBPack.Open(frame));
        };
        Open();

        m_Net.SendMessage(PBDefine.Operation, new Operation());
        m_Net.SendMessage(PBDefine.Operation, new Operation());
        Assert.True(PumpUntil(() => m_ClientGot.Count == 1));

        Assert.Contains("listener broke", Log.Errors);
        Assert.True(m_Net.IsOpen);
        // The answer to 10001 was lost in the failing call; the one to 10002 shows that later
        // frames are still delivered.
        Assert.Equal(10002, m_ClientGot[0].MsgId);
    }

    [Fact]
    public void A_close_from_the_server_is_logged_and_sending_stops()
    {
        m_Session = async ws =>
        {
            // Sends the close frame without waiting for the client's; Drain then reads until the
            // client has answered.
            await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
            await Drain(ws);
        };
        m_Net.Set(GameUrl, Sid);
        m_Net.Connect();

        Assert.True(PumpUntil(() => Log.Contains("OnWebSocketClosed: bye")));
        Assert.False(m_Net.IsOpen);
        Assert.Equal(0, m_Net.SendMessage(PBDefine.Operation, new Operation()));
    }

    [Fact]
    public void A_refused_handshake_is_logged_in_order_without_the_session_id()
    {
        // The changed id is still a legal sub-protocol name, so Connect accepts it and the refusal
        // comes from the server. It contains Sid, so the last check would find it in any logged
        // line.
        m_Net.Set(GameUrl, "wrong-" + Sid);
        Assert.True(m_Net.Connect());

        Assert.True(PumpUntil(() => Log.Contains("OnWebSocketClosed")));
        var lines = Log.Messages.ToList();
        int error = lines.FindIndex(l => l.StartsWith("An error occured: ", StringComparison.Ordinal));
        int closed = lines.IndexOf("OnConnectionClosed");
        // A line that is not found has index -1. Testing the error for 0 or more and each later
        // line for a greater index therefore proves both that all three exist and that they come
        // in this order.
        Assert.True(error >= 0 && closed > error && lines.IndexOf("OnWebSocketClosed") > closed, string.Join("\n", lines));
        Assert.False(m_Net.IsOpen);
        Assert.Empty(m_Events);
        Assert.DoesNotContain(Log.Messages, m => m.Contains(Sid, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ws://evil.example:{port}/game/")]
    [InlineData("wss://evil.example/game/")]
    [InlineData("ws://localhost:{port}/game/")]
    [InlineData("ws://127.0.0.2:{port}/game/")]
    [InlineData("ws://user@127.0.0.1:{port}/game/")]
    [InlineData("http://127.0.0.1:{port}/game/")]
    [InlineData("127.0.0.1:{port}/game/")]
    [InlineData("")]
    public void Only_a_ws_address_on_the_configured_host_is_connected_to(string address)
    {
        m_Net.Set(address.Replace("{port}", m_Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), Sid);

        Assert.False(m_Net.Connect());

        Assert.Contains(Log.Errors, e => e.StartsWith("WebSocket address refused: ", StringComparison.Ordinal));
        // Gives a connection started by mistake a frame in which to show itself before the checks
        // below.
        Runtime.Step(0f);
        Assert.False(m_Net.IsOpen);
        // The handler records the protocols of each WebSocket request to the game path, so an
        // empty queue means that no such handshake arrived.
        Assert.Empty(m_Protocols);
    }

    /// <summary>
    /// A sub-protocol name may not hold spaces, control characters, commas or non-ASCII letters. A
    /// comma would split the id into two offered protocols, and a line break could start a new
    /// header.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a b")]
    [InlineData("id\r\nX-Evil: 1")]
    [InlineData("id,other")]
    [InlineData("caf\u00e9")]
    public void A_session_id_that_cannot_be_a_sub_protocol_is_refused_without_logging_it(string sid)
    {
        m_Net.Set(GameUrl, sid);

        Assert.False(m_Net.Connect());

        Assert.Contains("WebSocket session id refused: it cannot be sent as a sub-protocol", Log.Errors);
        // The empty id is left out because every string contains the empty string, so the check
        // would fail on any log line.
        if (sid.Length > 0) Assert.DoesNotContain(Log.Messages, m => m.Contains(sid, StringComparison.Ordinal));
    }

    [Fact]
    public void After_close_nothing_more_arrives_and_a_new_connection_carries_on_the_ids()
    {
        Open();
        m_Net.SendMessage(PBDefine.Operation, new Operation());
        // Closed without pumping in between, so the answer to 10001 cannot have been delivered
        // yet.
        m_Net.Close();
        Assert.False(m_Net.IsOpen);
        Assert.Equal(0, m_Net.SendMessage(PBDefine.Operation, new Operation()));

        Open();
        // The count belongs to the NetServer and not to the connection, so the new connection goes
        // on with 10002.
        Assert.Equal(10002, m_Net.SendMessage(PBDefine.Operation, new Operation()));
        Assert.True(PumpUntil(() => m_ClientGot.Any(c => c.MsgId == 10002)));
        // The answer to 10001 came on the closed connection and was dropped.
        Assert.Equal(new[] { 10002 }, m_ClientGot.Select(c => c.MsgId));
        Assert.Equal(new[] { "opened", "pong", "opened", "pong" }, m_Events);
    }

    [Fact]
    public void A_message_over_the_limit_ends_the_connection()
    {
        // Set before Open because the server sends its 4000 bytes as soon as the connection is
        // accepted.
        m_Net.MaxMessageBytes = 1000;
        m_Session = async ws =>
        {
            await ws.SendAsync(new byte[4000], WebSocketMessageType.Binary, true, CancellationToken.None);
            await Drain(ws);
        };
        Open();

        // The open report, the close and the error can reach the main thread in one frame and the last two in
        // either order: wait for both.
        Assert.True(PumpUntil(() => Log.Contains("OnConnectionClosed") && Log.Contains("An error occured: message larger than 1000 bytes")),
            string.Join("\n", Log.Messages));
        Assert.Empty(m_Frames);
        Assert.False(m_Net.IsOpen);
    }

    /// <summary>
    /// MessageId holds the last id given out. The largest id used is 2147483646, one below the
    /// largest int; the call after it starts again at 10001.
    /// </summary>
    [Theory]
    [InlineData(10000, 10001)]
    [InlineData(10001, 10002)]
    [InlineData(2147483645, 2147483646)]
    [InlineData(2147483646, 10001)]
    public void Message_ids_wrap_to_the_first_id_before_the_largest_int(int last, int next)
    {
        m_Net.MessageId = last;
        Assert.Equal(next, m_Net.GetMesssageID());
    }

    [Fact]
    public void Set_builds_the_ws_address_from_host_port_and_path()
    {
        m_Net.Set("127.0.0.1", 9000, "game", Sid);
        Assert.Equal("ws://127.0.0.1:9000/game/", m_Net.Path);
    }
}

/// <summary>Spotting pong frames in what the server sends.</summary>
public sealed class PongWatchTests
{
    /// <summary>
    /// Builds one WebSocket frame with its final bit set. The length takes one of three forms:
    /// below 126 in the second byte itself, up to 65535 as 126 and two bytes, above that as 127 and
    /// eight bytes, high byte first. A length of 300 becomes 126, 0x01, 0x2C.
    /// </summary>
    static byte[] Frame(int opcode, int length, bool masked = false)
    {
        var f = new List<byte> { (byte)(0x80 | opcode) };
        byte mask = masked ? (byte)0x80 : (byte)0;
        if (length < 126) f.Add((byte)(mask | length));
        else if (length <= 0xFFFF) { f.Add((byte)(mask | 126)); f.Add((byte)(length >> 8)); f.Add((byte)length); }
        else { f.Add((byte)(mask | 127)); for (int s = 56; s >= 0; s -= 8) f.Add((byte)((long)length >> s)); }
        // The mask key sits between length and payload, so a reader that overlooks these four
        // bytes would look for the next header in the wrong place.
        if (masked) f.AddRange(new byte[] { 1, 2, 3, 4 });
        // A payload full of bytes that look like pong headers.
        f.AddRange(Enumerable.Repeat((byte)0x8A, length));
        return f.ToArray();
    }

    /// <summary>
    /// An HTTP upgrade answer followed by frames in all three length forms. Three of them have
    /// opcode 0xA, the pong: those of length 0, 8 and 2, the last one masked.
    /// </summary>
    static readonly byte[] Stream = Encoding.ASCII.GetBytes("HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\n\r\n")
        .Concat(Frame(0xA, 0)).Concat(Frame(0x2, 125)).Concat(Frame(0xA, 8)).Concat(Frame(0x1, 300))
        .Concat(Frame(0x9, 4)).Concat(Frame(0x2, 70_000)).Concat(Frame(0xA, 2, masked: true)).Concat(Frame(0x8, 2)).ToArray();

    /// <summary>
    /// A chunk of 1 splits every header between reads, while 1 &lt;&lt; 20 is larger than the whole
    /// stream and takes it in one read.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(4096)]
    [InlineData(1 << 20)]
    public void Pongs_are_counted_however_the_bytes_are_split(int chunk)
    {
        int raised = 0;
        var watch = new PongWatchStream(new MemoryStream(Stream), () => raised++);
        var buffer = new byte[chunk];
        int n;
        var seen = new List<byte>();
        while ((n = watch.Read(buffer, 0, chunk)) > 0) seen.AddRange(buffer.AsSpan(0, n).ToArray());

        Assert.Equal(3, raised);
        Assert.Equal(3, watch.Pongs);
        // The watcher only looks on: the bytes must come through unchanged and in order.
        Assert.Equal(Stream, seen);
    }
}
