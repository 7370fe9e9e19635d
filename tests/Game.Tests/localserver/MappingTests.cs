/*
 * Checks how row classes are mapped to SQLite tables: schema text, round trips, filters, unique
 * keys, length limits, added columns and transactions. Most tests write MapProbe rows through the
 * shared connection, either directly or through MapProbeList, and read them back. The two ways
 * fail differently: a refused insert through the list is logged and answers -1, while a refused
 * update on the connection throws. The tests share one database, so each instance marks its rows
 * with its own random role id and deletes them by that id in Dispose.
 */
using Engine;
using Game.DataBase;
using Game.Table;
using Microsoft.Data.Sqlite;

namespace Game.Tests.LocalServerTests;

/// <summary>
/// The gap at 1 makes sure that the number itself is stored; a position in the list of names would
/// give 1 for Two.
/// </summary>
public enum ProbeKind { Zero = 0, Two = 2 }

/// <summary>A row class with one column of every kind the mapping takes.</summary>
[UniqueKey("rid", "cid")]
public sealed class MapProbe : PlayerRow
{
    public int rid { get; set; }
    public int cid { get; set; }
    public long stamp { get; set; }
    /// <summary>
    /// The attribute gives varchar(8); text without it, such as note, becomes varchar(140).
    /// </summary>
    [MaxLength(8)] public string? label { get; set; }
    public string note { get; set; } = "";
    public byte[] data { get; set; } = Array.Empty<byte>();
    public ProbeKind kind { get; set; }
    /// <summary>
    /// Has no setter and must stay out of the schema; a filter that names it is refused.
    /// </summary>
    public int NotAColumn => cid * 2;
}

/// <summary>
/// Supplies only the role filter; reading and inserting come from the base list.
/// </summary>
public sealed class MapProbeList : TableList<MapProbe>
{
    public override void Load(PlayerConnection? db, int rid) => Load(db, ByRole(rid));
}

[Collection(ServerCollection.Name)]
public sealed class MappingTests : IDisposable
{
    /// <summary>
    /// Read before the constructor body switches console output off, so Dispose can restore the
    /// earlier setting.
    /// </summary>
    readonly bool m_Console = Debug.ConsoleOutput;
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own role id and sees only
    /// its own rows.
    /// </summary>
    readonly int m_Rid = Random.Shared.Next(1, int.MaxValue);

    public MappingTests()
    {
        Debug.ConsoleOutput = false;
        Db.CreateTable<MapProbe>();
    }

    public void Dispose()
    {
        Db.Delete<MapProbe>(RowFilter.Eq("rid", m_Rid));
        Debug.ConsoleOutput = m_Console;
    }

    static PlayerConnection Db => SharedPlayerDb.Kit.GetConnection()!;

    MapProbe Probe(int cid) => new() { rid = m_Rid, cid = cid };

    [Fact]
    public void Every_column_kind_round_trips()
    {
        // Uses values that break careless mapping: the largest long, text with quotes, and a zero
        // byte inside the data.
        var row = new MapProbe { rid = m_Rid, cid = 1, stamp = long.MaxValue, label = "short", note = "x' OR '1'='1", data = new byte[] { 0, 255, 7 }, kind = ProbeKind.Two };
        long id = Db.Insert(row);
        var back = Db.Find<MapProbe>(id)!;
        Assert.Equal((id, m_Rid, 1, long.MaxValue, "short", "x' OR '1'='1", ProbeKind.Two), ((long)back.id, back.rid, back.cid, back.stamp, back.label, back.note, back.kind));
        Assert.Equal(new byte[] { 0, 255, 7 }, back.data);

        // A null label must come back as null and not as empty text, and empty data as an empty
        // array and not as null.
        var empty = Db.Find<MapProbe>(Db.Insert(new MapProbe { rid = m_Rid, cid = 2, label = null }))!;
        Assert.Null(empty.label);
        Assert.Empty(empty.data);
    }

