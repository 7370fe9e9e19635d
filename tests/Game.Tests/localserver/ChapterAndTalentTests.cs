/*
 * Sends chapter and talent requests to the local server and checks its replies, their order and
 * the state left in memory and in the database. Each test creates a role, sets up balances, props
 * or talents and then sends a request, or calls the role's own methods directly. Refusals are
 * mostly proved by comparing a Dump taken before the request with one taken after it. The expected
 * numbers come from the test configuration, to which some tests add rows of their own.
 */
using Game.DataBase;
using Game.Table;
using Pb;
using EType = Pb.Error.Types.EType;
using T = Pb.PBDefine;

namespace Game.Tests.LocalServerTests;

[Collection(ServerCollection.Name)]
public sealed class FinishChapterTests : ServerTest
{
    [Fact]
    public void Finishing_a_chapter_counts_it_pays_experience_and_rewards_and_answers_in_order()
    {
        CreateRole();
        var r = Send(T.FinishChapter, new FinishChapter { Cid = 1001, Star = 1 });
        // The order of the replies is part of what is tested: the mission event comes first and
        // the role last, once the rewards have been added to it.
        Assert.Equal(new[] { T.MissionItem, T.Chapter, T.Prop, T.Rewards, T.Role }, r.Types);

        Assert.Equal((3, 1), (r.Single<MissionItem>().Cid, r.Single<MissionItem>().Process));
        var chapter = r.Single<Pb.Chapter>();
        Assert.Equal((1, 1, 1, 0, (int)Clock.Now), (chapter.Type, chapter.Count, chapter.TotalCount, chapter.ExtCount, chapter.EnterTime));
        Assert.Equal((501, 2), (r.Single<Pb.Prop>().Cid, r.Single<Pb.Prop>().Count));
        Assert.Equal(new[] { (1, 0, 50), (3, 501, 2) }, r.Single<Rewards>().Items.Select(x => (x.Tp, x.Id, x.Count)));
        var role = r.Single<Pb.Role>();
        // 150 experience: 100 completes level 1, 50 remain on level 2
        Assert.Equal((2, 50, 50), (role.Level, role.Exp, role.Diamond));

        // A different chapter raises the same counter to 2, so the count belongs to the chapter's
        // type and not to its id.
        var again = Send(T.FinishChapter, new FinishChapter { Cid = 1003, Star = 1 }).Single<Pb.Chapter>();
        Assert.Equal((2, 2), (again.Count, again.TotalCount));
    }

    [Fact]
    public void Star_zero_counts_and_pays_but_raises_no_mission_event()
    {
        CreateRole();
        var r = Send(T.FinishChapter, new FinishChapter { Cid = 1001, Star = 0 });
        // The same list as for one star, without the leading MissionItem; mission 3 accordingly
        // stays at 0.
        Assert.Equal(new[] { T.Chapter, T.Prop, T.Rewards, T.Role }, r.Types);
        Assert.Equal(0, Server.Missions.Single(m => m.cid == 3).process);
    }

    [Theory]
    [InlineData(1002)] // its type has no chapter-level row
    [InlineData(9999)] // no such chapter
    public void A_chapter_without_configuration_applies_the_event_then_answers_ConfigError(int chapter)
    {
        // Inserted before the role is created, so that the role has mission 7 and the event has
        // something to count.
        Config.Execute("INSERT INTO cfg_mission VALUES (7, '', 12, 0, 0, 3)");
        CreateRole();
        string before = Dump();
        var r = Send(T.FinishChapter, new FinishChapter { Cid = chapter, Star = 1 });
        Assert.Equal(new[] { T.MissionItem, T.Error }, r.Types);
        Assert.Equal(EType.ConfigError, r.Single<Error>().Code);
        Assert.Equal(1, Server.Missions.Single(m => m.cid == 7).process);
        // The refusal comes after the event but before any payment: level, experience and diamonds
        // are still those of a new role, and no chapter was counted.
        Assert.Equal((1, 0, 0), (Me.level, Me.exp, Me.diamond));
        Assert.Empty(Server.ChapterCounts);
        Assert.NotEqual(before, Dump()); // the event stays, as before the refusal
    }

