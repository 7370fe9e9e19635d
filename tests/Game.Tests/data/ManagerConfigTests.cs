/*
 * Covers ManagerConfig, which opens the config database and maps its rows to classes, either by id
 * or by a C# condition turned into a query. Sample builds the small database used by most tests,
 * db.Open gives the manager for it, and Ids reduces rows to their ids for comparison. Lookups that
 * find nothing give null, while a missing table or an unsupported condition is an error whose form
 * depends on the call. The opening tests set the static DatabasePath and go through GetInstance,
 * whose instance lasts until Destroy.
 */
using Engine;
using Microsoft.Data.Sqlite;
using Mirvel;
using StaticData;

namespace Game.Tests.Data;

[Collection(ConfigCollection.Name)]
public sealed class ManagerConfigTests : ConfigTestBase
{
    const string ItemTable =
        "CREATE TABLE cfg_Item_original (id INTEGER PRIMARY KEY, type INTEGER, name TEXT, weight REAL, useIndex INTEGER, extra TEXT)";

    /// <summary>
    /// UNIQUE is an SQL keyword, so the column name has to be quoted.
    /// </summary>
    const string PropTable = "CREATE TABLE cfg_prop (id INTEGER PRIMARY KEY, name TEXT, \"unique\" INTEGER)";

    /// <summary>
    /// Doubled quotes are SQL escapes, so item 3 is really named x' OR '1'='1. The talent table has
    /// no primary key because id 7 appears at two levels. The caller disposes the database.
    /// </summary>
    static TempConfigDb Sample() => new(
        ItemTable,
        "INSERT INTO cfg_Item_original VALUES (1, 3, 'bread', 0.5, 1, 'ignored'), (2, 2, NULL, NULL, NULL, NULL), (3, 2, 'x'' OR ''1''=''1', 2.25, 0, NULL)",
        PropTable,
        "INSERT INTO cfg_prop VALUES (10, 'key', 1), (11, 'flag two', 2), (12, 'none', NULL)",
        "CREATE TABLE cfg_talent (id INTEGER, level INTEGER, bid INTEGER, preId INTEGER, prelevel INTEGER, name TEXT)",
        "INSERT INTO cfg_talent VALUES (7, 1, 0, 0, 0, 'hp'), (7, 2, 0, 7, 1, 'hp'), (8, 1, 5101, 0, 0, 'gun')");

    [Fact]
    public void Rows_are_mapped_by_column_name_with_null_cells_as_defaults()
    {
        using var db = Sample();
        var cfg = db.Open();

        var bread = cfg.GetConfig<cfg_Item_original>(1)!;
        Assert.Equal((1, 3, "bread", 0.5f, 1), (bread.id, bread.type, bread.name, bread.weight, bread.useIndex));
        Assert.Null(bread.icon); // column absent from the table

        var empty = cfg.GetConfig<cfg_Item_original>(2)!;
        Assert.Null(empty.name);
        Assert.Equal((0f, 0), (empty.weight, empty.useIndex));

        Assert.True(cfg.GetConfig<cfg_prop>(10)!.unique);
        Assert.False(cfg.GetConfig<cfg_prop>(11)!.unique); // only 1 is true
        Assert.False(cfg.GetConfig<cfg_prop>(12)!.unique);
    }