    [Fact]
    public void The_schema_comes_from_the_row_class_alone()
    {
        // The texts are compared whole: id comes first, then the columns in declaration order. An
        // int or enum becomes integer, a long becomes bigint, and the index takes its name from
        // the table and its key columns.
        var s = RowSchema.Of<MapProbe>();
        Assert.Equal("CREATE TABLE IF NOT EXISTS \"MapProbe\" (\"id\" integer primary key autoincrement not null, \"rid\" integer, \"cid\" integer, " +
                     "\"stamp\" bigint, \"label\" varchar(8), \"note\" varchar(140), \"data\" blob, \"kind\" integer)", s.CreateSql);
        Assert.Equal("CREATE UNIQUE INDEX IF NOT EXISTS \"ux_MapProbe_rid_cid\" ON \"MapProbe\" (\"rid\", \"cid\")", s.IndexSql);
        Assert.Contains("\"deviceid\" varchar(50), \"userid\" varchar(50), \"channel\" integer", RowSchema.Of<Game.Table.Role>().CreateSql, StringComparison.Ordinal);
    }

    [Fact]
    public void A_unique_key_refusal_answers_minus_one_logs_and_keeps_the_first_row()
    {
        var list = new MapProbeList();
        long first = list.Insert(Db, new MapProbe { rid = m_Rid, cid = 5, note = "first" });
        // Loading first gives the list its one row, so the later count shows that the refused
        // insert did not add a second.
        list.Load(Db, m_Rid);
        using var log = new LogCapture();
        Assert.Equal(-1, list.Insert(Db, new MapProbe { rid = m_Rid, cid = 5, note = "second" }));
        Assert.Contains(log.Messages, m => m.Contains("UNIQUE", StringComparison.Ordinal));
        Assert.Equal("first", Db.Find<MapProbe>(first)!.note);
        Assert.Single(list);
        // The refusal must leave list and connection usable; the next key gets a higher id.
        Assert.True(list.Insert(Db, new MapProbe { rid = m_Rid, cid = 6 }) > first);
    }

    [Fact]
    public void Equal_role_ids_live_side_by_side_in_tables_keyed_differently()
    {
        Db.CreateTable<Achv>();
        Db.CreateTable<AD>();
        var achv = new TAchvList();
        var ad = new TADList();
        Assert.True(achv.Insert(Db, new Achv { rid = m_Rid, cid = 1 }) > 0);
        Assert.True(ad.Insert(Db, new AD { rid = m_Rid, cid = 1 }) > 0);
        // Dispose clears only MapProbe, so rows in other tables have to be removed here.
        Db.Delete<Achv>(RowFilter.Eq("rid", m_Rid));
        Db.Delete<AD>(RowFilter.Eq("rid", m_Rid));
    }

    [Fact]
    public void Text_longer_than_its_column_is_refused()
    {
        var list = new MapProbeList();
        using var log = new LogCapture();
        // Nine characters against a limit of eight. SQLite does not enforce the length in
        // varchar(8), so the mapping has to check it before writing.
        Assert.Equal(-1, list.Insert(Db, new MapProbe { rid = m_Rid, cid = 1, label = "123456789" }));
        Assert.Contains("MapProbe.label is longer than 8 characters", log.Messages);
        var ok = Db.Find<MapProbe>(Db.Insert(new MapProbe { rid = m_Rid, cid = 2, label = "12345678" }))!;
        ok.label = "123456789";
        // Update has no -1 to return and throws; the stored text stays at its eight characters.
        Assert.Throws<PlayerDbException>(() => Db.Update(ok));
        Assert.Equal("12345678", Db.Find<MapProbe>(ok.id)!.label);
    }

    [Fact]
    public void Values_are_bound_so_quotes_in_them_select_nothing_else()
    {
        Db.Insert(new MapProbe { rid = m_Rid, cid = 1, note = "a" });
        // Pasted into the SQL, this value would make the condition true for the stored row. Bound
        // as a parameter it is just text that no note equals.
        Assert.Empty(Db.Select<MapProbe>(RowFilter.Eq("rid", m_Rid).And("note", "a' OR '1'='1")));
        Assert.Single(Db.Select<MapProbe>(RowFilter.Eq("rid", m_Rid).And("note", "a")));
        // A column name cannot be bound as a parameter, so it is checked against the columns of
        // the class and refused when it is not one of them.
        Assert.Throws<ArgumentException>(() => Db.Select<MapProbe>(RowFilter.Eq("rid\" OR 1=1 --", 1)));
        Assert.Throws<ArgumentException>(() => Db.Select<MapProbe>(RowFilter.Eq("NotAColumn", 1)));
    }

