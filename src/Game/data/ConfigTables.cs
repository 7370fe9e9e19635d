/*
 * Finds the configuration row classes by reflection and reads the table of each one through
 * ManagerConfig. RowTypes and s_Readers are parallel arrays: reader i loads the rows of type i,
 * and LoadAll walks both by index.
 */
using Game.DataBase;

namespace Mirvel;

/// <summary>Every configuration row class, and a full read of all tables (start-up checks, benchmarks, lint).</summary>
public static class ConfigTables
{
    public static readonly IReadOnlyList<Type> RowTypes =
        typeof(ConfigTables).Assembly.GetTypes()
            .Where(t => t.Namespace == "StaticData" && t.IsClass && !t.IsAbstract && typeof(IDBase).IsAssignableFrom(t))
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .ToArray();

    /// <summary>
    /// Must stay below RowTypes, because static initialisers run in textual order and this one
    /// reads it.
    /// </summary>
    static readonly Func<ManagerConfig, System.Collections.IList?>[] s_Readers =
        RowTypes.Select(MakeReader).ToArray();

    /// <summary>
    /// Closes ReadAll over a type known only at run time. Reflection is paid once per type; later
    /// reads are plain delegate calls.
    /// </summary>
    static Func<ManagerConfig, System.Collections.IList?> MakeReader(Type t)
    {
        var m = typeof(ConfigTables).GetMethod(nameof(ReadAll), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(t);
        return (Func<ManagerConfig, System.Collections.IList?>)Delegate.CreateDelegate(typeof(Func<ManagerConfig, System.Collections.IList?>), m);
    }

    static System.Collections.IList? ReadAll<T>(ManagerConfig config) where T : IDBase, new() => config.GetConfigs<T>();

    /// <summary>Reads every table; the rows per table name.</summary>
    public static Dictionary<string, System.Collections.IList> LoadAll(ManagerConfig config)
    {
        var all = new Dictionary<string, System.Collections.IList>(RowTypes.Count, StringComparer.Ordinal);
        // A null result, which means no open connection, becomes an empty list. A failing query
        // raises and ends the whole load.
        for (int i = 0; i < RowTypes.Count; i++)
            all[RowTypes[i].Name] = s_Readers[i](config) ?? new List<object>();
        return all;
    }
}
