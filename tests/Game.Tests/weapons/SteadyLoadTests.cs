/*
 * Measures that steady combat allocates no managed memory, and that the heavy load keeps its shots
 * in flight. The allocation tests first run their calls unmeasured, so that pools, lists and kept
 * rows are in place, then take a baseline from Allocations.Start and compare it with the bytes the
 * current thread has allocated since.
 */
using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Vardon;
using Vardon.Weapon;

namespace Game.Tests.Weapons;

[Collection(ActorCollection.Name)]
public sealed class SteadyLoadTests : IDisposable
{
    readonly WeaponWorld W = new();

    public void Dispose() => W.Dispose();

    [Fact]
    public void A_steady_frame_of_a_held_beam_and_spray_swings_blasts_and_hud_events_allocates_nothing()
    {
        W.Ground();
        for (int i = 0; i < 6; i++) W.Target(new Vector3(i - 2.5f, 0, 3f + (i % 2)));
        var beam = W.Arm<VdWBeam>(WeaponRows.Laser, int.MaxValue);
        var spray = W.Arm<VdWTrigger>(WeaponRows.Flamer, int.MaxValue);
        var axe = W.Arm<VdWMelee>(WeaponRows.Axe);
        foreach (var w in new VdWBase[] { beam, spray, axe })
        {
            // Clips this large cannot run dry in the 240 frames fired here, so no reload breaks
            // the steady state.
            w.m_WeaponInfo.MaxConsumables = int.MaxValue;
            w.Property.MaxHP = 0;
        }
        Assert.NotNull(axe.m_SFX.Attack);
        var blast = ObjectPool.Spawn(W.Set.Effects["Impact_Explosion"], new Vector3(0, 0, 3), Quaternion.Identity)!.GetComponent<VdExplosion>()!;
        var hits = W.W.Registry.GetCharacters(CharacterType.TeamEnemy)!.Cast<Dummy>().ToList();
        // Room for 10000 hits keeps the dummies' own record from growing inside the measured
        // frames.
        foreach (var d in hits) d.Hits.Capacity = 10000;
        EventHandler.ResetAll();
        Engine.Haptics.Device = NullHaptics.Instance;
        void Frame()
        {
            W.Fire(beam);
            W.Fire(spray);
            W.Fire(axe);
            beam.UpdateUI();
            blast.Explosion();
            W.Step();
        }
        for (int i = 0; i < 120; i++) Frame();
        long before = Allocations.Start();
        for (int i = 0; i < 120; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the frames did real work: weapons that hit nothing could pass the zero check
        // too.
        Assert.All(hits, d => Assert.True(d.Hits.Count > 100));
        Assert.True(spray.Stream!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(WeaponRows.Pistol)]
    public void A_stack_reads_its_equip_row_or_its_absence_once_however_often_it_is_asked(int id)
    {
        var stack = new VdWeapon(id, 1);
        // This first query may allocate, so it comes before the baseline. For id 0 no row is
        // found, and that answer has to be kept as well. Setting ID later must drop what was kept,
        // or GetConfig would not give 105 for the shotgun.
        bool found = stack.GetEquipConfig() != null && stack.GetProperty() != null;
        Assert.Equal(id != 0, found);
        long before = Allocations.Start();
        for (int i = 0; i < 100; i++)
        {
            stack.GetConfig();
            stack.GetEquipConfig();
            stack.GetProperty();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        stack.ID = WeaponRows.Shotgun;
        Assert.Equal(105, stack.GetConfig()!.originalId);
    }

    [Fact]
    public void The_load_keeps_its_projectiles_in_flight_and_every_kind_ends()
    {
        var load = new WeaponLoad(W.Set);
        for (int i = 0; i < 240; i++)
        {
            load.Frame();
            // Counted after load.Frame and before the step, so shots that ended must already have
            // been replaced. The 240 frames make 4 s of game time.
            Assert.Equal(WeaponLoad.InFlight, load.Flying);
            W.Runtime.Step(1, 1f / 60f);
        }
        Assert.Empty(W.Errors);
    }

    [Fact]
    public void Steady_frames_of_the_heavy_load_allocate_nothing()
    {
        GameRandom.InitState(4242);
        var load = new WeaponLoad(W.Set);
        EventHandler.ResetAll();
        Engine.Haptics.Device = NullHaptics.Instance;
        void Frame()
        {
            load.Frame();
            W.Runtime.Step(1, 1f / 60f);
        }
        for (int i = 0; i < 1200; i++) Frame();
        // Pools and the physics' contact lists still grow now and then to a new high-water mark; a cost paid
        // every frame shows in every window.
        var windows = new List<long>();
        // Takes up to eight windows and stops at the first without allocation: 4096 then 0 passes
        // after two, while eight non-zero windows fail.
        while (windows.Count < 8 && (windows.Count == 0 || windows[^1] != 0))
        {
            long before = Allocations.Start();
            for (int i = 0; i < 300; i++) Frame();
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(windows[^1] == 0, "bytes in each window of 300 frames: " + string.Join(", ", windows));
        Assert.Equal(WeaponLoad.InFlight, load.Flying);
        Assert.Empty(W.Errors);
    }
}
