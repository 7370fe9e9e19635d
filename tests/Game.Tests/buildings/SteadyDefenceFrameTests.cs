using Engine;
using Game.Tests.Actors;
using Vardon;
using Vardon.Building;
using Vardon.Weapon;

namespace Game.Tests.Buildings;

[Collection(ActorCollection.Name)]
public sealed class SteadyDefenceFrameTests : IDisposable
{
    readonly DefenceWorld D = new(player: false);

    public void Dispose() => D.Dispose();

    [Fact]
    public void A_frame_of_twenty_towers_firing_at_walking_enemies_allocates_nothing()
    {
        // The name bars write their health text at every wear: the bars' cost is the HUD's, measured there.
        D.W.Prefabs.UIParent = null;
        var field = TurretField.Build(towers: true, dummies: 150, walk: 12f);
        Assert.Equal(20, field.Towers.Count);
        // The dummies' walk repeats every 12 s: after a few rounds the pools hold the most shots and bursts ever in flight.
        D.Step(3000);
        Assert.All(field.Towers, t => Assert.Equal(BuildStatus.Idle, t.GetBuildStatus()));
        Assert.All(field.Towers, t => Assert.True(t.Turret!.BuildOver));
        int hits = field.Dummies.Sum(d => d.Hits);
        Assert.True(hits > 100, "hits " + hits);
        long before = GC.GetAllocatedBytesForCurrentThread();
        D.Step(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(field.Dummies.Sum(d => d.Hits) > hits);
        Assert.Equal(0, allocated);
        Assert.Contains(field.Towers, t => t.Turret is VdWTurretTrigger { SpraysOn: true } || t.Turret!.State != VdWTurret.TurretState.Idle);
    }
}
