/*
 * Boots the registered home previews one at a time and checks that the expected screen is on top,
 * focused and free of logged errors. The constructor sets the static hooks and registers the
 * scenes, a test boots one by name and steps it, and HomeScreenPreviews.Last then gives the stage
 * that the boot built. Dispose clears the static state so that it does not reach the next test.
 * The hud preview has a test of its own, as it is judged by its name bars and load slider and not
 * by a popup.
 */
using ADSDK;
using Engine;
using Engine.UI;
using Mirvel;
using Game.DataBase;
using Game.Tests.Core;
using Game.Tests.LocalServerTests;
using Mirvel.Net;
using Mirvel.Pay;
using Mirvel.UI;
using StaticData;
using Vardon;
using Vardon.Building;
using Vardon.Local;
using Vardon.Screens;

namespace Game.Tests.Screens.Home;

/// <summary>The home screen previews on the shipped configuration, each with its own local server and fixture role.</summary>
[Collection(ServerCollection.Name)]
public sealed class HomePreviewTests : IDisposable
{
    readonly PreviewWorld m_World = new();
    CoreWorld m_Core => m_World.Core;

    public HomePreviewTests()
    {
        // This instance is static and outlives a world, so it is cleared both before the boot and
        // after the test.
        CompositeSort.Instance = null;
        VdCalendar.SetScale(500);
        HomeScreenPreviews.Register();
        // As the boot does: a building template maps to the kinds that name it as their model (the towers' stage).
        CoreHooks.BuildIdsForTemplate = name => ManagerConfig.GetInstance().GetConfigs<cfg_build_original>(x => x.modelName == name).Select(r => r.id);
    }

    public void Dispose()
    {
        // The world goes first, while the template hook is still in place for anything that asks
        // for it during the teardown.
        m_World.Dispose();
        CompositeSort.Instance = null;
        CoreHooks.BuildIdsForTemplate = null;
    }

    /// <summary>
    /// A row pairs a scene with the name of the scene object that must be on top after the boot. A
    /// new preview needs a row here, and a case in the switch below if it has a state worth
    /// checking.
    /// </summary>
    public static TheoryData<string, string> Previews => new()
    {
        { HomeScreenPreviews.BedScene, "UIBed" },
        { HomeScreenPreviews.BedSleepingScene, "UIBed" },
        { HomeScreenPreviews.WareHouseScene, "UIWareHouse" },
        { HomeScreenPreviews.MerchantScene, "UIMerchant" },
        { HomeScreenPreviews.KitchenUpgradingScene, "UIKitchen" },
        { HomeScreenPreviews.WorkBenchScene, "UIWorkBench" },
        { HomeScreenPreviews.LabCenterScene, "UILabCenter" },
        { HomeScreenPreviews.InventoryScene, "UIInventory" },
        { HomeScreenPreviews.SurvivalGuideScene, "UISurvivalGuide" },
        { HomeScreenPreviews.BuildListScene, "UIBuildList" },
        { HomeScreenPreviews.BuildContentScene, "UIBuildContent" },
        { HomeScreenPreviews.TraderQuickBuyScene, "UIFightShop" },
    };

    [Theory]
    [MemberData(nameof(Previews))]
    public void Each_preview_opens_its_screen_on_a_stage_of_its_own(string scene, string screen)
    {
        m_Core.Runtime.Boot(scene);
        m_Core.Step(8);
        var top = UIPopupManager.GetInstance().Top;
        Assert.NotNull(top);
        Assert.Equal(screen, top!.SceneObject.Name);
        // Last is static, so it is read after the boot to get the stage of this scene.
        var stage = HomeScreenPreviews.Last!;
        Assert.NotNull(VdCalendar.Instance);
        Assert.False(stage.Player.IsDestroyed);
        Assert.NotNull(NetPlayer.GetInstance().GetRole());
        Assert.NotNull(FocusNavigator.Of(m_Core.Runtime).Focused);
        // Scenes without a case, such as the warehouse and the merchant, rest on the shared checks
        // around the switch. The cases check the state that sets a preview apart, for example the
        // running sleep, which tells the two bed scenes apart although both expect UIBed.
        switch (scene)
        {
            case HomeScreenPreviews.BedSleepingScene: Assert.Equal(2, stage.Screens.Bed.CurSleepNum); break;
            case HomeScreenPreviews.KitchenUpgradingScene: Assert.Equal(BuildStatus.Upgrading, stage.Building!.GetBuildStatus()); break;
            case HomeScreenPreviews.LabCenterScene: Assert.True(stage.Screens.LabCenter.m_KitPanel!.SceneObject.ActiveSelf); break;
            case HomeScreenPreviews.WorkBenchScene: Assert.Single(((VdComposite)stage.Building!).GetComposites()); break;
            case HomeScreenPreviews.BuildListScene: Assert.Equal(2, stage.Screens.BuildList.m_BuildListView!.DataSource.Count); break;
            case HomeScreenPreviews.BuildContentScene: Assert.Equal(4, VdTowerManager.GetInstance().GetResidueTower()); Assert.NotEmpty(stage.Screens.BuildContent.m_BuildName!.Text); break;
            case HomeScreenPreviews.TraderQuickBuyScene: Assert.True(stage.Trader!.m_QuickBuyPop!.ActiveSelf); break;
        }
        Assert.Empty(m_Core.Errors);
    }

    [Fact]
    public void The_hud_preview_orders_its_name_bars_and_shows_the_load()
    {
        m_Core.Runtime.Boot(HomeScreenPreviews.HomeHudScene);
        m_Core.Step(40);
        // Single throws on none as well as on several, so this also proves that one sorter serves
        // the three bars.
        var sorter = SceneObject.FindObjectsOfType<ZOrderManager>().Single();
        Assert.Equal(3, sorter.Count);
        var load = SceneObject.FindObjectOfType<BagWeightSlider>()!;
        // A ratio above zero shows that the weight of the bag has reached the slider; an empty bag
        // would leave nothing to see.
        Assert.True(load.ratio > 0f);
        Assert.Empty(m_Core.Errors);
    }
}
