/*
 * Runs one scene of differently driven bodies and checks that each step leaves their transforms
 * exactly where the simulation has them. The ball at the origin must fall asleep first, because
 * the test then shows that a sleeping body's transform is not written. After that it is struck
 * awake, while a kinematic body is moved by code and another body returns from being inactive.
 * Four of the bodies are compared after every one of twenty steps.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>The step writes each body's transform from the simulation (nested bodies: see HierarchyTests).</summary>
public class WriteBackTests
{
    static void AssertAtSimulatedPose(Rigidbody rb, string when)
    {
        var t = rb.Transform;
        Assert.True(t.Position == rb.Position, rb.Name + " stands where the simulation put it " + when);
        Assert.True(t.Rotation == Quaternion.Normalize(rb.Rotation), rb.Name + " turned as the simulation turned it " + when);
    }

    [Fact]
    public void Every_kind_of_body_writes_back_the_pose_the_step_gave_it()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var walker = SimScene.Walker("Walker", new Vector3(-5, 0, 0));
        var lift = SimScene.Ball("Lift", new Vector3(3, 0.5f, 3));
        lift.IsKinematic = true;
        var sleeper = SimScene.Ball("Sleeper", new Vector3(0, 0.5f, 0));
        var hitter = SimScene.Ball("Hitter", new Vector3(-6, 0.5f, -6));
        hitter.UseGravity = false;
        var pooled = SimScene.Ball("Pooled", new Vector3(6, 0.5f, -6));
        // The cap of 600 steps turns a ball that never settles into a failed assertion instead of
        // an endless loop.
        for (int i = 0; i < 600 && !sleeper.IsSleeping; i++) s.Step();
        Assert.True(sleeper.IsSleeping, "the ball settles and sleeps");
        int asleepVersion = sleeper.Transform.Version;
        s.Step(3);
        Assert.Equal(asleepVersion, sleeper.Transform.Version);

        // Woken by a contact, moved by code, back from the pool: each writes back again.
        hitter.Transform.Position = new Vector3(-1.5f, 0.5f, 0);
        // Launched only now, from 1.5 units away at the sleeper's own height and without gravity,
        // so the hit cannot disturb the sleep check above.
        hitter.Velocity = new Vector3(6, 0, 0);
        pooled.SceneObject.SetActive(false);
        s.Step();
        pooled.SceneObject.SetActive(true);
        pooled.Velocity = new Vector3(0, 0, 3);
        var sleeperStart = sleeper.Position;
        for (int i = 0; i < 20; i++)
        {
            lift.MovePosition(new Vector3(3, 0.5f + 0.05f * (i + 1), 3));
            walker.Move(new Vector3(0.05f, -0.1f, 0));
            s.Step();
            string when = "after step " + i;
            foreach (var rb in new[] { lift, sleeper, hitter, pooled }) AssertAtSimulatedPose(rb, when);
            // Equality is exact: the first pass asks for a height of 0.55, the last for 1.5, and
            // the transform must hold that target after the same step.
            Assert.Equal(new Vector3(3, 0.5f + 0.05f * (i + 1), 3), lift.Transform.Position);
        }
        Assert.False(sleeper.IsSleeping, "the hit woke the sleeper");
        Assert.True(sleeper.Position.X > sleeperStart.X + 0.1f, "and pushed it along");
        Assert.True(pooled.Transform.Position.Z > -5.5f, "the pooled ball flies again");
        Assert.True(s.World.KindsAgree());
    }
}
