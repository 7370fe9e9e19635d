/*
 * Drives NetMaster and HttpUpdateHelp against a local HTTP and WebSocket server and checks what is
 * sent, what is reported back and what stays out of the log. The constructor points NetConfig at
 * the server and installs one handler for game connections, account requests and the word check; a
 * test replaces m_Account to script another account answer. Network results arrive while the
 * runtime is pumped, so a test starts a request, waits with PumpUntil on a counter or reply set by
 * a callback, and then asserts.
 */
using System.Net.WebSockets;
using System.Text;
using Engine;
using Microsoft.AspNetCore.Http;
using Mirvel;
using Mirvel.Net;

namespace Game.Tests.Online;

/// <summary>Sign-in and sign-up against a real account server (plain and TLS) on 127.0.0.1.</summary>
public sealed class AccountTests : OnlineTestBase, IClassFixture<TestServer>
{
    const string User = "ashen";
    /// <summary>
    /// AssertNoSecretsLogged searches the log for this and Sid, so both must be strings that no
    /// harmless line contains. The closing exclamation mark is escaped to %21 in a form, so the
    /// plain-password tests cover the encoding as well.
    /// </summary>
    const string Password = "Pa55-w0rd!";
    const string Sid = "sid-4f1c9a";

    readonly TestServer m_Server;
    readonly NetMaster m_Master;
    readonly List<string> m_Tips = new();
    readonly List<string> m_Protocols = new();
    int m_Failed;
    int m_Opened;

    /// <summary>The account server's answer to a sign-in or sign-up.</summary>
    Func<HttpContext, Task> m_Account;

    public AccountTests(TestServer server)
    {
        m_Server = server;
        // The fixture is shared by the tests of this class; without clearing it, Account() would
        // also find requests of earlier tests and fail.
        server.Clear();
        NetConfig.HostIP = "127.0.0.1";
        NetConfig.Port = server.Port;
        NetConfig.SecurePort = server.SecurePort;
        ManagerConfig.DatabasePath = ShippedConfig;
        // The accepted answer is the default. The handler reads m_Account when a request arrives,
        // so a test may replace it at any point before it signs in.
        m_Account = ctx => TestServer.Json(ctx, "{\"sid\":\"" + Sid + "\",\"server\":\"" + GameUrl + "\"}");
        server.Handler = async ctx =>
        {
            if (ctx.WebSockets.IsWebSocketRequest)
            {
                // Requests are handled on the server's threads, hence the lock. Recording comes
                // before the accept, so the protocols are in the list by the time Opened is
                // raised.
                lock (m_Protocols) m_Protocols.AddRange(ctx.WebSockets.WebSocketRequestedProtocols);
                // The first offered protocol is echoed back to complete the handshake; a client
                // that offers none makes the index fail and does not get connected.
                using var ws = await ctx.WebSockets.AcceptWebSocketAsync(ctx.WebSockets.WebSocketRequestedProtocols[0]);
                var buffer = new byte[256];
                // Keeps the socket open until the client closes it or the server stops, since
                // returning from the handler would end the connection.
                try { while ((await ws.ReceiveAsync(buffer, server.Stopping.Token)).MessageType != WebSocketMessageType.Close) { } }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
                return;
            }
            if (ctx.Request.Path == "/Master/") { await m_Account(ctx); return; }
            if (ctx.Request.Path == "/update/") { await TestServer.Json(ctx, "{\"result\":false,\"name\":\"word\"}"); return; }
            // A request to a wrong path gets an error instead of an answer that could let a test
            // pass.
            ctx.Response.StatusCode = 404;
        };
        m_Master = NetMaster.GetInstance();
        // Long enough that a slow machine does not cause a timeout; the "never answers" case
        // shortens it to half a second.
        m_Master.Timeout = TimeSpan.FromSeconds(30);
        m_Master.SignFailed = () => m_Failed++;
        m_Master.ShowTip = tip => m_Tips.Add(tip);
        NetServer.GetInstance().Opened = () => m_Opened++;
    }

    string GameUrl => "ws://127.0.0.1:" + m_Server.Port + "/game/";

    /// <summary>
    /// Fails on none and on more than one, so it also shows that the request was sent just once.
    /// </summary>
    SeenRequest Account() => Assert.Single(m_Server.RequestsTo("/Master/"));

    void AssertNoSecretsLogged()
    {
        Assert.DoesNotContain(Log.Messages, m => m.Contains(Password, StringComparison.Ordinal) || m.Contains(Sid, StringComparison.Ordinal));
    }

