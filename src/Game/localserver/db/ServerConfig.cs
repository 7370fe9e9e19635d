/*
 * Gives typed reads of configuration rows over the ManagerConfig singleton. Every read obtains the
 * instance through Db, which turns its listed failures into ConfigUnavailableException, the type
 * the login-time lists catch in order to go on with their stored rows.
 */
using System.Linq.Expressions;
using Game.DataBase;
using Microsoft.Data.Sqlite;
using Mirvel;

namespace Game.Table;

/// <summary>The configuration database could not be read.</summary>
public sealed class ConfigUnavailableException : Exception
{
    public ConfigUnavailableException(string message, Exception? inner) : base(message, inner) { }
}

/// <summary>Configuration reads of the server. A missing row is null; a database or table that cannot be read raises.</summary>
public static class ServerConfig
{
    static ManagerConfig Db()
    {
        // Only these three exception types are translated; others reach the caller unchanged.
        try { return ManagerConfig.GetInstance(); }
        catch (Exception e) when (e is ConfigDatabaseException or SqliteException or IOException)
        {
            throw new ConfigUnavailableException(e.Message, e);
        }
    }

    public static T? Get<T>(int id) where T : IDBase, new() => Db().GetConfig<T>(id);

    public static T? First<T>(Expression<Func<T, bool>> condition) where T : IDBase, new()
    {
        var db = Db();
        try { return db.GetConfig(condition); }
        catch (SqliteException e) { throw new ConfigUnavailableException(e.Message, e); }
    }

    public static List<T> All<T>() where T : IDBase, new()
    {
        var db = Db();
        // A null list becomes an exception, so it can't pass for an empty table: TADList and
        // TMissionList delete the role's rows once this returns.
        try { return db.GetConfigs<T>() ?? throw new ConfigUnavailableException("no configuration connection", null); }
        catch (SqliteException e) { throw new ConfigUnavailableException(e.Message, e); }
    }
}
