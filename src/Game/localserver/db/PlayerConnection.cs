using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Game.DataBase;

/// <summary>
/// The open player database: typed reads and writes of row classes, and the one transaction a request runs in.
/// Statements are prepared once and reused. Single-threaded, like everything that uses it.
/// </summary>
public sealed class PlayerConnection : IDisposable
{
    readonly SqliteConnection m_Sql;
    readonly Dictionary<string, SqliteCommand> m_Commands = new(StringComparer.Ordinal);
    SqliteTransaction? m_Transaction;

    public string Path { get; }

    /// <summary>Called before every write with the statement kind ("insert", "update", "delete") and the table; a throw fails the write.</summary>
    internal Action<string, string>? BeforeWrite { get; set; }

    internal SqliteConnection Sql => m_Sql;

    internal PlayerConnection(SqliteConnection sql, string path)
    {
        m_Sql = sql;
        Path = path;
    }

    public bool InTransaction => m_Transaction != null;

    public void BeginTransaction()
    {
        if (m_Transaction != null) throw new InvalidOperationException("a transaction is already open");
        m_Transaction = m_Sql.BeginTransaction();
    }

    public void Commit()
    {
        var t = m_Transaction ?? throw new InvalidOperationException("no open transaction");
        m_Transaction = null;
        try
        {
            t.Commit();
        }
        catch
        {
            try { t.Dispose(); } catch (Exception) { /* the failed commit is what is reported */ }
            throw;
        }
        t.Dispose();
    }

    /// <summary>Undoes the open transaction; nothing when none is open or the database already undid it.</summary>
    public void Rollback()
    {
        var t = m_Transaction;
        if (t == null) return;
        m_Transaction = null;
        try { t.Rollback(); }
        catch (SqliteException) { /* the database ended the transaction itself (for example on a full disk) */ }
        catch (InvalidOperationException) { }
        finally { t.Dispose(); }
    }

    SqliteCommand Command(string sql)
    {
        if (!m_Commands.TryGetValue(sql, out var cmd))
        {
            cmd = m_Sql.CreateCommand();
            cmd.CommandText = sql;
            m_Commands[sql] = cmd;
        }
        cmd.Transaction = m_Transaction;
        return cmd;
    }

    static readonly string[] s_C = Enumerable.Range(0, 64).Select(i => "$c" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    static string ColumnParameter(int i) => i < s_C.Length ? s_C[i] : "$c" + i.ToString(CultureInfo.InvariantCulture);

    static void Bind(SqliteCommand cmd, string name, object? value) => RowMap.Bind(cmd, name, value);

    /// <summary>Runs one statement that the layer itself wrote (schema, pragmas).</summary>
    internal int Execute(string sql)
    {
        using var cmd = m_Sql.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = m_Transaction;
        return cmd.ExecuteNonQuery();
    }

    internal object? Scalar(string sql)
    {
        using var cmd = m_Sql.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = m_Transaction;
        return cmd.ExecuteScalar();
    }

    /// <summary>Creates the table of a row class with its key and unique index when missing; adds columns the class has gained.</summary>
    public void CreateTable<T>() where T : IDBase
    {
        var s = RowSchema.Of<T>();
        Execute(s.CreateSql);
        var have = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = m_Sql.CreateCommand())
        {
            cmd.Transaction = m_Transaction;
            cmd.CommandText = "SELECT name FROM pragma_table_info($t)";
            cmd.Parameters.AddWithValue("$t", s.Table);
            using var r = cmd.ExecuteReader();
            while (r.Read()) have.Add(r.GetString(0));
        }
        foreach (var c in s.Columns)
            if (!have.Contains(c.Name))
                Execute("ALTER TABLE " + s.QuotedTable + " ADD COLUMN " + c.Quoted + " " + c.SqlType);
        if (s.IndexSql.Length > 0) Execute(s.IndexSql);
    }

    /// <summary>Inserts the row and answers the key the database gave it (the row object keeps its own id).</summary>
    public long Insert<T>(T row) where T : IDBase
    {
        var s = RowSchema.Of<T>();
        s.Validate(row);
        BeforeWrite?.Invoke("insert", s.Table);
        var cmd = Command(s.InsertSql);
        for (int i = 0; i < s.Columns.Length; i++) Bind(cmd, ColumnParameter(i), s.Columns[i].Get(row));
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Writes every column of the row by its key; a row that is not in the table fails.</summary>
    public void Update<T>(T row) where T : IDBase
    {
        var s = RowSchema.Of<T>();
        s.Validate(row);
        BeforeWrite?.Invoke("update", s.Table);
        var cmd = Command(s.UpdateSql);
        for (int i = 0; i < s.Columns.Length; i++) Bind(cmd, ColumnParameter(i), s.Columns[i].Get(row));
        Bind(cmd, "$id", row.id);
        if (cmd.ExecuteNonQuery() != 1)
            throw new PlayerDbException(s.Table + " has no row " + row.id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Deletes every row that matches; answers how many.</summary>
    public int Delete<T>(RowFilter where) where T : IDBase
    {
        var s = RowSchema.Of<T>();
        BeforeWrite?.Invoke("delete", s.Table);
        var cmd = Command(WhereSql("DELETE FROM " + s.QuotedTable, s, where));
        BindWhere(cmd, where);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>Appends every matching row to <paramref name="into"/>, at most <paramref name="limit"/> (-1: all), in key order.</summary>
    public void Select<T>(RowFilter where, List<T> into, int limit = -1) where T : IDBase, new()
    {
        var s = RowSchema.Of<T>();
        string sql = WhereSql(s.SelectSql, s, where) + " ORDER BY \"id\"" + (limit >= 0 ? " LIMIT " + limit.ToString(CultureInfo.InvariantCulture) : "");
        var cmd = Command(sql);
        BindWhere(cmd, where);
        using var r = cmd.ExecuteReader();
        while (r.Read()) into.Add(s.ReadRow<T>(r));
    }

    public List<T> Select<T>(RowFilter where) where T : IDBase, new()
    {
        var list = new List<T>();
        Select(where, list);
        return list;
    }

    /// <summary>The first matching row in key order, or null.</summary>
    public T? First<T>(RowFilter where) where T : IDBase, new()
    {
        var list = new List<T>(1);
        Select(where, list, 1);
        return list.Count > 0 ? list[0] : null;
    }

    public T? Find<T>(long id) where T : IDBase, new() => First<T>(RowFilter.Eq(nameof(IDBase.id), id));

    static string WhereSql(string head, RowSchema s, RowFilter where)
    {
        var terms = where.Terms ?? Array.Empty<(string, object?)>();
        if (terms.Length == 0) return head;
        var sb = new StringBuilder(head).Append(" WHERE ");
        for (int i = 0; i < terms.Length; i++)
        {
            if (i > 0) sb.Append(" AND ");
            var c = terms[i].Column == nameof(IDBase.id) ? s.Key : s.Column(terms[i].Column);
            RowCondition.AppendTerm(sb, new RowTerm(c.Column, RowOp.Equal, terms[i].Value), i);
        }
        return sb.ToString();
    }

    static void BindWhere(SqliteCommand cmd, RowFilter where)
    {
        var terms = where.Terms ?? Array.Empty<(string, object?)>();
        for (int i = 0; i < terms.Length; i++)
            if (terms[i].Value != null) Bind(cmd, RowCondition.ParameterName(i), terms[i].Value);
    }

    public void Dispose()
    {
        Rollback();
        foreach (var c in m_Commands.Values) c.Dispose();
        m_Commands.Clear();
        m_Sql.Dispose();
    }
}
