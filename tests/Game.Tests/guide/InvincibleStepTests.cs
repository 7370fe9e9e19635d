/*
 * Starts the tutorial chapter with the guide counter at 4 and halves the player's health, which
 * turns invincibility on and moves the counter to 5. A hand-built guide item is then clicked; that
 * moves the counter to 6 and starts the wait after which damage counts again.
 */
using Engine;
using Engine.UI;
using Game.Tests.Player;
using Mirvel;
using Vardon;

namespace Game.Tests.Guide;

/// <summary>The first fight's half-health hit and the flagged step that ends the player's invincibility.</summary>
[Collection(Actors.ActorCollection.Name)]
public sealed class InvincibleStepTests
{
    [Fact]
    public void The_half_health_hit_opens_step_5_and_hits_land_again_2_s_after_its_click()
    {
        // The counter is saved through beforeLoad, so step 4 is already in place when the chapter
        // loads.
        using var w = new PlayerWorld(VdChapterManager.TutorialChapter,
            beforeLoad: () => GameRecord.GetInstance().SaveValue(GameRecord.Key.GuideMission, 4));
        w.Step(5);
        var slot = new SceneObject("QuickEat3");
        RectTransform.Of(slot);
        slot.AddComponent<Image>();
        var item = slot.AddComponent<UIGuideItem>();
        item.guideMissionId = 5;
        item.isInvincible = true;

        w.Player.SetHealth(100f);
        w.Player.ApplyDamage(new DamageData { Damage = 50f });
        Assert.True(w.Player.OpenInvincible);
        Assert.Equal(5, GameRecord.GetInstance().GetInt(GameRecord.Key.GuideMission, 0));

        item.OnPointerClick(new PointerEventData());
        Assert.Equal(6, GameRecord.GetInstance().GetInt(GameRecord.Key.GuideMission, 0));
        w.Step(110); // 1.83 s
        w.Player.ApplyDamage(new DamageData { Damage = 10f });
        Assert.Equal(50f, w.Player.GetCharPropertyNum().Health);
        // 110 + 12 steps come to about 2.03 s after the click, just past the 2 s wait.
        w.Step(12);
        Assert.False(w.Player.OpenInvincible);
        w.Player.ApplyDamage(new DamageData { Damage = 10f });
        Assert.Equal(40f, w.Player.GetCharPropertyNum().Health);
    }
}
