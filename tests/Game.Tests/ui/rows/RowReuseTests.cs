/*
 * Checks that a list row handed a new item keeps nothing of the item it held before. Each theory
 * case puts two items of one row kind through Fill: one list shows the first item and then has it
 * replaced, another list is made with the second item directly. RowsWorld.Snapshot turns both rows
 * into text, and the theory demands equal text and an empty error log. Server replies fill the
 * player mirror before the rows are made, since both have to be drawn from the same player state.
 */
using Engine.UI;
using Game.DataBase;
using Mirvel.ListView;
using Mirvel.Net;
using StaticData;

namespace Game.Tests.UI.Rows;

/// <summary>A row moved to its next item shows exactly what a fresh row filled with that item shows.</summary>
[Collection(UiCollection.Name)]
public sealed class RowReuseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each starts from the player
    /// mirror that the RowsWorld constructor resets. That mirror is static, so these tests must not
    /// run beside others that use it; classes of one collection do not run in parallel.
    /// </summary>
    readonly RowsWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Given to second items as their id, cid, bid or originalId, so that a filled row moves to an
    /// item meant to have no configuration. Whatever the row fails to clear then differs from the
    /// fresh row.
    /// </summary>
    const int Missing = 999_999;

    static cfg_build Build(int id, int bid) => new() { id = id, bid = bid, level = 1 };
    static cfg_equip Equip(int id, int originalId) => new() { id = id, originalId = originalId, level = 1 };

    /// <summary>
    /// Crosses 21 kinds with pairs 0 and 1, giving 42 cases. A kind added here also needs an arm in
    /// the switch below, or its two cases throw.
    /// </summary>
    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var kind in new[] { "mission", "achievement", "signin", "reward", "cost", "costreward", "chatalent", "turtalent", "turret", "weapon",
            "bag", "itemdata", "build", "buildlab", "guidemat", "guideweapon", "monster", "trader", "good", "recipe", "labrecipe" })
            for (int pair = 0; pair < 2; pair++) data.Add(kind, pair);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_reused_row_shows_what_a_fresh_row_shows(string kind, int pair)
    {
        RowsWorld.Talent(1, 910011, 3); // owned at level 3; 910012 not owned
        // The sign-in items start at 4 or 2, both listed in Record, and move to 5 or 0, which are
        // not, so anything drawn from the record has to be taken back.
        RowsWorld.Reply(Pb.PBDefine.SigninRecord, new Pb.SigninRecord { Times = 4, Record = { 2, 4 } });
        // Only the matching arm runs, and the pair number picks its items. Some kinds go both
        // ways: chatalent moves from the owned 910011 to the unowned 910012 in pair 0 and back in
        // pair 1, which catches a mark that is not cleared as well as one that is not set.
        var (reused, fresh) = kind switch
        {
            "mission" => Fill<TaskListView, TaskListViewComponent, GMission>(RowTemplates.Mission(),
                pair == 0 ? RowsWorld.Mission(1, 3, 5) : RowsWorld.Mission(1, 1, 20),
                pair == 0 ? RowsWorld.Mission(2, 1, 3) : RowsWorld.Mission(2, Missing, 0)),
            "achievement" => Fill<AchievementListView, AchievementListComponent, GAchv>(RowTemplates.Achievement(),
                pair == 0 ? RowsWorld.Achv(1, 101, 50) : RowsWorld.Achv(1, 102, 0),
                pair == 0 ? RowsWorld.Achv(2, 102, 7) : RowsWorld.Achv(2, Missing, 0)),
            "signin" => Fill<SignInListView, SignInListViewComponent, int>(RowTemplates.SignIn(), pair == 0 ? 4 : 2, pair == 0 ? 5 : 0),
            "reward" => Fill<RewardInfoListView, RewardInfoListViewComponent, RewardInfo>(RowTemplates.Reward(),
                pair == 0 ? new RewardInfo(RewardType.Diamond, 0, 10) : new RewardInfo(RewardType.CfgItem, 1001, 30),
                pair == 0 ? new RewardInfo(RewardType.CfgItem, Missing, 2) : new RewardInfo(RewardType.Science, 0, 50)),
            "cost" => Fill<ItemInfoListView, ItemInfoListViewComponent, ItemInfo>(RowTemplates.Cost(),
                new ItemInfo { id = 1001, count1 = 5 }, pair == 0 ? new ItemInfo { id = Missing, count1 = 1 } : new ItemInfo { id = 1002, count1 = 1 }),
            "costreward" => Fill<ItemInfoListView, ItemInfoListViewComponent, ItemInfo>(RowTemplates.Cost(reward: true),
                new ItemInfo { id = 1001, count1 = 5 }, pair == 0 ? new ItemInfo { id = Missing, count1 = 1 } : new ItemInfo { id = 1002, count1 = 3 }),
            "chatalent" => Fill<ChaTalentListView, ChaTalentListViewComponent, GTalentPair>(RowTemplates.ChaTalent(),
                Pair(pair == 0 ? 910011 : 910012), Pair(pair == 0 ? 910012 : 910011)),
            "turtalent" => Fill<TurTalentListView, TurTalentListViewComponent, GTalentPair>(RowTemplates.TurTalent(),
                Pair(pair == 0 ? 910011 : 910012), Pair(pair == 0 ? 910012 : 910011)),
            "turret" => Fill<TurretListView, TurretListViewComponent, cfg_build>(RowTemplates.Turret(),
                Build(50111, 5011), pair == 0 ? Build(50121, 5012) : Build(7, Missing)),
            "weapon" => Fill<WeaponListView, WeaponListViewComponent, cfg_equip>(RowTemplates.Weapon(),
                Equip(10101, 101), pair == 0 ? Equip(10201, 102) : Equip(8, Missing)),
            "bag" => Fill<BagListView, BagListViewComponent, Vardon.VdItemBase>(HomeRowTemplates.Bag(),
                pair == 0 ? new Vardon.VdWeapon(10101, 2) : new Vardon.VdItem(2001, 5),
                pair == 0 ? new Vardon.VdItem(2002, 1) : new Vardon.VdItem(Missing, 1)),
            "itemdata" => Fill<ItemDataListView, ItemDataListViewComponent, Vardon.VdItemBase>(HomeRowTemplates.ItemData(),
                new Vardon.VdWeapon(10101, 2), pair == 0 ? new Vardon.VdItem(2002, 3) : new Vardon.VdWeapon(Missing, 1)),
            "build" => Fill<BuildListView, BuildListViewComponent, cfg_build>(HomeRowTemplates.BuildList(),
                Config<cfg_build>(51011), pair == 0 ? Config<cfg_build>(51021) : Build(7, Missing)),
            "buildlab" => Fill<BuildListView, BuildListViewComponent, cfg_build>(HomeRowTemplates.BuildList(putDown: false),
                Locked(Config<cfg_build>(51011)), pair == 0 ? Config<cfg_build>(51021) : Build(7, Missing)),
            "guidemat" => Fill<GuideMaterialListView, GuideMaterialListViewComponent, cfg_Item_original>(HomeRowTemplates.GuideMaterial(),
                Config<cfg_Item_original>(2001), pair == 0 ? Config<cfg_Item_original>(3001) : new cfg_Item_original { id = Missing }),
            "guideweapon" => Fill<GuideWeaponListView, GuideWeaponListViewComponent, cfg_equip>(HomeRowTemplates.GuideWeapon(),
                Equip(10101, 101), pair == 0 ? Equip(10201, 102) : Equip(8, Missing)),
            "monster" => Fill<MonsterListView, MonsterListViewComponent, cfg_model>(HomeRowTemplates.Monster(),
                Config<cfg_model>(2001), pair == 0 ? Config<cfg_model>(2002) : new cfg_model { id = Missing }),
            "trader" => Fill<FightShopListView, FightShopListViewComponent, cfg_home_trader>(HomeRowTemplates.Trader(),
                Config<cfg_home_trader>(1), pair == 0 ? Config<cfg_home_trader>(2) : new cfg_home_trader { id = 8, price = "9_1", items = "2_" + Missing + "_1" }),
            "good" => Fill<FightShopItemListView, FightShopItemListViewComponent, FightShopItemInfo>(HomeRowTemplates.Good(),
                new FightShopItemInfo { type = ItemType.Weapon, id = 10101, count = 1 },
                pair == 0 ? new FightShopItemInfo { type = ItemType.Prop, id = 2001, count = 4 } : new FightShopItemInfo { type = ItemType.Weapon, id = Missing, count = 2 }),
            "recipe" => Fill<CompositeListView, CompositeListComponent, cfg_composite>(HomeRowTemplates.Recipe(Pb.BuildData.Types.BuildType.Kitchen),
                Config<cfg_composite>(60001), pair == 0 ? Config<cfg_composite>(60065) : new cfg_composite { id = 5, type = 1, product = Missing + "_1" }),
            "labrecipe" => Fill<BuildCompositeListView, BuildCompositeListComponent, cfg_composite>(HomeRowTemplates.LabRecipe(),
                Config<cfg_composite>(60079), pair == 0 ? Config<cfg_composite>(60083) : new cfg_composite { id = 5, type = 2, product = Missing + "_1" }),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        // The text begins with the row's object name, so a name left over from the first item
        // fails here too.
        Assert.Equal(fresh, reused);
        Assert.Empty(m_World.Ui.Log.Errors);
    }

    /// <summary>
    /// The null-forgiving mark only quiets the compiler; an id passed here has to exist in the
    /// shipped configuration, or null goes into the list.
    /// </summary>
    static T Config<T>(int id) where T : IDBase, new() => Mirvel.ManagerConfig.GetInstance().GetConfig<T>(id)!;

    /// <summary>A copy of a tower row that needs a prop the player does not own (the lock shows).</summary>
    static cfg_build Locked(cfg_build row) => new() { id = row.id, bid = row.bid, level = row.level, build = row.build, unlockPropId = 41001 };

    static GTalentPair Pair(int id) => new(MirrorConfigRow(id));

    /// <summary>
    /// Level is part of the search because talent rows repeat one id for each level. The level 1
    /// row is taken even for 910011, which the player owns at level 3.
    /// </summary>
    static cfg_talent? MirrorConfigRow(int id) => Mirvel.ManagerConfig.GetInstance().GetConfig<cfg_talent>(x => x.id == id && x.level == 1);

    (string Reused, string Fresh) Fill<TView, TRow, TItem>(Engine.Template row, TItem a, TItem b)
        where TView : ListView<TRow, TItem>, new() where TRow : ListViewItem
    {
        var list = m_World.List<TView, TRow, TItem>(row, a);
        var first = list.GetRow(0)!;
        Assert.NotNull(first);
        // Replaces the element inside the observable source and leaves the source itself in place,
        // so the list has a row to refill during the next two frames.
        list.DataSource[0] = b;
        m_World.Step(2);
        // Without this check the list could have made a second row, and the comparison would be
        // between two fresh ones.
        Assert.Same(first, list.GetRow(0));
        var other = m_World.List<TView, TRow, TItem>(row, b);
        return (RowsWorld.Snapshot(first), RowsWorld.Snapshot(other.GetRow(0)!));
    }
}
