/*
 * Opens the game's encrypted player database in a temporary folder per test and checks its key
 * handling, its first creation, and the treatment of a file that cannot be read. The constructor
 * points the application paths at that folder, detaches any current database and installs a reply
 * recorder and a fixed environment; LocalServer.GetInstance then opens the file on demand. Raw,
 * Scalar and Column inspect the file without the game's own code. Server, database kit, bus and
 * salt are process-wide, so Dispose puts them back, and a test closes the kit before it hashes or
 * reads the file.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using Game.DataBase;
using Game.Table;
using Game.Tests.Data;
using Microsoft.Data.Sqlite;
using Mirvel.Net;
using Pb;
using Vardon.Local;
using EType = Pb.Error.Types.EType;

namespace Game.Tests.LocalServerTests;

/// <summary>The player database on a file of its own, opened the way the game opens it.</summary>
[Collection(ServerCollection.Name)]
public sealed class PlayerDatabaseTests : IDisposable
{
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "gamedb-" + Guid.NewGuid().ToString("N"));
    readonly TempConfigDb m_Config = new(TestConfig.Standard);
    readonly ReplyRecorder m_Replies = new();
    /// <summary>
    /// Read before the constructor body runs, so it holds the salt in force before this test;
    /// Dispose writes it back because the wrong-key test changes the static value.
    /// </summary>
    readonly string m_Salt = GameDBKit.Salt;
    readonly bool m_Console = Debug.ConsoleOutput;

    /// <summary>
    /// Kept in creation order, because the fresh-file test compares it with sqlite_master sorted by
    /// rowid.
    /// </summary>
    static readonly string[] Tables = { "Achv", "AD", "Chapter", "Mission", "Prop", "Record", "Role", "Signin", "Talent", "Shop", "Buy" };

    public PlayerDatabaseTests()
    {
        Debug.ConsoleOutput = false;
        Directory.CreateDirectory(m_Folder);
        Application.Configure(m_Folder, m_Folder, m_Folder);
        m_Config.Open();
        // Detaches the current database kit, so the next server opens a file under m_Folder and
        // not one that another test was using.
        GameDBKit.Exchange(null);
        LocalServer.Destroy();
        ProtoEvent.Destroy();
        ProtoEvent.Mirror = m_Replies;
        // The clock is frozen at 2024-03-10 12:00 UTC and the device id is constant, so a server
        // rebuilt within one test finds the same role again.
        LocalServer.Environment = new ServerEnvironment { Clock = () => 1710072000, DeviceId = () => "device-1", Sex = () => 0 };
    }

    public void Dispose()
    {
        LocalServer.Destroy();
        GameDBKit.Destroy();
        ProtoEvent.Destroy();
        ProtoEvent.Mirror = null;
        LocalServer.Environment = new ServerEnvironment();
        GameDBKit.Salt = m_Salt;
        m_Config.Dispose();
        Application.Configure();
        // A pooled connection would hold the file open and could block the deletion, so the pools
        // are emptied first. A deletion that still ends in an IOException does not fail the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
        Debug.ConsoleOutput = m_Console;
    }

    string DbFile => Path.Combine(m_Folder, "GameDB_001.db");

    static string Hash(string file) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));

    /// <summary>
    /// Read-only mode keeps the check from creating or altering the file, and with pooling off,
    /// disposing the connection releases the file handle at once.
    /// </summary>
    static SqliteConnection Raw(string file, string? password)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Password = password, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        return c;
    }

    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    static List<string> Column(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    public void The_key_digest_is_upper_case_hex_md5(string text, string digest) => Assert.Equal(digest, GameDBKit.Md5Sum(text));

    [Fact]
    public void The_salt_is_a_setting_with_its_default()
    {
        Assert.Equal("Kpzm7#tuh", m_Salt);
        Assert.Equal(m_Folder + "/GameDB_001.db", GameDBKit.PathOf("001"));
    }

    [Fact]
    public void Delete_closes_and_removes_the_file()
    {
        File.WriteAllBytes(DbFile, new byte[] { 1 });
        GameDBKit.SetInfo("001", "");
        using var log = new LogCapture();
        GameDBKit.Delete();
        Assert.Contains("Delete DB:" + DbFile, log.Messages);
        Assert.False(File.Exists(DbFile));
    }

    [Fact]
    public void A_fresh_device_gets_an_encrypted_file_with_the_eleven_empty_tables()
    {
        using (var log = new LogCapture())
        {
            LocalServer.GetInstance();
            Assert.Contains("sqlite is connected:" + DbFile, log.Messages);
            // Neither the salt nor the key derived from it may reach the log.
            Assert.DoesNotContain(log.Messages, m => m.Contains(GameDBKit.Md5Sum(m_Salt), StringComparison.Ordinal) || m.Contains(m_Salt, StringComparison.Ordinal));
        }
        GameDBKit.Destroy();

        // An unencrypted SQLite file starts with this fixed 16-byte text, so a different start
        // shows that even the header is encrypted.
        var header = new byte[16];
        using (var f = File.OpenRead(DbFile)) f.ReadExactly(header);
        Assert.NotEqual("SQLite format 3\0", Encoding.ASCII.GetString(header));
        using (var plain = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbFile, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString()))
        {
            // Open succeeds without a password because SQLite has read nothing yet; the failure
            // comes with the first query.
            plain.Open();
            Assert.Throws<SqliteException>(() => Scalar(plain, "SELECT count(*) FROM sqlite_master"));
        }

        using var c = Raw(DbFile, GameDBKit.Md5Sum(m_Salt));
        // SQLite creates sqlite_sequence itself for autoincrement keys, so it is left out of the
        // comparison.
        Assert.Equal(Tables, Column(c, "SELECT name FROM sqlite_master WHERE type = 'table' AND name <> 'sqlite_sequence' ORDER BY rowid"));
        foreach (var t in Tables) Assert.Equal(0L, Scalar(c, "SELECT count(*) FROM \"" + t + "\""));
        var indexes = Column(c, "SELECT name FROM sqlite_master WHERE type = 'index' AND name NOT LIKE 'sqlite_%'");
        Assert.Equal(11, indexes.Distinct().Count());
        // With the distinct count above, this proves exactly one named index per table. Ordinal
        // order matches SQLite's default byte order: "AD" sorts before "Achv" because 'D' is 68
        // and 'c' is 99.
        Assert.Equal(Tables.OrderBy(t => t, StringComparer.Ordinal), Column(c, "SELECT tbl_name FROM sqlite_master WHERE type = 'index' AND name NOT LIKE 'sqlite_%' ORDER BY tbl_name"));
    }

    [Fact]
    public void A_wrong_key_is_reported_answers_Dberror_and_never_touches_the_file()
    {
        LocalServer.GetInstance();
        LocalServer.GetInstance().SendMessage(PBDefine.CreateRole, new CreateRole { Nickname = "survivor" });
        LocalServer.Destroy();
        GameDBKit.Destroy();
        // Taken only after the server and the kit are closed, so the role just created is in the
        // file and nothing writes to it later.
        string before = Hash(DbFile);

        // Must change before the server is created again, since the key is derived from the salt
        // when the file is opened.
        GameDBKit.Salt = "Wrong#key";
        using (var log = new LogCapture())
        {
            m_Replies.Clear();
            var server = LocalServer.GetInstance();
            Assert.Null(GameDBKit.GetInstance().GetConnection());
            Assert.Contains(log.Errors, e => e.Contains(DbFile + " cannot be read (wrong key or damaged file), left untouched for recovery", StringComparison.Ordinal));
            server.Login("", ChannelID.Default);
            server.SendMessage(PBDefine.CreateRole, new CreateRole { Nickname = "newcomer" });
            // Login and CreateRole each answer one Dberror: without a connection the server still
            // replies instead of throwing.
            Assert.Equal(new[] { EType.Dberror, EType.Dberror }, m_Replies.Errors);
            Assert.DoesNotContain(log.Messages, m => m.Contains("Wrong#key", StringComparison.Ordinal));
        }
        LocalServer.Destroy();
        GameDBKit.Destroy();
        Assert.Equal(before, Hash(DbFile));

        GameDBKit.Salt = m_Salt;
        m_Replies.Clear();
        LocalServer.GetInstance().Login("", ChannelID.Default);
        // Finding "survivor" and not "newcomer" shows that the old role outlived the failed
        // session and that the refused request stored nothing.
        Assert.Equal("survivor", m_Replies.Single<Pb.Role>().Nickname);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("plain")]
    public void A_damaged_or_foreign_file_is_reported_and_kept(string kind)
    {
        if (kind == "garbage")
        {
            var bytes = new byte[8192];
            new Random(5).NextBytes(bytes);
            File.WriteAllBytes(DbFile, bytes);
        }
        else
        {
            // A valid SQLite file without encryption, which even has a Role table, must be turned
            // away just like random bytes.
            using var plain = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbFile, Pooling = false }.ToString());
            plain.Open();
            using var cmd = plain.CreateCommand();
            cmd.CommandText = "CREATE TABLE Role (id integer primary key)";
            cmd.ExecuteNonQuery();
        }
        SqliteConnection.ClearAllPools();
        string before = Hash(DbFile);

        using var log = new LogCapture();
        LocalServer.GetInstance().Login("", ChannelID.Default);
        Assert.Equal(new[] { EType.Dberror }, m_Replies.Errors);
        Assert.Contains(log.Errors, e => e.Contains("left untouched for recovery", StringComparison.Ordinal));
        // Creating the tables is a separate step after opening, and it must report the missing
        // connection too.
        Assert.Contains("player tables not created: the player database is not open", log.Errors);
        LocalServer.Destroy();
        GameDBKit.Destroy();
        Assert.Equal(before, Hash(DbFile));
    }
}
