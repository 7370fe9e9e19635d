using System.Globalization;
using System.Reflection;
using Microsoft.Data.Sqlite;

namespace Game.DataBase;

/// <summary>Longest text a column takes, in characters; text columns without it take 140.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class MaxLengthAttribute : Attribute
{
    public int Length { get; }
    public MaxLengthAttribute(int length) { Length = length; }
}

/// <summary>The columns of the table's one unique index.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class UniqueKeyAttribute : Attribute
{
    public string[] Columns { get; }
    public UniqueKeyAttribute(params string[] columns) { Columns = columns; }
}

/// <summary>A row breaks a rule of its table (a text too long for its column, a write of a row that is not there).</summary>
public sealed class PlayerDbException : Exception
{
    public PlayerDbException(string message) : base(message) { }
}

/// <summary>One column of a player-database table: a mapped column with its SQL type and length limit.</summary>
internal sealed class ColumnInfo
{
    public required RowColumn Column;
    public required string SqlType;
    public int MaxLength;
    public string Name => Column.Name;
    public string Quoted => Column.Quoted;
    public Type Type => Column.Type;
    public Func<object, object?> Get => Column.Get;
}

/// <summary>
/// A row class as a player-database table, on the shared row mapping: every public read-write property is a
/// column (integers, enums, texts with a length limit, blobs; any other type is refused), the key `id` first,
/// and the table's one unique index. SQL text is made here from these names only; values always travel as parameters.
/// </summary>
internal sealed class RowSchema
{
    static readonly Dictionary<Type, RowSchema> s_Schemas = new();

    public readonly Type RowType;
    public readonly string Table;
    public readonly string QuotedTable;
    /// <summary>Every column but the key.</summary>
    public readonly ColumnInfo[] Columns;
    public readonly ColumnInfo Key;
    public readonly string[] UniqueColumns;
    public readonly string IndexName;
    /// <summary>The columns of <see cref="SelectSql"/>, in its order.</summary>
    readonly RowColumn[] m_Selected;
    readonly Dictionary<string, ColumnInfo> m_ByName = new(StringComparer.Ordinal);

    public readonly string CreateSql, IndexSql, InsertSql, UpdateSql, SelectSql;

    public static RowSchema Of<T>() where T : IDBase => Of(typeof(T));

    public static RowSchema Of(Type t)
    {
        lock (s_Schemas)
        {
            if (!s_Schemas.TryGetValue(t, out var s)) s_Schemas[t] = s = new RowSchema(t);
            return s;
        }
    }

    RowSchema(Type t)
    {
        RowType = t;
        var map = RowMap.Of(t);
        Table = map.Table;
        QuotedTable = map.QuotedTable;
        if (map.Unmapped.Length > 0)
        {
            var p = map.Unmapped[0];
            throw new NotSupportedException("column type " + p.PropertyType.Name + " of " + p.DeclaringType?.Name + "." + p.Name);
        }
        var cols = new List<ColumnInfo>();
        ColumnInfo? key = null;
        foreach (var rc in map.Columns)
        {
            var c = MakeColumn(rc);
            if (rc.Name == nameof(IDBase.id)) key = c;
            else cols.Add(c);
            m_ByName[rc.Name] = c;
        }
        Key = key ?? throw new NotSupportedException(t.Name + " has no id");
        Columns = cols.ToArray();
        m_Selected = new[] { Key.Column }.Concat(Columns.Select(c => c.Column)).ToArray();
        UniqueColumns = t.GetCustomAttribute<UniqueKeyAttribute>()?.Columns ?? Array.Empty<string>();
        foreach (var u in UniqueColumns)
            if (!m_ByName.ContainsKey(u)) throw new NotSupportedException(u + " is not a column of " + t.Name);
        IndexName = "ux_" + Table + "_" + string.Join("_", UniqueColumns);

        CreateSql = "CREATE TABLE IF NOT EXISTS " + QuotedTable + " (\"id\" integer primary key autoincrement not null"
            + string.Concat(Columns.Select(c => ", " + c.Quoted + " " + c.SqlType)) + ")";
        IndexSql = UniqueColumns.Length == 0 ? "" :
            "CREATE UNIQUE INDEX IF NOT EXISTS " + Quote(IndexName) + " ON " + QuotedTable + " (" + string.Join(", ", UniqueColumns.Select(Quote)) + ")";
        InsertSql = "INSERT INTO " + QuotedTable + " (" + string.Join(", ", Columns.Select(c => c.Quoted)) + ") VALUES ("
            + string.Join(", ", Columns.Select((_, i) => "$c" + i.ToString(CultureInfo.InvariantCulture))) + ") RETURNING \"id\"";
        UpdateSql = "UPDATE " + QuotedTable + " SET " + string.Join(", ", Columns.Select((c, i) => c.Quoted + " = $c" + i.ToString(CultureInfo.InvariantCulture)))
            + " WHERE \"id\" = $id";
        SelectSql = "SELECT \"id\"" + string.Concat(Columns.Select(c => ", " + c.Quoted)) + " FROM " + QuotedTable;
    }

    public ColumnInfo Column(string name) =>
        m_ByName.TryGetValue(name, out var c) ? c : throw new ArgumentException(name + " is not a column of " + Table);

    public bool HasColumn(string name) => m_ByName.ContainsKey(name);

    public static string Quote(string identifier) => RowMap.Quote(identifier);

    static ColumnInfo MakeColumn(RowColumn c)
    {
        var t = c.Type;
        string sql;
        int max = 0;
        if (t == typeof(int) || t.IsEnum) sql = "integer";
        else if (t == typeof(long)) sql = "bigint";
        else if (t == typeof(string))
        {
            max = c.Property.GetCustomAttribute<MaxLengthAttribute>()?.Length ?? 140;
            sql = "varchar(" + max.ToString(CultureInfo.InvariantCulture) + ")";
        }
        else if (t == typeof(byte[])) sql = "blob";
        else throw new NotSupportedException("column type " + t.Name + " of " + c.Property.DeclaringType?.Name + "." + c.Name);
        return new ColumnInfo { Column = c, SqlType = sql, MaxLength = max };
    }

    /// <summary>Refuses a row whose text is longer than its column allows.</summary>
    public void Validate(object row)
    {
        foreach (var c in Columns)
        {
            if (c.MaxLength > 0 && c.Get(row) is string s && s.Length > c.MaxLength)
                throw new PlayerDbException(Table + "." + c.Name + " is longer than " + c.MaxLength.ToString(CultureInfo.InvariantCulture) + " characters");
        }
    }

    /// <summary>Reads one result row (in <see cref="SelectSql"/> column order) into a new row object.</summary>
    public T ReadRow<T>(SqliteDataReader reader) where T : IDBase, new() => RowMap.ReadRow<T>(reader, m_Selected);
}
