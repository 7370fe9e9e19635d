/*
 * Plays the guided start of the game in a full world with its own server, from login through the
 * menu rewards and missions to the tutorial level. ClickSpotlit is the motor: it waits until the
 * overlay shows the expected control, lets the popups settle and clicks the middle of it, after
 * which the test checks the saved counter. The steps build on each other, so their order can't
 * change. A second test starts near the end of the guide and closes the survival guide at home.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Screens;
using Mirvel.UI;

namespace Game.Tests.Guide;

/// <summary>A new role on a temporary local server, led by spotlight clicks through the main menu and the first fight.</summary>
[Collection(Mirror.MirrorCollection.Name)]
public sealed class TutorialRoadTests : IDisposable
{
    readonly GameWorld m_World = new();

    public void Dispose()
    {
        // The hint state and the chapter number are static and would outlast the world, so both
        // are put back for the next test.
        UIHintEvent.Reset();
        Vardon.VdChapterManager.SetChapterID(0);
        m_World.Dispose();
    }

    /// <summary>
    /// The default of -1 keeps a counter that was never saved apart from step 0.
    /// </summary>
    static int Counter => Mirvel.GameRecord.GetInstance().GetInt(Mirvel.GameRecord.Key.GuideMission, -1);

    /// <summary>
    /// Searched anew on each read, because the test moves between scenes and a stored overlay would
    /// belong to the one left behind.
    /// </summary>
    static CircleShaderController Overlay => GameWorld.Find<CircleShaderController>();

    void Click(Vector2 at)
    {
        m_World.UI.MovePointer(at);
        m_World.Step();
        m_World.UI.Press();
        m_World.Step();
        m_World.UI.Release();
        m_World.Step();
    }

    /// <summary>Waits for the spotlight on the named control and clicks the middle of it.</summary>
    void ClickSpotlit(string control)
    {
        // Both conditions are needed: the cover can be up for another control, and a target can be
        // set while the cover is off, as happens under the reward panel. On a timeout the message
        // names the control that was targeted instead.
        Assert.True(m_World.Runtime.RunUntil(() => Overlay.CoverBg!.ActiveSelf && Overlay.Target?.Name == control, 120, GameWorld.Dt),
            "no spotlight on " + control + " (on " + Overlay.Target?.Name + ")");
        m_World.Step(40); // the popups finish their opening tweens
        Click(Overlay.Target!.ScreenRect.Center);
    }

    [Fact]
    public void A_new_role_is_led_by_the_spotlight_through_the_main_menu_and_the_first_fight()
    {
        m_World.Boot(MenuScenes.Login);
        m_World.Step(2);
        m_World.Type("幸存者阿杰");
        m_World.Tap(Key.Enter);
        m_World.Tap(Key.DownArrow);
        m_World.Tap(Key.DownArrow);
        m_World.Tap(Key.Enter);
        m_World.RunTo(MenuScenes.MainGame);
        Assert.Equal(0, Counter);

        // A click beside the spotlight is swallowed.
        Assert.True(m_World.Runtime.RunUntil(() => Overlay.CoverBg!.ActiveSelf, 120, GameWorld.Dt));
        // Aimed well away from the spotlight while the cover is up, so an unchanged counter shows
        // that the click went nowhere.
        Click(new Vector2(20, 700));
        Assert.Equal(0, Counter);

        ClickSpotlit("GetRewardBtn");
        Assert.Equal(1, Counter);
        ClickSpotlit("CloseBtn");
        Assert.Equal(2, Counter);
        Assert.False(UILoginReward.Instance!.isOpened());

        // The claim's reward panel lies over the missions button: the cover steps aside until it is closed.
        m_World.Step(20);
        var rewards = GameWorld.Find<UIRewardMgr>();
        Assert.True(rewards.m_RewardUI!.ActiveInHierarchy);
        Assert.Equal("TaskBtn", Overlay.Target?.Name);
        Assert.False(Overlay.CoverBg!.ActiveSelf);
        // Several screens have a CloseBtn, so the search stays inside the reward panel. This click
        // uses plain Click because the spotlight is on TaskBtn, and it must not advance the
        // counter.
        var close = rewards.m_RewardUI.GetComponentsInChildren<Button>().Single(b => b.Name == "CloseBtn");
        Click(close.RectTransform.ScreenRect.Center);
        Assert.False(rewards.m_RewardUI.ActiveInHierarchy);
        Assert.Equal(2, Counter);
        ClickSpotlit("TaskBtn");
        Assert.Equal(3, Counter);
        Assert.IsType<UIAchAndMissionMgr>(UIPopupManager.GetInstance().Top);
        ClickSpotlit("CloseBtn");
        Assert.Equal(4, Counter);
        m_World.Step(30);
        Assert.False(Overlay.CoverBg!.ActiveSelf);
        Assert.Null(UIPopupManager.GetInstance().Top);
        // The logged errors are joined into the failure message, so a failing run shows what went
        // wrong.
        Assert.True(!m_World.Log.Errors.Any(), string.Join("\n", m_World.Log.Errors));

        // The first fight: the first heavy hit makes the player invincible and leads to the bandages.
        m_World.Tap(Key.UpArrow);
        Click(Engine.SceneObject.Find("HomeBtn")!.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.Center);
        m_World.RunTo("Level_Tutorial");
        m_World.Step(30);
        var player = Vardon.VdCharacterInventory.Instance!;
        float max = player.GetCharPropertyNum().MaxHealth;
        // The damage is worked out from the current health so that half the maximum is left: with
        // 80 of 100 it would be 30.
        player.ApplyDamage(new Vardon.DamageData { Damage = player.GetCharPropertyNum().Health - max / 2 });
        Assert.Equal(GuideSteps.QuickEat, Counter);
        Assert.True(player.OpenInvincible);
        m_World.Tap(Key.X);
        ClickSpotlit("Eat3");
        Assert.Equal(GuideSteps.QuickEat + 1, Counter);
        m_World.Step(130);
        Assert.False(player.OpenInvincible);

        // A build spot: its list spotlights the machine gun's place button.
        var spot = Engine.SceneObject.FindObjectsOfType<Vardon.VdPlaceTower>()[0];
        // The build spot is handed to the player directly, which saves walking there; the E key
        // then acts on it.
        player.ActionObject = spot.SceneObject;
        m_World.Tap(Key.E);
        ClickSpotlit("PutDownBtn");
        Assert.Equal(GuideSteps.TowerRow + 1, Counter);
        Assert.Single(Vardon.VdTowerManager.GetInstance().Towers);
        Assert.True(!m_World.Log.Errors.Any(), string.Join("\n", m_World.Log.Errors));
    }

    [Fact]
    public void Back_home_after_the_first_fight_the_spotlight_closes_the_survival_guide()
    {
        // The counter and chapter are set before Boot, so the home scene loads with the survival
        // guide's closing step already due.
        Mirvel.GameRecord.GetInstance().SaveValue(Mirvel.GameRecord.Key.GuideMission, GuideSteps.GuideClose);
        Vardon.VdChapterManager.SetChapterID(-1);
        m_World.Boot("Level_Home");
        m_World.Step(2);
        var guide = Vardon.Screens.UISurvivalGuide.Instance!;
        ClickSpotlit("Close");
        Assert.Equal(GuideSteps.GuideClose + 1, Counter);
        Assert.False(guide.isOpened());
        Assert.True(!m_World.Log.Errors.Any(), string.Join("\n", m_World.Log.Errors));
    }
}
