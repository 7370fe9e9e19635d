/*
 * Boots the shop and research preview scenes by name and checks what they show once their first
 * frames have run. PreviewWorld supplies a clean engine on the shipped config. The constructor
 * then registers the scene builders, and a test's Boot call runs the one it names. Since the
 * config holds real data, the checks look for shape, such as filled prices or a level 2 talent,
 * and for an empty error log, not for exact values.
 */
using ADSDK;
using Engine;
using Engine.UI;
using Game.DataBase;
using Game.Tests.Core;
using Game.Tests.LocalServerTests;
using Mirvel;
using Mirvel.ListView;
using Mirvel.Net;
using Mirvel.Pay;
using Mirvel.UI;
using StaticData;
using Vardon.Local;

namespace Game.Tests.Screens;

/// <summary>The shop and research previews on the shipped configuration, each with its own local server and fixture role.</summary>
[Collection(ServerCollection.Name)]
public sealed class ScreenPreviewTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, and field initialisers run before
    /// the constructor body, so the scenes are registered on an engine that has already been reset.
    /// </summary>
    readonly PreviewWorld m_World = new();
    CoreWorld m_Core => m_World.Core;

    public ScreenPreviewTests()
    {
        SceneManager.Register(ScreenPreviews.ShopRechargeScene, ScreenPreviews.BuildShopRecharge);
        SceneManager.Register(ScreenPreviews.ResearchCharacterScene, ScreenPreviews.BuildResearchCharacter);
        SceneManager.Register(ScreenPreviews.ResearchWeaponScene, ScreenPreviews.BuildResearchWeapon);
    }

    public void Dispose() => m_World.Dispose();

    FocusNavigator Nav => FocusNavigator.Of(m_Core.Runtime);

    [Fact]
    public void The_shop_preview_opens_the_recharge_tab_with_prices_and_focus_on_the_first_product()
    {
        m_Core.Runtime.Boot(ScreenPreviews.ShopRechargeScene);
        m_Core.Step(6);
        var shop = UIShopMgr.Instance!;
        Assert.Same(shop, UIPopupManager.GetInstance().Top);
        Assert.True(shop.m_RechargeUI!.ActiveSelf);
        Assert.Equal("Pay1", Nav.Focused?.Name);
        var rows = shop.m_RechargeUI.GetComponentsInChildren<RechargeListViewComponent>().Where(r => r.SceneObject.ActiveInHierarchy).ToArray();
        // Assert.All passes on an empty sequence, so the rows must first be shown to exist.
        Assert.NotEmpty(rows);
        Assert.All(rows, r => Assert.False(string.IsNullOrEmpty(r.m_NeedMonenyNum!.Text)));
        Assert.Empty(m_Core.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_research_previews_show_the_fixture_role_s_talents_bought_through_its_own_server(bool weapon)
    {
        m_Core.Runtime.Boot(weapon ? ScreenPreviews.ResearchWeaponScene : ScreenPreviews.ResearchCharacterScene);
        m_Core.Step(6);
        var research = UIResearchMgr.Instance!;
        Assert.Same(research, UIPopupManager.GetInstance().Top);
        Assert.Equal(weapon, research.objWeapon!.ActiveSelf);
        Assert.Equal(!weapon, research.objCharacter!.ActiveSelf);
        Assert.Contains(NetPlayer.GetInstance().GetTalents().GetList(), t => t.Level == 2);
        var models = SceneObject.Find("ResearchRole")!.GetComponent<UIResearchModeMgr>()!;
        // The weapon preview has a woman as its role and opens away from the character tab, so her
        // model exists but is hidden. The character preview shows the man.
        var model = weapon ? models.m_womanRole : models.m_manRole;
        Assert.NotNull(model);
        Assert.Equal(!weapon, model!.ActiveSelf);
        if (weapon) Assert.Contains("Lv2", research.objWeapon.GetComponent<UIWeaponMgr>()!.weapTalentListView!.listOfTalentItems.Select(s => s.txtLV!.Text));
        Assert.Empty(m_Core.Errors);
    }
}
