using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Mirvel;
using Mirvel.Net;
using StaticData;

namespace Game.Tests.Online;

/// <summary>A request as the test server saw it.</summary>
public sealed record SeenRequest(string Method, bool Https, string Path, string Query, string? ContentType, string? CacheControl, byte[] Body,
    IReadOnlyDictionary<string, string> Form);

/// <summary>
/// A real web server (Kestrel) on 127.0.0.1 with ephemeral ports: plain HTTP, and HTTPS with a certificate made for
/// the run. Each test sets <see cref="Handler"/>; every request is recorded.
/// </summary>
public sealed class TestServer : IAsyncLifetime
{
    WebApplication? m_App;

    public int Port { get; private set; }
    public int SecurePort { get; private set; }
    public X509Certificate2 Certificate { get; } = MakeCertificate();

    public Func<HttpContext, Task> Handler { get; set; } = ctx => { ctx.Response.StatusCode = 404; return Task.CompletedTask; };

    public ConcurrentQueue<SeenRequest> Requests { get; } = new();

    /// <summary>Cancelled when the server stops, so handlers that hold a request open let go.</summary>
    public CancellationTokenSource Stopping { get; } = new();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, 0);
            o.Listen(IPAddress.Loopback, 0, l => l.UseHttps(Certificate));
        });
        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.Run(async ctx =>
        {
            if (!ctx.WebSockets.IsWebSocketRequest)
            {
                ctx.Request.EnableBuffering();
                using var ms = new MemoryStream();
                await ctx.Request.Body.CopyToAsync(ms);
                ctx.Request.Body.Position = 0;
                var form = new Dictionary<string, string>();
                if (ctx.Request.HasFormContentType)
                {
                    foreach (var f in await ctx.Request.ReadFormAsync()) form[f.Key] = f.Value.ToString();
                    ctx.Request.Body.Position = 0;
                }
                Requests.Enqueue(new SeenRequest(ctx.Request.Method, ctx.Request.IsHttps, ctx.Request.Path.Value ?? "", ctx.Request.QueryString.Value ?? "",
                    ctx.Request.ContentType, ctx.Request.Headers.CacheControl.ToString(), ms.ToArray(), form));
            }
            await Handler(ctx);
        });
        await app.StartAsync();
        m_App = app;
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        foreach (var a in addresses)
        {
            var uri = new Uri(a);
            if (uri.Scheme == "https") SecurePort = uri.Port;
            else Port = uri.Port;
        }
    }

    public async Task DisposeAsync()
    {
        Stopping.Cancel();
        if (m_App != null)
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try { await m_App.StopAsync(cts.Token); } catch (OperationCanceledException) { }
            await m_App.DisposeAsync();
        }
        Certificate.Dispose();
    }

    /// <summary>Forgets what earlier tests set and saw.</summary>
    public void Clear()
    {
        Requests.Clear();
        Handler = ctx => { ctx.Response.StatusCode = 404; return Task.CompletedTask; };
    }

    public SeenRequest[] RequestsTo(string path) => Requests.Where(r => r.Path == path).ToArray();

    static X509Certificate2 MakeCertificate()
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    /// <summary>An HTTP client that trusts this server's certificate and no other.</summary>
    public HttpClient TrustingClient()
    {
        var thumb = Certificate.Thumbprint;
        var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => cert != null && new X509Certificate2(cert).Thumbprint == thumb;
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public static Task Json(HttpContext ctx, string json, int status = 200)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        return ctx.Response.WriteAsync(json);
    }

    /// <summary>Holds the request until the client gives up or the server stops.</summary>
    public async Task NeverAnswer(HttpContext ctx)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, Stopping.Token);
        try { await Task.Delay(Timeout.Infinite, both.Token); }
        catch (OperationCanceledException) { }
    }
}

/// <summary>
/// One engine runtime and temporary folders per test; every process-wide setting the network code reads is
/// put back afterwards.
/// </summary>
public abstract class OnlineTestBase : IDisposable
{
    protected readonly string Root;
    protected readonly string Data;
    protected readonly string Streaming;
    protected readonly Runtime Runtime;
    protected readonly LogCapture Log = new();

    protected OnlineTestBase()
    {
        Root = Path.Combine(Path.GetTempPath(), "online-" + Guid.NewGuid().ToString("N"));
        Data = Path.Combine(Root, "data");
        Streaming = Path.Combine(Root, "streaming");
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Streaming);
        Application.Configure(Data, Path.Combine(Root, "config"), Streaming);
        Prefs.UseFile(Path.Combine(Root, "prefs.json"));
        ResetStatics();
        Runtime = new Runtime();
    }

    static void ResetStatics()
    {
        NetUpdateManager.Reset();
        NetMaster.Reset();
        NetServer.Reset();
        NetConfig.Reset();
        ManagerConfig.DatabasePath = null;
        LngTranslate.Reset();
        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
        Application.SystemLanguage = SystemLanguage.ChineseSimplified; // tips are checked as their source texts
    }

    public virtual void Dispose()
    {
        ResetStatics();
        Runtime.Dispose();
        Log.Dispose();
        Prefs.UseFile(null);
        Application.Configure();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    protected static string UpdateDir => NetUpdateManager.UpdatePath;
    protected static string UpdateFile => NetUpdateManager.UpdatePath + "config.db";

    /// <summary>The configuration database the build ships.</summary>
    protected static string ShippedConfig => Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db");

    /// <summary>Bytes that pass for a database file: the SQLite header, then filler made from the seed.</summary>
    protected static byte[] DbBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        "SQLite format 3\0"u8.CopyTo(bytes);
        return bytes;
    }

    protected static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The shipped configuration with its change counter set from the seed: a valid database, other bytes.</summary>
    protected static byte[] ConfigBytes(int seed)
    {
        var bytes = File.ReadAllBytes(ShippedConfig);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(24, 4), seed);
        return bytes;
    }

    /// <summary>A database file made by running <paramref name="sql"/> on a copy of the shipped configuration, or on an empty database.</summary>
    protected byte[] DatabaseBytes(string sql, bool fromShipped)
    {
        string path = Path.Combine(Root, "made-" + Guid.NewGuid().ToString("N") + ".db");
        if (fromShipped) File.Copy(ShippedConfig, path);
        SQLitePCL.Batteries_V2.Init();
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    /// <summary>
    /// Runs frames that take no game time until <paramref name="condition"/> holds, waiting (briefly, on the queue)
    /// for work that other threads post. False when the network has not delivered within the bound, which is
    /// generous: a loaded machine may take long, and a passing test never waits for it.
    /// </summary>
    protected bool PumpUntil(Func<bool> condition, double seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            if (Runtime.MainQueue.Pending == 0) SpinWait.SpinUntil(() => Runtime.MainQueue.Pending > 0, 20);
            Runtime.Step(0f);
        }
        return true;
    }

    /// <summary>Frame length of the fixed clock: a power of two, so game time adds up exactly.</summary>
    protected const float Frame = 0.125f;

    /// <summary>Steps <paramref name="seconds"/> of game time in fixed frames.</summary>
    protected void Advance(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
    }
}
