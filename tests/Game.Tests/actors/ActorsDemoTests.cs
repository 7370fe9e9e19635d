/*
 * Plays the whole actors demo from the shipped configuration and checks its outcome. The single
 * test boots the scene, runs until the barrier has been seen flashing and is dead, lets the loot
 * and the dummy settle, and then inspects pickups, debris, the ragdoll, the wall and the copter.
 * The world is made without a scene because the demo builds its own.
 */
using System.Numerics;
using Engine;
using Vardon;

namespace Game.Tests.Actors;

[Collection(ActorCollection.Name)]
public sealed class ActorsDemoTests : IDisposable
{
    // The demo names its loot by the shipped configuration.
    readonly ActorWorld W = new(scene: false, configPath: Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db"));

    public void Dispose() => W.Dispose();

    [Fact]
    public void Scripted_shooters_flash_and_break_the_barrier_once_its_loot_lands_and_the_dummy_falls()
    {
        SceneManager.Register(ActorsDemo.SceneName, ActorsDemo.Build);
        W.Runtime.Boot(ActorsDemo.SceneName);
        // Read after Boot, since the demo instance comes from the scene that was just built.
        var demo = ActorsDemo.Last!;
        var barrier = demo.Barrier;
        var hipsBody = demo.Dummy.Transform.GetChild(0).GetComponent<Rigidbody>()!;
        float hipsHeight = hipsBody.Transform.Position.Y;
        Assert.True(hipsBody.IsKinematic);

        bool flashed = false;
        // The |= latches a flash from any frame checked, so the flash and the death need not fall
        // in the same frame.
        W.Runtime.RunUntil(() => (flashed |= barrier.m_Damaged) && barrier.isDead(), 120, 1f / 60f);
        Assert.True(flashed);
        Assert.True(barrier.isDead());
        // 90 frames of 1/60 s give 1.5 s for things to fall.
        W.Step(90, 1f / 60f);

        var pickups = SceneObject.FindObjectsOfType<VdPickupItem>().Where(p => p.SceneObject.ActiveInHierarchy).ToArray();
        Assert.Equal(2, pickups.Length);
        Assert.All(pickups, p => Assert.True(Vector3.Distance(p.Transform.Position, barrier.Transform.Position) <= 1.5f));
        // Sorting by ID puts the material (2001 or 2002) first and the food (3001) second.
        var loot = pickups.Select(p => (p.Contents[0].ID, p.Contents[0].Count)).OrderBy(x => x.ID).ToArray();
        Assert.Contains(loot[0], new[] { (2001, 5), (2002, 3) });
        Assert.Equal((3001, 2), loot[1]);
        Assert.Contains(SceneObject.FindObjectsOfType<VdDestroyTimer>(), t => t.SceneObject.Name == ActorTemplates.DebrisName);

        Assert.False(hipsBody.IsKinematic);
        Assert.True(hipsBody.Transform.Position.Y < hipsHeight - 0.3f);

        // The wall keeps flashing under fire; every round is one hit.
        Assert.True(demo.Wall.Health!.Health < 1000f);
        var wallShooter = SceneObject.FindObjectsOfType<DemoShooter>().Single(s => ReferenceEquals(s.Target, demo.Wall));
        // A hit costs the wall 4 health: at 900 left, 25 hits. Up to five fired rounds may not
        // have landed yet.
        int hits = (int)((1000f - demo.Wall.Health.Health) / 4f);
        Assert.InRange(hits, wallShooter.Fired - 5, wallShooter.Fired);
        Assert.True(demo.Copter.Health < 100f);
        Assert.Empty(W.Errors);
    }
}
