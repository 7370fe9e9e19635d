using System.Reflection;
using Game.DataBase;
using Microsoft.Data.Sqlite;

namespace Mirvel;

/// <summary>
/// How one row class maps onto its table: the table carries the class name, every public read-write
/// property is a column of the same name. Built once per class.
/// </summary>
internal sealed class RowMap<T> where T : IDBase, new()
{
    delegate void Setter(T row, SqliteDataReader reader, int ordinal);

    public static readonly RowMap<T> Instance = new();

    public readonly string Table;
    public readonly string QuotedTable;
    readonly Dictionary<string, Setter> m_Setters = new(StringComparer.Ordinal);
    readonly HashSet<string> m_Columns = new(StringComparer.Ordinal);

    RowMap()
    {
        Table = typeof(T).Name;
        QuotedTable = Quote(Table);
        foreach (var p in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!p.CanRead || !p.CanWrite || p.GetSetMethod() == null || p.GetIndexParameters().Length != 0) continue;
            var setter = MakeSetter(p);
            if (setter == null) continue;
            m_Setters[p.Name] = setter;
            m_Columns.Add(p.Name);
        }
    }

    public bool HasColumn(string name) => m_Columns.Contains(name);

    public IReadOnlyCollection<string> Columns => m_Columns;

    static Setter? MakeSetter(PropertyInfo p)
    {
        var m = p.GetSetMethod()!;
        var t = p.PropertyType;
        if (t == typeof(int))
        {
            var set = (Action<T, int>)Delegate.CreateDelegate(typeof(Action<T, int>), m);
            return (row, r, i) => set(row, unchecked((int)r.GetInt64(i)));
        }
        if (t == typeof(float))
        {
            var set = (Action<T, float>)Delegate.CreateDelegate(typeof(Action<T, float>), m);
            return (row, r, i) => set(row, (float)r.GetDouble(i));
        }
        if (t == typeof(string))
        {
            var set = (Action<T, string?>)Delegate.CreateDelegate(typeof(Action<T, string?>), m);
            return (row, r, i) => set(row, r.GetString(i));
        }
        if (t == typeof(bool))
        {
            var set = (Action<T, bool>)Delegate.CreateDelegate(typeof(Action<T, bool>), m);
            return (row, r, i) => set(row, r.GetInt64(i) == 1);
        }
        return null;
    }

    /// <summary>Reads every result row into a new row object; columns the class lacks are ignored.</summary>
    public void ReadAll(SqliteDataReader reader, List<T> into, int limit = int.MaxValue)
    {
        int n = reader.FieldCount;
        var setters = new Setter?[n];
        for (int i = 0; i < n; i++)
            m_Setters.TryGetValue(reader.GetName(i), out setters[i]);
        while (into.Count < limit && reader.Read())
        {
            var row = new T();
            for (int i = 0; i < n; i++)
            {
                var s = setters[i];
                if (s != null && !reader.IsDBNull(i)) s(row, reader, i);
            }
            into.Add(row);
        }
    }

    public static string Quote(string identifier) => "\"" + identifier.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
