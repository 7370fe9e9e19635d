/*
 * Checks how CompositeSort orders and filters recipes, and which kits unlock a build. s_Rows fills
 * a temporary config database, the constructor opens an ActorWorld over it, and Sort fetches the
 * singleton that reads those rows. Own hands the player a prop, which turns a locked weapon or
 * tower usable. Results are mostly compared as recipe ids in order.
 */
using Game.Tests.Actors;
using Game.Tests.Data;
using Mirvel.Net;
using Mirvel.UI;
using StaticData;

namespace Game.Tests.Screens.Home;

[Collection(ActorCollection.Name)]
public sealed class CompositeSortTests : IDisposable
{
    // Item recipes of kind 5013: A 3, B 1, C 2, D 1. Weapon recipes: 11 needs prop 601 (level 1), 12 is free
    // (level 2), 13 has no equip row. Laboratory kits: 21 builds a free tower (level 2), 22 a locked one (level 1),
    // 23 appears only inside an entry with a count, 24 has no item row.
    static readonly string[] s_Rows = ActorRows.Sql.Where(s => !s.Contains(" cfg_equip ", StringComparison.Ordinal) && !s.Contains("INTO cfg_equip VALUES", StringComparison.Ordinal)).Concat(new[]
    {
        "CREATE TABLE cfg_equip (id INTEGER PRIMARY KEY, originalId INTEGER, level INTEGER, propertyID INTEGER, unlockPropId INTEGER)",
        "INSERT INTO cfg_equip VALUES (101, 11, 1, 71, 0), (102, 11, 2, 72, 601)",
        "CREATE TABLE cfg_composite (id INTEGER PRIMARY KEY, bid INTEGER, type INTEGER, product TEXT, unlockLevel INTEGER, ctype INTEGER)",
        "INSERT INTO cfg_composite VALUES (1, 5013, 2, '2001_1', 3, 4), (2, 5013, 2, '2002_1', 1, 4), (3, 5013, 2, '2003_1', 2, 4), (4, 5013, 2, '2001_2', 1, 4), " +
            "(11, 5013, 1, '102_1', 1, 1), (12, 5013, 1, '101_1', 2, 1), (13, 5013, 1, '999_1', 1, 1), " +
            "(21, 5018, 2, '7001_1', 2, 5), (22, 5018, 2, '7002_1', 1, 5), (23, 5018, 2, '7003_1', 1, 6), (24, 5018, 2, '7004_1', 1, 6)",
        "INSERT INTO cfg_Item_original (id, type, name) VALUES (7001, 10, '炮塔箱'), (7002, 10, '火焰箱'), (7003, 10, '地雷箱')",
        "CREATE TABLE cfg_build (id INTEGER PRIMARY KEY, bid INTEGER, level INTEGER, build TEXT, unlockPropId INTEGER, canBuild INTEGER)",
        "INSERT INTO cfg_build VALUES (51011, 5101, 1, '7001', 0, 1), (51021, 5102, 1, '7002', 602, 1), (51031, 5103, 1, '7003_2', 0, 1), (51041, 5104, 1, '', 0, 1)",
    }).ToArray();

    /// <summary>
    /// Field initialisers run before the constructor body, so the database exists when its path is
    /// passed to the world. s_Rows leaves out the shared cfg_equip statements because creating that
    /// table twice would fail.
    /// </summary>
    readonly TempConfigDb m_Db = new(s_Rows);
    readonly ActorWorld W;

    public CompositeSortTests()
    {
        W = new ActorWorld(scene: false, configPath: m_Db.Path);
        // Dropping the singleton makes the first use of Sort build one over this test's database
        // instead of keeping one from an earlier test.
        CompositeSort.Instance = null;
    }

    public void Dispose()
    {
        CompositeSort.Instance = null;
        W.Dispose();
        m_Db.Dispose();
    }

    static CompositeSort Sort => CompositeSort.GetInstance();

    static int[] Ids(List<cfg_composite>? rows) => rows?.Select(r => r.id).ToArray() ?? Array.Empty<int>();

    /// <summary>
    /// The player is fetched first so that it exists when the Prop message is dispatched.
    /// </summary>
    static void Own(int prop)
    {
        NetPlayer.GetInstance();
        ProtoEvent.GetInstance().DispatchAction(Pb.PBDefine.Prop, new Pb.Prop { Id = prop, Cid = prop, Count = 1 }, 0);
    }

    [Fact]
    public void Item_recipes_come_by_unlocking_level_keeping_the_table_order_among_equals()
    {
        // Unlock levels of recipes 1 to 4 are 3, 1, 2, 1: recipes 2 and 4 tie and keep table
        // order, which an unstable sort would not guarantee.
        Assert.Equal(new[] { 2, 4, 3, 1 }, Ids(Sort.GetAndSortConfigsByBid(5013, 2)));
        Assert.Null(Sort.GetAndSortConfigsByBid(5013, 3));
        Assert.Same(CompositeSort.GetInstance(), Sort);
    }

    [Fact]
    public void Weapon_recipes_put_locked_weapons_after_usable_ones_and_drop_recipes_without_a_weapon_row()
    {
        // Recipe 11 has the lower level but needs prop 601, so usability outranks level; once the
        // prop is owned, level decides and 11 leads.
        Assert.Equal(new[] { 12, 11 }, Ids(Sort.GetAndSortConfigsByBid(5013, 1)));
        Own(601);
        Assert.Equal(new[] { 11, 12 }, Ids(Sort.GetAndSortConfigsByBid(5013, 1)));
    }

    [Fact]
    public void Laboratory_kits_keep_only_those_that_build_something_usable_first_and_each_call_returns_its_own_list()
    {
        var weapons = Sort.GetAndSortConfigsByBid(5013, 1);
        var kits = Sort.GetAndSortConfigsByBid(5018, 2);
        // Kit 21 leads despite its higher level, since the tower of 22 is still locked.
        Assert.Equal(new[] { 21, 22 }, Ids(kits));
        // The first caller's list is not refilled by the second partition.
        Assert.Equal(new[] { 12, 11 }, Ids(weapons));
        Assert.NotSame(weapons, kits);
        Assert.Null(Sort.GetSortCompositeBuyCanHaveProp(new List<cfg_composite>(), false));
    }

    [Theory]
    [InlineData(7001, false, true)]
    [InlineData(7002, false, false)]
    [InlineData(7002, true, true)]
    [InlineData(7003, false, false)]
    [InlineData(7009, false, false)]
    public void A_kit_unlocks_a_build_only_as_the_whole_material_of_a_free_or_owned_tower(int id, bool owned, bool expected)
    {
        if (owned) Own(602);
        Assert.Equal(expected, Sort.IsUnlockBuild(id));
    }
}
