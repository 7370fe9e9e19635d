/*
 * Checks what weapons share: stats read by equip id, talent bonuses, reloading, wear, the attack
 * gap and the pose set on enabling. Tests usually take a weapon through WeaponWorld.Arm, which
 * sets the equip id, fills the durability, loads the clip and enables it. Setting EquipID reads
 * the configuration rows, so talents must be in place before it and overrides of single stats
 * after it. Reload time moves on only in UpdateUI, so a test of reloading has to call that along
 * with each step.
 */
using System.Globalization;
using Engine;
using Game.Tests.Actors;
using Mirvel.Net;
using Pb;
using Vardon;
using Vardon.Weapon;

namespace Game.Tests.Weapons;

[Collection(ActorCollection.Name)]
public sealed class WeaponBaseTests : IDisposable
{
    readonly WeaponWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// Delivers the talent as a network message. Talent 1 at level 1 belongs to equip id 10102 and
    /// leads to the bonus row 11.
    /// </summary>
    static void OwnTalent()
    {
        var list = new Talents();
        list.Items.Add(new Talent { Id = 1, Cid = 1, Level = 1 });
        NetPlayer.GetInstance().DispatchIMessage(PBDefine.Talents, list, 0);
    }

    /// <summary>
    /// The bonuses are fractions of the base value: 10 * 1.25 = 12.5, cut to 12; 0.4 * 0.5 = 0.2;
    /// 12 * 1.5 = 18; 100 * 1.5 = 150. The reload bonus has no effect here, as the row holds 0 and
    /// the weapon keeps its 2 s.
    /// </summary>
    [Theory]
    // equip id, talented: damage, gap, range, reload, max durability, clip
    [InlineData(WeaponRows.Pistol, false, 10, 0.5f, 12f, 2f, 100, 30)]
    [InlineData(WeaponRows.PistolTalented, false, 10, 0.4f, 12f, 2f, 100, 30)]   // reload 0 in the row keeps the last
    [InlineData(WeaponRows.PistolTalented, true, 12, 0.2f, 18f, 2f, 150, 30)]    // 12.5 truncated; the clip takes no bonus
    public void The_equip_id_reads_stats_with_talent_bonuses(int id, bool talented, int damage, float gap, float range, float reload, int maxHp, int clip)
    {
        if (talented) OwnTalent();
        var w = W.Arm<VdWGun>(id);
        var p = w.Property;
        Assert.Equal((damage, gap, range, reload, maxHp, clip), (p.Damage, p.AttackGap, p.AttackRange, p.ReloadTime, p.MaxHP, w.Info.MaxConsumables));
        Assert.Equal(1001, w.BulletID);
        Assert.Equal(0.5f, w.StaminaUse());
    }

    [Fact]
    public void An_equip_id_without_rows_logs_no_property_and_keeps_every_value()
    {
        var w = W.Arm<VdWGun>(WeaponRows.Pistol);
        w.EquipID = 777777;
        Assert.Contains("NO Property", W.Errors);
        // Values already stored in the weapon survive an unknown id, but the stamina use is looked
        // up through the current id and falls to 0.
        Assert.Equal((10, 30, 1001, 0f), (w.Property.Damage, w.Info.MaxConsumables, w.BulletID, w.StaminaUse()));
        Assert.Null(w.GetConfig());
    }

    /// <summary>
    /// With 5 of 30 loaded, 25 are missing. A bag of 12 gives them all, for 17; a bag of 40 gives
    /// 25 and keeps 15. Without a stack the clip fills for free, and a full clip takes nothing.
    /// </summary>
    [Theory]
    // clip 30: loaded, bag (-1: no bag stack) -> clip, bag after
    [InlineData(5, 12, 17, 0)]
    [InlineData(5, 40, 30, 15)]
    [InlineData(5, -1, 30, -1)]
    [InlineData(30, 10, 30, 10)]
    public void A_reload_loads_what_the_bag_gives_up_to_a_full_clip(int loaded, int bag, int clip, int left)
    {
        var stack = bag < 0 ? null : new VdItem(WeaponRows.Bullets, bag);
        var w = W.Arm<VdWGun>(WeaponRows.Pistol, loaded, stack);
        w.ReloadEnd();
        Assert.Equal(clip, w.ActualBullet);
        Assert.Equal(left, stack?.Count ?? -1);
    }

