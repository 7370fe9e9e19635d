/*
 * Flies twenty shots through rows of posts twice, with PruneStalePairs off and then on, and
 * compares what the shots' probes logged and how many tree pairs remain at the end. Dropping pairs
 * must leave the callbacks identical while cutting the count to under half.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class StalePairTests
{
    [Fact]
    public void Pairs_left_behind_by_passing_shots_are_dropped_with_the_same_callbacks()
    {
        static (List<string> Log, int Pairs) Run(bool prune)
        {
            using var s = new SimScene();
            s.World.PruneStalePairs = prune;
            SimScene.Ground();
            var log = new List<string>();
            // Posts along the flight lines: the shots pass close by most, hit a few, and land on the ground.
            var posts = new List<SceneObject>();
            // Five rows of eight posts, 1.2 apart across and 3 apart along the flight, from z = 3
            // to z = 15.
            for (int i = 0; i < 40; i++)
            {
                var post = SimScene.Box("Post" + i, new Vector3((i % 8) * 1.2f - 4.2f, 1f, 3f + (i / 8) * 3f), new Vector3(0.3f, 2f, 0.3f));
                post.AddComponent<EventProbe>();
                posts.Add(post);
            }
            var shots = new List<EventProbe>();
            // The last shot leaves at step 57, so over 90 further steps pass before the pairs are
            // counted.
            for (int f = 0; f < 150; f++)
            {
                if (f < 60 && f % 3 == 0)
                {
                    var shot = SimScene.Ball("Shot" + f, new Vector3((f % 7) * 1.1f - 3.6f, 1.2f, 0f), 0.1f);
                    shot.Velocity = new Vector3(0.3f, 1f, 14f);
                    shots.Add(shot.SceneObject.AddComponent<EventProbe>());
                }
                // The posts follow figures: moved a little now and then.
                if (f % 10 == 0) foreach (var p in posts) p.Transform.Position += new Vector3(0.001f, 0f, 0f);
                s.Step();
                foreach (var probe in shots)
                {
                    foreach (var line in probe.Log) log.Add(f.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + probe.Name + ": " + line);
                    probe.Log.Clear();
                }
            }
            return (log, s.World.TreePairCount);
        }
        var kept = Run(false);
        var pruned = Run(true);
        // Without this, two empty logs would count as equal.
        Assert.True(kept.Log.Count >= 10, string.Join("\n", kept.Log));
        Assert.Equal(kept.Log, pruned.Log);
        // With 100 pairs kept, at most 49 may remain after pruning; the kept run must also have
        // some, or there was nothing to drop.
        Assert.True(kept.Pairs > 0 && pruned.Pairs * 2 < kept.Pairs, "pairs kept " + kept.Pairs + ", with stale ones dropped " + pruned.Pairs);
    }
}
