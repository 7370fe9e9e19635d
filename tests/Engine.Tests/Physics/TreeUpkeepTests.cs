/*
 * Checks that the effort spent on regrouping the physics tree changes only how tight the tree is,
 * not what the simulation does. One helper plays the same fixed scene under a given upkeep and
 * returns what was seen, where the shots ended and the tree's cost, and a test compares those
 * results between upkeeps. The other tests read the budget handed to Jitter's tree after a few
 * steps, and the range the setting accepts. Each run builds its own scene and disposes it, so runs
 * can be compared only through the values returned.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class TreeUpkeepTests
{
    /// <summary>
    /// Shots flown to and fro across a field of posts, crates, a wall and a trigger zone, while rays and looks ahead
    /// probe the field: every event with its step, every probe's answer, where each shot ends, and the tree's grouping
    /// cost at the end (its nodes' surface, Jitter's measure: lower is tighter).
    /// </summary>
    static (List<string> Seen, List<Vector3> Ends, double Cost) Fly(int upkeep)
    {
        using var s = new SimScene();
        // Set before anything is added, so that the whole run, building the field included, goes
        // under this upkeep.
        s.World.TreeUpkeep = upkeep;
        var probes = new List<EventProbe>();
        // Probes are kept in the order they are added, and the event lines are later gathered in
        // that order, so it must not vary between runs.
        void Probe(SceneObject o) => probes.Add(o.AddComponent<EventProbe>());
        Probe(SimScene.Box("Wall", new Vector3(30, 3, 0), new Vector3(1, 6, 40)));
        Probe(SimScene.Box("Back", new Vector3(-30, 3, 0), new Vector3(1, 6, 40)));
        for (int i = 0; i < 30; i++)
        {
            var post = new SceneObject("Post" + i);
            // 7 shares no factor with 30, so the 30 posts get 30 different depths from -15 to 14:
            // post 5 gives 35 % 30 = 5, hence z = -10.
            post.Transform.Position = new Vector3(-24 + 1.7f * i, 3, -15 + (i * 7 % 30));
            var cap = post.AddComponent<CapsuleCollider>();
            cap.Radius = 0.25f;
            cap.Height = 4f;
            Probe(post);
        }
        // Crates carry no probe: they show only in the rays, the looks ahead and the logs of what
        // hits them.
        for (int i = 0; i < 20; i++) SimScene.Box("Crate" + i, new Vector3(-20 + 2.1f * i, 0.5f, 12 - (i * 5 % 24)), new Vector3(1, 1, 1));
        var zone = SimScene.Box("Zone", new Vector3(0, 3, 0), new Vector3(4, 4, 4));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        // On a kinematic body the zone stays in Jitter's tree, whose grouping is measured (a static trigger of its own
        // lives in the world's trigger tree).
        zone.AddComponent<Rigidbody>().IsKinematic = true;
        Probe(zone);
        var shots = new List<Rigidbody>();
        for (int i = 0; i < 60; i++)
        {
            var shot = SimScene.Ball("Shot" + i, new Vector3(-27 + (i % 3), 1 + 0.07f * i, -18 + 0.6f * i), 0.1f);
            shot.UseGravity = false;
            // Speeds run from 10 to 34 and headings from about -0.5 to 0.5 radians, all level, so
            // the shots spread out over the field.
            float speed = 10f + 3f * (i % 9);
            float angle = -0.5f + 0.017f * i;
            shot.Velocity = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * speed;
            Probe(shot.SceneObject);
            shots.Add(shot);
        }
        var seen = new List<string>();
        var hits = new RaycastHit[16];
        for (int step = 0; step < 200; step++)
        {
            s.Step();
            for (int k = 0; k < 4; k++)
            {
                var from = new Vector3(-28, 1.5f + 0.8f * k, -16 + 9f * k);
                var dir = Vector3.Normalize(new Vector3(1, 0, 0.3f - 0.2f * k));
                int n = s.World.RaycastNonAlloc(from, dir, hits, 60f);
                // The buffer is reused by each ray, so only the first n entries belong to this
                // one. "R" writes the distance without loss, which makes the text comparison
                // exact.
                seen.Add(step + " ray" + k + ": " + string.Join(", ", hits.Take(n).Select(h => h.Collider!.Name + "@" + h.Distance.ToString("R", System.Globalization.CultureInfo.InvariantCulture))));
                bool ahead = s.World.NearestSolidAhead(shots[k * 7].GetComponent<SphereCollider>()!, shots[k * 7].Position, dir, 3f, ~0, out float d);
                seen.Add(step + " ahead" + k + ": " + ahead + " " + d.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        // Events follow the 1600 query lines (200 steps, 4 origins, 2 queries), grouped by probe,
        // so order is compared within each object and not across objects.
        seen.AddRange(probes.SelectMany(p => p.Log.Select(l => p.SceneObject.Name + ": " + l)));
        return (seen, shots.Select(b => b.Position).ToList(), s.World.JitterWorld.DynamicTree.CalculateCost());
    }

    [Fact]
    public void More_upkeep_groups_the_tree_tighter_and_everything_meets_and_is_found_as_before()
    {
        // Upkeep 1 is the baseline; the checks below make sure its run has hits, trigger entries
        // and successful queries, as two empty logs would also be equal.
        var jitters = Fly(1);
        Assert.Contains(jitters.Seen, e => e.StartsWith("Wall: enter", StringComparison.Ordinal));
        Assert.Contains(jitters.Seen, e => e.StartsWith("Post", StringComparison.Ordinal));
        Assert.Contains(jitters.Seen, e => e.StartsWith("Zone: tenter", StringComparison.Ordinal));
        Assert.Contains(jitters.Seen, e => e.Contains("ray", StringComparison.Ordinal) && e.Contains("Shot", StringComparison.Ordinal));
        Assert.Contains(jitters.Seen, e => e.Contains("ahead", StringComparison.Ordinal) && e.Contains("True", StringComparison.Ordinal));
        foreach (int upkeep in new[] { 0, PhysicsWorld.DefaultTreeUpkeep, 200 })
        {
            var other = Fly(upkeep);
            Assert.Equal(jitters.Seen, other.Seen);
            Assert.Equal(jitters.Ends, other.Ends);
            // Upkeep 0 has to give the same events and ends, but its cost is not compared.
            if (upkeep > 1) Assert.True(other.Cost < jitters.Cost, FormattableString.Invariant($"upkeep {upkeep}: cost {other.Cost} against {jitters.Cost}"));
        }
    }

    /// <summary>
    /// With no shots the budget is still 1. 100 shots give 12, below the cap of 32, while 400 reach
    /// it, and a cap of 5 holds the same 100 shots to 5.
    /// </summary>
    [Theory]
    [InlineData(0, 32, 1)]
    [InlineData(100, 32, 12)]
    [InlineData(400, 32, 32)]
    [InlineData(100, 5, 5)]
    public void The_upkeep_follows_how_many_shapes_the_last_step_put_back_up_to_its_cap(int shots, int cap, int expected)
    {
        using var s = new SimScene();
        s.World.TreeUpkeep = cap;
        SimScene.Ground();
        for (int i = 0; i < shots; i++)
        {
            var shot = SimScene.Ball("Shot" + i, new Vector3(-10 + 0.05f * i, 2 + 0.01f * i, 0), 0.05f);
            shot.UseGravity = false;
            shot.Velocity = new Vector3(40, 0, 0);
        }
        s.Step(3);
        // The budget follows the count of an earlier step, so it is read only once the shots have
        // been flying for several.
        s.Step();
        Assert.Equal(expected, s.World.JitterWorld.DynamicTree.AutomaticOptimizationBudget);
    }

    [Fact]
    public void Tree_upkeep_takes_no_negative_count()
    {
        using var s = new SimScene();
        // Read before any assignment, so this checks the value a new world starts with.
        Assert.Equal(PhysicsWorld.DefaultTreeUpkeep, s.World.TreeUpkeep);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.World.TreeUpkeep = -1);
        s.World.TreeUpkeep = 0;
        Assert.Equal(0, s.World.TreeUpkeep);
    }
}