    /// <summary>
    /// An id without a row is a normal outcome: null, and no error line.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(99)]
    public void Unknown_or_negative_id_gives_null(int id)
    {
        using var db = Sample();
        using var log = new LogCapture();
        Assert.Null(db.Open().GetConfig<cfg_Item_original>(id));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Missing_table_gives_null_by_id_and_raises_by_condition_with_one_error_line()
    {
        using var db = Sample();
        var cfg = db.Open();
        using var log = new LogCapture();

        Assert.Null(cfg.GetConfig<cfg_model>(1));
        Assert.Null(cfg.GetConfig<cfg_model>(2));
        Assert.Throws<SqliteException>(() => cfg.GetConfigs<cfg_model>(x => x.type == 3));
        Assert.Throws<SqliteException>(() => cfg.GetConfig<cfg_model>(x => x.type == 3));

        // Four queries failed on the same table, but just one line is logged for it.
        var line = Assert.Single(log.Errors);
        Assert.StartsWith("config query failed on cfg_model: ", line, StringComparison.Ordinal);
        Assert.Contains("no such table", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Conditions_support_the_comparisons_and_bind_their_values()
    {
        using var db = Sample();
        var cfg = db.Open();
        // Captured locals, unlike literals, reach the condition as members of a closure object and
        // must be evaluated before they can be bound.
        int type = 2;
        float w = 0.5f;

        Assert.Equal(new[] { 2, 3 }, Ids(cfg.GetConfigs<cfg_Item_original>(x => x.type == type)));
        Assert.Equal(new[] { 1 }, Ids(cfg.GetConfigs<cfg_Item_original>(x => x.type != type)));
        // The database evaluates the test: a NULL cell satisfies no comparison.
        Assert.Equal(new[] { 1 }, Ids(cfg.GetConfigs<cfg_Item_original>(x => x.weight <= w)));
        Assert.Equal(new[] { 1, 3 }, Ids(cfg.GetConfigs<cfg_Item_original>(x => x.weight >= w)));
        // The column stands on the right, so the comparison has to be turned round: 2 < weight
        // means weight > 2, which 2.25 meets.
        Assert.Equal(new[] { 3 }, Ids(cfg.GetConfigs<cfg_Item_original>(x => 2 < x.weight)));
        Assert.Equal(new[] { 3 }, Ids(cfg.GetConfigs<cfg_Item_original>(x => x.type == 2 && x.weight > 1f && x.useIndex == 0)));
        // In SQL "= NULL" matches nothing, so a comparison with null needs IS NULL.
        Assert.Equal(new[] { 2 }, Ids(cfg.GetConfigs<cfg_Item_original>(x => x.name == null)));
        // Tuesday is 2. Rows 2 and 3 have that type, and the NULL name of row 2 rules it out.
        Assert.Equal(new[] { 3 }, Ids(cfg.GetConfigs<cfg_Item_original>(x => x.type == (int)DayOfWeek.Tuesday && x.name != null)));
        Assert.Equal(new[] { 10 }, Ids(cfg.GetConfigs<cfg_prop>(x => x.unique)));
        // Here NULL and 2 do match, so that the query agrees with the mapped property, where just
        // 1 is true.
        Assert.Equal(new[] { 11, 12 }, Ids(cfg.GetConfigs<cfg_prop>(x => !x.unique)));
        Assert.Equal(new[] { 11, 12 }, Ids(cfg.GetConfigs<cfg_prop>(x => x.unique == false)));
        Assert.Equal(new[] { 10 }, Ids(cfg.GetConfigs<cfg_prop>(x => x.unique != false)));

        // A text that looks like SQL is only ever a value.
        string tricky = "x' OR '1'='1";
        // Row 3 carries exactly this name. Spliced into the query text, it would make the
        // condition true for all rows, and row 1 would come first.
        Assert.Equal(3, cfg.GetConfig<cfg_Item_original>(x => x.name == tricky)!.id);
        string other = "' OR 1=1 --";
        Assert.Empty(cfg.GetConfigs<cfg_Item_original>(x => x.name == other));

        // Rows 2 and 3 both fit; the single-row form gives the first.
        Assert.Equal(2, cfg.GetConfig<cfg_Item_original>(x => x.type <= 2)!.id);
        Assert.Null(cfg.GetConfig<cfg_Item_original>(x => x.type == 42));
        Assert.Equal(3, cfg.GetConfigs<cfg_Item_original>()!.Count);
    }

    [Fact]
    public void A_condition_that_is_not_a_column_comparison_is_refused()
    {
        using var db = Sample();
        var cfg = db.Open();
        // Column against column, OR and method calls raise an exception, so a condition that can't
        // be translated never passes for an empty result.
        Assert.Throws<NotSupportedException>(() => cfg.GetConfigs<cfg_Item_original>(x => x.type == x.useIndex));
        Assert.Throws<NotSupportedException>(() => cfg.GetConfigs<cfg_Item_original>(x => x.type == 1 || x.type == 2));
        Assert.Throws<NotSupportedException>(() => cfg.GetConfigs<cfg_Item_original>(x => x.GetName() == "a"));
    }

    [Fact]
    public void Talent_helpers_read_rows_that_share_an_id_across_levels()
    {
        using var db = Sample();
        var cfg = db.Open();
        // Talent 8 has bid 5101 and stays out, while both levels of talent 7 have bid 0.
        Assert.Equal(new[] { (7, 1), (7, 2) }, cfg.GetTalents(0).Select(t => (t.id, t.level)));
        // The row with id 7 at level 1 is returned, not the level 2 row whose preId is 7.
        Assert.Equal(1, cfg.GetPreIdTalent(7)!.level);
        Assert.Null(cfg.GetPreIdTalent(-1));
        Assert.Equal(2, cfg.GetConfig<cfg_talent>(x => x.id == 7 && x.level == 2)!.level);
    }

    [Fact]
    public void After_Destroy_the_next_query_reads_the_file_again()
    {
        using var db = Sample();
        // Opens the database and records a miss first, so the later find shows that neither
        // survives Destroy.
        Assert.Null(db.Open().GetConfig<cfg_prop>(13));
        ManagerConfig.Destroy();
        db.Execute("INSERT INTO cfg_prop VALUES (13, 'new', 0)");
        Assert.Equal("new", ManagerConfig.GetInstance().GetConfig<cfg_prop>(13)!.name);
    }

    [Fact]
    public void Opening_logs_the_path_and_a_missing_file_is_a_clear_error_that_is_retried()
    {
        using var db = new TempConfigDb();
        File.Delete(db.Path);
        ManagerConfig.DatabasePath = db.Path;
        using var log = new LogCapture();

        var e = Assert.Throws<ConfigDatabaseException>(() => ManagerConfig.GetInstance());
        Assert.Equal("config database not found: " + db.Path, e.Message);
        // The path is logged at Normal level even though opening then fails.
        Assert.Equal(new[] { db.Path }, log.Entries.Where(x => x.Level == LogLevel.Normal).Select(x => x.Message));
        Assert.Equal(new[] { e.Message }, log.Errors);
        // A failed opening leaves no instance behind, which is what lets the next GetInstance try
        // again.
        Assert.False(ManagerConfig.HasInstance);

        // Writing through the helper creates the file again at the same path.
        db.Execute(PropTable, "INSERT INTO cfg_prop VALUES (10, 'key', 1)");
        Assert.Equal("key", ManagerConfig.GetInstance().GetConfig<cfg_prop>(10)!.name);
    }

    [Fact]
    public void A_corrupt_file_is_a_clear_error()
    {
        using var db = new TempConfigDb();
        // The bytes start 3, 10, 17, which is not the header of an SQLite file, so the file exists
        // but can't be read as a database.
        File.WriteAllBytes(db.Path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7 + 3)).ToArray());
        ManagerConfig.DatabasePath = db.Path;
        using var log = new LogCapture();

        var e = Assert.Throws<ConfigDatabaseException>(() => ManagerConfig.GetInstance());
        Assert.StartsWith("config database is unreadable: " + db.Path + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(e.Message, log.Errors);
        Assert.False(ManagerConfig.HasInstance);
    }

    [Fact]
    public void The_default_path_is_the_update_copy_under_the_persistent_folder()
    {
        Assert.Equal(Application.PersistentDataPath + "/Update/config.db", ManagerConfig.DefaultPath);
    }

    /// <summary>
    /// Keeps the row order, so the assertions that use it check order as well as content.
    /// </summary>
    static int[] Ids<T>(IEnumerable<T> rows) where T : Game.DataBase.IDBase => rows.Select(r => r.id).ToArray();
}
