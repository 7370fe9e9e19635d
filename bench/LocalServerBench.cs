/*
 * Measures the time and allocation of requests to the local game server, run against throwaway
 * databases. Run creates a temporary folder, writes a small configuration with BuildConfig,
 * installs a controlled environment, creates a role and hands over to Measure, which stocks the
 * player and calls Report once per request type. The requests share one server and one player, so
 * each report sees what the earlier ones changed. Resets put back only what a repeated request
 * needs, and refusals are counted through the message mirror.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Game.DataBase;
using Game.Table;
using Google.Protobuf;
using Microsoft.Data.Sqlite;
using Mirvel;
using Mirvel.Net;
using Pb;
using Vardon.Local;
using T = Pb.PBDefine;

namespace Bench;

/// <summary>
/// The local server on an encrypted player database in a temporary folder: login push, a save of four
/// 64 KiB records, and each request type. The first line ("server") is a typical pair: one save and one
/// mission event. State is reset between timed runs outside the timing.
/// </summary>
public static class LocalServerBench
{
    /// <summary>
    /// The server's clock reads this field through the Clock lambda, so time stands still until the
    /// signinget reset moves it forward.
    /// </summary>
    static long s_Now = 1710072000;

    public static void Run(bool quick)
    {
        bool console = Engine.Debug.ConsoleOutput;
        Engine.Debug.ConsoleOutput = false;
        string folder = Path.Combine(Path.GetTempPath(), "serverbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Folders, configuration and environment are set before GetInstance, so the server
            // meets the temporary paths and the fixed clock from its first use.
            Engine.Application.Configure(folder, folder, folder);
            ManagerConfig.DatabasePath = BuildConfig(Path.Combine(folder, "config.db"));
            LocalServer.Environment = new ServerEnvironment { Clock = () => s_Now, DeviceId = () => "bench-device", Sex = () => 1 };
            var server = LocalServer.GetInstance();
            // Measure reads CurrentRole as non-null, so the role has to be created first.
            server.SendMessage(T.CreateRole, new CreateRole { Nickname = "benchmark" });
            Measure(server, quick);
        }
        finally
        {
            LocalServer.Destroy();
            GameDBKit.Destroy();
            ProtoEvent.Destroy();
            ProtoEvent.Mirror = null;
            LocalServer.Environment = new ServerEnvironment();
            ManagerConfig.DatabasePath = null;
            // Pooled connections keep database files open after they are closed, which on Windows
            // would block deleting the folder.
            SqliteConnection.ClearAllPools();
            Engine.Application.Configure();
            Engine.Debug.ConsoleOutput = console;
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    static void Measure(LocalServer server, bool quick)
    {
        int warmup = quick ? 5 : 30, runs = quick ? 40 : 400;
        var db = GameDBKit.GetInstance().GetConnection()!;
        var role = server.CurrentRole!;
        // Talent unlocks and shop purchases are priced at 1 in the configuration, so this balance
        // lasts for all the runs. The object in memory and its database row are changed together,
        // as with the prop below.
        role.diamond = 1_000_000_000;
        role.techPoint = 1_000_000_000;
        db.Update(role);
        server.SendMessage(T.PayBuy, new PayBuy { Id = 1 }); // owns prop 501 from here on
        var prop = server.Props.GetProp(501)!;
        prop.count = 1_000_000_000;
        db.Update(prop);

        var save = new RecordSave();
        foreach (RecordItem.Types.SaveType tp in Enum.GetValues<RecordItem.Types.SaveType>())
        {
            var bytes = new byte[65536];
            // Seeding with the enum value gives each record its own bytes, the same on every run.
            new Random((int)tp).NextBytes(bytes);
            // UnsafeWrap shares the array instead of copying it, so the bytes must not change once
            // wrapped.
            save.Items.Add(new RecordItem { Tp = tp, Record = UnsafeByteOperations.UnsafeWrap(bytes) });
        }
        int flip = 0;
        // The count alternates 1, 2, 1, 2, so two events in a row never carry the same value. The
        // counter is shared by both reports that send events.
        MissionEvent Event() => new() { ActionType = 1, ActionCount = 1 + (flip++ & 1), ActionOverride = true };

        Report("localserver", warmup, runs, null, () =>
        {
            ProtoEvent.SendMessage(T.RecordSave, save);
            ProtoEvent.SendMessage(T.MissionEvent, Event());
        });
        Report("localserver.login", warmup, runs, null, () => server.Login("", ChannelID.Default));
        Report("localserver.save", warmup, runs, null, () => ProtoEvent.SendMessage(T.RecordSave, save));
        Report("localserver.missionevent", warmup, runs, null, () => ProtoEvent.SendMessage(T.MissionEvent, Event()));
        Report("localserver.finishchapter", warmup, runs, null, () => ProtoEvent.SendMessage(T.FinishChapter, new FinishChapter { Cid = 1001, Star = 1 }));

        var talent = new TalentUnlock { Cid = 7, Level = 1 };
        Report("localserver.talentunlock", warmup, runs, () =>
        {
            var owned = server.Talents.GetByCID(7);
            // Before the first unlock there is no row to reset; that request creates it, and later
            // ones start from level 0.
            if (owned == null) return;
            owned.level = 0; // level 1 is raised from 0
            db.Update(owned);
        }, () => ProtoEvent.SendMessage(T.TalentUnlock, talent));

        var mission = server.Missions.Get(m => m.cid == 2)!;
        Report("localserver.finishmission", warmup, runs, () =>
        {
            // Mission 2 is configured with a count of 1, so progress 1 makes it complete, and
            // clearing got lets its reward be claimed again.
            mission.process = 1;
            mission.got = 0;
            db.Update(mission);
        }, () => ProtoEvent.SendMessage(T.FinishMission, new FinishMission { Id = mission.id }));

        // The reset writes this and the timed body reads it, which keeps the lookup out of the
        // measured time.
        int achvId = 0;
        Report("localserver.finishachv", warmup, runs, () =>
        {
            var achv = server.Achievements.Get(a => a.cid == 11)!; // a payout reloads the list
            achv.process = 1;
            achv.got = 0;
            db.Update(achv);
            achvId = achv.id;
        }, () => ProtoEvent.SendMessage(T.FinishAchv, new FinishAchv { Id = achvId }));

        Report("localserver.adshow", warmup, runs, null, () => ProtoEvent.SendMessage(T.ADShow, new ADShow { Id = 1 }));

        Report("localserver.signinget", warmup, runs, () =>
        {
            // 32 days is longer than any month, so each jump lands in a later one. The clock is
            // not set back, so the two reports after this run at the advanced time.
            s_Now += 32L * 86400; // a new month: day 1 can be signed again
            server.Login("", ChannelID.Default);
        }, () => ProtoEvent.SendMessage(T.SigninGet, new SigninGet { Day = 1 }));

        Report("localserver.shopbuy", warmup, runs, null, () => ProtoEvent.SendMessage(T.ShopBuy, new ShopBuy { Id = 1 }));
        // Product 2 is first bought during the warm-up, so the timed runs measure repeat
        // purchases, not the one that firstRewards applies to.
        Report("localserver.paybuy", warmup, runs, null, () => ProtoEvent.SendMessage(T.PayBuy, new PayBuy { Id = 2 }));
    }

    /// <summary>Counts error replies: a timed request that is refused measures the wrong path.</summary>
    sealed class ErrorCounter : IMessageMirror
    {
        public int Errors;
        public void DispatchMessage(T type, IMessage message, int msgid)
        {
            if (type == T.Error) Errors++;
        }
    }

    static readonly ErrorCounter s_Errors = new();

    /// <summary>
    /// Runs reset, if given, before each body but outside the measured span, in the warm-up as
    /// well. Errors count from the first warm-up call, including any raised by a reset, and a
    /// single one throws before a result is printed.
    /// </summary>
    static void Report(string name, int warmup, int runs, Action? reset, Action body)
    {
        ProtoEvent.Mirror = s_Errors;
        s_Errors.Errors = 0;
        for (int i = 0; i < warmup; i++)
        {
            reset?.Invoke();
            body();
        }
        // Clears the garbage of the warm-up, so that collecting it does not fall into a timed run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var times = new double[runs];
        long allocated = 0;
        for (int i = 0; i < runs; i++)
        {
            reset?.Invoke();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            body();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        if (s_Errors.Errors > 0) throw new InvalidOperationException(name + ": " + s_Errors.Errors.ToString(CultureInfo.InvariantCulture) + " requests were refused");
        Array.Sort(times);
        double mean = times.Average();
        // With 400 runs this is index 395, the fifth slowest; with 40 it is index 39, the slowest.
        double p99 = times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.99) - 1)];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(name + ": mean_ms=" + mean.ToString("0.0000", inv) + " p99_ms=" + p99.ToString("0.0000", inv) +
                          " alloc_bytes=" + (allocated / runs).ToString(inv));
    }

    /// <summary>A configuration of the size the game ships: a few dozen missions and achievements, a month of sign-in days.</summary>
    static string BuildConfig(string path)
    {
        var sql = new StringBuilder();
        // Ends each statement with a semicolon, so the whole script can run as one command.
        void Line(string s) => sql.Append(s).Append(";\n");
        Line("CREATE TABLE cfg_levelup (id INTEGER PRIMARY KEY, exp INTEGER)");
        Line("INSERT INTO cfg_levelup VALUES (1, 100), (2, 200), (3, 300)");
        Line("CREATE TABLE cfg_chapter (id INTEGER PRIMARY KEY, type INTEGER)");
        Line("INSERT INTO cfg_chapter VALUES (1001, 1)");
        Line("CREATE TABLE cfg_chapter_level (id INTEGER PRIMARY KEY, level INTEGER, type INTEGER, rewards TEXT, exp INTEGER)");
        for (int l = 1; l <= 10; l++) Line(string.Format(CultureInfo.InvariantCulture, "INSERT INTO cfg_chapter_level VALUES ({0}, {0}, 1, '1_0_5|3_501_1', 10)", l));
        Line("CREATE TABLE cfg_mission (id INTEGER PRIMARY KEY, rewards TEXT, action_type INTEGER, action_id INTEGER, action_place INTEGER, action_count INTEGER)");
        // Mission 1 is the only row with action type 1, the type the benchmark's events carry, and
        // its count of 1000000000 keeps them from completing it.
        Line("INSERT INTO cfg_mission VALUES (1, '1_0_1', 1, 0, 0, 1000000000), (2, '1_0_1|3_501_1', 9, 0, 0, 1)");
        // The type runs from 2 to 16 and so never meets type 1: m = 3 gives 5, m = 15 gives 2.
        for (int m = 3; m <= 20; m++) Line(string.Format(CultureInfo.InvariantCulture, "INSERT INTO cfg_mission VALUES ({0}, '1_0_1', {1}, 0, 0, 5)", m, 2 + m % 15));
        Line("CREATE TABLE cfg_achievement (id INTEGER PRIMARY KEY, rewards TEXT, action_type INTEGER, action_id INTEGER, action_place INTEGER, action_count INTEGER, pre_id INTEGER, sequence INTEGER)");
        Line("INSERT INTO cfg_achievement VALUES (11, '1_0_1', 9, 0, 0, 1, 0, 0), (12, '1_0_1', 9, 0, 0, 100, 11, 1)");
        // Every third row names the one before it as pre_id: a = 15 gives type 2 and pre_id 14,
        // while a = 14 gives pre_id 0.
        for (int a = 13; a <= 40; a++) Line(string.Format(CultureInfo.InvariantCulture, "INSERT INTO cfg_achievement VALUES ({0}, '1_0_1', {1}, 0, 0, 50, {2}, 0)", a, 2 + a % 15, a % 3 == 0 ? a - 1 : 0));
        Line("CREATE TABLE cfg_ad (id INTEGER PRIMARY KEY, rewards TEXT, times INTEGER, delay INTEGER)");
        // Ad 1 has a huge times value and no delay, so it can be shown again in every run without
        // a reset.
        Line("INSERT INTO cfg_ad VALUES (1, '1_0_5', 1000000000, 0), (2, '2_0_1', 3, 300)");
        Line("CREATE TABLE cfg_pay (id INTEGER PRIMARY KEY, rewards TEXT, firstRewards TEXT)");
        Line("INSERT INTO cfg_pay VALUES (1, '1_0_100', '1_0_200|3_501_1'), (2, '1_0_10|3_502_1', '1_0_10')");
        Line("CREATE TABLE cfg_shop (id INTEGER PRIMARY KEY, items TEXT, price_diamond INTEGER)");
        Line("INSERT INTO cfg_shop VALUES (1, '3_501_1', 1)");
        Line("CREATE TABLE cfg_signin (id INTEGER PRIMARY KEY, items TEXT)");
        for (int d = 1; d <= 31; d++) Line(string.Format(CultureInfo.InvariantCulture, "INSERT INTO cfg_signin VALUES ({0}, '1_0_{0}')", d));
        Line("CREATE TABLE cfg_talent (id INTEGER, level INTEGER, bid INTEGER, preId INTEGER, prelevel INTEGER, diamond INTEGER, tech INTEGER, props TEXT)");
        Line("INSERT INTO cfg_talent VALUES (7, 1, 0, 0, 0, 1, 1, '501_1')");

        // Without pooling, disposing the connection closes the file, so nothing here still holds
        // it when the caller passes the path to ManagerConfig.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        SQLitePCL.Batteries_V2.Init();
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql.ToString();
        cmd.ExecuteNonQuery();
        return path;
    }
}
