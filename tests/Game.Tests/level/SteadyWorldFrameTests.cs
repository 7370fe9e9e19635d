/*
 * Runs two ready-made worlds instead of building small cases. The first warms up a crowded world
 * until drops arrive and expire at the same rate, then measures the bytes allocated over a stretch
 * of frames and expects zero. The second boots the demo scene with the shipped configuration and
 * checks that its cast is in working state.
 */
using Engine;
using Game.Tests.Actors;
using Vardon;

namespace Game.Tests.Level;

/// <summary>The benchmark's busy world allocates nothing once its pools are warm; the demo scene shows what it promises.</summary>
[Collection(ActorCollection.Name)]
public sealed class SteadyWorldFrameTests
{
    /// <summary>
    /// Skips inactive copies, so pick-ups waiting in the pool are not counted as lying.
    /// </summary>
    static int Lying() => SceneObject.FindObjectsOfType<VdPickupItem>().Count(p => p.SceneObject.ActiveInHierarchy);

    [Fact]
    public void A_frame_of_drops_expiries_spots_ores_npcs_and_the_players_reach_allocates_nothing()
    {
        using var w = new WorldWorld(crowd: true);
        var rain = SceneObject.FindObjectOfType<WorldDemo.DropRain>()!;
        // Long enough for the first drops to expire: from here as many go as come.
        w.Seconds(40f);
        int lying = Lying();
        Assert.InRange(lying, 30 + 90, 30 + 110);
        Assert.NotNull(w.Trigger.NearObject);
        int drops = rain.Count;
        // Read after the warm-up and the checks above, whose own allocations must not count. The
        // counter covers the current thread only.
        long before = Allocations.Start();
        w.Step(180);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Nine drops in 180 steps, one every 20, proves that the measured stretch was busy and not
        // idle.
        Assert.Equal(drops + 9, rain.Count);
        Assert.InRange(Lying(), lying - 5, lying + 5);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_demo_scene_selects_the_nearer_pick_up_and_holds_an_ore_an_npc_and_a_usable_city_gate()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db");
        using var world = new ActorWorld(scene: false, configPath: shipped);
        WorldDemo.Register();
        world.Runtime.Boot(WorldDemo.SceneName);
        world.Step(60, 1f / 60f);
        var cast = WorldDemo.Last!;
        Assert.Same(cast.Pickups[0].SceneObject, cast.Player.ActionObject);
        Assert.Equal(1.18f, cast.Pickups[0].MeshSelector!.Transform.LocalScale.X / cast.Pickups[0].m_DefaultScale.X, 3);
        Assert.NotNull(cast.Spots[0].m_Current);
        Assert.False(cast.Ores[0].isDead());
        Assert.Equal(VdNPC.Status.Weak, cast.Npcs[0].m_Status);
        Assert.True(cast.Gates[0].isCanEnter);
        Assert.True(cast.Gates[0].spotparticle!.SceneObject.ActiveInHierarchy);
        Assert.Empty(world.Errors);
    }
}
