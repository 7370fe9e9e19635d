/*
 * Checks how loot is drawn and handed out, and how role and talents set a character's maxima. The
 * loot tests build a VdDrop through Dropper, fill it from drop texts and read the outcome from
 * pick-ups in the scene, from global events and from the missions ActorWorld records. The stats
 * tests send talents in through the network player's message dispatch, then let CharTalentProperty
 * write the results into a property and an inventory. xUnit makes a new instance per test, so each
 * test gets its own ActorWorld and disposes it; the shared collection keeps the classes from
 * running side by side.
 */
using System.Numerics;
using Engine;
using Mirvel.Net;
using Pb;
using Vardon;
using MType = Pb.MissionEvent.Types.MType;

namespace Game.Tests.Actors;

[Collection(ActorCollection.Name)]
public sealed class LootTests : IDisposable
{
    readonly ActorWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// IDs are positions counted from 1, which leaves 0 free to stand for "nothing picked" in the
    /// theory below.
    /// </summary>
    static List<VdDropItem> Weights(params int[] weights) =>
        weights.Select((w, i) => new VdDropItem { ID = i + 1, Count = 1, Probability = w }).ToList();

    /// <summary>
    /// The draw is compared with running totals. Weights 30 and 70 give totals 30 and 100, so 30
    /// still belongs to entry 1 and 31 is the first draw of entry 2. An entry of weight 0 covers no
    /// draw; with no weight at all the pick is null.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30, 70 }, 1, 1)]
    [InlineData(new[] { 30, 70 }, 30, 1)]
    [InlineData(new[] { 30, 70 }, 31, 2)]
    [InlineData(new[] { 30, 70 }, 100, 2)]
    [InlineData(new[] { 0, 5 }, 1, 2)]
    [InlineData(new[] { 0, 5 }, 5, 2)]
    [InlineData(new[] { 0, 0 }, 1, 0)]
    [InlineData(new int[0], 1, 0)]
    public void A_draw_lands_on_the_entry_whose_weight_covers_it(int[] weights, int r, int picked)
    {
        Assert.Equal(picked, VdDrop.Pick(Weights(weights), r)?.ID ?? 0);
    }

    VdDrop Dropper(bool ore = false, bool pickups = true)
    {
        if (pickups)
        {
            var holder = ActorTemplates.Holder();
            var resource = new SceneObject("Resource");
            // Switched off while it is put together, as the dropper is below, so that the object
            // goes live only with its list in place.
            resource.SetActive(false);
            resource.AddComponent<VdResource>().m_PickList = new VdPickupList("Pickups",
                ActorTemplates.Pickup(holder.Transform, 2001), ActorTemplates.Pickup(holder.Transform, 3001));
            resource.SetActive(true);
        }
        var o = new SceneObject("Dropper");
        o.SetActive(false);
        o.Transform.Position = new Vector3(4, 0, 4);
        if (ore) o.AddComponent<VdOre>();
        var drop = o.AddComponent<VdDrop>();
        o.SetActive(true);
        // The fixed seed makes the draws repeat from run to run, so the share checked over 1000
        // draws cannot fail by chance.
        drop.Random = new Random(1234);
        return drop;
    }

    [Fact]
    public void Seeded_draws_follow_the_weights_and_never_draw_a_weight_of_zero()
    {
        var drop = Dropper(ore: true);
        // Each entry reads id_count_weight. The weights add up to 100, so about 300 of 1000 draws
        // should give 2001; the check allows 50 either way. An ore is used because it reports each
        // draw through PickUpQuick.
        drop.AddDropItems("2001_1_30|2002_1_0|2003_1_70");
        var drawn = new List<int>();
        EventHandler.RegisterEvent<int, int>(EventName.PickUpQuick, (id, _) => drawn.Add(id));
        for (int i = 0; i < 1000; i++) drop.Drop();
        Assert.DoesNotContain(2002, drawn);
        Assert.InRange(drawn.Count(id => id == 2001), 250, 350);
        Assert.Equal(1000, drawn.Count);
    }

    [Theory]
    [InlineData("5_1|6_2_10", new[] { 6 })]
    [InlineData("", new int[0])]
    [InlineData("5_2_30|6_1_70", new[] { 5, 6 })]
    [InlineData("1_2_3_4|7_1_5|8", new[] { 7 })]
    public void Drop_texts_keep_only_entries_of_three_numbers(string text, int[] ids)
    {
        var drop = Dropper();
        // The entry put in beforehand must be gone afterwards: a drop text replaces the list, it
        // does not extend it.
        drop.Items.Add(new VdDropItem { ID = 99 });
        drop.AddDropItems(text);
        Assert.Equal(ids, drop.Items.Select(i => i.ID));
        drop.AddDropItems2(text);
        Assert.Equal(ids, drop.Items2.Select(i => i.ID));
    }

    [Fact]
    public void A_characters_loot_lands_as_filled_pick_ups_near_it_one_per_list()
    {
        var drop = Dropper();
        drop.AddDropItems("2001_4_10");
        drop.Drop();
        var first = SceneObject.FindObjectsOfType<VdPickupItem>().Single(p => p.SceneObject.ActiveInHierarchy);
        Assert.Equal((2001, 4), (first.Contents.Single().ID, first.Contents.Single().Count));
        Assert.Equal(LayerManager.ActionVirtual, first.SceneObject.Layer);
        // The dropper stands at (4, 0, 4), so the pick-up may land up to half a unit away on X and
        // Z, but stays at height 0.
        Assert.InRange(first.Transform.Position.X, 3.5f, 4.5f);
        Assert.InRange(first.Transform.Position.Z, 3.5f, 4.5f);
        Assert.Equal(0f, first.Transform.Position.Y);
        Assert.Equal("木材", first.m_TextMesh!.Text);

        drop.AddDropItems2("3001_1_5");
        drop.Drop();
        var live = SceneObject.FindObjectsOfType<VdPickupItem>().Where(p => p.SceneObject.ActiveInHierarchy).ToArray();
        // The first list is still filled, so the second drop yields one pick-up from each list: 1
        // lying there already + 2 new = 3.
        Assert.Equal(3, live.Length);
        Assert.Single(live, p => p.m_ID == 3001);
        Assert.Empty(W.Missions);
    }

