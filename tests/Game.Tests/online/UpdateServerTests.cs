/*
 * Runs the update manager against a real web server on the loopback address and checks the outcome
 * it reports, the requests the server saw and the files left in the update folder. The constructor
 * points the network settings at the server and records the manager's events in two lists. A test
 * then puts the old file in place, gives the server its answers, usually through Serve, and calls
 * Check, which starts the update and pumps the runtime until an outcome arrives. Answers, port and
 * time-outs have to be set before Check, because that call sends the request.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Engine;
using Microsoft.AspNetCore.Http;
using Mirvel;
using Mirvel.Net;

namespace Game.Tests.Online;

/// <summary>The update check and the downloads it starts, against a real server on 127.0.0.1.</summary>
public sealed class UpdateServerTests : OnlineTestBase, IClassFixture<TestServer>
{
    readonly TestServer m_Server;
    readonly NetUpdateManager m_Manager;
    /// <summary>
    /// Filled by the OnStatus handler and read by Check. xUnit builds a new instance of the class
    /// for each test case, so both lists start empty.
    /// </summary>
    readonly List<HTTPRequestStates> m_States = new();
    readonly List<(long Downloaded, long Length, int FileNum, int FileMax)> m_Progress = new();
    /// <summary>
    /// Stands for the file from an earlier update. Tests compare the file on disk with these bytes
    /// to show that a refused or failed download left it alone.
    /// </summary>
    static readonly byte[] Old = DbBytes(4096, 1);

    public UpdateServerTests(TestServer server)
    {
        m_Server = server;
        // The class fixture is one server for all cases here, and many cases count its requests,
        // so what the case before left must go first.
        server.Clear();
        NetConfig.HostIP = "127.0.0.1";
        NetConfig.Port = server.Port;
        m_Manager = NetUpdateManager.GetInstance();
        // Generous for answers that come; the cases of silence set their own short time-outs.
        m_Manager.CheckTimeout = TimeSpan.FromSeconds(30);
        m_Manager.DownloadTimeout = TimeSpan.FromSeconds(30);
        m_Manager.OnStatus += s => m_States.Add(s);
        m_Manager.OnProgress += (_, d, l, n, m) => m_Progress.Add((d, l, n, m));
    }

    /// <summary>
    /// Starts a check and returns its one outcome. The pump runs until OnStatus has fired, and the
    /// assertion fails with a message if it never does.
    /// </summary>
    HTTPRequestStates Check()
    {
        m_Manager.CheckUpdate();
        Assert.True(PumpUntil(() => m_States.Count > 0), "no outcome reported");
        // Nothing else may follow the outcome.
        Runtime.Step(0f);
        // Single also fails when the extra step delivered a second state, so each test using Check
        // proves that just one outcome is reported.
        return Assert.Single(m_States);
    }

    /// <summary>
    /// Builds a reply that names the files and gives the MD5 of the bytes passed in. The digest
    /// comes from these bytes and not from what the server later sends, so a test can announce one
    /// content and serve another.
    /// </summary>
    static string Offer(params (string Name, byte[] Bytes)[] files) =>
        JsonSerializer.Serialize(new
        {
            updates = files.Select(f => f.Name).ToArray(),
            checklist = files.Select(f => new { file = f.Name, md5 = Md5(f.Bytes) }).ToArray(),
        });

    /// <summary>Answers the check with <paramref name="reply"/> and "/download/config.db" with <paramref name="download"/>.</summary>
    void Serve(string reply, Func<HttpContext, Task>? download = null) => m_Server.Handler = ctx =>
    {
        // Paths are matched exactly and all else gets 404, so a request for an unexpected file
        // fails and still shows in the server's request list.
        if (ctx.Request.Path == "/update/") return TestServer.Json(ctx, reply);
        if (ctx.Request.Path == "/download/config.db" && download != null) return download(ctx);
        ctx.Response.StatusCode = 404;
        return Task.CompletedTask;
    };

    static Func<HttpContext, Task> Whole(byte[] bytes) => async ctx =>
    {
        // The length header gives the manager a total to report as progress; InChunks leaves it
        // out to test the other case.
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes);
    };

    /// <summary>The body in chunks with a pause between them and no length header.</summary>
    static Func<HttpContext, Task> InChunks(byte[] bytes, int chunks, int pauseMs) => async ctx =>
    {
        // Rounds up, so no more than the wanted number of chunks is sent: 10 bytes in 4 chunks
        // gives a size of 3 and pieces of 3, 3, 3 and 1. Empty input gives size 0, but the loop
        // then never starts.
        int size = (bytes.Length + chunks - 1) / chunks;
        for (int at = 0; at < bytes.Length; at += size)
        {
            await ctx.Response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(size, bytes.Length - at)));
            // Without the flush the server could hold chunks back and join them, and the pauses
            // would not be seen by the client.
            await ctx.Response.Body.FlushAsync();
            if (pauseMs > 0) await Task.Delay(pauseMs);
        }
    };

    void PutOld() => File.WriteAllBytes(UpdateFile, Old);

    /// <summary>
    /// Sorted because the file system promises no order. Comparing the whole list with "config.db"
    /// alone also catches a temporary file left behind.
    /// </summary>
    static string[] UpdateFolderFiles() => Directory.GetFiles(UpdateDir).Select(Path.GetFileName).OrderBy(n => n).ToArray()!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_current_update_finishes_after_sending_each_file_with_its_digest(bool present)
    {
        if (present) PutOld();
        Serve("{\"updates\":[]}");

        Assert.Equal(HTTPRequestStates.Finished, Check());

        var check = Assert.Single(m_Server.Requests);
        Assert.Equal("POST", check.Method);
        Assert.Equal("/update/", check.Path);
        Assert.Equal("?action=file.checkUpdate", check.Query);
        Assert.Equal("application/json", check.ContentType);
        // A missing file is still listed in the checklist, with an empty digest, so the server
        // learns which file is wanted.
        string digest = present ? Md5(Old) : "";
        Assert.Equal("{\"checklist\":[{\"file\":\"config.db\",\"md5\":\"" + digest + "\"}]}", Encoding.UTF8.GetString(check.Body));
        if (present) Assert.Equal(Old, File.ReadAllBytes(UpdateFile));
        else Assert.False(File.Exists(UpdateFile));
    }

    [Fact]
    public void A_new_config_is_streamed_into_its_temporary_file_checked_and_put_in_place()
    {
        PutOld();
        // The content has to pass the manager's check for a whole configuration, so it comes from
        // ConfigBytes; a body from DbBytes is refused even without a digest.
        var fresh = ConfigBytes(2);
        Serve(Offer(("config.db", fresh)), Whole(fresh));

        Assert.Equal(HTTPRequestStates.Finished, Check());

        Assert.Equal(fresh, File.ReadAllBytes(UpdateFile));
        Assert.Equal(new[] { "config.db" }, UpdateFolderFiles());
        var download = Assert.Single(m_Server.RequestsTo("/download/config.db"));
        Assert.Equal("GET", download.Method);
        Assert.Contains("no-cache", download.CacheControl, StringComparison.Ordinal);

        // The first report comes before any length is known and says 0 of 1 for file 0 of 1. Later
        // reports carry the length from the header, which is why the checks below skip this entry.
        Assert.Equal((0L, 1L, 0, 1), m_Progress[0]);
        Assert.Equal((fresh.LongLength, fresh.LongLength, 0, 1), m_Progress[^1]);
        Assert.All(m_Progress.Skip(1), p => Assert.Equal(fresh.LongLength, p.Length));
        // Starts at 2 so that the first pair compared is entries 1 and 2. Equal neighbours are
        // allowed, as two reports may carry the same count.
        for (int i = 2; i < m_Progress.Count; i++) Assert.True(m_Progress[i].Downloaded >= m_Progress[i - 1].Downloaded);
    }

    /// <summary>
    /// Pairs each of the nine kinds with the file present and absent, giving 18 cases.
    /// </summary>
    public static TheoryData<string, bool> NoAnswers()
    {
        var data = new TheoryData<string, bool>();
        foreach (var kind in new[] { "never answers", "404", "500", "not JSON", "no updates member", "empty body", "JSON array", "updates not names", "refused connection" })
        {
            data.Add(kind, true);
            data.Add(kind, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(NoAnswers))]
    public void A_check_without_a_readable_answer_finishes_only_with_the_files_present(string kind, bool present)
    {
        if (present) PutOld();
        // The 500 answer carries a body that would mean "nothing to update" with status 200. With
        // no file present that body would give Finished, so the expected ConnectionTimedOut shows
        // that the status is checked too. "refused connection" falls to the last arm and keeps the
        // handler, since its request never reaches the server.
        m_Server.Handler = kind switch
        {
            "never answers" => m_Server.NeverAnswer,
            "404" => ctx => { ctx.Response.StatusCode = 404; return Task.CompletedTask; },
            "500" => ctx => TestServer.Json(ctx, "{\"updates\":[]}", 500),
            "not JSON" => ctx => TestServer.Json(ctx, "<html>busy</html>"),
            "no updates member" => ctx => TestServer.Json(ctx, "{\"files\":[\"config.db\"]}"),
            "empty body" => ctx => Task.CompletedTask,
            "JSON array" => ctx => TestServer.Json(ctx, "[\"config.db\"]"),
            "updates not names" => ctx => TestServer.Json(ctx, "{\"updates\":[1,2]}"),
            _ => m_Server.Handler,
        };
        // Replaces the port set in the constructor. It has to happen before Check, and the next
        // test's constructor sets the port again.
        if (kind == "refused connection") NetConfig.Port = ClosedPort();
        // Only this kind has to wait the time-out out; with the 30 seconds from the constructor it
        // would hold up the run.
        if (kind == "never answers") m_Manager.CheckTimeout = TimeSpan.FromSeconds(0.5);

        var state = Check();

        // A file already there lets the game go on, so a failed check counts as finished. Without
        // one, each kind of failure gives the same state, even a 404 or bad JSON.
        Assert.Equal(present ? HTTPRequestStates.Finished : HTTPRequestStates.ConnectionTimedOut, state);
        Assert.Empty(m_Server.RequestsTo("/download/config.db"));
        if (present) Assert.Equal(Old, File.ReadAllBytes(UpdateFile));
    }

    /// <summary>
    /// Finds a port that refuses connections. Port 0 lets the system pick a free one, which must be
    /// read before Stop; afterwards nothing listens on it.
    /// </summary>
    static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// The state tells how far the download got: silence before the headers is ConnectionTimedOut,
    /// silence after them is TimedOut, and a bad status, a broken transfer or a wrong digest is
    /// Error.
    /// </summary>
    [Theory]
    [InlineData("404", HTTPRequestStates.Error)]
    [InlineData("wrong MD5", HTTPRequestStates.Error)]
    [InlineData("dropped mid-download", HTTPRequestStates.Error)]
    [InlineData("never answers", HTTPRequestStates.ConnectionTimedOut)]
    [InlineData("stalls mid-download", HTTPRequestStates.TimedOut)]
    public void A_failed_download_keeps_the_old_file_and_leaves_no_temporary_file(string kind, HTTPRequestStates expected)
    {
        PutOld();
        var fresh = ConfigBytes(3);
        // For "wrong MD5" the reply announces the digest of ConfigBytes(3) while the body is
        // ConfigBytes(4), built like the accepted downloads, so the digest is what gives it away.
        Func<HttpContext, Task> download = kind switch
        {
            "404" => ctx => { ctx.Response.StatusCode = 404; return ctx.Response.WriteAsync("gone"); },
            "wrong MD5" => Whole(ConfigBytes(4)),
            "dropped mid-download" => async ctx =>
            {
                // Announces the full length but sends only 100,000 bytes, so the configuration
                // must be longer than that for the case to work.
                ctx.Response.ContentLength = fresh.Length;
                await ctx.Response.Body.WriteAsync(fresh.AsMemory(0, 100_000));
                await ctx.Response.Body.FlushAsync();
                // Cuts the connection instead of ending the response, so the client sees the body
                // break off.
                ctx.Abort();
            },
            "never answers" => m_Server.NeverAnswer,
            _ => async ctx =>
            {
                ctx.Response.ContentLength = fresh.Length;
                await ctx.Response.Body.WriteAsync(fresh.AsMemory(0, 100_000));
                // Pushes out the headers and the first bytes before the silence. If they stayed in
                // a buffer, the client would report ConnectionTimedOut and not TimedOut.
                await ctx.Response.Body.FlushAsync();
                await m_Server.NeverAnswer(ctx);
            },
        };
        Serve(Offer(("config.db", fresh)), download);
        // Long enough for the headers to come on a loaded machine, so a stall is told from no answer.
        if (kind is "never answers" or "stalls mid-download") m_Manager.DownloadTimeout = TimeSpan.FromSeconds(2);

        Assert.Equal(expected, Check());

        Assert.Equal(Old, File.ReadAllBytes(UpdateFile));
        Assert.Equal(new[] { "config.db" }, UpdateFolderFiles());
    }

    /// <summary>
    /// The names cover parent folders, absolute paths, subfolders, backslashes and drive letters,
    /// and also near misses such as another case or a trailing line break, so only the exact
    /// shipped name may pass. A refused name is skipped with a warning and the run still ends as
    /// Finished.
    /// </summary>
    [Theory]
    [InlineData("../config.db")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/config.db")]
    [InlineData("..\\config.db")]
    [InlineData("C:\\config.db")]
    [InlineData("C:config.db")]
    [InlineData("config.db/")]
    [InlineData("config.db\n")]
    [InlineData("CONFIG.DB")]
    [InlineData("other.db")]
    [InlineData("")]
    public void A_file_name_the_game_does_not_ship_is_refused_and_logged(string name)
    {
        PutOld();
        var fresh = DbBytes(1000, 5);
        // Listed before and after the run, so a file written beside the update folder through a
        // name such as "../config.db" would show.
        var parentBefore = Directory.GetFileSystemEntries(Data).Order().ToArray();
        Serve(Offer((name, fresh)), Whole(fresh));

        Assert.Equal(HTTPRequestStates.Finished, Check());

        // The one request is the check itself, so the refused name was never asked for.
        Assert.Single(m_Server.Requests);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("update file refused: ", StringComparison.Ordinal));
        Assert.Equal(Old, File.ReadAllBytes(UpdateFile));
        Assert.Equal(new[] { "config.db" }, UpdateFolderFiles());
        Assert.Equal(parentBefore, Directory.GetFileSystemEntries(Data).Order().ToArray());
    }

    [Fact]
    public void Refused_names_do_not_stop_the_shipped_file_named_beside_them()
    {
        PutOld();
        var fresh = ConfigBytes(6);
        Serve(Offer(("../../evil.db", fresh), ("config.db", fresh)), Whole(fresh));

        Assert.Equal(HTTPRequestStates.Finished, Check());

        Assert.Equal(fresh, File.ReadAllBytes(UpdateFile));
        Assert.Single(m_Server.RequestsTo("/download/config.db"));
        // The check and one download: the refused name beside the good one caused no request.
        Assert.Equal(2, m_Server.Requests.Count);
    }

    /// <summary>
    /// The reply has no checklist at all, so the file is accepted on its content alone. Loading the
    /// tables afterwards shows that the delivered file is one the game can use.
    /// </summary>
    [Fact]
    public void A_reply_naming_only_the_files_delivers_a_configuration_the_game_reads()
    {
        PutOld();
        var fresh = ConfigBytes(12);
        Serve("{\"updates\":[\"config.db\"]}", Whole(fresh));

        Assert.Equal(HTTPRequestStates.Finished, Check());

        Assert.Equal(fresh, File.ReadAllBytes(UpdateFile));
        Assert.Equal(new[] { "config.db" }, UpdateFolderFiles());
        try
        {
            var tables = ConfigTables.LoadAll(ManagerConfig.GetInstance());
            Assert.NotEmpty(tables["cfg_language"]);
        }
        finally
        {
            // The configuration object is reached through static calls, so it is torn down even
            // when an assertion fails and does not carry over into later tests.
            ManagerConfig.Destroy();
        }
    }

    /// <summary>
    /// A digest given for another file counts as none for config.db. The malformed one has the 32
    /// characters of an MD5 but is not hexadecimal; it stops the download before any request, and
    /// the run still ends as Finished.
    /// </summary>
    [Theory]
    [InlineData("{\"updates\":[\"config.db\"],\"checklist\":[{\"file\":\"config.db\",\"md5\":\"\"}]}", true)]
    [InlineData("{\"updates\":[\"config.db\"],\"checklist\":[{\"file\":\"other.db\",\"md5\":\"0123456789abcdef0123456789abcdef\"}]}", true)]
    [InlineData("{\"updates\":[\"config.db\"],\"checklist\":[{\"file\":\"config.db\",\"md5\":\"not-a-digest-not-a-digest-000000\"}]}", false)]
    public void An_empty_or_absent_digest_leaves_the_content_check_and_a_malformed_one_is_refused(string reply, bool fetched)
    {
        PutOld();
        var fresh = ConfigBytes(7);
        Serve(reply, Whole(fresh));

        Assert.Equal(HTTPRequestStates.Finished, Check());

        Assert.Equal(fetched ? 1 : 0, m_Server.RequestsTo("/download/config.db").Length);
        Assert.Equal(fetched ? fresh : Old, File.ReadAllBytes(UpdateFile));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("foreign database")]
    [InlineData("a table missing")]
    [InlineData("damaged pages")]
    [InlineData("a web page")]
    [InlineData("only the header")]
    public void A_download_that_is_not_a_whole_configuration_is_removed_and_the_present_file_kept(string kind)
    {
        PutOld();
        var shipped = File.ReadAllBytes(ShippedConfig);
        // The bodies fail at different depths: some are no database at all, some are a database
        // without the game's tables, and the damaged one keeps its start and breaks further in.
        byte[] body = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "truncated" => shipped[..(shipped.Length / 2)],
            "foreign database" => DatabaseBytes("CREATE TABLE notes(id INTEGER PRIMARY KEY, text TEXT); INSERT INTO notes(text) VALUES('hello')", false),
            "a table missing" => DatabaseBytes("DROP TABLE cfg_tips", true),
            "damaged pages" => Damaged(shipped),
            "a web page" => Encoding.UTF8.GetBytes("<html>busy</html>"),
            _ => DbBytes(8192, 11),
        };
        // The reply gives no digest, so only the check of the content can refuse these bodies.
        Serve("{\"updates\":[\"config.db\"]}", Whole(body));

        Assert.Equal(HTTPRequestStates.Error, Check());

        Assert.Single(m_Server.RequestsTo("/download/config.db"));
        Assert.Equal(Old, File.ReadAllBytes(UpdateFile));
        Assert.Equal(new[] { "config.db" }, UpdateFolderFiles());
        Assert.Contains(Log.Messages, m => m.StartsWith("download of config.db refused: ", StringComparison.Ordinal));
    }

    /// <summary>The shipped file with the cells of its later pages overwritten.</summary>
    static byte[] Damaged(byte[] shipped)
    {
        var bytes = (byte[])shipped.Clone();
        // SQLite keeps its page size as two big-endian bytes at offset 16: 0x10 0x00 is 4096. The
        // value 65536 does not fit in two bytes and is stored as 1.
        int pageSize = (bytes[16] << 8) | bytes[17];
        if (pageSize == 1) pageSize = 65536;
        var random = new Random(13);
        // Pages count from 0 here, so the first two stay whole and every second one after them is
        // overwritten, as long as it lies fully in the file. The first 8 bytes of each are kept:
        // with 4096-byte pages, page 2 loses bytes 8200 to 12287. The fixed seed gives the same
        // damage on each run.
        for (int page = 2; (page + 1) * pageSize <= bytes.Length; page += 2)
            random.NextBytes(bytes.AsSpan(page * pageSize + 8, pageSize - 8));
        return bytes;
    }

    [Fact]
    public void A_download_without_a_length_shows_a_sane_percentage()
    {
        PutOld();
        var fresh = ConfigBytes(8);
        Serve(Offer(("config.db", fresh)), InChunks(fresh, 4, 0));

        Assert.Equal(HTTPRequestStates.Finished, Check());

        Assert.Equal(fresh, File.ReadAllBytes(UpdateFile));
        Assert.True(m_Progress.Count >= 2);
        // With no length header the manager reports -1 as the total, once past its first report.
        Assert.All(m_Progress.Skip(1), p => Assert.Equal(-1L, p.Length));
        Assert.All(m_Progress, p =>
        {
            // A plain division by the total of -1 would give a negative figure, so ProgressPercent
            // has to treat an unknown length on its own and stay within 0 to 100.
            float percent = GameUpdate.ProgressPercent(p.Downloaded, p.Length, p.FileNum, p.FileMax);
            Assert.InRange(percent, 0f, 100f);
        });
    }

    [Fact]
    public void The_time_out_is_for_silence_not_for_the_whole_transfer()
    {
        PutOld();
        m_Manager.DownloadTimeout = TimeSpan.FromSeconds(2);
        var fresh = ConfigBytes(9);
        // Eight chunks 0.35 s apart: the transfer outlasts the time-out, no gap comes near it.
        Serve(Offer(("config.db", fresh)), InChunks(fresh, 8, 350));

        // The pauses add up to 2.8 s, so a limit on the whole transfer would fire at 2 s and Check
        // would return TimedOut.
        Assert.Equal(HTTPRequestStates.Finished, Check());

        Assert.Equal(fresh, File.ReadAllBytes(UpdateFile));
    }

    [Fact]
    public void A_new_run_stops_the_one_before_which_then_reports_nothing()
    {
        PutOld();
        var fresh = ConfigBytes(10);
        Serve("{\"updates\":[]}", InChunks(fresh, 6, 50));
        var digests = new Dictionary<string, string> { ["config.db"] = Md5(fresh) };

        // Starts the download directly, without a check, so the reply given to Serve is not used.
        // The body takes about 300 ms, which leaves the first run under way when the second
        // begins.
        m_Manager.DownFiles(new List<string> { "config.db" }, digests);
        // Has to be read before the second call, which puts its own process in this property.
        var first = m_Manager.DownProcess!;
        m_Manager.DownFiles(new List<string> { "config.db" }, digests);

        Assert.True(first.IsStopped);
        Assert.True(PumpUntil(() => m_States.Count > 0));
        // The first run must have ended completely before the states are compared; the step after
        // it then delivers anything that run might still have queued.
        Assert.True(PumpUntil(() => first.Running.IsCompleted));
        Runtime.Step(0f);
        Assert.Equal(new[] { HTTPRequestStates.Finished }, m_States);
        Assert.Equal(fresh, File.ReadAllBytes(UpdateFile));
        Assert.Equal(new[] { "config.db" }, UpdateFolderFiles());
    }
}
