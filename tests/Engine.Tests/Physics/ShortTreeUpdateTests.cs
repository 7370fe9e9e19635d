using System.Globalization;
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// Triggers, hit boxes and controllers that figures carry out of their tree room are put back without the tree's full pair
/// searches: shots still hit them, triggers still report, and queries find them, exactly as with the tree's own update.
/// </summary>
public class ShortTreeUpdateTests
{
    static string F(Vector3 v) => v.ToString("F5", CultureInfo.InvariantCulture);

    /// <summary>Hit boxes and claw triggers swinging across the lines of a volley of shots; logs what happens.</summary>
    static List<string> Fight(bool shortUpdates)
    {
        using var s = new SimScene();
        s.World.ShortTreeUpdates = shortUpdates;
        SimScene.Ground();
        var log = new List<string>();
        var hits = new List<SceneObject>();
        var claws = new List<SceneObject>();
        for (int i = 0; i < 8; i++)
        {
            var hit = SimScene.Box("Hit" + i, new Vector3(i * 1.5f - 5f, 1f, 6f), new Vector3(0.4f, 0.6f, 0.4f));
            hit.AddComponent<EventProbe>();
            hits.Add(hit);
            var claw = new SceneObject("Claw" + i);
            claw.Transform.Position = new Vector3(i * 1.5f - 5f, 1f, 4f);
            var sphere = claw.AddComponent<SphereCollider>();
            sphere.Radius = 0.3f;
            sphere.IsTrigger = true;
            claw.AddComponent<EventProbe>();
            claws.Add(claw);
        }
        // A walker pacing across the shots' lines, out of its tree room every few moves.
        var walker = SimScene.Walker("Walker", new Vector3(0f, 0f, 2f));
        walker.SceneObject.AddComponent<EventProbe>();
        var shots = new List<Rigidbody>();
        for (int f = 0; f < 120; f++)
        {
            walker.Move(new Vector3(MathF.Cos(f * 0.05f) * 0.3f, -0.05f, 0f));
            if (f % 4 == 0 && f < 80)
            {
                var shot = SimScene.Ball("Shot" + f, new Vector3((f % 9) * 1.2f - 5f, 1.1f, 0f), 0.1f);
                shot.UseGravity = false;
                shot.Velocity = new Vector3(0f, 0f, 12f);
                shot.SceneObject.AddComponent<EventProbe>();
                shots.Add(shot);
            }
            // Swings wider than the room the tree keeps, so most frames put the shapes back in the tree.
            for (int i = 0; i < hits.Count; i++)
            {
                float x = MathF.Sin(f * 0.3f + i) * 0.35f;
                hits[i].Transform.Position = new Vector3(i * 1.5f - 5f + x, 1f, 6f);
                claws[i].Transform.Position = new Vector3(i * 1.5f - 5f - x, 1.1f, 4f + x);
            }
            s.Step();
            foreach (var o in hits.Concat(claws).Append(walker.SceneObject).Concat(shots.Select(r => r.SceneObject)))
            {
                var probe = o.GetComponent<EventProbe>()!;
                foreach (var line in probe.Log) log.Add(f.ToString(CultureInfo.InvariantCulture) + " " + o.Name + ": " + line);
                probe.Log.Clear();
            }
            // A ray down through each claw's centre finds it where it now is, and nothing where it was.
            foreach (var claw in claws)
            {
                var at = claw.Transform.Position;
                bool found = Engine.Physics.Raycast(at + new Vector3(0, 3, 0), -Vector3.UnitY, out var rh, 2.8f) && rh.Collider?.SceneObject == claw;
                if (!found) log.Add(f.ToString(CultureInfo.InvariantCulture) + " " + claw.Name + " missed by the ray");
            }
        }
        foreach (var shot in shots) log.Add(shot.Name + " " + F(shot.Transform.Position));
        log.Add("walker " + F(walker.Transform.Position));
        return log;
    }

    [Fact]
    public void Shots_hit_and_triggers_report_moving_hit_boxes_claws_and_walkers_as_with_the_trees_own_update()
    {
        var full = Fight(false);
        var quick = Fight(true);
        Assert.Equal(full, quick);
        Assert.DoesNotContain(quick, l => l.Contains("missed by the ray", StringComparison.Ordinal));
        Assert.True(quick.Count(l => l.Contains(": enter Hit", StringComparison.Ordinal)) >= 5, string.Join("\n", quick));
        Assert.True(quick.Count(l => l.Contains(": tenter Shot", StringComparison.Ordinal)) >= 5, string.Join("\n", quick));
    }
}