    [Fact]
    public void An_ore_hands_its_loot_to_the_player_with_three_events_per_drawn_entry()
    {
        var drop = Dropper(ore: true);
        drop.AddDropItems("2001_2_10");
        drop.AddDropItems2("2002_3_10");
        var quick = new List<(int, int)>();
        int capacity = 0;
        EventHandler.RegisterEvent<int, int>(EventName.PickUpQuick, (id, n) => quick.Add((id, n)));
        EventHandler.RegisterEvent(EventName.UpdateInventoryCapacity, () => capacity++);
        drop.Drop();
        // Each list holds a single weighted entry, which makes both draws certain. Every drawn
        // entry gives one mission event, one PickUpQuick and one capacity update, with the first
        // list's entry ahead of the second's.
        Assert.Equal(new[] { (MType.Collect, 2001, 2), (MType.Collect, 2002, 3) }, W.Missions);
        Assert.Equal(new[] { (2001, 2), (2002, 3) }, quick);
        Assert.Equal(2, capacity);
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<VdPickupItem>(), p => p.SceneObject.ActiveInHierarchy);
        Assert.Equal(CharacterType.None, drop.GetComponent<VdOre>()!.GetCharacterType());
    }

    [Fact]
    public void Without_a_pick_up_list_a_characters_loot_is_lost()
    {
        var drop = Dropper(pickups: false);
        drop.AddDropItems("2001_2_10");
        drop.Drop();
        Assert.Empty(SceneObject.FindObjectsOfType<VdPickupItem>(true));
        // The loss is silent: no pick-up is made and no error is logged.
        Assert.Empty(W.Errors);
    }
}

[Collection(ActorCollection.Name)]
public sealed class StatsTests : IDisposable
{
    readonly ActorWorld W = new(scene: false);

    public void Dispose() => W.Dispose();

    /// <summary>
    /// Delivers the talents as a Talents message. Cid says which talent it is, while Id only
    /// numbers the owned copies from 1. Call it before the maxima are worked out.
    /// </summary>
    static void Own(params int[] talentIds)
    {
        var list = new Talents();
        int id = 1;
        foreach (var cid in talentIds) list.Items.Add(new Talent { Id = id++, Cid = cid, Level = 1 });
        NetPlayer.GetInstance().DispatchIMessage(PBDefine.Talents, list, 0);
    }

    /// <summary>
    /// The last row shows the role alone: 100 health, 80 stamina, 1200 capacity. Talent 1 turns
    /// that into 100 * 1.25 = 125, 80 * 1.5 = 120 and 1200 + 30 = 1230.
    /// </summary>
    [Theory]
    [InlineData(1, 125, 120f, 1230)]   // HP +0.25, stamina +0.5, capacity +30
    [InlineData(2, 125, 80f, 1200)]    // HP +0.255: 125.5 truncated
    [InlineData(9, 100, 80f, 1200)]    // another tree's talent counts for nothing here
    public void The_role_and_its_character_talents_set_the_maxima(int talent, int health, float stamina, int capacity)
    {
        Own(talent);
        var property = new CharProperty();
        var bag = new Inventory();
        var maxima = new CharTalentProperty();
        maxima.ApplyTo(property, bag);
        Assert.Equal((health, stamina, 90f, 1.1f, capacity), (property.MaxHealth, property.MaxStamina, property.MaxEnergy, property.MoveScale, bag.MaxCapacity));
    }

    [Fact]
    public void Without_a_role_row_the_scene_values_stay()
    {
        // No role row has this id, so the bonuses are zero and ApplyTo leaves the 140 set below,
        // and the defaults beside it, untouched.
        NetPlayer.GetInstance().GetRole().Cid = 999;
        var maxima = new CharTalentProperty();
        Assert.Equal((0f, 0f, 0), (maxima.HP, maxima.Stamina, maxima.Capacity));
        var property = new CharProperty { MaxHealth = 140 };
        var bag = new Inventory();
        maxima.ApplyTo(property, bag);
        Assert.Equal((140, 100f, 100f, 1000), (property.MaxHealth, property.MaxStamina, property.MaxEnergy, bag.MaxCapacity));
    }

    [Fact]
    public void Stats_add_within_their_maxima_and_reset_to_them()
    {
        var p = new CharProperty { Health = 80, Stamina = 90 };
        p.AddHealth(-500);
        p.AddStamina(50);
        p.AddEnergy(20);
        // 80 - 500 stops at 0 and 90 + 50 stops at the maximum of 100; energy starts from 0, so 20
        // is simply added.
        Assert.Equal((0f, 100f, 20f), (p.Health, p.Stamina, p.Energy));
        p.Reset();
        Assert.Equal((100f, 100f, 100f), (p.Health, p.Stamina, p.Energy));
        var status = new CharStatus { Aiming = true, Damaged = true, Throwing = true, DamagedTimer = 2, ActualDestroyTimer = 3 };
        status.Reset();
        Assert.Equal((false, false, false, 0f, 0f), (status.Aiming, status.Damaged, status.Throwing, status.DamagedTimer, status.ActualDestroyTimer));
    }
}
