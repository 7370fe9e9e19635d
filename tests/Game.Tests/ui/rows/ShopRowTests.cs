/*
 * Tests the shop's list rows in two ways. The theory runs four row kinds through Fill, which swaps
 * the item under a living row and compares its snapshot with that of a row made for the new item.
 * The fact reads badges and buttons straight from the rows as server replies arrive. In both, a
 * purchase record and a prop are sent before the lists are built, so that the first fill already
 * sees them.
 */
using Engine.UI;
using Mirvel.ListView;
using StaticData;

namespace Game.Tests.UI.Rows;

/// <summary>The shop's rows on the shipped configuration: reuse shows what a fresh row shows; badges and owned marks follow the mirror.</summary>
[Collection(UiCollection.Name)]
public sealed class ShopRowTests : IDisposable
{
    readonly RowsWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// An id the configuration lacks gives an item with nothing but its id, so a case can move a
    /// row onto an almost empty item.
    /// </summary>
    static cfg_pay Pay(int id) => Mirvel.ManagerConfig.GetInstance().GetConfig<cfg_pay>(id) ?? new cfg_pay { id = id };
    static cfg_shop Shop(int id) => Mirvel.ManagerConfig.GetInstance().GetConfig<cfg_shop>(id) ?? new cfg_shop { id = id, items = "0_1001_1", price_diamond = 5 };

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var kind in new[] { "recharge", "gift", "prop", "blueprint" })
            for (int pair = 0; pair < 2; pair++) data.Add(kind, pair);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_reused_shop_row_shows_what_a_fresh_row_shows(string kind, int pair)
    {
        // A record with Times 0 is not the same as no record: item 1 has one and item 2 has none,
        // so recharge pair 0 moves the row from the first state to the second.
        RowsWorld.Reply(Pb.PBDefine.BuyItem, new Pb.BuyItem { Id = 1, Rid = 1, Cid = 1, Times = 0 });
        RowsWorld.Reply(Pb.PBDefine.Prop, new Pb.Prop { Id = 1, Cid = 41001, Count = 1 });
        var (reused, fresh) = kind switch
        {
            "recharge" => Fill<RechargeListView, RechargeListViewComponent, cfg_pay>(ShopRowTemplates.Recharge(), Pay(pair == 0 ? 1 : 2), Pay(pair == 0 ? 2 : 99)),
            "gift" => Fill<ShopGiftListView, ShopGiftListViewComponent, cfg_pay>(ShopRowTemplates.Gift(), Pay(11), Pay(pair == 0 ? 12 : 98)),
            "prop" => Fill<ShopListView, ShopListViewComponent, cfg_shop>(ShopRowTemplates.Prop(), Shop(pair == 0 ? 303 : 301), Shop(pair == 0 ? 301 : 97)),
            "blueprint" => Fill<ShopWeaponListView, ShopWeaponListViewComponent, cfg_shop>(ShopRowTemplates.Blueprint(), Shop(101), Shop(pair == 0 ? 201 : 301)),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        Assert.Equal(fresh, reused);
        Assert.Empty(m_World.Ui.Log.Errors);
    }

    [Fact]
    public void A_first_purchase_badge_shows_until_a_purchase_is_recorded_and_an_owned_unique_blueprint_shows_as_bought()
    {
        RowsWorld.Reply(Pb.PBDefine.BuyItem, new Pb.BuyItem { Id = 1, Rid = 1, Cid = 1, Times = 0 });
        RowsWorld.Reply(Pb.PBDefine.Prop, new Pb.Prop { Id = 1, Cid = 41001, Count = 1 });
        var pays = m_World.List<RechargeListView, RechargeListViewComponent, cfg_pay>(ShopRowTemplates.Recharge(), Pay(1), Pay(2));
        var (first, second) = (pays.GetRow(0)!, pays.GetRow(1)!);
        Assert.Equal((true, false), (first.m_DoubleIcon!.ActiveSelf, second.m_DoubleIcon!.ActiveSelf)); // the second has no record yet
        Assert.NotEqual("", first.m_Describe!.Text);
        // No frame is stepped before the checks, so the row has to update while the reply is being
        // dispatched.
        RowsWorld.Reply(Pb.PBDefine.BuyItem, new Pb.BuyItem { Id = 1, Rid = 1, Cid = 1, Times = 1 });
        Assert.False(first.m_DoubleIcon.ActiveSelf);
        Assert.Equal("", first.m_Describe.Text);

        var shop = m_World.List<ShopWeaponListView, ShopWeaponListViewComponent, cfg_shop>(ShopRowTemplates.Blueprint(), Shop(101), Shop(102));
        var (owned, open) = (shop.GetRow(0)!, shop.GetRow(1)!);
        // Mark and button exclude each other: 101 shows as bought through the prop sent above,
        // while 102 can still be bought.
        Assert.Equal((true, false), (owned.IsBuyUI!.ActiveSelf, owned.BuyBtn!.ActiveSelf));
        Assert.Equal((false, true), (open.IsBuyUI!.ActiveSelf, open.BuyBtn!.ActiveSelf));
        Assert.Equal("ShopWeapon101", owned.SceneObject.Name);
        Assert.NotEqual("", open.Property!.Text);
    }

    (string Reused, string Fresh) Fill<TView, TRow, TItem>(Engine.Template row, TItem a, TItem b)
        where TView : ListView<TRow, TItem>, new() where TRow : ListViewItem
    {
        var list = m_World.List<TView, TRow, TItem>(row, a);
        var first = list.GetRow(0)!;
        list.DataSource[0] = b;
        m_World.Step(2);
        // Shows that the row was reused; with a new row the comparison would pass without testing
        // anything.
        Assert.Same(first, list.GetRow(0));
        var other = m_World.List<TView, TRow, TItem>(row, b);
        return (RowsWorld.Snapshot(first), RowsWorld.Snapshot(other.GetRow(0)!));
    }
}
