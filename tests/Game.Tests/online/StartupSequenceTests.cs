/*
 * Runs GameUpdate from the splash to the Login scene against a web server on the loopback address,
 * once with nothing listening and once with a download that breaks off. Two clocks are kept apart:
 * Advance spends game time on the splash, the retry delay and the login delay, while PumpUntil
 * waits for the network with frames of zero length. A phase reached by pumping therefore still has
 * its full delay ahead. The shipped configuration placed in the Streaming folder is what the
 * update folder holds until a download succeeds.
 */
using System.Text.Json;
using Engine;
using Microsoft.AspNetCore.Http;
using Mirvel.Net;

namespace Game.Tests.Online;

/// <summary>The first scene from splash to "Login" with the real update manager and scene loading.</summary>
public sealed class StartupSequenceTests : OnlineTestBase, IClassFixture<TestServer>
{
    readonly TestServer m_Server;
    readonly byte[] m_Shipped;

    public StartupSequenceTests(TestServer server)
    {
        m_Server = server;
        // The fixture is shared by the tests of this class, so the handler and recorded requests
        // of an earlier test must go, or the request count below could be wrong.
        server.Clear();
        NetConfig.HostIP = "127.0.0.1";
        // The server listens on a port picked by the system, so the default port would miss it.
        NetConfig.Port = server.Port;
        // Generous, so a loaded machine does not turn an answer into silence.
        NetUpdateManager.GetInstance().CheckTimeout = TimeSpan.FromSeconds(30);
        NetUpdateManager.GetInstance().DownloadTimeout = TimeSpan.FromSeconds(30);
        m_Shipped = File.ReadAllBytes(ShippedConfig);
        File.WriteAllBytes(Path.Combine(Streaming, "config.db"), m_Shipped);
    }

    /// <summary>
    /// Registers both scenes and boots the first. The factory of "Start" assigns the component, so
    /// it must have run by the time Runtime.Boot returns. Login is a bare object, enough to show
    /// that the scene was opened.
    /// </summary>
    GameUpdate Boot()
    {
        GameUpdate? update = null;
        SceneManager.Register("Start", _ => update = new SceneObject("GameUpdate").AddComponent<GameUpdate>());
        SceneManager.Register(GameUpdate.LoginScene, _ => new SceneObject("LoginScreen"));
        Runtime.Boot("Start");
        return update!;
    }

    [Fact]
    public void Without_an_update_server_the_start_up_reaches_Login_with_the_shipped_configuration()
    {
        // Borrows a free port and releases it at the end of the block, so nothing listens there
        // and the check ends in an error instead of waiting for the timeout.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            NetConfig.Port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var update = Boot();

        Advance(GameUpdate.SplashSeconds);
        Assert.Equal(GameUpdatePhase.Checking, update.Phase);
        Assert.True(PumpUntil(() => update.Phase == GameUpdatePhase.Finished));
        // Pumping took no game time, so the login delay has not begun to run down and the first
        // scene is still active.
        Assert.Equal("Start", SceneManager.GetActiveScene().Name);
        Advance(GameUpdate.LoginDelay);

        Assert.Equal(GameUpdate.LoginScene, SceneManager.GetActiveScene().Name);
        Assert.Equal(m_Shipped, File.ReadAllBytes(UpdateFile));
        var lines = Log.Messages.ToList();
        int folder = lines.IndexOf(NetUpdateManager.UpdatePath);
        int noAnswer = lines.FindIndex(l => l.StartsWith("update check got no answer: Error", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, so the second comparison also fails when no such
        // message was logged.
        Assert.True(folder >= 0 && noAnswer > folder, string.Join("\n", lines));
    }

    [Fact]
    public void A_download_dropped_once_is_fetched_on_the_retry_and_Login_opens_the_new_configuration()
    {
        // The same database with another change counter: still valid, other bytes.
        var fresh = (byte[])m_Shipped.Clone();
        // Byte 27 is the lowest byte of the big-endian counter at offsets 24 to 27. XOR with a
        // non-zero mask changes it whatever it was, so the digest always differs from the shipped
        // one.
        fresh[27] ^= 0x5A;
        string offer = JsonSerializer.Serialize(new
        {
            updates = new[] { "config.db" },
            checklist = new[] { new { file = "config.db", md5 = Md5(fresh) } },
        });
        int downloads = 0;
        m_Server.Handler = async ctx =>
        {
            if (ctx.Request.Path == "/update/") { await TestServer.Json(ctx, offer); return; }
            // The full length is announced even for the broken reply, so the client can tell that
            // half a body is incomplete.
            ctx.Response.ContentLength = fresh.Length;
            // Handlers run on server threads, hence the atomic count; the first download is the
            // one cut off.
            if (Interlocked.Increment(ref downloads) == 1)
            {
                await ctx.Response.Body.WriteAsync(fresh.AsMemory(0, fresh.Length / 2));
                // Pushes the first half out before the abort, so the connection breaks in
                // mid-body.
                await ctx.Response.Body.FlushAsync();
                ctx.Abort();
                return;
            }
            await ctx.Response.Body.WriteAsync(fresh);
        };
        var update = Boot();

        Advance(GameUpdate.SplashSeconds);
        Assert.True(PumpUntil(() => update.Failures == 1));
        Assert.Equal(GameUpdatePhase.Retrying, update.Phase);
        // The partial download has not touched the configuration in use.
        Assert.Equal(m_Shipped, File.ReadAllBytes(UpdateFile));

        // The delay after the first failure is game time, so the retry starts without real
        // waiting.
        Advance(update.RetryDelayFor(1));
        Assert.True(PumpUntil(() => update.Phase == GameUpdatePhase.Finished));
        Advance(GameUpdate.LoginDelay);

        Assert.Equal(GameUpdate.LoginScene, SceneManager.GetActiveScene().Name);
        Assert.Equal(fresh, File.ReadAllBytes(UpdateFile));
        Assert.Equal(2, m_Server.RequestsTo("/download/config.db").Length);
        // No temporary or partial file may remain beside the new configuration.
        Assert.Equal(new[] { "config.db" }, Directory.GetFiles(UpdateDir).Select(Path.GetFileName));
        Assert.DoesNotContain(Log.Errors, e => e.Contains("config database", StringComparison.Ordinal));
    }
}
