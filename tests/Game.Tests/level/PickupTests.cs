/*
 * Checks how pick-ups behave in a simulated world: taking by weight, expiry, release from spots,
 * the template list and weapon pick-ups. Each test builds its own WorldWorld, places a pick-up or
 * a spot, advances time with Step or Wait, and reads the bag, the active state and the spot's
 * fields. The steps before w.Use() matter, because the use acts on the object that the player has
 * selected in the meantime. The timed tests wait to just before and just after a limit, so a
 * changed duration shows up on one side or the other.
 */
using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Vardon;
using Vardon.Weapon;
using MType = Pb.MissionEvent.Types.MType;

namespace Game.Tests.Level;

/// <summary>Pick-ups taken by the player with the use key, their expiry, the spots that release them, the list.</summary>
[Collection(ActorCollection.Name)]
public sealed class PickupTests
{
    const int Wood = 2001, Can = 3001;

    /// <summary>
    /// Sets the limit from the weight now in the bag, so a second call grants fresh room on top of
    /// what was taken since. Rounding up adds a fraction: the real room runs from weight to just
    /// under weight + 1.
    /// </summary>
    static void Room(WorldWorld w, float weight) => w.Bag.MaxCapacity = (int)MathF.Ceiling(w.Bag.ActualCapacity) + (int)weight;

    /// <summary>
    /// An id the bag does not hold counts as 0, so callers need no null check.
    /// </summary>
    static int Held(WorldWorld w, int id) => w.Bag.GetItem(id)?.Count ?? 0;

    [Fact]
    public void The_bag_takes_what_fits_by_weight_and_the_rest_stays_lying_with_its_label()
    {
        using var w = new WorldWorld();
        Room(w, 4);
        var pickup = w.Pickup(new Vector3(0.5f, 0, 0.3f), (Wood, 10));
        Assert.Equal("木材", pickup.m_TextMesh!.Text);
        w.Step(5);
        w.Use();
        Assert.Equal(4, Held(w, Wood));
        // The mission hears of the 4 pieces that went into the bag, not of the 10 on offer.
        Assert.Contains((MType.Collect, Wood, 4), w.Actors.Missions);
        Assert.True(pickup.SceneObject.ActiveSelf);
        Assert.Equal((Wood, 6), (pickup.Contents.Single().ID, pickup.Contents.Single().Count));
    }

    [Fact]
    public void Entries_are_taken_from_the_last_so_the_first_listed_stay_when_room_runs_out()
    {
        using var w = new WorldWorld();
        Room(w, 4);
        // The wood is listed last and so is taken first. The order decides the result, since the
        // cans only get the room that the wood leaves.
        var pickup = w.Pickup(new Vector3(0.5f, 0, 0.3f), (Can, 5), (Wood, 3));
        w.Step(5);
        w.Use();
        Assert.Equal(3, Held(w, Wood));
        // 1.38 of room left after the wood: three cans of 0.4 beside the three the kit brought.
        Assert.Equal(3 + 3, Held(w, Can));
        // Three cans weigh 1.2 and fit in 1.38, a fourth would make 1.6, so 5 - 3 = 2 stay.
        // Single() also proves that the emptied wood entry was removed.
        Assert.Equal((Can, 2), (pickup.Contents.Single().ID, pickup.Contents.Single().Count));

        Room(w, 10);
        // No step is needed before this use: a pick-up that still holds something stays selected.
        // Emptying it both deactivates it and clears the player's ActionObject.
        w.Use();
        Assert.False(pickup.SceneObject.ActiveSelf);
        Assert.Null(w.Player.ActionObject);
        Assert.Equal(6 + 2, Held(w, Can));
    }

