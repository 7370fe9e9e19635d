/*
 * Exercises the HUD's quick-eat slots in a loaded player world, finding them by their shortcut
 * index even while they are inactive. One test checks which slot carries the guide item, one
 * follows the bag count and the slot's label through repeated clicks, and one plays the tutorial
 * hit and click up to the end of the invincibility. The last two raise OnQuickEatSwitch before
 * they touch a slot.
 */
using Engine;
using Engine.UI;
using Game.Tests.Player;
using Mirvel;
using Mirvel.UI;
using Vardon;

namespace Game.Tests.Guide;

/// <summary>The HUD's quick-eat slots: slot 3 is the tutorial's bandage step, and a click on a slot eats its food.</summary>
[Collection(Actors.ActorCollection.Name)]
public sealed class QuickEatStepTests
{
    /// <summary>
    /// Single throws when no slot or more than one has the index, so a duplicated shortcut fails
    /// the test here.
    /// </summary>
    static UIEatShortcuts Slot(int index) =>
        SceneObject.FindObjectsOfType<UIEatShortcuts>(true).Single(s => s.useIndex == index);

    [Fact]
    public void Only_slot_3_carries_the_step_that_ends_the_invincibility()
    {
        using var w = new PlayerWorld();
        w.Step(5);
        var guides = SceneObject.FindObjectsOfType<UIGuideItem>(true)
            .Where(g => g.SceneObject.GetComponent<UIEatShortcuts>() != null).ToArray();
        var item = Assert.Single(guides);
        Assert.Same(Slot(3).SceneObject, item.SceneObject);
        Assert.Equal(GuideSteps.QuickEat, item.guideMissionId);
        Assert.True(item.isInvincible);
        Assert.NotNull(item.SceneObject.GetComponent<Button>());
    }

    [Fact]
    public void Clicking_a_slot_eats_one_of_its_food_and_an_empty_slot_changes_nothing()
    {
        using var w = new PlayerWorld();
        w.Step(5);
        EventHandler.ExecuteEvent(EventName.OnQuickEatSwitch);
        w.Step();
        w.Bag.AddItem(3001, 2, false, true);
        // Counted after the add, so cans the bag already held are included in the expected
        // numbers.
        int cans = w.Bag.GetItem(3001)!.Count;
        // Starting at 50 health leaves room for the food's gain to show in the last health check.
        w.Player.SetHealth(50f);
        var slot = Slot(1);
        var button = slot.GetComponent<Button>()!;
        slot.Init();
        Assert.Equal(cans.ToString(System.Globalization.CultureInfo.InvariantCulture), slot.m_Num!.Text);

        button.Press();
        w.Step();
        Assert.Equal(cans - 1, w.Bag.GetItem(3001)!.Count);
        Assert.Equal((cans - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), slot.m_Num.Text);
        Assert.True(w.Player.GetCharPropertyNum().Health > 50f);

        // Eaten up, and one click more.
        for (int i = 0; i < cans; i++) { button.Press(); w.Step(); }
        // One can is already gone, so the loop's cans presses empty the stock with one press to
        // spare. The bag may then hold no entry or an entry of zero; both read as 0.
        Assert.Equal(0, w.Bag.GetItem(3001)?.Count ?? 0);
        Assert.Equal("0", slot.m_Num.Text);
    }

    [Fact]
    public void In_the_tutorial_the_spotlit_bandage_slot_advances_the_step_and_ends_the_invincibility_2_s_later()
    {
        using var w = new PlayerWorld(VdChapterManager.TutorialChapter,
            beforeLoad: () => GameRecord.GetInstance().SaveValue(GameRecord.Key.GuideMission, 4));
        w.Step(5);
        w.Player.SetHealth(100f);
        w.Player.ApplyDamage(new DamageData { Damage = 50f });
        Assert.True(w.Player.OpenInvincible);
        Assert.Equal(GuideSteps.QuickEat, GameRecord.GetInstance().GetInt(GameRecord.Key.GuideMission, 0));

        // The fixture's bandage sits on shortcut 5: the guided slot shows it so that it can be clicked.
        EventHandler.ExecuteEvent(EventName.OnQuickEatSwitch);
        var slot = Slot(3);
        // Slot(3) no longer finds this object once its index is 5, so the reference taken before
        // is used from here on.
        slot.useIndex = 5;
        slot.SceneObject.SetActive(true);
        slot.Init();
        int bandages = w.Bag.GetItem(3006)?.Count ?? 0;
        Assert.True(slot.SceneObject.ActiveInHierarchy);
        slot.GetComponent<Button>()!.Press();
        Assert.Equal(GuideSteps.QuickEat + 1, GameRecord.GetInstance().GetInt(GameRecord.Key.GuideMission, 0));
        // The stock is only compared when there was a bandage to eat; the guide step advances
        // either way.
        if (bandages > 0) Assert.Equal(bandages - 1, w.Bag.GetItem(3006)?.Count ?? 0);
        w.Step(110);
        Assert.True(w.Player.OpenInvincible);
        // 110 steps are about 1.83 s and 125 about 2.08 s, so the two checks sit on either side of
        // the 2 s mark.
        w.Step(15);
        Assert.False(w.Player.OpenInvincible);
    }
}
