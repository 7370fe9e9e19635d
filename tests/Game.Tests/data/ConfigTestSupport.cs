using Engine;
using Microsoft.Data.Sqlite;
using Mirvel;
using StaticData;

namespace Game.Tests.Data;

/// <summary>Tests that use the process-wide configuration reader, language switch or log run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConfigCollection
{
    public const string Name = "config database";
}

/// <summary>A small configuration database in a temporary folder, made from SQL statements.</summary>
public sealed class TempConfigDb : IDisposable
{
    public string Folder { get; }
    public string Path { get; }

    public TempConfigDb(params string[] sql)
    {
        Folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cfgtest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Path = System.IO.Path.Combine(Folder, "config.db");
        Execute(sql);
    }

    public void Execute(params string[] sql)
    {
        SQLitePCL.Batteries_V2.Init();
        var cs = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        using var db = new SqliteConnection(cs);
        db.Open();
        foreach (var s in sql)
        {
            using var c = db.CreateCommand();
            c.CommandText = s;
            c.ExecuteNonQuery();
        }
    }

    /// <summary>Points the configuration reader at this file.</summary>
    public ManagerConfig Open()
    {
        ManagerConfig.DatabasePath = Path;
        return ManagerConfig.GetInstance();
    }

    public void Dispose()
    {
        ManagerConfig.DatabasePath = null;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>Resets the process-wide state the data layer keeps between tests.</summary>
public abstract class ConfigTestBase : IDisposable
{
    protected ConfigTestBase()
    {
        ManagerConfig.DatabasePath = null;
        LngTranslate.Reset();
        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
        Mirvel.Configs.ConfigParse.RewardIndex = null;
    }

    public virtual void Dispose()
    {
        ManagerConfig.DatabasePath = null;
        LngTranslate.Reset();
        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
        Mirvel.Configs.ConfigParse.RewardIndex = null;
    }

    /// <summary>The platform's message for a number that does not parse.</summary>
    protected static string ParseMessage(string text)
    {
        try
        {
            int.Parse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) { return e.Message; }
        throw new InvalidOperationException(text + " parses");
    }
}
