/*
 * Checks the multi-threaded step in two ways: fast shots must give exactly the events and end
 * positions of a single-threaded run, while a pile of bodies is only held to coming to rest above
 * the ground. Shoot builds the same scene from fixed formulas on every call, so the threading
 * settings are the only difference between the runs compared. Those settings are made on the
 * scene's World before its first step.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class MultiThreadedStepTests
{
    /// <summary>
    /// Shots of several speeds flown past posts, through a trigger zone and into a wall: every collision and trigger
    /// event with its step, and where every shot ends.
    /// </summary>
    static (List<string> Events, List<Vector3> Ends) Shoot(bool multi, int threads)
    {
        using var s = new SimScene();
        s.World.MultiThreadedStep = multi;
        s.World.StepThreads = threads;
        var probes = new List<EventProbe>();
        // The order of these calls fixes the order of the returned events, which are grouped by
        // probe. Order is therefore compared within each probe's log, not between probes.
        void Probe(SceneObject o) => probes.Add(o.AddComponent<EventProbe>());
        Probe(SimScene.Box("Wall", new Vector3(12, 3, 0), new Vector3(1, 6, 16)));
        for (int i = 0; i < 5; i++)
        {
            var post = new SceneObject("Post" + i);
            post.Transform.Position = new Vector3(-4 + 2.5f * i, 3, -3 + 1.4f * i);
            var cap = post.AddComponent<CapsuleCollider>();
            cap.Radius = 0.3f;
            cap.Height = 4f;
            Probe(post);
        }
        var zone = SimScene.Box("Zone", new Vector3(4, 3, 1), new Vector3(3, 3, 3));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        Probe(zone);
        var shots = new List<Rigidbody>();
        for (int i = 0; i < 20; i++)
        {
            var shot = SimScene.Ball("Shot" + i, new Vector3(-9, 2 + 0.1f * (i % 4), -5 + 0.5f * i), 0.1f);
            shot.UseGravity = false;
            // Speeds along X run from 20 to 58, which at 0.02 s a step is 0.4 to 1.16 units: more
            // than a shot's width of 0.2, and for the fastest more than a post's 0.6.
            shot.Velocity = new Vector3(20f + 2f * i, 0.05f * (i % 3 - 1), 2f - 0.2f * i);
            Probe(shot.SceneObject);
            shots.Add(shot);
        }
        // 60 steps are 1.2 s, in which even the slowest shot could fly 24 units; the wall's face
        // is 20.5 from the start.
        s.Step(60);
        var events = probes.SelectMany(p => p.Log.Select(l => p.SceneObject.Name + ": " + l)).ToList();
        return (events, shots.Select(b => b.Position).ToList());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Shots_stepped_on_worker_threads_meet_what_they_meet_on_one_thread_at_the_same_steps(int threads)
    {
        var one = Shoot(false, 0);
        // These three checks make sure that the reference run meets the zone, the posts and the
        // wall, since two empty logs would also be equal.
        Assert.Contains(one.Events, e => e.StartsWith("Zone: tenter", StringComparison.Ordinal));
        Assert.Contains(one.Events, e => e.StartsWith("Post", StringComparison.Ordinal));
        Assert.Contains(one.Events, e => e.StartsWith("Wall: enter", StringComparison.Ordinal));
        var multi = Shoot(true, threads);
        Assert.Equal(one.Events, multi.Events);
        // The positions are compared exactly, with no tolerance.
        Assert.Equal(one.Ends, multi.Ends);
    }

    [Fact]
    public void A_pile_stepped_on_worker_threads_comes_to_rest_on_the_ground()
    {
        using var s = new SimScene();
        s.World.MultiThreadedStep = true;
        s.World.StepThreads = 4;
        SimScene.Ground();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 40; i++)
        {
            // Five columns, with a new row 0.8 higher every five bodies, as i / 5 is a
            // whole-number division. For i = 7 this gives (-0.2, 1.8, -0.9), and being odd it is a
            // crate.
            var at = new Vector3(-2 + 0.9f * (i % 5), 1 + 0.8f * (i / 5), -1.5f + 0.6f * (i % 3));
            if (i % 2 == 0) bodies.Add(SimScene.Ball("Ball" + i, at, 0.3f));
            else bodies.Add(SimScene.Box("Crate" + i, at, new Vector3(0.5f, 0.5f, 0.5f)).AddComponent<Rigidbody>());
        }
        s.Step(400);
        foreach (var b in bodies)
        {
            // Resting centres are at about 0.3 for balls and 0.25 for crates, so 0.2 allows a
            // little sinking but no falling through.
            Assert.True(b.Position.Y > 0.2f, b.Name + " at " + b.Position);
            // Balls may roll on; crates come to rest.
            if (b.Name.StartsWith("Crate", StringComparison.Ordinal)) Assert.True(b.Velocity.Length() < 0.5f, b.Name + " still moving at " + b.Velocity);
        }
    }

    [Fact]
    public void Step_threads_take_no_negative_count()
    {
        using var s = new SimScene();
        Assert.Throws<ArgumentOutOfRangeException>(() => s.World.StepThreads = -1);
        // The refused value must leave the setting at the 0 it starts with.
        Assert.Equal(0, s.World.StepThreads);
    }
}
