using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using Microsoft.Data.Sqlite;

namespace Game.DataBase;

/// <summary>One column of a row class: a public read-write property of a type the mapping takes.</summary>
internal sealed class RowColumn
{
    public required string Name;
    public required string Quoted;
    public required Type Type;
    public required PropertyInfo Property;
    /// <summary>The value as it is bound to a parameter: enums as their number.</summary>
    public required Func<object, object?> Get;
    /// <summary>Sets the property from one reader column; a NULL cell leaves it as it is.</summary>
    public required Action<object, SqliteDataReader, int> Read;
}

/// <summary>
/// How one row class maps onto its table, for every database of the game: the table carries the class name,
/// every public read-write property of a type the mapping takes is a column of the same name, in declaration
/// order (base class first, so the key `id` comes first). Built once per class. SQL names come from here only.
/// </summary>
internal sealed class RowMap
{
    static readonly ConcurrentDictionary<Type, RowMap> s_Maps = new();

    static class Cache<T>
    {
        public static readonly RowMap Map = Of(typeof(T));
    }

    public readonly Type RowType;
    public readonly string Table;
    public readonly string QuotedTable;
    /// <summary>Every column, the key included.</summary>
    public readonly RowColumn[] Columns;
    /// <summary>Public read-write properties of types the mapping does not take; they are not columns.</summary>
    public readonly PropertyInfo[] Unmapped;
    readonly Dictionary<string, RowColumn> m_ByName = new(StringComparer.Ordinal);

    public static RowMap Of<T>() => Cache<T>.Map;

    public static RowMap Of(Type t) => s_Maps.GetOrAdd(t, static t => new RowMap(t));

    RowMap(Type t)
    {
        RowType = t;
        Table = t.Name;
        QuotedTable = Quote(Table);
        var chain = new List<Type>();
        for (var b = t; b != null && b != typeof(object); b = b.BaseType) chain.Insert(0, b);
        var cols = new List<RowColumn>();
        var unmapped = new List<PropertyInfo>();
        foreach (var type in chain)
        {
            var props = type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(p => p.CanRead && p.CanWrite && p.GetSetMethod() != null && p.GetIndexParameters().Length == 0)
                .OrderBy(p => p.MetadataToken);
            foreach (var p in props)
            {
                if (!Takes(p.PropertyType))
                {
                    unmapped.Add(p);
                    continue;
                }
                var c = new RowColumn
                {
                    Name = p.Name,
                    Quoted = Quote(p.Name),
                    Type = p.PropertyType,
                    Property = p,
                    Get = MakeGetter(p),
                    Read = MakeReader(p),
                };
                cols.Add(c);
                m_ByName[p.Name] = c;
            }
        }
        Columns = cols.ToArray();
        Unmapped = unmapped.ToArray();
    }

    static bool Takes(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(bool) || t == typeof(string) || t == typeof(byte[])
        || (t.IsEnum && Enum.GetUnderlyingType(t) == typeof(int));

    public RowColumn? Find(string name) => m_ByName.GetValueOrDefault(name);

    public bool HasColumn(string name) => m_ByName.ContainsKey(name);

    public static string Quote(string identifier) => "\"" + identifier.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    static Func<object, object?> MakeGetter(PropertyInfo p)
    {
        var row = Expression.Parameter(typeof(object), "row");
        Expression value = Expression.Property(Expression.Convert(row, p.DeclaringType!), p);
        if (p.PropertyType.IsEnum) value = Expression.Convert(value, typeof(int));
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(value, typeof(object)), row).Compile();
    }

    /// <summary>Integers are taken as stored, narrowed without checks; a flag is true only when it holds 1.</summary>
    static Action<object, SqliteDataReader, int> MakeReader(PropertyInfo p)
    {
        var row = Expression.Parameter(typeof(object), "row");
        var reader = Expression.Parameter(typeof(SqliteDataReader), "reader");
        var i = Expression.Parameter(typeof(int), "i");
        var t = p.PropertyType;
        Expression Int64() => Expression.Call(reader, nameof(SqliteDataReader.GetInt64), null, i);
        Expression read;
        if (t == typeof(long)) read = Int64();
        else if (t == typeof(int)) read = Expression.Convert(Int64(), typeof(int));
        else if (t.IsEnum) read = Expression.Convert(Expression.Convert(Int64(), typeof(int)), t);
        else if (t == typeof(float)) read = Expression.Convert(Expression.Call(reader, nameof(SqliteDataReader.GetDouble), null, i), typeof(float));
        else if (t == typeof(bool)) read = Expression.Equal(Int64(), Expression.Constant(1L));
        else if (t == typeof(string)) read = Expression.Call(reader, nameof(SqliteDataReader.GetString), null, i);
        else read = Expression.Call(typeof(RowMap), nameof(ReadBlob), null, reader, i);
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

    /// <summary>Reads result rows into new row objects, matching columns by name; result columns the class lacks are ignored.</summary>
    public void ReadAll<T>(SqliteDataReader reader, List<T> into, int limit = int.MaxValue) where T : new()
    {
        int n = reader.FieldCount;
        var columns = new RowColumn?[n];
        for (int i = 0; i < n; i++) columns[i] = Find(reader.GetName(i));
        while (into.Count < limit && reader.Read())
        {
            var row = new T();
            for (int i = 0; i < n; i++) columns[i]?.Read(row, reader, i);
            into.Add(row!);
        }
    }

    /// <summary>Reads one result row whose columns are <paramref name="columns"/>, in that order.</summary>
    public static T ReadRow<T>(SqliteDataReader reader, RowColumn[] columns) where T : new()
    {
        var row = new T();
        for (int i = 0; i < columns.Length; i++) columns[i].Read(row!, reader, i);
        return row;
    }

    /// <summary>Binds one value to a named parameter of the command (reused when the command has it): every value travels as a parameter.</summary>
    public static void Bind(SqliteCommand cmd, string name, object? value)
    {
        var p = cmd.Parameters.Contains(name) ? cmd.Parameters[name] : cmd.Parameters.Add(name, SqliteType.Integer);
        switch (value)
        {
            case null:
                p.SqliteType = SqliteType.Text;
                p.Value = DBNull.Value;
                break;
            case byte[] b:
                p.SqliteType = SqliteType.Blob;
                p.Value = b;
                break;
            case string s:
                p.SqliteType = SqliteType.Text;
                p.Value = s;
                break;
            case float or double or decimal:
                p.SqliteType = SqliteType.Real;
                p.Value = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                break;
            case bool flag:
                p.SqliteType = SqliteType.Integer;
                p.Value = flag ? 1L : 0L;
                break;
            case int or long:
                p.SqliteType = SqliteType.Integer;
                p.Value = value;
                break;
            case Enum or sbyte or byte or short or ushort or uint:
                p.SqliteType = SqliteType.Integer;
                p.Value = Convert.ToInt64(value, CultureInfo.InvariantCulture);
                break;
            default:
                throw new NotSupportedException("a value of type " + value.GetType().Name + " cannot be bound");
        }
    }
}
