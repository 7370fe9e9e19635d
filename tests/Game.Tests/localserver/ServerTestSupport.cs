/*
 * Supplies what the local server tests share: a hand-moved clock, a reply recorder, configuration
 * rows, one encrypted database and the ServerTest base class. The ServerTest constructor resets
 * the process-wide singletons, attaches the shared database, and then installs the recorder and
 * the environment, an order that matters because the reset clears both. A test calls Send or Login
 * and reads the replies from the recorder; Dump turns a role's rows into text for before-and-after
 * comparison. Tests share one database file, so each uses its own device id, and Dispose detaches
 * the database without closing it.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Game.DataBase;
using Game.Table;
using Game.Tests.Data;
using Google.Protobuf;
using Mirvel;
using Mirvel.Net;
using Pb;
using Vardon.Local;
using Role = Game.Table.Role;

namespace Game.Tests.LocalServerTests;

/// <summary>Tests of the local server, its database and the bus share process-wide singletons: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServerCollection
{
    /// <summary>
    /// Test classes refer to this constant in their Collection attribute. A class with another name
    /// would land in a different collection and lose the one-at-a-time guarantee.
    /// </summary>
    public const string Name = "local server";
}

/// <summary>A clock the test moves by hand.</summary>
public sealed class FakeClock
{
    /// <summary>
    /// Unix time in seconds; the server reads it through a delegate, so a change counts from the
    /// next read.
    /// </summary>
    public long Now;
    /// <summary>
    /// The zero offset takes the value as UTC: 2024-03-10 12:00 becomes 1710072000. A DateTime of
    /// kind Local throws here on a machine whose offset is not zero.
    /// </summary>
    public FakeClock(DateTime utc) { Now = new DateTimeOffset(utc, TimeSpan.Zero).ToUnixTimeSeconds(); }
    public void Set(DateTime utc) => Now = new DateTimeOffset(utc, TimeSpan.Zero).ToUnixTimeSeconds();
    public void Advance(long seconds) => Now += seconds;
}

/// <summary>Stands in for the player mirror: records every reply, in dispatch order, before any listener.</summary>
public sealed class ReplyRecorder : IMessageMirror
{
    public readonly List<(PBDefine Type, IMessage Message, int MsgId)> Replies = new();
    public Action<PBDefine, IMessage, int>? OnReply;

    public void DispatchMessage(PBDefine type, IMessage message, int msgid)
    {
        // Stored before the callback runs, so OnReply already finds the current reply in the list.
        Replies.Add((type, message, msgid));
        OnReply?.Invoke(type, message, msgid);
    }

    /// <summary>
    /// An array copy, which outlives the next Clear; All, by contrast, is evaluated lazily against
    /// the live list.
    /// </summary>
    public PBDefine[] Types => Replies.Select(r => r.Type).ToArray();
    /// <summary>
    /// Throws unless there is exactly one reply of the type, so reading a reply this way also
    /// asserts that it came once.
    /// </summary>
    public T Single<T>() where T : IMessage => Replies.Select(r => r.Message).OfType<T>().Single();
    public T Last<T>() where T : IMessage => Replies.Select(r => r.Message).OfType<T>().Last();
    public IEnumerable<T> All<T>() where T : IMessage => Replies.Select(r => r.Message).OfType<T>();
    public Error.Types.EType[] Errors => All<Error>().Select(e => e.Code).ToArray();
    public void Clear() => Replies.Clear();
}

/// <summary>The configuration rows the server tests play with.</summary>
public static class TestConfig
{
    /// <summary>
    /// Statements run in order, each table before its rows. A reward is type_id_count and '|'
    /// separates several: '1_0_50|3_501_2' pays 50 diamonds and two of prop 501. Talent costs name
    /// props without a type, as in '501_1'. Tests assert sums worked out from these rows, so a
    /// changed number breaks expectations elsewhere.
    /// </summary>
    public static readonly string[] Standard =
    {
        "CREATE TABLE cfg_levelup (id INTEGER PRIMARY KEY, exp INTEGER)",
        "INSERT INTO cfg_levelup VALUES (1, 100), (2, 200), (3, 300)",
        "CREATE TABLE cfg_chapter (id INTEGER PRIMARY KEY, type INTEGER, name TEXT)",
        "INSERT INTO cfg_chapter VALUES (1001, 1, 'a'), (1002, 2, 'b'), (1003, 1, 'c')",
        "CREATE TABLE cfg_chapter_level (id INTEGER PRIMARY KEY, level INTEGER, type INTEGER, rewards TEXT, exp INTEGER)",
        "INSERT INTO cfg_chapter_level VALUES (1, 1, 1, '1_0_50|3_501_2', 150), (2, 2, 1, '1_0_60', 100), (3, 3, 1, '', 10)",
        "CREATE TABLE cfg_mission (id INTEGER PRIMARY KEY, rewards TEXT, action_type INTEGER, action_id INTEGER, action_place INTEGER, action_count INTEGER)",
        "INSERT INTO cfg_mission VALUES (1, '1_0_10', 1, 0, 0, 10), (2, '2_0_5', 6, 0, 0, 100), (3, '3_502_1', 12, 1001, 0, 1), " +
            "(4, '1_0_1', 10, 7, 0, 1), (5, '1_0_2', 11, 0, 0, 1), (6, '', 2, 33, 4, 5)",
        "CREATE TABLE cfg_achievement (id INTEGER PRIMARY KEY, rewards TEXT, action_type INTEGER, action_id INTEGER, action_place INTEGER, action_count INTEGER, pre_id INTEGER, sequence INTEGER)",
        "INSERT INTO cfg_achievement VALUES (11, '1_0_20', 1, 0, 0, 5, 0, 0), (12, '1_0_30', 1, 0, 0, 20, 11, 0), " +
            "(13, '3_501_1', 1, 0, 0, 50, 11, 1), (14, '', 7, 0, 0, 10, 0, 0)",
        "CREATE TABLE cfg_ad (id INTEGER PRIMARY KEY, rewards TEXT, times INTEGER, delay INTEGER)",
        "INSERT INTO cfg_ad VALUES (1, '1_0_5', 3, 300), (2, '2_0_1', 1, 0)",
        "CREATE TABLE cfg_pay (id INTEGER PRIMARY KEY, rewards TEXT, firstRewards TEXT)",
        "INSERT INTO cfg_pay VALUES (1, '1_0_100', '1_0_200|3_501_1'), (2, '1_0_10', '1_0_10')",
        "CREATE TABLE cfg_shop (id INTEGER PRIMARY KEY, items TEXT, price_diamond INTEGER)",
        "INSERT INTO cfg_shop VALUES (1, '3_501_1', 50), (2, '3_502_1', 0)",
        "CREATE TABLE cfg_signin (id INTEGER PRIMARY KEY, items TEXT)",
        "INSERT INTO cfg_signin VALUES (1, '1_0_10'), (2, '3_501_1')",
        "CREATE TABLE cfg_talent (id INTEGER, level INTEGER, bid INTEGER, preId INTEGER, prelevel INTEGER, diamond INTEGER, tech INTEGER, props TEXT)",
        "INSERT INTO cfg_talent VALUES (7, 1, 0, 0, 0, 10, 5, '501_1'), (7, 2, 0, 0, 1, 20, 0, ''), (7, 3, 0, 0, 2, 0, 0, '501_1|501_1'), (8, 1, 0, 7, 2, 0, 0, '')",
    };
}

/// <summary>
/// One encrypted player database for the whole test run: opening one costs the key derivation, so tests
/// share the file and keep apart by device (each test has its own role).
/// </summary>
public static class SharedPlayerDb
{
    static GameDBKit? s_Kit;
    static string? s_Folder;

    public static GameDBKit Kit
    {
        get
        {
            // Created on first use without a lock, which is enough because the tests that use it
            // run one at a time.
            if (s_Kit != null) return s_Kit;
            s_Folder = Path.Combine(Path.GetTempPath(), "playerdb-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(s_Folder);
            // The key comes from the salt at this moment, so a test that changes the salt has to
            // restore it.
            s_Kit = GameDBKit.Open(Path.Combine(s_Folder, "GameDB_001.db"), GameDBKit.Md5Sum(GameDBKit.Salt));
            // The file is closed before its folder is deleted, since an open file can block the
            // deletion.
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                s_Kit?.CloseOwn();
                try { Directory.Delete(s_Folder, true); } catch (IOException) { }
            };
            return s_Kit;
        }
    }
}

/// <summary>A fresh local server on the shared database, a fresh bus, the standard configuration, a fake clock and a new device.</summary>
/// <summary>Puts the message bus and the local server back to a fresh process's state.</summary>
public static class ServerReset
{
    /// <summary>
    /// Leaves the database alone: callers choose one with GameDBKit.Exchange. Replacing the
    /// environment also drops delegates that refer to a finished test's clock and device.
    /// </summary>
    public static void Singletons()
    {
        LocalServer.Destroy();
        ProtoEvent.Destroy();
        ProtoEvent.Mirror = null;
        ProtoEvent.Server = null;
        LocalServer.Environment = new ServerEnvironment();
    }
}

public abstract class ServerTest : IDisposable
{
    /// <summary>
    /// Noon UTC leaves room to advance by hours within one day, while 86400 seconds lead to noon of
    /// the next.
    /// </summary>
    protected readonly FakeClock Clock = new(new DateTime(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc));
    protected readonly ReplyRecorder Replies = new();
    protected readonly TempConfigDb Config;
    /// <summary>
    /// Random for each test, which gives it a role of its own in the shared file. The environment
    /// reads the field on each call, so assigning a new id before CreateRole makes a second role.
    /// </summary>
    protected string DeviceId = "dev-" + Guid.NewGuid().ToString("N")[..20];
    protected int Sex;
    readonly bool m_Console;

    protected ServerTest()
    {
        m_Console = Debug.ConsoleOutput;
        Debug.ConsoleOutput = false;
        Config = new TempConfigDb(TestConfig.Standard);
        Config.Open();
        ResetSingletons();
        // Comes after the reset and before the first use of Server, which then works on the shared
        // file instead of opening another.
        GameDBKit.Exchange(SharedPlayerDb.Kit);
        ProtoEvent.Mirror = Replies;
        LocalServer.Environment = new ServerEnvironment { Clock = () => Clock.Now, DeviceId = () => DeviceId, Sex = () => Sex };
    }

    static void ResetSingletons() => ServerReset.Singletons();

    public virtual void Dispose()
    {
        // The connection outlives this test, so an open transaction or a BeforeWrite hook left by
        // a failed test would carry over into the next one.
        if (GameDBKit.HasInstance && GameDBKit.GetInstance().GetConnection() is { } db)
        {
            if (db.InTransaction) db.Rollback();
            db.BeforeWrite = null;
        }
        ResetSingletons();
        // Only detaches the kit; destroying it would close the database that SharedPlayerDb hands
        // to later tests.
        GameDBKit.Exchange(null);
        Config.Dispose();
        Debug.ConsoleOutput = m_Console;
    }

    protected static LocalServer Server => LocalServer.GetInstance();
    protected static PlayerConnection Db => GameDBKit.GetInstance().GetConnection()!;
    /// <summary>
    /// Valid only once a role exists, so call CreateRole or Login first.
    /// </summary>
    protected Role Me => Server.CurrentRole!;

    /// <summary>Sends a request and answers the replies it caused, in order.</summary>
    protected ReplyRecorder Send(PBDefine type, IMessage? msg)
    {
        // The recorder returned is the same object each time, so the next Send or Login wipes an
        // earlier result. Take what you need from it before sending again.
        Replies.Clear();
        // Assigned on each send, because the reset sets it to null and a test may destroy the
        // server halfway.
        ProtoEvent.Server = Server;
        ProtoEvent.SendMessage(type, msg);
        return Replies;
    }

    protected ReplyRecorder Login()
    {
        Replies.Clear();
        Server.Login("", ChannelID.Default);
        return Replies;
    }

    protected ReplyRecorder CreateRole(string nickname = "player") => Send(PBDefine.CreateRole, new CreateRole { Nickname = nickname });

    /// <summary>Sets the role's balances directly in the table and in memory.</summary>
    protected void SetBalance(int diamond, int tech)
    {
        // Memory is changed first, because Update writes the values Me holds at that moment.
        Me.diamond = diamond;
        Me.techPoint = tech;
        Db.Update(Me);
    }

    /// <summary>
    /// Sets the count and does not add to it: two calls with 3 leave 3. A new row is loaded back by
    /// its id, so the server's list and the table agree.
    /// </summary>
    protected void GiveProp(int cid, int count)
    {
        var p = Server.Props.GetProp(cid);
        if (p == null)
        {
            long id = Db.Insert(new Game.Table.Prop { rid = Me.id, cid = cid, count = count });
            Server.Props.LoadOne(Db, id);
        }
        else
        {
            p.count = count;
            Db.Update(p);
        }
    }

    protected int PropCount(int cid) => Server.Props.GetProp(cid)?.count ?? 0;

    /// <summary>A reply of a type answered by the request, as a typed message.</summary>
    protected static Error.Types.EType[] ErrorsOf(ReplyRecorder r) => r.Errors;

    /// <summary>
    /// Role is absent because its key is id, while these tables point to the role through rid.
    /// </summary>
    static readonly string[] s_Tables = { "Achv", "AD", "Chapter", "Mission", "Prop", "Record", "Signin", "Talent", "Shop", "Buy" };

    /// <summary>Everything the database holds for the role (and the role row), as text; blobs as digests.</summary>
    protected string Dump() => Dump(Me.id);

    internal static string Dump(int rid)
    {
        var sb = new StringBuilder();
        void Rows(string sql)
        {
            using var cmd = Db.Sql.CreateCommand();
            cmd.CommandText = sql;
            cmd.Parameters.AddWithValue("$rid", rid);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                for (int i = 0; i < r.FieldCount; i++)
                {
                    var v = r.GetValue(i);
                    // Blobs shrink to 12 hex digits and a length, so a 100-byte blob ends in
                    // "/100". Numbers use the invariant culture to keep the text independent of
                    // the machine, and a NULL leaves nothing after the '='.
                    sb.Append(r.GetName(i)).Append('=').Append(v switch
                    {
                        byte[] b => Convert.ToHexString(SHA256.HashData(b))[..12] + "/" + b.Length.ToString(CultureInfo.InvariantCulture),
                        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                        _ => v.ToString(),
                    }).Append(' ');
                }
                sb.Append('\n');
            }
        }
        Rows("SELECT * FROM \"Role\" WHERE id = $rid");
        // The heading is written even for an empty table, and sorting by id keeps two dumps of
        // equal data identical.
        foreach (var t in s_Tables) { sb.Append('[').Append(t).Append("]\n"); Rows("SELECT * FROM \"" + t + "\" WHERE rid = $rid ORDER BY id"); }
        return sb.ToString();
    }
}