    [Fact]
    public void An_empty_bag_stack_allows_no_reload_and_the_timed_reload_ends_through_the_holder()
    {
        var stack = new VdItem(WeaponRows.Bullets, 0);
        var w = W.Arm<VdWGun>(WeaponRows.Pistol, 0, stack);
        // An empty clip asks for a reload even when the bag has nothing to give, so this flag must
        // be read together with CanReload.
        Assert.True(w.NeedAutoReload);
        Assert.False(w.CanReload());
        Assert.True(w.IsEmpty());

        stack.Count = 50;
        int ended = 0;
        // When its time is up the weapon only notifies the holder, and the holder's component
        // calls ReloadEnd. Without such a component the clip would not be filled here.
        W.Holder.SceneObject.AddComponent<EndReloadProbe>().OnEnd = () => { ended++; w.ReloadEnd(); };
        var items = new List<int>();
        EventHandler.RegisterEvent<int>(EventName.OnUpdateItem, items.Add);
        w.Reload();
        Assert.True(w.Reloading);
        Assert.False(w.CanAttack());
        // The reload advances only in the per-frame HUD step: 2 s of 0.02 s frames.
        W.Step(200);
        Assert.True(w.Reloading);
        int frames = 0;
        while (w.Reloading && frames < 200) { W.Step(); w.UpdateUI(); frames++; }
        Assert.InRange(frames, 100, 101);
        // The clip takes 30 of the 50 rounds, leaving 20, and the item event is raised once with
        // the bullet id.
        Assert.Equal((false, 1, 30, 20), (w.Reloading, ended, w.ActualBullet, stack.Count));
        Assert.Equal(new[] { WeaponRows.Bullets }, items);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void Reload_texts_are_tenths_in_their_shortest_form_in_any_culture(string culture)
    {
        // The culture is restored in the finally block, since it would otherwise stay set for
        // later code on this thread.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var w = W.Arm<VdWGun>(WeaponRows.Pistol, 0, new VdItem(WeaponRows.Bullets, 99));
            w.UpdateUI();
            // While no reload runs, the full reload time is shown.
            Assert.Equal("2S", W.ReloadInfos[^1]);
            w.Reload();
            // 1.26 s of a 2 s reload: 0.74 left.
            for (int i = 0; i < 63; i++) { W.Step(); w.UpdateUI(); }
            Assert.Equal("0.7S", W.ReloadInfos[^1]);
            Assert.Same(w.Info, W.WeaponInfos[^1]);
            // German and French write a decimal comma, so formatting by the current culture would
            // give "1,5S". Times are rounded to tenths and a trailing zero is dropped.
            Assert.Equal(new[] { "1.5S", "0.1S", "0S", "12S" }, new[] { 1.5f, 0.14f, 0.04f, 12f }.Select(VdWBase.ReloadText));
            Assert.Same(VdWBase.ReloadText(0.74f), VdWBase.ReloadText(0.71f));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// The tip comes when 20 of 100 points are left: 22 falls to 21 and stays quiet, 21 falls to 20
    /// and warns. Starting from 1, the first attack raises both tips and the next two only the
    /// broken one. A maximum of 0 means no durability, so nothing is raised.
    /// </summary>
    [Theory]
    // max durability, durability before, attacks: tips expected
    [InlineData(100, 22, 1, "")]
    [InlineData(100, 21, 1, "tip")]
    [InlineData(100, 21, 3, "tip")]
    [InlineData(100, 1, 3, "tip,broken,broken,broken")]
    [InlineData(0, 0, 3, "")]
    public void Wear_raises_the_low_durability_tip_once_and_the_broken_tip_every_attack_end(int maxHp, int hp, int attacks, string tips)
    {
        var w = W.Arm<VdWGun>(WeaponRows.Pistol, 30, new VdItem(WeaponRows.Bullets, 99));
        // Set after Arm, because the equip id loads its own maximum.
        w.Property.MaxHP = maxHp;
        w.HP = hp;
        for (int i = 0; i < attacks; i++)
        {
            // The three calls are made directly, without asking CanAttack, so the attack gap
            // cannot hold back the repeats.
            w.AttackBegin();
            w.Attack(W.Holder, W.Aim);
            w.AttackEnd();
        }
        var seen = W.W.Tips.Select(t => t.EndsWith("耐久度不足", StringComparison.Ordinal) ? "tip" : t.EndsWith("已损坏", StringComparison.Ordinal) ? "broken" : t);
        Assert.Equal(tips, string.Join(",", seen));
        Assert.Equal(maxHp > 0 && Math.Max(hp - attacks, 0) == 0, w.isDead());
        // A new equip id shows the tip again.
        w.EquipID = WeaponRows.Pistol;
        Assert.False(w.IsShowedDurabilityLess);
    }

    [Fact]
    public void A_fresh_weapon_without_durability_counts_as_broken()
    {
        // Taken straight from the registry, without the equip id and the other setup that Arm
        // applies.
        var w = W.Set.List.GetWeaopn(WeaponRows.Pistol, W.Grip)!;
        w.HP = 0;
        Assert.True(w.isDead());
    }

    [Fact]
    public void The_attack_gap_holds_attacks_back()
    {
        var w = W.Arm<VdWGun>(WeaponRows.Pistol, 30);
        Assert.False(w.CanAttack());   // the first press starts the 0.05 s delay
        // Three frames are 0.06 s, just past the delay.
        W.Step(3);
        Assert.True(W.Fire(w));
        int frames = 0;
        while (!w.CanAttack()) { W.Step(); frames++; }
        // The pistol row has a gap of 0.5 s, and the range allows one frame of 0.02 s either way.
        Assert.InRange(frames * ActorWorld.Frame, 0.48f, 0.52f);
    }

    [Fact]
    public void Enable_sets_the_pose_and_disable_clears_it_and_the_reload()
    {
        var w = W.Arm<VdWGun>(WeaponRows.Shotgun, 0, new VdItem(WeaponRows.Bullets, 5));
        Assert.Equal((int)WeaponType.Rifle, W.Animator.GetInteger("WeaponType"));
        Assert.Equal(1f, W.Animator.GetLayerWeight(2));
        w.Reload();
        w.Disable();
        Assert.Equal((false, false, 0f), (w.Reloading, w.SceneObject.ActiveSelf, W.Animator.GetLayerWeight(2)));
        // Without Initialize the weapon has no animator, and enabling it logs this instead of
        // throwing.
        var loose = W.Set.List.GetWeaopn(WeaponRows.Pistol, W.Grip)!;
        loose.Enable();
        Assert.Contains("Animator is null", W.Errors);
    }

    /// <summary>
    /// The weapon knows nothing of this private type and finds EndReload by its name, so the method
    /// must not be renamed.
    /// </summary>
    sealed class EndReloadProbe : Behaviour
    {
        public Action? OnEnd;
        public void EndReload() => OnEnd?.Invoke();
    }
}
