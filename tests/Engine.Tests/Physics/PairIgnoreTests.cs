using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Pair ignores in a busy world: cheap enough to set per shot, and exact about which contact they end.</summary>
public class PairIgnoreTests
{
    [Fact]
    public void Setting_and_clearing_pair_ignores_each_step_allocates_nothing_and_touches_no_other_pair()
    {
        using var s = new SimScene();
        var ground = SimScene.Ground().GetComponent<BoxCollider>()!;
        var balls = new Rigidbody[30];
        for (int i = 0; i < balls.Length; i++) balls[i] = SimScene.Ball("B" + i, new Vector3(i % 6 * 1.5f - 4, 0.5f, i / 6 * 1.5f - 4));
        var cols = balls.Select(b => b.GetComponent<SphereCollider>()!).ToArray();
        void Frame(int f)
        {
            // As shots do: ignore a pair when fired, restore it a step later.
            var a = cols[f % 30]; var b = cols[(f + 7) % 30];
            Engine.Physics.IgnoreCollision(a, b);
            Engine.Physics.IgnoreCollision(a, ground);
            Engine.Physics.IgnoreCollision(a, ground, false);
            s.Step();
            Engine.Physics.IgnoreCollision(a, b, false);
        }
        for (int f = 0; f < 120; f++) Frame(f);
        long before = Allocations.Start();
        for (int f = 120; f < 240; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(balls, b => Assert.True(b.Transform.Position.Y > 0.45f, b.Name + " still rests on the ground"));

        // Ignoring one resting ball and the ground ends that contact alone.
        Engine.Physics.IgnoreCollision(cols[3], ground);
        s.Step(30);
        for (int i = 0; i < balls.Length; i++)
            Assert.Equal(i == 3, balls[i].Transform.Position.Y < 0f);
        Assert.True(Engine.Physics.GetIgnoreCollision(ground, cols[3]));
        Assert.False(Engine.Physics.GetIgnoreCollision(ground, cols[4]));
    }
}
