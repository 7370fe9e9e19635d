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

    [Theory]
    [InlineData(5101)]
    [InlineData(5102)]
    [InlineData(5103)]
    [InlineData(5104)]
    public void A_frame_of_five_towers_of_a_kind_firing_into_a_crowd_allocates_nothing(int kind) => Steady(kind, walking: false);

    [Fact]
    public void A_frame_of_machine_guns_firing_into_a_walking_crowd_allocates_nothing() => Steady(5101, walking: true);

    void Steady(int kind, bool walking)
    {
        // The name bars write their health text at every wear: the bars' cost is the HUD's, measured there.
        D.W.Prefabs.UIParent = null;
        var field = TurretField.Build(towers: true, dummies: 150, walk: 12f);
        foreach (var t in field.Towers)
            if (t.GetConfig()!.bid != kind) t.SceneObject.SetActive(false);
        var towers = field.Towers.Where(t => t.SceneObject.ActiveSelf).ToList();
        // They stand: a shot meeting a moving hit box costs the physics a contact record now and then, outside the
        // towers' work (the benchmark's walkers show it).
        if (!walking) foreach (var d in field.Dummies) d.Speed = 0f;
        D.Step(3000);
        Assert.All(towers, t => Assert.True(t.Turret!.BuildOver && t.GetBuildStatus() == BuildStatus.Idle));
        int hits = field.Dummies.Sum(d => d.Hits);
        var health = towers.Sum(t => t.Health!.Health);
        long before = Allocations.Start();
        D.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(field.Dummies.Sum(d => d.Hits) > hits);
        Assert.True(towers.Sum(t => t.Health!.Health) < health);
    }
}