    /// <summary>
    /// The table asks 100, 200 and 300 experience for levels 1 to 3, and level 4 is the last. From
    /// level 1 with 0, adding 350 uses 100 and then 200, which leaves 50 on level 3. At level 4
    /// nothing is used up, so 10 + 500 stays 510.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 100, 2, 0)]   // exactly completes a level
    [InlineData(1, 0, 350, 3, 50)]  // spans two levels
    [InlineData(1, 100, 0, 2, 0)]   // nothing added, but the level is already full
    [InlineData(1, 30, 50, 1, 80)]
    [InlineData(3, 0, 300, 4, 0)]
    [InlineData(4, 10, 500, 4, 510)] // top level: keeps adding up
    public void Experience_rises_through_the_level_table(int level, int exp, int add, int newLevel, int newExp)
    {
        CreateRole();
        Me.level = level;
        Me.exp = exp;
        Assert.True(Me.AddExp(Db, add));
        Assert.Equal((newLevel, newExp), (Me.level, Me.exp));
        // Reads the row back from the database, since a level raised only in memory would be lost
        // at the next login.
        Assert.Equal((newLevel, newExp), (Db.Find<Game.Table.Role>(Me.id)!.level, Db.Find<Game.Table.Role>(Me.id)!.exp));
    }

    [Fact]
    public void Negative_experience_is_refused()
    {
        CreateRole();
        var e = Assert.Throws<RequestRefusedException>(() => Me.AddExp(Db, -1));
        Assert.Equal(EType.ConfigError, e.Code);
    }

    /// <summary>
    /// The balance is fixed at 10 diamonds and 5 tech points. Both prices must be covered, so one
    /// point too many in either is enough for a no.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(10, 5, true)]
    [InlineData(11, 5, false)]
    [InlineData(10, 6, false)]
    public void CanUse_accepts_a_price_equal_to_the_balance(int diamonds, int tech, bool ok)
    {
        CreateRole();
        SetBalance(10, 5);
        Assert.Equal(ok, Me.CanUse(diamonds, tech));
    }
}

