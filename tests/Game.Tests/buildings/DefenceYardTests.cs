/*
 * Plays the defence yard through in one run on the shipped configuration: spikes kill a held
 * monster, a gun tower fires, wears and falls, and a switch takes a fuse to open a door. The
 * stages share one yard, bag, tower list and mission log, so their order matters and counts are
 * taken before the step that changes them. Each stage acts once, then Run steps frames until the
 * result shows or its frame limit is reached.
 */
using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Mirvel;
using Vardon;
using Vardon.Building;
using Vardon.Enemy;

namespace Game.Tests.Buildings;

/// <summary>
/// Tests of one xunit collection do not run in parallel, which the static hooks and calendar scale
/// used here depend on.
/// </summary>
[Collection(ActorCollection.Name)]
public sealed class DefenceYardTests : IDisposable
{
    const float Dt = 1f / 60f;
    const string Scene = "DefenceYard.Test";
    readonly ActorWorld W = new(scene: false, configPath: DefenceWorld.ShippedConfig);

    public DefenceYardTests()
    {
        // The hooks look up the configuration ids that carry a template's name. They are static,
        // so they are set before the scene boots and cleared in Dispose.
        CoreHooks.ModelIdsForTemplate = name => ManagerConfig.GetInstance().GetConfigs<StaticData.cfg_model>(x => x.modelName == name).Select(r => r.id);
        CoreHooks.BuildIdsForTemplate = name => ManagerConfig.GetInstance().GetConfigs<StaticData.cfg_build_original>(x => x.modelName == name).Select(r => r.id);
        VdCalendar.SetScale(500);
    }

    public void Dispose()
    {
        CoreHooks.ModelIdsForTemplate = null;
        CoreHooks.BuildIdsForTemplate = null;
        W.Dispose();
    }

    bool Run(Func<bool> done, int frames) => W.Runtime.RunUntil(done, frames, Dt);

    /// <summary>The game clock jumps past a build (it runs at real speed while monsters are about).</summary>
    static void PassBuildTime()
    {
        var calendar = VdCalendar.Instance!;
        calendar.SetTime(calendar.GetTime() + 3600);
    }

    [Fact]
    public void The_player_places_a_gun_tower_and_spikes_monsters_die_the_tower_falls_and_a_paid_switch_opens_a_door()
    {
        SceneManager.Register(Scene, s => DefenceYard.Build(s, Array.Empty<int>(), wave: 0));
        W.Runtime.Boot(Scene);
        W.Step(2, Dt);
        var yard = DefenceYard.Last!;
        var player = yard.Player;
        var towers = VdTowerManager.GetInstance();
        int parts = player.m_Inventory.GetItem(7001)!.Count;

        // Spikes first, on the road; a monster held on them dies there.
        var spikeSpot = yard.Spots[5];
        Assert.True(towers.AddTower(52011, spikeSpot));
        var spikes = towers.Towers[^1].GetComponent<VdTower>()!;
        Assert.False(spikeSpot.SceneObject.ActiveSelf);
        PassBuildTime();
        Assert.True(Run(() => spikes.GetBuildStatus() == BuildStatus.Idle, 120));
        var victim = VdCenterSpawner.Spawn(20011, spikeSpot.Transform.Position, 1, null, Quaternion.Identity, "", null)!.GetComponent<VdEnemyBase>()!;
        // The condition also does the holding: every check puts the monster back on the spikes
        // before asking whether it is dead.
        Assert.True(Run(() =>
        {
            victim.Transform.Position = spikeSpot.Transform.Position;
            return victim.isDead();
        }, 1200));
        Assert.Contains(W.Missions, m => m.Type == Pb.MissionEvent.Types.MType.Kill && m.Id == 2001);

        // The gun tower: built from the bag, it fires at the monsters walking in and wears with every volley.
        var gunSpot = yard.Spots[2];
        Assert.True(towers.AddTower(51011, gunSpot));
        // The parts were counted before the spikes were built, so this also shows that the spikes
        // took none of them.
        Assert.Equal(parts - 1, player.m_Inventory.GetItem(7001)?.Count ?? 0);
        var gun = towers.Towers[^1].GetComponent<VdTower>()!;
        Assert.Equal(0f, gun.Health!.Health);
        PassBuildTime();
        // The status and the turret's own build flag must both be reached; 180 frames are 3 s.
        Assert.True(Run(() => gun.GetBuildStatus() == BuildStatus.Idle && gun.Turret!.BuildOver, 180));
        Assert.Equal(400f, gun.Health.Health);
        var walkers = new List<VdEnemyBase>();
        // The three start side by side at x = -2, 0 and 2.
        for (int i = 0; i < 3; i++)
            walkers.Add(VdCenterSpawner.Spawn(20011, new Vector3(-2f + 2f * i, 0, 12f), 10 + i, yard.Route, MathUtil.Euler(0, 180, 0), "", null)!
                .GetComponent<VdEnemyBase>()!);
        Assert.True(Run(() => gun.Health.Health < 400f, 1200));
        Assert.True(Run(() => walkers.Any(w => w.isDead()), 1800));

        // It falls, and two seconds later its spot is back.
        gun.Actor!.ApplyDamage(new DamageData { Damage = 10_000f });
        Assert.True(gun.Actor.isDead());
        // After 60 frames, 1 s, the wreck must still stand; the next wait allows 80 more, which
        // ends the window at about 2.3 s.
        W.Step(60, Dt);
        Assert.True(gun.SceneObject.ActiveSelf);
        Assert.True(Run(() => !gun.SceneObject.ActiveSelf, 80));
        Assert.True(gunSpot.SceneObject.ActiveSelf);
        Assert.DoesNotContain(gun.SceneObject, towers.Towers);

        // The fuse switch: the player uses it, pays a fuse, and the leaf it commands opens.
        Assert.False(yard.SwitchedDoor.Active);
        int fuses = player.m_Inventory.GetItem(LevelPieces.Fuse)!.Count;
        player.ActionObject = yard.Switch.SceneObject;
        yard.Switch.StartAction(player);
        // The use animation's end pays and toggles.
        Assert.True(Run(() => yard.SwitchedDoor.Active, 240));
        Assert.Equal(fuses - 1, player.m_Inventory.GetItem(LevelPieces.Fuse)?.Count ?? 0);
        Assert.Contains(W.Missions, m => m.Type == Pb.MissionEvent.Types.MType.OpenDoor && m.Id == DefenceYard.SwitchedDoorID);
        Assert.Empty(W.Errors);
    }
}