    [Fact]
    public void An_accepted_sign_in_sends_the_digest_and_connects_to_the_named_server_with_the_session_id()
    {
        // A fixed login time makes the digest predictable, because the time is part of the hashed
        // text.
        m_Master.UnixTime = () => 1_700_000_123;
        m_Master.SignIn(User, Password, 2);

        Assert.True(PumpUntil(() => m_Opened > 0), "not connected");

        var request = Account();
        Assert.False(request.Https);
        Assert.Equal("POST", request.Method);
        Assert.Equal("?action=user.signin", request.Query);
        string digest = FileUtility.md5("1700000123-" + Password);
        Assert.Equal("logintime=1700000123&username=" + User + "&password=" + digest + "&platform=2", Encoding.ASCII.GetString(request.Body));
        // Compares the helper with the framework's own MD5. The expected body above is built with
        // the same helper as the client may use, so a fault in it could cancel out there.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes("1700000123-" + Password))), digest);

        // The session id travels as a WebSocket subprotocol and not in the address, which is
        // written to the log.
        Assert.Equal(new[] { NetBase.SubProtocolPrefix + Sid }, m_Protocols);
        Assert.Equal(1, m_Opened);
        Assert.Equal(0, m_Failed);
        Assert.Contains("SignIn", Log.Messages);
        Assert.Contains("Connect to:" + GameUrl, Log.Messages);
        AssertNoSecretsLogged();
    }

    /// <summary>
    /// A null tip stands for a refusal that shows nothing: the sign-in still counts as failed and
    /// the reply is still logged as an error.
    /// </summary>
    [Theory]
    [InlineData("no account", "账号不存在")]
    [InlineData("password is not correct", "密码错误")]
    [InlineData("username has sensitive", "存在敏感词汇")]
    [InlineData("username is repeated", null)]
    [InlineData("server busy", null)]
    public void A_refused_sign_in_shows_the_tip_the_server_names_and_does_not_connect(string result, string? tip)
    {
        string body = "{\"result\":\"" + result + "\"}";
        m_Account = ctx => TestServer.Json(ctx, body);

        m_Master.SignIn(User, Password, 1);
        Assert.True(PumpUntil(() => m_Failed > 0));

        Assert.Equal(tip == null ? Array.Empty<string>() : new[] { tip }, m_Tips);
        Assert.Equal(1, m_Failed);
        Assert.Contains(body, Log.Errors);
        Assert.Empty(m_Protocols);
        Assert.False(NetServer.GetInstance().IsOpen);
        AssertNoSecretsLogged();
    }

    [Theory]
    [InlineData("500")]
    [InlineData("never answers")]
    [InlineData("not JSON")]
    [InlineData("foreign game server")]
    [InlineData("game server over http")]
    public void A_failed_sign_in_counts_as_failed_and_connects_nowhere(string kind)
    {
        // The 500 reply carries a session id, so the failure has to come from its status. The
        // foreign address contains the session id as well, which makes the log check below cover
        // the refusal message.
        m_Account = kind switch
        {
            "500" => ctx => TestServer.Json(ctx, "{\"sid\":\"" + Sid + "\"}", 500),
            "never answers" => m_Server.NeverAnswer,
            "not JSON" => ctx => TestServer.Json(ctx, "sid=" + Sid),
            "foreign game server" => ctx => TestServer.Json(ctx, "{\"sid\":\"" + Sid + "\",\"server\":\"ws://game.elsewhere.example:8080/game/" + Sid + "\"}"),
            _ => ctx => TestServer.Json(ctx, "{\"sid\":\"" + Sid + "\",\"server\":\"http://127.0.0.1:" + m_Server.Port + "/game/\"}"),
        };

        if (kind == "never answers") m_Master.Timeout = TimeSpan.FromSeconds(0.5);
        m_Master.SignIn(User, Password, 1);
        Assert.True(PumpUntil(() => m_Failed > 0));
        // One more step gives a second failure report or a late connection the chance to appear
        // before the counts are checked.
        Runtime.Step(0f);

        Assert.Equal(1, m_Failed);
        Assert.Empty(m_Tips);
        Assert.Empty(m_Protocols);
        Assert.False(NetServer.GetInstance().IsOpen);
        // Picks the two cases in which the sign-in reply is well formed but its game server
        // address is refused.
        if (kind.StartsWith("foreign", StringComparison.Ordinal) || kind.EndsWith("http", StringComparison.Ordinal))
            Assert.Contains(Log.Errors, e => e.StartsWith("WebSocket address refused: ", StringComparison.Ordinal));
        AssertNoSecretsLogged();
    }