    [Fact]
    public void Conditions_are_translated_from_column_equality_tests()
    {
        Db.Insert(new MapProbe { rid = m_Rid, cid = 3, kind = ProbeKind.Two, note = "n" });
        Db.Insert(new MapProbe { rid = m_Rid, cid = 4, kind = ProbeKind.Zero });
        var kit = SharedPlayerDb.Kit;
        int rid = m_Rid;
        var kind = ProbeKind.Two;
        // The C# compiler wraps enum comparisons in a conversion to int, which the translator has
        // to see through to find the column.
        Assert.Equal(3, kit.GetData<MapProbe>(x => x.rid == rid && x.kind == kind)!.cid);
        // The column may stand on either side of the equality.
        Assert.Equal(new[] { 3, 4 }, kit.GetDataList<MapProbe>(x => rid == x.rid).Select(x => x.cid));
        Assert.Null(kit.GetData<MapProbe>(x => x.rid == rid && x.note == null && x.cid == 3));
        // Only equality between a column and a value is translated. Other operators and column
        // against column throw, so that no condition is silently dropped.
        Assert.Throws<NotSupportedException>(() => kit.GetData<MapProbe>(x => x.cid > 3));
        Assert.Throws<NotSupportedException>(() => kit.GetData<MapProbe>(x => x.cid == x.rid));
    }

    [Fact]
    public void Without_a_connection_lists_keep_their_rows_and_inserts_answer_minus_one()
    {
        var list = new MapProbeList();
        Assert.Null(list.Get(1));
        list.Insert(Db, Probe(1));
        list.Load(Db, m_Rid);
        // A null connection leaves the loaded row in place; it does not empty the list.
        list.Load(null, m_Rid);
        Assert.Single(list);
        Assert.Equal(-1, list.Insert(null, Probe(2)));
        Assert.Null(list.Get(-3));
    }

    [Fact]
    public void Writing_a_row_that_is_not_stored_fails()
    {
        // An update that matches no row is an error, so a lost write cannot pass unnoticed.
        Assert.Throws<PlayerDbException>(() => Db.Update(new MapProbe { id = int.MaxValue, rid = m_Rid }));
        Assert.Throws<PlayerDbException>(() => new MapProbeList().LoadOne(Db, long.MaxValue));
    }

    [Fact]
    public void A_table_gains_the_columns_its_class_gained_and_keeps_its_rows()
    {
        string table = nameof(GrownProbe);
        // The drop at the end is skipped when an assertion fails, so a table left by such a run is
        // removed first.
        Db.Execute("DROP TABLE IF EXISTS \"" + table + "\"");
        Db.Execute("CREATE TABLE \"" + table + "\" (\"id\" integer primary key autoincrement not null, \"rid\" integer)");
        Db.Execute("INSERT INTO \"" + table + "\" (rid) VALUES (41)");
        // The table exists with id and rid only; this call has to add extra and more without
        // losing row 41, which then reads as empty text and 0.
        Db.CreateTable<GrownProbe>();
        var row = Db.First<GrownProbe>(RowFilter.Eq("rid", 41))!;
        Assert.Equal(("", 0L), (row.extra, row.more));
        row.more = 5;
        Db.Update(row);
        Assert.Equal(5, Db.Find<GrownProbe>(row.id)!.more);
        Db.Execute("DROP TABLE \"" + table + "\"");
    }

    public sealed class GrownProbe : PlayerRow
    {
        public int rid { get; set; }
        public string extra { get; set; } = "";
        public long more { get; set; }
    }

    [Fact]
    public void A_list_error_outside_a_request_goes_to_the_bus_at_once()
    {
        // The bus is static; destroying it before and after keeps state from other tests out of
        // this one and the reverse.
        Mirvel.Net.ProtoEvent.Destroy();
        using var log = new LogCapture();
        new MapProbeList().DispatchError(Pb.Error.Types.EType.OperationNotPermit);
        Assert.Contains("OnError:OperationNotPermit------msgid:0", log.Messages);
        Mirvel.Net.ProtoEvent.Destroy();
    }

    [Fact]
    public void A_rolled_back_transaction_leaves_nothing()
    {
        Db.BeginTransaction();
        Db.Insert(Probe(9));
        Db.Rollback();
        Assert.Empty(Db.Select<MapProbe>(RowFilter.Eq("rid", m_Rid)));
        // Rollback has already ended the transaction, so there is nothing left to commit.
        Assert.Throws<InvalidOperationException>(() => Db.Commit());
    }
}