/// <summary>
/// In the test configuration level 1 of talent 7 costs 10 diamonds, 5 tech points and one prop 501,
/// and the cases below sit on or just under those amounts.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class TalentUnlockTests : ServerTest
{
    /// <summary>
    /// Sets a talent's level without a request, so no price or precondition applies. The database
    /// and the server's loaded list must agree afterwards, because the server decides from the list
    /// while Dump and Find look at the database.
    /// </summary>
    void OwnTalent(int cid, int level)
    {
        var t = Server.Talents.GetByCID(cid);
        if (t == null)
        {
            // The row is inserted first because its id is needed to load it into the server's
            // list.
            long id = Db.Insert(new Game.Table.Talent { rid = Me.id, cid = cid, level = level });
            Server.Talents.LoadOne(Db, id);
        }
        else
        {
            t.level = level;
            Db.Update(t);
        }
    }

    [Fact]
    public void Exactly_enough_of_everything_unlocks_and_leaves_zero()
    {
        CreateRole();
        SetBalance(10, 5);
        GiveProp(501, 1);
        var r = Send(T.TalentUnlock, new TalentUnlock { Cid = 7, Level = 1 });
        // talent, the diamond event (mission 2), the tech event (achievement 14), the prop spent, the role, the talent event (mission 4)
        Assert.Equal(new[] { T.Talent, T.MissionItem, T.AchvItem, T.Prop, T.Role, T.MissionItem }, r.Types);
        Assert.Equal((7, 1), (r.Single<Pb.Talent>().Cid, r.Single<Pb.Talent>().Level));
        // Two mission items arrive in one answer, 10 diamonds spent on mission 2 and one talent on
        // mission 4, so All is used where Single would fail.
        Assert.Equal(new[] { (2, 10), (4, 1) }, r.All<MissionItem>().Select(m => (m.Cid, m.Process)));
        Assert.Equal((14, 5), (r.Single<AchvItem>().Cid, r.Single<AchvItem>().Process));
        Assert.Equal(0, r.Single<Pb.Prop>().Count);
        Assert.Equal((0, 0), (r.Single<Pb.Role>().Diamond, r.Single<Pb.Role>().TechPoint));
        Assert.Equal(1, Db.Find<Game.Table.Talent>(r.Single<Pb.Talent>().Id)!.level);
    }

    /// <summary>
    /// Each case falls short in just one of the three costs, so the error code shows which one was
    /// missing. A prop count of -1 skips GiveProp, which separates never owning the prop from
    /// owning none.
    /// </summary>
    [Theory]
    [InlineData(9, 5, 1, EType.LessDiamond)]
    [InlineData(10, 4, 1, EType.LessTech)]
    [InlineData(10, 5, 0, EType.LessProp)]
    [InlineData(10, 5, -1, EType.LessProp)] // never owned
    public void A_price_not_covered_is_refused_and_spends_nothing(int diamonds, int tech, int props, EType code)
    {
        CreateRole();
        SetBalance(diamonds, tech);
        if (props >= 0) GiveProp(501, props);
        string before = Dump();
        var r = Send(T.TalentUnlock, new TalentUnlock { Cid = 7, Level = 1 });
        Assert.Equal(new[] { code }, r.Errors);
        // The error must be the only reply; a talent or role message beside it would tell the
        // client of a change that did not happen.
        Assert.Single(r.Replies);
        Assert.Equal(before, Dump());
    }

    [Fact]
    public void Two_cost_entries_of_one_prop_are_counted_together()
    {
        CreateRole();
        OwnTalent(7, 2);
        GiveProp(501, 1); // level 3 costs 501 twice
        // One prop would satisfy either entry taken alone. The refusal shows that the two are
        // added up to 2 before anything is compared.
        Assert.Equal(new[] { EType.LessProp }, Send(T.TalentUnlock, new TalentUnlock { Cid = 7, Level = 3 }).Errors);
        Assert.Equal(1, PropCount(501));
        // GiveProp sets the count and does not add to it: with 1 + 2 = 3 the unlock would leave 1,
        // not the 0 expected below.
        GiveProp(501, 2);
        var r = Send(T.TalentUnlock, new TalentUnlock { Cid = 7, Level = 3 });
        Assert.Empty(r.Errors);
        Assert.Equal(0, PropCount(501));
        // The entries are paid one after the other and each sends its own prop message, so the
        // counts run 1, then 0.
        Assert.Equal(new[] { 1, 0 }, r.All<Pb.Prop>().Select(p => p.Count));
    }

    [Fact]
    public void Raising_from_another_level_than_the_row_expects_answers_None()
    {
        CreateRole();
        SetBalance(20, 0);
        OwnTalent(7, 2); // level 2 is raised from level 1
        string before = Dump();
        var r = Send(T.TalentUnlock, new TalentUnlock { Cid = 7, Level = 2 });
        // None is an error code here, not a success: the reply is still an Error message and
        // nothing changes.
        Assert.Equal(new[] { EType.None }, r.Errors);
        Assert.Equal(before, Dump());

        // With the talent set back to level 1 the same request succeeds and uses up all 20
        // diamonds, so the refusal above was due to the level and not to the price.
        OwnTalent(7, 1);
        Assert.Equal(T.Talent, Send(T.TalentUnlock, new TalentUnlock { Cid = 7, Level = 2 }).Types[0]);
        Assert.Equal((2, 0), (Server.Talents.GetByCID(7)!.level, Me.diamond));
    }

    /// <summary>
    /// Talent 8 needs talent 7 at level 2. The comparison is for equality, so level 3 is refused
    /// just as level 1 is.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)] // a higher level does not do
    [InlineData(2, true)]
    public void A_new_talent_needs_its_prerequisite_at_exactly_its_level(int preLevel, bool unlocks)
    {
        CreateRole();
        OwnTalent(7, preLevel);
        var r = Send(T.TalentUnlock, new TalentUnlock { Cid = 8, Level = 1 });
        if (unlocks) Assert.Equal((8, 1), (r.Single<Pb.Talent>().Cid, r.Single<Pb.Talent>().Level));
        else Assert.Equal(new[] { EType.None }, r.Errors);
        Assert.Equal(unlocks, Server.Talents.GetByCID(8) != null);
    }

    [Fact]
    public void A_talent_level_without_configuration_is_refused()
    {
        CreateRole();
        string before = Dump();
        Assert.Equal(new[] { EType.NoneConfig }, Send(T.TalentUnlock, new TalentUnlock { Cid = 99, Level = 1 }).Errors);
        Assert.Equal(before, Dump());
    }

    [Fact]
    public void A_cost_that_does_not_parse_is_refused_not_paid_in_part()
    {
        // The first cost entry is valid and the second is not. The role owns enough of prop 501 to
        // pay the first, so the unchanged dump shows that all entries are parsed before any is
        // spent.
        Config.Execute("INSERT INTO cfg_talent VALUES (9, 1, 0, 0, 0, 0, 0, '501_1|50x_1')");
        CreateRole();
        GiveProp(501, 5);
        string before = Dump();
        Assert.Equal(new[] { EType.ConfigError }, Send(T.TalentUnlock, new TalentUnlock { Cid = 9, Level = 1 }).Errors);
        Assert.Equal(before, Dump());
        Assert.Null(Server.Talents.GetByCID(9));
    }
}