    [Fact]
    public void Sign_up_carries_the_password_only_over_TLS_and_connects_when_accepted()
    {
        // The test server's certificate is not trusted by default, as the next test shows, so this
        // client has to be set before signing up.
        m_Master.Http = m_Server.TrustingClient();
        m_Master.SignUp(User, Password, 3);

        Assert.True(PumpUntil(() => m_Opened > 0), "not connected");

        var request = Account();
        Assert.True(request.Https);
        Assert.Equal("?action=user.signup", request.Query);
        // Sign-up sends the escaped password itself and no login time or digest, which is why the
        // Https check above matters.
        Assert.Equal("username=" + User + "&password=" + Uri.EscapeDataString(Password) + "&platform=3", Encoding.ASCII.GetString(request.Body));
        Assert.Contains("SignUp", Log.Messages);
        AssertNoSecretsLogged();
    }

    [Fact]
    public void Sign_up_to_a_server_whose_certificate_is_not_trusted_fails_before_sending()
    {
        m_Master.SignUp(User, Password, 3);

        Assert.True(PumpUntil(() => m_Failed > 0));

        // The TLS handshake fails before any HTTP is sent, so the server has no request on record.
        Assert.Empty(m_Server.RequestsTo("/Master/"));
        Assert.Empty(m_Protocols);
        AssertNoSecretsLogged();
    }

    [Fact]
    public void Without_the_digest_sign_in_goes_to_the_encrypted_endpoint_too()
    {
        m_Master.Http = m_Server.TrustingClient();
        // Switching the digest off puts the password itself into the body, so the request must use
        // the secure port although it is a sign-in.
        m_Master.userMd5 = false;
        m_Account = ctx => TestServer.Json(ctx, "{\"result\":\"no account\"}");

        m_Master.SignIn(User, Password, 1);
        Assert.True(PumpUntil(() => m_Failed > 0));

        var request = Account();
        Assert.True(request.Https);
        Assert.Equal("username=" + User + "&password=" + Uri.EscapeDataString(Password) + "&platform=1", Encoding.ASCII.GetString(request.Body));
    }

    [Fact]
    public void ReSignIn_repeats_the_last_sign_in_with_a_fresh_login_time()
    {
        // With nothing to repeat, the failure is reported inside the call, so no pumping is
        // needed. It is the first of three, which is why the waits below look for 2 and 3.
        m_Master.ReSignIn();
        Assert.Equal(1, m_Failed);
        Assert.Contains("ReSignIn: no sign-in to repeat", Log.Messages);

        m_Account = ctx => TestServer.Json(ctx, "{\"result\":\"no account\"}");
        long now = 1_700_000_000;
        m_Master.UnixTime = () => now;
        m_Master.SignIn(User, Password, 4);
        Assert.True(PumpUntil(() => m_Failed == 2));
        // The UnixTime lambda captures this variable, so the repeat sends 1700000060 and a digest
        // made with that time.
        now += 60;
        m_Master.ReSignIn();
        Assert.True(PumpUntil(() => m_Failed == 3));

        var sent = m_Server.RequestsTo("/Master/");
        Assert.Equal(2, sent.Length);
        Assert.Equal(("1700000060", User, "4"), (sent[1].Form["logintime"], sent[1].Form["username"], sent[1].Form["platform"]));
        Assert.Equal(FileUtility.md5("1700000060-" + Password), sent[1].Form["password"]);
    }

    [Fact]
    public void The_sensitive_word_check_posts_the_word_as_JSON_to_the_update_service()
    {
        HttpReply? reply = null;
        HttpUpdateHelp.CheckSensitive("word", r => reply = r);

        Assert.True(PumpUntil(() => reply != null));

        var request = Assert.Single(m_Server.RequestsTo("/update/"));
        Assert.Equal("?action=sensitive.check", request.Query);
        Assert.Equal("application/json", request.ContentType);
        Assert.Equal("{\"name\":\"word\"}", Encoding.UTF8.GetString(request.Body));
        // IsSuccess is true although the body says "result":false, so the verdict on the word has
        // to be read from the text.
        Assert.True(reply!.IsSuccess);
        Assert.Equal("{\"result\":false,\"name\":\"word\"}", reply.Text);
    }
}
