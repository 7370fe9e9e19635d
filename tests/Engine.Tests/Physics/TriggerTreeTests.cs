using System.Globalization;
using System.Numerics;

namespace Engine.Tests.Physics;

public class TriggerTreeTests
{
    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Figures whose limbs are triggers of their own (spheres and a box on children, moved and turned every step),
    /// a trigger on a kinematic body and a solid crate, with shots flown through them while rays, sweeps and overlaps
    /// that take triggers probe the field; on the way a limb turns solid and back, one changes layer, one is switched
    /// off and on and one is destroyed. Every probe's answer per step, every trigger event (each probe's in order
    /// of step and name) and where each shot ends.
    /// </summary>
    static (List<string> Seen, List<Vector3> Ends, int JitterLimbs, int KeptLimbs) Fight(bool keepOut)
    {
        using var s = new SimScene();
        s.World.KeepTriggersOut = keepOut;
        SimScene.Ground();
        var probes = new List<EventProbe>();
        var figures = new List<SceneObject>();
        var limbs = new List<Collider>();
        for (int f = 0; f < 4; f++)
        {
            var figure = new SceneObject("Figure" + f);
            figure.Transform.Position = new Vector3(-6 + 4 * f, 0, 2);
            figures.Add(figure);
            for (int l = 0; l < 3; l++)
            {
                var limb = new SceneObject("Limb" + f + "_" + l, figure.Transform);
                limb.Transform.LocalPosition = new Vector3(0.5f * (l - 1), 0.6f + 0.5f * l, 0.2f * l);
                Collider c;
                if (l == 2)
                {
                    var box = limb.AddComponent<BoxCollider>();
                    box.Size = new Vector3(0.5f, 0.3f, 0.4f);
                    c = box;
                }
                else
                {
                    var sphere = limb.AddComponent<SphereCollider>();
                    sphere.Radius = 0.3f;
                    sphere.Center = new Vector3(0, 0.1f, 0);
                    c = sphere;
                }
                c.IsTrigger = true;
                limbs.Add(c);
                probes.Add(limb.AddComponent<EventProbe>());
            }
        }
        var carried = SimScene.Box("Carried", new Vector3(3, 1, -2), new Vector3(1, 1, 1));
        carried.GetComponent<BoxCollider>()!.IsTrigger = true;
        carried.AddComponent<Rigidbody>().IsKinematic = true;
        probes.Add(carried.AddComponent<EventProbe>());
        probes.Add(SimScene.Box("Crate", new Vector3(-3, 0.5f, -3), new Vector3(1, 1, 1)).AddComponent<EventProbe>());
        var shots = new List<Rigidbody>();
        for (int i = 0; i < 24; i++)
        {
            var shot = SimScene.Ball("Shot" + i, new Vector3(-9 + 0.3f * (i % 4), 0.5f + 0.1f * i, 2 + 0.35f * (i % 5) - 0.7f), 0.1f);
            shot.UseGravity = false;
            shot.Velocity = new Vector3(6f + 0.5f * (i % 7), 0f, 0.3f * ((i % 3) - 1));
            probes.Add(shot.SceneObject.AddComponent<EventProbe>());
            shots.Add(shot);
        }
        var seen = new List<string>();
        var hits = new RaycastHit[16];
        string Hit(bool any, RaycastHit h) => any ? h.Collider!.Name + "@" + F(h.Distance) + " " + h.Normal : "none";
        for (int step = 0; step < 120; step++)
        {
            for (int f = 0; f < figures.Count; f++)
            {
                if (figures[f].IsDestroyed) continue;
                var t = figures[f].Transform;
                t.Position = new Vector3(-6 + 4 * f + 1.5f * MathF.Sin(0.05f * step + f), 0, 2 + 0.8f * MathF.Cos(0.07f * step));
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.09f * step + f);
            }
            if (step == 30) limbs[1].IsTrigger = false;
            if (step == 45) limbs[1].IsTrigger = true;
            if (step == 50) limbs[4].SceneObject.Layer = 3;
            if (step == 60) limbs[7].Enabled = false;
            if (step == 70) limbs[7].Enabled = true;
            if (step == 80) EngineObject.Destroy(figures[3]);
            s.Step();
            for (int k = 0; k < 3; k++)
            {
                var from = new Vector3(-10, 0.7f + 0.5f * k, 2.2f - 0.3f * k);
                var dir = Vector3.Normalize(new Vector3(1, 0.02f * k, 0.05f * (k - 1)));
                int n = s.World.RaycastNonAlloc(from, dir, hits, 30f, ~0, QueryTriggerInteraction.Collide);
                seen.Add(step + " all" + k + ": " + string.Join(", ", hits.Take(n).Select(h => h.Collider!.Name + "@" + F(h.Distance))));
                int near = s.World.RaycastNonAlloc(from, dir, hits, 4f, ~0, QueryTriggerInteraction.Collide);
                seen.Add(step + " short" + k + ": " + string.Join(", ", hits.Take(near).Select(h => h.Collider!.Name + "@" + F(h.Distance))));
                seen.Add(step + " ray" + k + ": " + Hit(s.World.Raycast(from, dir, out var r, 30f, ~0, QueryTriggerInteraction.Collide), r));
                seen.Add(step + " solid" + k + ": " + Hit(s.World.Raycast(from, dir, out var r2, 30f, ~0, QueryTriggerInteraction.Ignore), r2));
                seen.Add(step + " sphere" + k + ": " + Hit(s.World.SphereCast(from, 0.2f, dir, out var r3, 30f, ~0, QueryTriggerInteraction.Collide), r3));
                seen.Add(step + " capsule" + k + ": " + Hit(s.World.CapsuleCast(from, from + Vector3.UnitY * 0.4f, 0.15f, dir, out var r4, 30f, ~0, QueryTriggerInteraction.Collide), r4));
                var centre = new Vector3(-6 + 4 * k, 1f, 2f);
                var over = s.World.OverlapSphere(centre, 1.2f, ~0, QueryTriggerInteraction.Collide).Select(c => c.Name).OrderBy(x => x, StringComparer.Ordinal);
                seen.Add(step + " over" + k + ": " + string.Join(", ", over));
                var boxed = s.World.OverlapBox(centre, new Vector3(1f, 0.6f, 1f), Quaternion.Identity, ~0, QueryTriggerInteraction.Collide).Select(c => c.Name).OrderBy(x => x, StringComparer.Ordinal);
                seen.Add(step + " box" + k + ": " + string.Join(", ", boxed));
            }
        }
        foreach (var p in probes)
            seen.AddRange(p.Log.OrderBy(l => int.Parse(l[(l.LastIndexOf('@') + 1)..], CultureInfo.InvariantCulture)).ThenBy(l => l, StringComparer.Ordinal)
                .Select(l => p.SceneObject.Name + ": " + l));
        int inJitter = 0, kept = 0;
        foreach (var c in limbs)
        {
            if (c.IsDestroyed || c.m_Shapes.Count == 0) continue;
            foreach (var shape in c.m_Shapes)
            {
                if (s.World.JitterWorld.DynamicTree.Proxies.Contains(shape)) inJitter++;
                if (s.World.TriggerTree.Proxies.Contains(shape)) kept++;
            }
        }
        return (seen, shots.Select(b => b.Position).ToList(), inJitter, kept);
    }

    [Fact]
    public void Triggers_kept_out_of_Jitters_tree_meet_and_are_found_as_in_it()
    {
        var inTree = Fight(false);
        var kept = Fight(true);
        // The scene exercises what it compares.
        Assert.Contains(inTree.Seen, e => e.StartsWith("Limb", StringComparison.Ordinal) && e.Contains("tenter Shot", StringComparison.Ordinal));
        Assert.Contains(inTree.Seen, e => e.StartsWith("Shot", StringComparison.Ordinal) && e.Contains("tenter Limb", StringComparison.Ordinal));
        Assert.Contains(inTree.Seen, e => e.Contains(" ray", StringComparison.Ordinal) && e.Contains(": Limb", StringComparison.Ordinal));
        Assert.Contains(inTree.Seen, e => e.Contains(" sphere", StringComparison.Ordinal) && e.Contains(": Limb", StringComparison.Ordinal));
        Assert.Contains(inTree.Seen, e => e.Contains(" over", StringComparison.Ordinal) && e.Contains("Limb", StringComparison.Ordinal));
        Assert.Contains(inTree.Seen, e => e.Contains(" all", StringComparison.Ordinal) && e.Contains("Limb", StringComparison.Ordinal) && e.Contains("Crate", StringComparison.Ordinal) == false);
        Assert.Equal(inTree.Seen.Count, kept.Seen.Count);
        for (int i = 0; i < inTree.Seen.Count; i++) Assert.Equal(inTree.Seen[i], kept.Seen[i]);
        Assert.Equal(inTree.Ends, kept.Ends);
        // Nine limbs live on (the last figure's three are gone), each with one shape.
        Assert.Equal((9, 0), (inTree.JitterLimbs, inTree.KeptLimbs));
        Assert.Equal((0, 9), (kept.JitterLimbs, kept.KeptLimbs));
    }

    [Fact]
    public void A_trigger_goes_to_the_tree_that_fits_it_as_it_changes()
    {
        // The Jitter in use has the setter the trigger tree needs, so the tree is in use.
        Assert.True(ShapeBody.Present);
        using var s = new SimScene();
        var o = new SceneObject("Limb");
        o.Transform.Position = new Vector3(0, 1, 0);
        var c = o.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        var jitter = s.World.JitterWorld.DynamicTree;
        var kept = s.World.TriggerTree;
        bool InJitter() => c.m_Shapes.Count > 0 && jitter.Proxies.Contains(c.m_Shapes[0]);
        bool InKept() => c.m_Shapes.Count > 0 && kept.Proxies.Contains(c.m_Shapes[0]);
        Assert.True(InKept() && !InJitter());
        c.IsTrigger = false;
        Assert.True(InJitter() && !InKept());
        c.IsTrigger = true;
        Assert.True(InKept() && !InJitter());
        // Under a rigid body it is the body's shape, in Jitter's tree; back on its own when the body goes.
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        Assert.True(InJitter() && !InKept());
        EngineObject.DestroyImmediate(rb);
        Assert.True(InKept() && !InJitter());
        // Moved, it is found where it is, by the trigger pass and the queries alike.
        o.Transform.Position = new Vector3(5, 1, 0);
        Assert.True(s.World.Raycast(new Vector3(5, 1, -5), Vector3.UnitZ, out var hit, 10f, ~0, QueryTriggerInteraction.Collide));
        Assert.Same(c, hit.Collider);
        Assert.False(s.World.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out _, 10f, ~0, QueryTriggerInteraction.Collide));
        Assert.False(s.World.Raycast(new Vector3(5, 1, -5), Vector3.UnitZ, out _, 10f, ~0, QueryTriggerInteraction.Ignore));
        o.SetActive(false);
        Assert.Equal(0, kept.Proxies.Count);
        o.SetActive(true);
        Assert.True(InKept());
        EngineObject.Destroy(o);
        s.Step();
        Assert.Equal(0, kept.Proxies.Count);
    }

    /// <summary>
    /// Limb triggers around a held shot and a carried trigger: one comes and goes, changes layer to one that ignores
    /// theirs and back, is switched off, moved and switched on, while limbs before it in the trigger tree come and go
    /// (so that the tree's list is reordered). The events of each, in order: the carried trigger, earlier in the
    /// trigger pass, finds the limb only where the limb is now, which puts the limb's two meetings of a step in order.
    /// </summary>
    static List<string> HeldShot(bool keepOut)
    {
        using var s = new SimScene();
        s.World.KeepTriggersOut = keepOut;
        s.World.IgnoreLayerCollision(5, 0);
        var shot = SimScene.Ball("Shot", new Vector3(0, 1, 0), 0.3f);
        shot.IsKinematic = true;
        var carried = SimScene.Box("Carried", new Vector3(0, 1, 0), new Vector3(0.4f, 0.4f, 0.4f));
        carried.GetComponent<BoxCollider>()!.IsTrigger = true;
        carried.AddComponent<Rigidbody>().IsKinematic = true;
        var probes = new List<EventProbe> { shot.SceneObject.AddComponent<EventProbe>(), carried.AddComponent<EventProbe>() };
        SphereCollider Limb(string name, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            var c = o.AddComponent<SphereCollider>();
            c.Radius = 0.3f;
            c.IsTrigger = true;
            probes.Add(o.AddComponent<EventProbe>());
            return c;
        }
        var fillers = new List<SphereCollider>();
        for (int i = 0; i < 4; i++) fillers.Add(Limb("Filler" + i, new Vector3(-4 - i, 1, 3)));
        var far = new Vector3(5, 1, 0);
        var moving = Limb("Moving", far);
        Limb("Still", new Vector3(-0.2f, 1.1f, 0));
        for (int step = 0; step < 24; step++)
        {
            var t = moving.Transform;
            switch (step)
            {
                case 2: t.Position = new Vector3(0.2f, 1, 0); break;
                case 4: t.Position = far; break;
                case 6: t.Position = new Vector3(0.1f, 1, 0.1f); break;
                case 8: moving.SceneObject.Layer = 5; break;
                case 10: moving.SceneObject.Layer = 0; break;
                case 12: fillers[0].Enabled = false; t.Position = far; break;
                case 14: moving.Enabled = false; t.Position = new Vector3(0, 1.1f, 0.1f); fillers[0].Enabled = true; break;
                case 16: moving.Enabled = true; EngineObject.Destroy(fillers[1].SceneObject); break;
                case 18: fillers[2].Enabled = false; t.Position = far; break;
                case 20: t.Position = new Vector3(0, 0.9f, 0); break;
            }
            s.Step();
        }
        var seen = new List<string>();
        foreach (var p in probes) seen.AddRange(p.Log.Select(l => p.SceneObject.Name + ": " + l));
        return seen;
    }

    [Fact]
    public void A_kept_trigger_is_met_where_and_as_it_is_now()
    {
        var kept = HeldShot(true);
        Assert.Equal(HeldShot(false), kept);
        // The scene exercises what it compares: the carried trigger's meeting comes first in each step the limb
        // arrives, and the change of layer parts the limb from all three.
        var moving = kept.Where(l => l.StartsWith("Moving: ", StringComparison.Ordinal)).Select(l => l["Moving: ".Length..]).ToList();
        Assert.Equal(new[] { "tenter Carried @3", "tenter Shot @3", "tenter Still @3" }, moving.Take(3));
        Assert.Equal(new[] { "texit Carried @9", "texit Shot @9", "texit Still @9" }, moving.Where(l => l.EndsWith(" @9", StringComparison.Ordinal)));
        Assert.Contains("tenter Shot @17", moving);
        Assert.DoesNotContain(kept, l => l.StartsWith("Filler", StringComparison.Ordinal));
    }

    [Fact]
    public void A_ledge_made_a_trigger_wakes_what_sleeps_on_it_and_lets_it_fall()
    {
        using var s = new SimScene();
        var ledge = SimScene.Box("Ledge", new Vector3(0, 1, 0), new Vector3(2, 0.2f, 2));
        var ball = SimScene.Ball("Ball", new Vector3(0, 1.6f, 0), 0.5f);
        for (int i = 0; i < 600 && !ball.IsSleeping; i++) s.Step();
        Assert.True(ball.IsSleeping);
        float rest = ball.Position.Y;
        var box = ledge.GetComponent<BoxCollider>()!;
        box.IsTrigger = true;
        Assert.True(s.World.TriggerTree.Proxies.Contains(box.m_Shapes[0]));
        s.Step(30);
        Assert.True(ball.Position.Y < rest - 0.5f, "the ball stayed at " + ball.Position.Y);
    }
}
