using System.Globalization;
using System.Linq.Expressions;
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

/// <summary>One column of a player-database table.</summary>
internal sealed class ColumnInfo
{
    public required string Name;
    public required string Quoted;
    public required string SqlType;
    public required Type Type;
    public int MaxLength;
    public required Func<object, object?> Get;
    public required Action<object, SqliteDataReader, int> Read;
}

/// <summary>
/// How one row class maps onto its table: the table carries the class name, every public read-write
/// property is a column of the same name, in declaration order (base class first), with the key `id` first.
/// SQL text is made here from these names only; values always travel as parameters.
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
        Table = t.Name;
        QuotedTable = Quote(Table);
        var chain = new List<Type>();
        for (var b = t; b != null && b != typeof(object); b = b.BaseType) chain.Insert(0, b);
        var cols = new List<ColumnInfo>();
        ColumnInfo? key = null;
        foreach (var type in chain)
        {
            var props = type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(p => p.CanRead && p.CanWrite && p.GetSetMethod() != null && p.GetIndexParameters().Length == 0)
                .OrderBy(p => p.MetadataToken);
            foreach (var p in props)
            {
                var c = MakeColumn(p);
                if (p.Name == nameof(IDBase.id)) key = c;
                else cols.Add(c);
                m_ByName[p.Name] = c;
            }
        }
        Key = key ?? throw new NotSupportedException(t.Name + " has no id");
        Columns = cols.ToArray();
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

    public static string Quote(string identifier) => "\"" + identifier.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    static ColumnInfo MakeColumn(PropertyInfo p)
    {
        var t = p.PropertyType;
        string sql;
        int max = 0;
        if (t == typeof(int) || (t.IsEnum && Enum.GetUnderlyingType(t) == typeof(int))) sql = "integer";
        else if (t == typeof(long)) sql = "bigint";
        else if (t == typeof(string))
        {
            max = p.GetCustomAttribute<MaxLengthAttribute>()?.Length ?? 140;
            sql = "varchar(" + max.ToString(CultureInfo.InvariantCulture) + ")";
        }
        else if (t == typeof(byte[])) sql = "blob";
        else throw new NotSupportedException("column type " + t.Name + " of " + p.DeclaringType?.Name + "." + p.Name);

        return new ColumnInfo
        {
            Name = p.Name,
            Quoted = Quote(p.Name),
            SqlType = sql,
            Type = t,
            MaxLength = max,
            Get = MakeGetter(p),
            Read = MakeReader(p),
        };
    }

    /// <summary>The property's value as it is bound to a parameter: enums as their number.</summary>
    static Func<object, object?> MakeGetter(PropertyInfo p)
    {
        var row = Expression.Parameter(typeof(object), "row");
        Expression value = Expression.Property(Expression.Convert(row, p.DeclaringType!), p);
        if (p.PropertyType.IsEnum) value = Expression.Convert(value, typeof(int));
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(value, typeof(object)), row).Compile();
    }

    /// <summary>Sets the property from one reader column; integers are taken as stored, narrowed without checks.</summary>
    static Action<object, SqliteDataReader, int> MakeReader(PropertyInfo p)
    {
        var row = Expression.Parameter(typeof(object), "row");
        var reader = Expression.Parameter(typeof(SqliteDataReader), "reader");
        var i = Expression.Parameter(typeof(int), "i");
        var t = p.PropertyType;
        Expression read;
        if (t == typeof(long)) read = Expression.Call(reader, nameof(SqliteDataReader.GetInt64), null, i);
        else if (t == typeof(int)) read = Expression.Convert(Expression.Call(reader, nameof(SqliteDataReader.GetInt64), null, i), typeof(int));
        else if (t.IsEnum) read = Expression.Convert(Expression.Convert(Expression.Call(reader, nameof(SqliteDataReader.GetInt64), null, i), typeof(int)), t);
        else if (t == typeof(string)) read = Expression.Call(reader, nameof(SqliteDataReader.GetString), null, i);
        else read = Expression.Call(typeof(RowSchema), nameof(ReadBlob), null, reader, i);
        var body = Expression.IfThen(
            Expression.Not(Expression.Call(reader, nameof(SqliteDataReader.IsDBNull), null, i)),
            Expression.Assign(Expression.Property(Expression.Convert(row, p.DeclaringType!), p), read));
        return Expression.Lambda<Action<object, SqliteDataReader, int>>(body, row, reader, i).Compile();
    }

    static byte[] ReadBlob(SqliteDataReader reader, int i) =>
        reader.GetValue(i) switch
        {
            byte[] b => b,
            string s => System.Text.Encoding.UTF8.GetBytes(s),
            _ => Array.Empty<byte>(),
        };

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
    public T ReadRow<T>(SqliteDataReader reader) where T : IDBase, new()
    {
        var row = new T();
        Key.Read(row, reader, 0);
        for (int i = 0; i < Columns.Length; i++) Columns[i].Read(row, reader, i + 1);
        return row;
    }
}