    [Fact]
    public void An_untaken_pick_up_expires_after_180_s_and_its_spot_releases_the_next_100_s_later()
    {
        using var w = new WorldWorld();
        var template = WorldTemplates.ItemPickup(w.Holder.Transform, 3002, null, "SpotItem", (3002, 1));
        var spot = WorldTemplates.Spot(template, new Vector3(12f, 0, 12f));
        w.Step(2);
        var first = spot.m_Current!;
        Assert.NotNull(first);
        Assert.Same(spot.Transform, first.Transform.Parent);
        w.Wait(179f);
        Assert.True(first.SceneObject.ActiveSelf);
        // 179 + 1.5 s passes the 180 s limit by about half a second, which already counts towards
        // the spot's 100 s.
        w.Wait(1.5f);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Null(spot.m_Current);
        // About 98.5 s since the expiry, still short of 100; the 2.5 s that follow bring it to
        // about 101.
        w.Wait(98f);
        Assert.Null(spot.m_Current);
        w.Wait(2.5f);
        Assert.NotNull(spot.m_Current);
        Assert.True(spot.m_Current!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_pick_up_from_a_spot_sounds_on_the_spots_source_when_taken_and_the_spot_counts_again()
    {
        using var w = new WorldWorld();
        var template = WorldTemplates.ItemPickup(w.Holder.Transform, 3002, null, "SpotItem", (3002, 1));
        var spot = WorldTemplates.Spot(template, new Vector3(0.6f, 0, 0.4f));
        w.Step(5);
        Assert.Same(spot.m_Current!.SceneObject, w.Player.ActionObject);
        w.Use();
        // The voice is looked for on the spot, since the pick-up itself has left the spot by now.
        Assert.Contains(spot.GetComponent<AudioSource>()!.Voices, v => v.Clip.Name == "Pickup.Take");
        Assert.Null(spot.m_Current);
        // Compared to one decimal, so the count towards the next release has just restarted from
        // zero.
        Assert.Equal(0f, spot.m_Timing, 1);
    }

    [Fact]
    public void A_reused_copy_keeps_no_expiry_of_its_earlier_life_and_a_spot_counts_a_pooled_pick_up_as_gone()
    {
        using var w = new WorldWorld();
        var first = w.Pickup(new Vector3(10f, 0, 10f), (Wood, 1));
        w.Wait(100f);
        ObjectPool.Destroy(first.SceneObject);
        var again = w.Pickup(new Vector3(10f, 0, 10f), (Wood, 1));
        // Shows that the pool handed back the very same object; without that the waits below would
        // prove nothing about leftovers.
        Assert.Same(first, again);
        // 100 + 90 s exceeds 180 s, so an expiry left over from the first life would have fired by
        // now. The next 91 s bring the second life to 181 s, where its own expiry is due.
        w.Wait(90f);
        Assert.True(again.SceneObject.ActiveSelf);
        w.Wait(91f);
        Assert.False(again.SceneObject.ActiveSelf);

        var template = WorldTemplates.ItemPickup(w.Holder.Transform, 3002, null, "SpotItem", (3002, 1));
        var spot = WorldTemplates.Spot(template, new Vector3(-12f, 0, 12f));
        w.Step(2);
        // Goes to the pool directly, neither taken nor expired, so the spot has to notice by
        // itself that its pick-up is gone.
        ObjectPool.Destroy(spot.m_Current!.SceneObject);
        w.Step(2);
        Assert.Null(spot.m_Current);
        w.Wait(101f);
        Assert.NotNull(spot.m_Current);
    }

    [Theory]
    [InlineData(Wood, "Pickup_Item_2001")]
    [InlineData(Can, "Pickup_Item_3001")]
    [InlineData(9999, WorldTemplates.GenericPickupName)]
    public void The_list_gives_the_template_of_an_id_else_the_first(int id, string template)
    {
        using var w = new WorldWorld();
        var copy = VdResource.VdPickupList()!.GetItem(id, new Vector3(3, 0, 3))!;
        var expected = w.Cast.List.items.Single(t => t!.SceneObject.Name == template)!;
        // A spawned copy has its own identity; the pool's record of the original's id is what ties
        // it to the template. Id 9999 has no template of its own and gets the generic one.
        Assert.Equal(expected.SceneObject.InstanceId, ObjectPool.OriginalInstanceID(copy.SceneObject));
        Assert.Equal(new Vector3(3, 0, 3), copy.Transform.Position);
        Assert.Null(new VdPickupList("Empty").GetItem(id, Vector3.Zero));
    }

    [Fact]
    public void A_weapon_pick_up_with_two_ids_gives_both_and_goes()
    {
        // Starts with no weapons, so whatever sits in the two slots afterwards came from the
        // pick-up.
        using var w = new WorldWorld(kit: new PlayerTemplates.Kit { Weapons = Array.Empty<int>() });
        var template = WorldTemplates.WeaponPickup(w.Holder.Transform, -1, 10101, 11101);
        var pickup = (VdPickupWeapon)ObjectPool.Spawn(template, new Vector3(0.5f, 0, 0.3f), Quaternion.Identity)!.GetComponent<VdPickupObject>()!;
        w.Step(5);
        Assert.Same(pickup.SceneObject, w.Player.ActionObject);
        w.Use();
        Assert.Equal(10101, w.Bag.GetEquipedWeapon(WeaponLocation.NO1)?.EquipID);
        Assert.Equal(11101, w.Bag.GetEquipedWeapon(WeaponLocation.Axe)?.EquipID);
        Assert.False(pickup.SceneObject.ActiveSelf);
        Assert.Empty(pickup.m_Items);
    }
}
