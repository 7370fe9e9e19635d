using System.Linq.Expressions;
using System.Text;
using Engine;
using Game.DataBase;
using Microsoft.Data.Sqlite;
using StaticData;

namespace Mirvel;

/// <summary>The configuration database cannot be opened or read.</summary>
public sealed class ConfigDatabaseException : Exception
{
    public string Path { get; }
    public ConfigDatabaseException(string message, string path, Exception? inner = null) : base(message, inner) { Path = path; }
}

/// <summary>
/// The single reader of the read-only configuration database: typed queries that return new row objects.
/// Each table carries the name of its row class; nothing is cached here.
/// </summary>
public sealed class ManagerConfig : IDisposable
{
    static ManagerConfig? _Instance;
    static string? s_Path;
    static bool s_SqliteReady;

    /// <summary>File path of the configuration database.</summary>
    public string SavePath { get; }

    SqliteConnection? m_Connection;
    readonly HashSet<string> m_ReportedTables = new(StringComparer.Ordinal);

    /// <summary>The copy the game reads: the update folder under the persistent data folder.</summary>
    public static string DefaultPath => Application.PersistentDataPath + "/Update/config.db";

    /// <summary>The file opened by the next <see cref="GetInstance"/>; null means <see cref="DefaultPath"/>. Setting it drops the open instance.</summary>
    public static string? DatabasePath
    {
        get => s_Path;
        set { s_Path = value; Destroy(); }
    }

    /// <summary>The shipped database next to the executable.</summary>
    public static string ShippedPath => Path.Combine(Application.StreamingAssetsPath, "config.db");

    public static ManagerConfig GetInstance() => _Instance ??= new ManagerConfig(s_Path ?? ReadablePath());

    // Before the first start-up has copied the shipped database into the update folder (texts of the splash, a
    // first run), read the shipped one; the start-up closes this reader before it writes the copy.
    static string ReadablePath() => !File.Exists(DefaultPath) && File.Exists(ShippedPath) ? ShippedPath : DefaultPath;

    /// <summary>Forgets the instance and closes its connection; the next query opens the file again.</summary>
    public static void Destroy()
    {
        var m = _Instance;
        _Instance = null;
        m?.Dispose();
    }

    internal static bool HasInstance => _Instance != null;

    ManagerConfig(string path)
    {
        SavePath = path;
        Debug.Log(SavePath);
        if (!s_SqliteReady)
        {
            SQLitePCL.Batteries_V2.Init();
            s_SqliteReady = true;
        }
        if (!File.Exists(path))
            throw Fail("config database not found: " + path, path, null);

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "SELECT count(*) FROM sqlite_master";
            check.ExecuteScalar();
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw Fail("config database is unreadable: " + path + ": " + e.Message, path, e);
        }
        m_Connection = connection;
    }

    static ConfigDatabaseException Fail(string message, string path, Exception? inner)
    {
        Debug.LogError(message);
        return new ConfigDatabaseException(message, path, inner);
    }

    public void Dispose()
    {
        m_Connection?.Dispose();
        m_Connection = null;
    }

    /// <summary>One error line per table and connection, so a broken table does not flood the log.</summary>
    void Report(string table, Exception e)
    {
        if (m_ReportedTables.Add(table))
            Debug.LogError("config query failed on " + table + ": " + e.Message);
    }

    List<T> Query<T>(Expression<Func<T, bool>>? condition, int limit) where T : IDBase, new()
    {
        var map = RowMap.Of<T>();
        using var cmd = m_Connection!.CreateCommand();
        string sql = "SELECT * FROM " + map.QuotedTable;
        if (condition != null)
        {
            var terms = RowCondition.Compile(condition);
            var where = new StringBuilder(sql, sql.Length + 96).Append(" WHERE ");
            RowCondition.AppendWhere(where, terms);
            RowCondition.Bind(cmd, terms);
            sql = where.ToString();
        }
        if (limit != int.MaxValue) sql += " LIMIT " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        cmd.CommandText = sql;
        var list = new List<T>();
        try
        {
            using var reader = cmd.ExecuteReader();
            map.ReadAll(reader, list, limit);
        }
        catch (SqliteException e)
        {
            Report(map.Table, e);
            throw;
        }
        return list;
    }

    /// <summary>The row with this id; null for a negative or unknown id and when the query fails.</summary>
    public T? GetConfig<T>(int cid) where T : IDBase, new()
    {
        if (cid < 0 || m_Connection == null) return null;
        var map = RowMap.Of<T>();
        try
        {
            using var cmd = m_Connection.CreateCommand();
            cmd.CommandText = "SELECT * FROM " + map.QuotedTable + " WHERE \"id\" = $id LIMIT 1";
            RowMap.Bind(cmd, "$id", cid);
            using var reader = cmd.ExecuteReader();
            var list = new List<T>(1);
            map.ReadAll(reader, list, 1);
            return list.Count > 0 ? list[0] : null;
        }
        catch (Exception e)
        {
            Report(map.Table, e);
            return null;
        }
    }

    /// <summary>The first row that satisfies the condition, or null; a failing query raises.</summary>
    public T? GetConfig<T>(Expression<Func<T, bool>> condition) where T : IDBase, new()
    {
        if (m_Connection == null) return null;
        var list = Query(condition, 1);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>Every row of the table in database order; null only without a connection.</summary>
    public List<T>? GetConfigs<T>() where T : IDBase, new()
    {
        if (m_Connection == null) return null;
        return Query<T>(null, int.MaxValue);
    }

    /// <summary>Every row that satisfies the condition (empty when none); a failing query raises.</summary>
    public List<T> GetConfigs<T>(Expression<Func<T, bool>> condition) where T : IDBase, new()
    {
        if (m_Connection == null) return new List<T>();
        return Query(condition, int.MaxValue);
    }

    public cfg_build? GetBuild(int oid, int level) => GetConfig<cfg_build>(x => x.bid == oid && x.level == level);

    /// <summary>The building level unlocked by a prop.</summary>
    public cfg_build? GetBuild(int id) => GetConfig<cfg_build>(x => x.unlockPropId == id);

    public cfg_equip? GetEquip(int oid, int level) => GetConfig<cfg_equip>(x => x.originalId == oid && x.level == level);

    public cfg_enemies? GetEnemy(int modelID, int level) => GetConfig<cfg_enemies>(x => x.model == modelID && x.level == level);

    public List<cfg_talent> GetTalents(int m_OriginalID) => GetConfigs<cfg_talent>(x => x.bid == m_OriginalID);

    public cfg_talent? GetPreIdTalent(int preId) => GetConfig<cfg_talent>(x => x.id == preId);
}
