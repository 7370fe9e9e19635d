using System.Globalization;
using System.Linq.Expressions;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Microsoft.Data.Sqlite;

namespace Game.DataBase;

/// <summary>
/// Holder of the encrypted player database: one file under the persistent data folder, opened once per run.
/// A file that cannot be read (wrong key, damaged) is reported and left exactly as it is; the kit then holds
/// no connection.
/// </summary>
public sealed class GameDBKit
{
    static GameDBKit? _Instance;
    static bool s_SqliteReady;

    public const string SQL_DB_NAME = "GameDB";

    /// <summary>The runtime configuration property that sets the salt.</summary>
    public const string SaltSetting = "GameDB.Salt";

    /// <summary>The salt when the build sets none.</summary>
    public const string DefaultSalt = "Kpzm7#tuh";

    /// <summary>Build setting <see cref="SaltSetting"/> (runtime configuration); <see cref="DefaultSalt"/> when the build sets none.</summary>
    public static string Salt { get; set; } = AppContext.GetData(SaltSetting) as string ?? DefaultSalt;

    static string s_name = "";
    static string s_key = "";

    PlayerConnection? m_Connection;

    /// <summary>Full path of the database file.</summary>
    public string DatabasePath { get; }

    /// <summary>Why the file could not be opened; null when it is open.</summary>
    public string? OpenError { get; private set; }

    /// <summary>Sets the database name and derives the passphrase from the salt setting and <paramref name="key"/>; before the first <see cref="GetInstance"/>.</summary>
    public static void SetInfo(string name, string key)
    {
        s_name = name ?? "";
        s_key = Md5Sum(Salt + (key ?? ""));
    }

    /// <summary>32 upper-case hexadecimal digits of the MD5 digest of the text's ASCII bytes.</summary>
    public static string Md5Sum(string input)
    {
        Span<byte> hash = stackalloc byte[16];
        MD5.HashData(Encoding.ASCII.GetBytes(input), hash);
        return Convert.ToHexString(hash);
    }

    /// <summary>The database file of a name: "{persistent data}/GameDB_{name}.db".</summary>
    public static string PathOf(string name) =>
        Application.PersistentDataPath + string.Format(CultureInfo.InvariantCulture, "/{0}_{1}.db", SQL_DB_NAME, name);

    public static GameDBKit GetInstance() => _Instance ??= new GameDBKit(PathOf(s_name), s_key, s_name);

    internal static bool HasInstance => _Instance != null;

    /// <summary>Puts another kit in place of the current one (tests share one opened file); answers the previous one.</summary>
    internal static GameDBKit? Exchange(GameDBKit? kit)
    {
        var old = _Instance;
        _Instance = kit;
        return old;
    }

    /// <summary>Opens a file with a passphrase, outside the singleton.</summary>
    internal static GameDBKit Open(string path, string passphrase) => new(path, passphrase, "");

    GameDBKit(string path, string passphrase, string name)
    {
        DatabasePath = path;
        if (!s_SqliteReady)
        {
            SQLitePCL.Batteries_V2.Init();
            s_SqliteReady = true;
        }
        if (string.IsNullOrEmpty(passphrase))
        {
            Fail("no database key set");
            return;
        }
        if (name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            Fail("bad database name");
            return;
        }

        bool existed = File.Exists(path);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Password = passphrase,
            Pooling = false,
        };
        var sql = new SqliteConnection(builder.ToString());
        try
        {
            sql.Open();
            using (var cmd = sql.CreateCommand())
            {
                cmd.CommandText = "SELECT count(*) FROM sqlite_master";
                cmd.ExecuteScalar();
                cmd.CommandText = "PRAGMA quick_check";
                var check = cmd.ExecuteScalar() as string;
                if (check != "ok") throw new PlayerDbException("damaged file: " + check);
                cmd.CommandText = "PRAGMA journal_mode = WAL";
                cmd.ExecuteScalar();
                cmd.CommandText = "PRAGMA synchronous = FULL";
                cmd.ExecuteNonQuery();
            }
        }
        catch (Exception e) when (e is SqliteException or PlayerDbException or IOException or UnauthorizedAccessException)
        {
            sql.Dispose();
            SqliteConnection.ClearAllPools();
            Fail(existed
                ? "cannot be read (wrong key or damaged file), left untouched for recovery: " + e.Message
                : e.Message);
            return;
        }
        m_Connection = new PlayerConnection(sql, path);
        Debug.Log("sqlite is connected:" + path);
    }

    void Fail(string why)
    {
        OpenError = why;
        Debug.LogError("player database " + DatabasePath + " " + why);
    }

    /// <summary>The open connection; null when the file could not be opened.</summary>
    public PlayerConnection? GetConnection() => m_Connection;

    /// <summary>The first row of table T that matches, or null (also without a connection).</summary>
    public T? GetData<T>(Expression<Func<T, bool>> predicate) where T : IDBase, new() =>
        m_Connection?.First<T>(RowFilter.From(predicate));

    /// <summary>Every row of table T that matches; empty without a connection.</summary>
    public List<T> GetDataList<T>(Expression<Func<T, bool>> predicate) where T : IDBase, new() =>
        m_Connection?.Select<T>(RowFilter.From(predicate)) ?? new List<T>();

    void Close()
    {
        m_Connection?.Dispose();
        m_Connection = null;
        SqliteConnection.ClearAllPools();
    }

    /// <summary>Closes the connection and drops the instance.</summary>
    public static void Destroy()
    {
        var kit = _Instance;
        _Instance = null;
        kit?.Close();
    }

    /// <summary>Closes the database and deletes its file.</summary>
    public static void Delete()
    {
        string path = (_Instance?.DatabasePath) ?? PathOf(s_name);
        Destroy();
        Debug.Log("Delete DB:" + path);
        try
        {
            File.Delete(path);
            File.Delete(path + "-wal");
            File.Delete(path + "-shm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log(e.Message);
        }
    }

    /// <summary>Closes this kit's connection (a kit opened with <see cref="Open"/>).</summary>
    internal void CloseOwn() => Close();
}
