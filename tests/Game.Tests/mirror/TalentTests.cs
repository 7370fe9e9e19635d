/*
 * Checks how talent rows are looked up, first on a bare GTalent, which here is a talent id and a
 * level, then on a GTalentPair, which joins a first-level table row with the talent the player
 * owns. Own delivers the owned talents as a server reply, so it must run before a pair that should
 * find them is built, or before Update on a pair that already exists. In the test table talent 7
 * has levels 1 to 3, talent 8 has levels 1 and 2, and talent 9 has only level 1.
 */
using Mirvel.Net;
using Pb;
using StaticData;

namespace Game.Tests.Mirror;

[Collection(MirrorCollection.Name)]
public sealed class TalentTests : IDisposable
{
    readonly MirrorWorld W = new();

    public TalentTests() => NetPlayer.GetInstance();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// Ids are handed out from 1 in argument order, so Own((7, 1)) gives talent 7 the id 1. The
    /// reply that removes it in the last test relies on that id.
    /// </summary>
    static void Own(params (int Cid, int Level)[] talents)
    {
        var list = new Talents();
        int id = 1;
        foreach (var (cid, level) in talents) list.Items.Add(Msg.Talent(id++, cid, level));
        MirrorWorld.Reply(PBDefine.Talents, list);
    }

    /// <summary>The pair of a talent's first level, as the talent screens build it.</summary>
    static GTalentPair Pair(int cid) =>
        new(Mirvel.ManagerConfig.GetInstance().GetConfig<cfg_talent>(x => x.id == cid && x.level == 1));

    static GTalent Talent(int cid, int level) => new() { Cid = cid, Level = level };

    // ---- one talent ----

    [Theory]
    [InlineData(7, 1, 2, true)]
    [InlineData(7, 2, 3, true)]
    [InlineData(7, 3, -1, false)]
    [InlineData(8, 1, 2, true)]
    [InlineData(9, 1, -1, false)]
    [InlineData(99, 1, -1, false)]
    public void A_talent_can_upgrade_when_its_own_next_level_exists(int cid, int level, int nextLevel, bool canUpgrade)
    {
        var t = Talent(cid, level);
        Assert.Equal(canUpgrade, t.CanUpgrade());
        var next = t.GetNextConfig();
        // A nextLevel of -1 means the talent has no further level of its own. The row is left
        // unchecked then, because GetNextConfig can still return another talent's row, as it does
        // for talent 20.
        if (nextLevel > 0) Assert.Equal((cid, nextLevel), (next!.id, next.level));
    }

    [Fact]
    public void The_next_row_of_a_talent_at_a_prerequisite_level_is_its_own_next_level()
    {
        // Talent 8 unlocks at talent 7's level 2 and comes first in the table.
        var next = Talent(7, 2).GetNextConfig();
        Assert.Equal((7, 3), (next!.id, next.level));
        // At the top level the row that names it is the next talent's first level.
        var after = Talent(20, 1).GetNextConfig();
        Assert.Equal((21, 1), (after!.id, after.level));
        Assert.False(Talent(20, 1).CanUpgrade());
    }

    [Fact]
    public void The_rows_of_a_talent_follow_its_level()
    {
        var t = Talent(7, 1);
        Assert.Equal(0.5f, t.GetProperty()!.Damage);
        var first = t.GetConfig();
        // Repeated reads at one level must return the same row object, yet the change of Level
        // below must lead to the new row.
        Assert.Same(first, t.GetConfig());

        t.Level = 2;
        Assert.Equal(2, t.GetConfig()!.level);
        Assert.Equal(1f, t.GetProperty()!.Damage);
        Assert.Equal(3, t.GetNextConfig()!.level);

        // The table has no level 9 for talent 7, so the lookups give null and CanUpgrade answers
        // false instead of throwing.
        t.Level = 9;
        Assert.Null(t.GetConfig());
        Assert.Null(t.GetProperty());
        Assert.False(t.CanUpgrade());
    }

    // ---- pairs ----

    [Fact]
    public void Pairs_list_the_first_levels_of_a_tree_in_table_order_joined_with_what_is_owned()
    {
        Own((7, 2));
        var pairs = GTalentPair.GetPairList(0);
        // A locked pair is identified by its table row and an owned one by its Data. Only 7 is
        // owned here, so 8 and 20 take the first branch.
        Assert.Equal(new[] { 7, 8, 20 }, pairs.Select(p => p.IsLocked() ? p.GetConfig()!.id : p.Data!.Cid));
        Assert.Equal(new[] { false, true, true }, pairs.Select(p => p.IsLocked()));
        Assert.Equal(new[] { 9 }, GTalentPair.GetPairList(5101).Select(p => p.GetConfig()!.id));
        Assert.Empty(GTalentPair.GetPairList(4242));
    }

    [Fact]
    public void An_owned_pair_shows_the_owned_level_and_a_locked_one_the_first_level()
    {
        Own((7, 2));
        var owned = Pair(7);
        Assert.Equal(2, owned.GetConfig()!.level);
        Assert.Equal(20f, owned.GetProperty()!.HP);
        Assert.Equal(3, owned.GetNextConfig()!.level);
        Assert.True(owned.CanUpgrade());
        Assert.False(owned.CanUnLock());

        var locked = Pair(8);
        Assert.Equal(1, locked.GetConfig()!.level);
        Assert.Equal(5, locked.GetProperty()!.Capacity);
        // Talent 8 does have a level 2, but a pair whose talent is not owned offers no next row
        // and so cannot upgrade.
        Assert.Null(locked.GetNextConfig());
        Assert.False(locked.CanUpgrade());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void A_talent_unlocks_only_with_its_prerequisite_at_exactly_the_asked_level(int preLevel, bool canUnlock)
    {
        // Level 0 means talent 7 is not owned at all. Talent 8 asks for level 2, so 1 is too low
        // and 3 is refused as well. Talent 20 can be unlocked in all four cases.
        if (preLevel > 0) Own((7, preLevel));
        Assert.Equal(canUnlock, Pair(8).CanUnLock());
        Assert.True(Pair(20).CanUnLock());
    }

    [Fact]
    public void The_next_row_of_an_owned_pair_is_none_when_it_belongs_to_another_tree()
    {
        Own((20, 1));
        var pair = Pair(20);
        // The bare talent finds level 1 of talent 21. Tree 0 lists only 7, 8 and 20, so that row
        // lies outside the pair's tree and the pair answers null.
        Assert.NotNull(pair.Data!.GetNextConfig());
        Assert.Null(pair.GetNextConfig());
        Assert.False(pair.CanUpgrade());
    }

    [Fact]
    public void A_pair_keeps_the_talent_it_found_and_finds_one_owned_later_on_update()
    {
        var pair = Pair(7);
        Assert.True(pair.IsLocked());
        Assert.False(pair.Update());

        Own((7, 1));
        Assert.True(pair.Update());
        var data = pair.Data;
        // A reply with level 0 takes the talent with id 1 out of the player's list. The pair still
        // holds the object it found earlier, so Update stays true and Data is the same instance.
        MirrorWorld.Reply(PBDefine.Talent, Msg.Talent(1, 7, 0));
        Assert.Empty(W.Player.GetTalents().GetList());
        Assert.True(pair.Update());
        Assert.Same(data, pair.Data);

        // A pair built on no row at all must still answer each query, with false or null, and
        // count as locked.
        var empty = new GTalentPair(null);
        Assert.False(empty.Update());
        Assert.True(empty.IsLocked());
        Assert.False(empty.CanUnLock());
        Assert.Null(empty.GetConfig());
        Assert.Null(empty.GetProperty());
    }
}
