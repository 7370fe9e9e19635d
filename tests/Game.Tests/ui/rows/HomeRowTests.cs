/*
 * Runs the rows of the bag, item-data, build, trader, guide and monster lists on real
 * configuration entries and compares their texts, sprites and object names. View makes a list from
 * a row template, gives it a data source and steps two frames so that the rows exist; Bag, Items
 * and Trader are short forms of it. The bag and item-data tests change the count on the item
 * object first and raise the event second, because a row reads that object when the event arrives.
 * A redrawn text can be checked at once, while removed or replaced rows are checked after two more
 * steps.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.DataBase;
using Mirvel;
using Mirvel.ListView;
using Pb;
using StaticData;
using Vardon;

namespace Game.Tests.UI.Rows;

/// <summary>Bag, item-data, build-list, trader, guide and monster rows through their views on the shipped configuration.</summary>
[Collection(UiCollection.Name)]
public sealed class HomeRowTests : IDisposable
{
    readonly RowsWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Ids in the shipped configuration, so the names, weights and goods expected below change with
    /// it.
    /// </summary>
    const int Wood = 2001, Stone = 2002, Pistol = 10101, Ticket = 40001;

    /// <summary>
    /// Here item is the size of one row and size that of the whole list. RowTemplates.List takes
    /// them the other way round, and a swap would still compile because both are Vector2.
    /// </summary>
    TView View<TView, TRow, TItem>(Template row, Vector2 item, Vector2 size, params TItem[] items) where TView : ListView<TRow, TItem>, new() where TRow : ListViewItem
    {
        var list = RowTemplates.List<TView>(m_World.Canvas, row, size, item, true, "List");
        list.RectTransform.PlaceTopLeft(10, 10, size.X, size.Y);
        list.DataSource = new ObservableList<TItem>(items);
        m_World.Step(2);
        return list;
    }

    BagListView Bag(params VdItemBase[] items) =>
        View<BagListView, BagListViewComponent, VdItemBase>(HomeRowTemplates.Bag(), HomeRowTemplates.BagSize, new Vector2(560, 400), items);

    [Fact]
    public void A_bag_row_used_up_removes_exactly_itself_while_the_others_redraw_or_stay()
    {
        var wood = new VdItem(Wood, 3);
        var stone = new VdItem(Stone, 2);
        var pistol = new VdWeapon(Pistol, 1);
        var list = Bag(wood, stone, pistol);
        // The weapon row is named by 101, not by its full id 10101. Sorting by Index frees the
        // check from the order in which Rows returns them.
        Assert.Equal(new[] { "Prop2001", "Prop2002", "Weapon101" }, list.Rows.OrderBy(r => r.Index).Select(r => r.SceneObject.Name));

        stone.Count = 1;
        // The event carries only an id; the "1" expected next comes from the item object, so Count
        // has to be set before the event is raised.
        EventHandler.ExecuteEvent(EventName.OnUpdateItem, Stone);
        Assert.Equal("1", list.GetRow(1)!.Num!.Text);

        wood.Count = 0;
        EventHandler.ExecuteEvent(EventName.OnUpdateItem, Wood);
        m_World.Step(2);
        // Only wood has left the source. Stone and pistol keep their order, so stone is now row 0.
        Assert.Equal(new VdItemBase[] { stone, pistol }, list.DataSource);
        Assert.Equal(new[] { "Prop2002", "Weapon101" }, list.Rows.OrderBy(r => r.Index).Select(r => r.SceneObject.Name));

        stone.Count = 0;
        // The 1 in the event does not keep the row: stone.Count is already 0, and that decides.
        EventHandler.ExecuteEvent(EventName.OnMoveToWareHouse, Stone, 1);
        m_World.Step(2);
        Assert.Equal(new VdItemBase[] { pistol }, list.DataSource);
        Assert.Empty(m_World.Ui.Log.Errors);
    }

    [Fact]
    public void Bag_rows_scrolled_out_of_view_ignore_the_events_and_a_disabled_scroll_rect_still_shows_its_rows()
    {
        // The counts run from 1 to 200, so the "1" expected at the end identifies the first item.
        var items = Enumerable.Range(0, 200).Select(i => (VdItemBase)new VdItem(Wood, i + 1)).ToArray();
        var list = Bag(items);
        var last = (VdItem)items[^1];
        // A list 400 high has room for only a few of the 200 rows. An item out of view has no row
        // object, and GetRow gives null for it.
        Assert.Null(list.GetRow(199));
        last.Count = 0;
        EventHandler.ExecuteEvent(EventName.OnUpdateItem, Wood + 1);
        m_World.Step(2);
        Assert.Equal(200, list.ItemCount);

        // The visible range has to be worked out without a working scroll rect too; the goods list
        // inside a trader row runs that way.
        list.ScrollRect!.Enabled = false;
        list.Refresh();
        m_World.Step(2);
        Assert.True(list.VisibleRowCount > 0);
        Assert.Equal("1", list.GetRow(0)!.Num!.Text);
    }

    [Fact]
    public void A_bag_or_guide_row_takes_the_select_sprite_when_selected_and_a_guide_row_raises_its_details_first()
    {
        var list = Bag(new VdItem(Wood, 1), new VdItem(Stone, 1));
        list.GetRow(1)!.Submit();
        m_World.Step(2);
        Assert.Equal(1, BagListViewComponent.index);
        Assert.Equal(RowSprites.Select, list.GetRow(1)!.iconBg!.Sprite!.Name);
        Assert.Equal(RowSprites.Normal, list.GetRow(0)!.iconBg!.Sprite!.Name);

        var seen = new List<string>();
        var guide = View<GuideMaterialListView, GuideMaterialListViewComponent, cfg_Item_original>(HomeRowTemplates.GuideMaterial(), HomeRowTemplates.GuideSize,
            new Vector2(400, 200), ManagerConfig.GetInstance().GetConfig<cfg_Item_original>(Wood)!, ManagerConfig.GetInstance().GetConfig<cfg_Item_original>(Stone)!);
        var row = guide.GetRow(1)!;
        // Reads the row's sprite while the event is being raised. Normal at that moment and Select
        // after the steps prove that the details come before the selection is drawn.
        EventHandler.RegisterEvent<cfg_Item_original>(EventName.OnShowGuideMaterialInfoTips, c => seen.Add(c.id + ":" + row.IconBg!.Sprite?.Name));
        row.Submit();
        m_World.Step(2);
        Assert.Equal(new[] { "2002:" + RowSprites.Normal }, seen);
        Assert.Equal(RowSprites.Select, row.IconBg!.Sprite!.Name);

        var weapons = View<GuideWeaponListView, GuideWeaponListViewComponent, cfg_equip>(HomeRowTemplates.GuideWeapon(), HomeRowTemplates.GuideSize,
            new Vector2(400, 200), ManagerConfig.GetInstance().GetConfig<cfg_equip>(Pistol)!);
        // Unlike the bag row "Weapon101", a guide row is named by the full id.
        Assert.Equal("Weapon10101", weapons.GetRow(0)!.SceneObject.Name);
    }

    ItemDataListView Items(params VdItemBase[] items) =>
        View<ItemDataListView, ItemDataListViewComponent, VdItemBase>(HomeRowTemplates.ItemData(), HomeRowTemplates.ItemDataSize, new Vector2(660, 400), items);

    [Fact]
    public void An_item_data_row_shows_weight_and_follows_units_moved_to_the_bag_and_the_last_unit_removes_it()
    {
        var stone = new VdItem(Stone, 3);
        var pistol = new VdWeapon(Pistol, 2);
        // An item that shares the pistol's id, so one event concerns two rows and must remove
        // neither while both still have a count.
        var sameId = new VdItem(Pistol, 1);
        var list = Items(stone, pistol, sameId);
        var row = list.GetRow(0)!;
        // One stone weighs 1.5 kg: three make 4.5kg, and two make 3kg, written without a decimal
        // part.
        Assert.Equal(("Prop2002", "重量:4.5kg", "3"), (row.SceneObject.Name, row.Weight!.Text, row.Num!.Text));
        var gun = list.GetRow(1)!;
        Assert.Equal("Equip101", gun.SceneObject.Name);
        Assert.Equal(UIAttributeStr.GetWeaponAttribute(ManagerConfig.GetInstance().GetConfig<cfg_equip>(Pistol), true), gun.Attribute!.Text);
        Assert.Equal("重量:7.5kg", ItemDataListViewComponent.WeightText("重量", 2.5f, 3));

        stone.Count = 2;
        EventHandler.ExecuteEvent(EventName.OnMoveToInventory, Stone, 2);
        Assert.Equal(("重量:3kg", "2"), (row.Weight.Text, row.Num.Text));

        // A weapon and an item of one id both follow it.
        pistol.Count = 1;
        EventHandler.ExecuteEvent(EventName.OnMoveToInventory, Pistol, 1);
        Assert.Equal("1", gun.Num!.Text);
        Assert.Equal(3, list.ItemCount);

        stone.Count = 0;
        // With the last unit gone the stone row is removed; the weapon and the item with its id
        // stay.
        EventHandler.ExecuteEvent(EventName.OnMoveToInventory, Stone, 0);
        m_World.Step(2);
        Assert.Equal(new VdItemBase[] { pistol, sameId }, list.DataSource);
    }

    [Fact]
    public void A_tower_row_shows_the_kit_the_bag_holds_and_places_only_while_one_is_held()
    {
        var player = FixedStock.Player();
        m_World.Step();
        // Tower 51011 is placed with kit 7001 (its build material; its upgrade text is empty).
        var tower = ManagerConfig.GetInstance().GetConfig<cfg_build>(51011)!;
        // Set before the list is made, because the row reads the bag when it is drawn.
        FixedStock.Set(player, 7001, 2);
        var list = View<BuildListView, BuildListViewComponent, cfg_build>(HomeRowTemplates.BuildList(), HomeRowTemplates.BuildSize, new Vector2(660, 200), tower);
        var row = list.GetRow(0)!;
        Assert.Equal(("2", true, "Build" + RowsWorld.Int(tower.id)), (row.Num!.Text, row.PutDownBtn!.Interactable, row.SceneObject.Name));
        Assert.Equal(7001, row.m_cfg_buildNeedProp!.id);

        // The bag keeps the emptied stack: 0 shown, nothing to place.
        FixedStock.Set(player, 7001, 0);
        // Makes the row read the bag again. The expected text depends on whether the bag still has
        // an entry for the kit: "0" if so, empty if not. The button is off in both cases.
        list.Refresh();
        m_World.Step(2);
        Assert.Equal(player.Inventory.GetItem(7001) != null ? "0" : "", row.Num.Text);
        Assert.False(row.PutDownBtn.Interactable);
    }

    FightShopListView Trader(params cfg_home_trader[] offers) =>
        View<FightShopListView, FightShopListViewComponent, cfg_home_trader>(HomeRowTemplates.Trader(), HomeRowTemplates.TraderSize, new Vector2(620, 400), offers);

    static cfg_home_trader Offer(int id) => ManagerConfig.GetInstance().GetConfig<cfg_home_trader>(id)!;

    [Fact]
    public void A_trader_offer_counts_the_tickets_left_and_lists_its_goods()
    {
        // No ticket count has arrived yet, and the row shows 0 instead of an empty text.
        Assert.Equal("0", Trader(Offer(2)).GetRow(0)!.m_TicketNum!.Text);
        // 5 tickets held less 2 already used leaves the 3 expected below. A new list is made
        // afterwards, so its row is drawn with these numbers.
        RowsWorld.Reply(PBDefine.Prop, new Prop { Id = 1, Cid = Ticket, Count = 5 });
        VdUsedItemManger.GetInstance().AddItem(Ticket, 2);
        var row = Trader(Offer(2)).GetRow(0)!;
        Assert.Equal(("3", true, "FightShop2"), (row.m_TicketNum!.Text, row.IsHaveProp, row.SceneObject.Name));
        m_World.Step(2);
        var goods = row.m_FightShopItemListView!;
        Assert.Equal(new[] { "cfg_Item_org1001", "cfg_Item_org1002" }, goods.Rows.OrderBy(r => r.Index).Select(r => r.SceneObject.Name));
        Assert.Equal("60", goods.GetRow(0)!.Num!.Text);
        Assert.False(goods.ScrollRect!.Enabled);

        var shown = new List<int>();
        EventHandler.RegisterEvent<cfg_Item_original>(EventName.OnShowGuideMaterialInfoTips, c => shown.Add(c.id));
        goods.GetRow(1)!.Submit();
        Assert.Equal(new[] { 1002 }, shown);
    }

    [Fact]
    public void The_ad_button_shows_only_for_an_offer_with_a_slot_and_a_reused_row_takes_the_new_slot()
    {
        var list = Trader(Offer(2));
        var row = list.GetRow(0)!;
        Assert.False(row.m_WatchMovieBuyBtn!.ActiveSelf);

        // Slot 4 without an allowance: the button but no views-left text.
        list.DataSource[0] = Offer(1);
        m_World.Step(2);
        // The row object is reused for the new offer, so whatever the earlier offer drew has to be
        // overwritten or cleared.
        Assert.Same(row, list.GetRow(0));
        Assert.Equal((true, 4, ""), (row.m_WatchMovieBuyBtn.ActiveSelf, row.m_AdReward!.m_AdID, row.m_WatchMovieResidueNum!.Text));

        RowsWorld.Reply(PBDefine.ADItem, new ADItem { Id = 1, Cid = 2, Count = 3 });
        // A made-up offer. The price names item 40001, the ticket, and the middle number in items
        // is the equip id that names the goods row. Slot 2 matches the Cid of the reply above, so
        // its count of 3 becomes the views left.
        var other = new cfg_home_trader { id = 9, name = "测试", price = "40001_1", items = "2_10101_1", adid = 2 };
        list.DataSource[0] = other;
        m_World.Step(2);
        Assert.Equal((true, 2), (row.m_WatchMovieBuyBtn.ActiveSelf, row.m_AdReward.m_AdID));
        Assert.Equal(LngTranslate.Replace("今日剩余次数") + ":3", row.m_WatchMovieResidueNum.Text);
        Assert.Equal("cfg_equip_org10101", row.m_FightShopItemListView!.GetRow(0)!.SceneObject.Name);

        // Back to an offer without a slot: the button and the text that slot 2 left in the reused
        // row have to disappear.
        list.DataSource[0] = Offer(4);
        m_World.Step(2);
        Assert.Equal((false, ""), (row.m_WatchMovieBuyBtn.ActiveSelf, row.m_WatchMovieResidueNum.Text));
    }

    [Fact]
    public void The_monster_list_fills_itself_with_the_monsters_that_have_an_icon()
    {
        // The test sets no DataSource; the view loads its own entries.
        var list = RowTemplates.List<MonsterListView>(m_World.Canvas, HomeRowTemplates.Monster(), new Vector2(620, 400), HomeRowTemplates.MonsterSize, false, "Monsters");
        m_World.Step(2);
        // Repeats the view's choice by hand: type 3 with a non-empty icon, in configuration order.
        // The NotEmpty check below keeps two empty lists from passing as equal.
        var expected = RowUI.Configs<cfg_model>().Where(m => m.type == 3 && !string.IsNullOrEmpty(m.icon)).Select(m => m.id).ToArray();
        Assert.NotEmpty(expected);
        Assert.Equal(expected, list.DataSource.Select(m => m.id));
        var first = list.GetRow(0)!;
        Assert.Equal(list.DataSource[0].GetName(), first.Name!.Text);
    }
}
