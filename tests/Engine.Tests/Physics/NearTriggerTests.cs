using System.Globalization;
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>The trigger pass reads only the triggers with something near, and raises what a walk over every trigger does.</summary>
public class NearTriggerTests
{
    /// <summary>The triggers' layer: one that does not meet itself, as monsters' limbs, so that a trigger finds nothing of its own kind.</summary>
    const int Limbs = 11;

    static SphereCollider Sphere(string name, Vector3 at, float radius, List<string> log, Transform? parent = null)
    {
        var o = new SceneObject(name, parent) { Layer = Limbs };
        if (parent == null) o.Transform.Position = at;
        else o.Transform.LocalPosition = at;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = true;
        o.AddComponent<TriggerOrderProbe>().Log = log;
        return c;
    }

    /// <summary>
    /// Figures of limb triggers moved every step, a still zone, a carried trigger (on a kinematic body) and a trigger
    /// that grows onto a sleeping ball and shrinks off it, with balls flown through them once; on the way a trigger joins,
    /// one changes to a layer that meets nothing there and back, one is switched off and on, the zone turns solid and back and a figure is destroyed (so
    /// that the triggers after it move up the list). Every trigger event, in the order raised.
    /// </summary>
    static List<string> Field(bool nearOnly)
    {
        using var s = new SimScene();
        s.World.ReadsNearTriggersOnly = nearOnly;
        s.World.IgnoreLayerCollision(Limbs, Limbs);
        s.World.IgnoreLayerCollision(3, 0);
        SimScene.Ground();
        var log = new List<string>();
        var figures = new List<SceneObject>();
        var limbs = new List<SphereCollider>();
        for (int f = 0; f < 3; f++)
        {
            var figure = new SceneObject("Figure" + f);
            figure.Transform.Position = new Vector3(-4 + 4 * f, 0, 2);
            figures.Add(figure);
            for (int l = 0; l < 3; l++) limbs.Add(Sphere("Limb" + f + "_" + l, new Vector3(0.4f * (l - 1), 0.7f + 0.4f * l, 0), 0.3f, log, figure.Transform));
        }
        var zone = SimScene.Box("Zone", new Vector3(0, 1, -2), new Vector3(2, 2, 2), Limbs);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        zone.AddComponent<TriggerOrderProbe>().Log = log;
        var carried = SimScene.Box("Carried", new Vector3(4, 1, -2), new Vector3(1, 1, 1));
        carried.GetComponent<BoxCollider>()!.IsTrigger = true;
        carried.AddComponent<Rigidbody>().IsKinematic = true;
        carried.AddComponent<TriggerOrderProbe>().Log = log;
        var rest = SimScene.Ball("Rest", new Vector3(8, 0.5f, 0), 0.5f);
        rest.SceneObject.AddComponent<TriggerOrderProbe>().Log = log;
        var grower = Sphere("Grower", new Vector3(8, 0.5f, 1.5f), 0.3f, log);
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 8; i++)
        {
            var ball = SimScene.Ball("Ball" + i, new Vector3(-6 - 0.5f * i, 0.8f + 0.1f * (i % 4), 2 - 0.6f * i), 0.2f);
            ball.UseGravity = false;
            ball.Velocity = new Vector3(7f + 0.4f * i, 0f, 0.1f * ((i % 3) - 1));
            ball.SceneObject.AddComponent<TriggerOrderProbe>().Log = log;
            balls.Add(ball);
        }
        for (int step = 0; step < 110; step++)
        {
            for (int f = 0; f < figures.Count; f++)
            {
                if (figures[f].IsDestroyed) continue;
                var t = figures[f].Transform;
                t.Position = new Vector3(-4 + 4 * f + 1.2f * MathF.Sin(0.06f * step + f), 0, 2 - 1.5f * MathF.Sin(0.05f * step));
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f * step + f);
            }
            switch (step)
            {
                case 10: grower.Radius = 1.2f; break;
                case 20: Sphere("Late", new Vector3(6, 1, 0), 0.8f, log); break;
                case 25: grower.Radius = 0.3f; break;
                case 30: limbs[4].SceneObject.Layer = 3; break;
                case 35: limbs[4].SceneObject.Layer = Limbs; limbs[1].Enabled = false; break;
                case 40: limbs[1].Enabled = true; zone.GetComponent<BoxCollider>()!.IsTrigger = false; break;
                case 42: zone.GetComponent<BoxCollider>()!.IsTrigger = true; break;
                case 50: EngineObject.Destroy(figures[0]); break;
                case 60: grower.Transform.Position = new Vector3(8, 0.5f, 0.6f); break;
                case 70: grower.Transform.Position = new Vector3(8, 0.5f, 1.5f); break;
            }
            s.Step();
        }
        return log;
    }

    [Fact]
    public void Reading_only_near_triggers_raises_every_event_of_a_walk_over_all_in_the_same_order()
    {
        var all = Field(false);
        var near = Field(true);
        // The scene exercises what it compares: each kind of trigger enters, stays and exits.
        foreach (var who in new[] { "Limb1_0", "Zone", "Carried", "Grower", "Late" })
            foreach (var kind in new[] { " enter ", " stay ", " exit " })
                Assert.Contains(all, e => e.Contains(" " + who + kind, StringComparison.Ordinal));
        Assert.Contains(all, e => e.Contains(" Grower enter Rest", StringComparison.Ordinal));
        Assert.Equal(all.Count, near.Count);
        for (int i = 0; i < all.Count; i++) Assert.Equal(all[i], near[i]);
    }

    /// <summary>
    /// A still trigger of its own next to a sleeping ball: it meets the ball when its shape grows onto it or it is
    /// moved onto it, though the ball does not move, and parts from it when it shrinks or is moved off; a still zone
    /// meets a ball flown through it and never the still box it holds.
    /// </summary>
    [Fact]
    public void A_still_trigger_meets_a_resting_ball_it_grows_or_is_moved_onto_and_a_zone_what_passes()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var log = new List<string>();
        var rest = SimScene.Ball("Rest", new Vector3(0, 0.5f, 0), 0.5f);
        for (int i = 0; i < 600 && !rest.IsSleeping; i++) s.Step();
        Assert.True(rest.IsSleeping);
        var grower = Sphere("Grower", new Vector3(0, 0.5f, 1.5f), 0.3f, log);
        s.World.IgnoreLayerCollision(Limbs, Limbs);
        var zone = SimScene.Box("Zone", new Vector3(5, 1, 0), new Vector3(2, 2, 2), Limbs);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        zone.AddComponent<TriggerOrderProbe>().Log = log;
        SimScene.Box("Held", new Vector3(5, 0.4f, 0.7f), new Vector3(0.4f, 0.4f, 0.4f));
        var ball = SimScene.Ball("Ball", new Vector3(2, 1, 0), 0.2f);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(5f, 0, 0);
        int start = Time.FrameCount;
        string At(int step, string e) => (start + step).ToString(CultureInfo.InvariantCulture) + " " + e;
        for (int step = 1; step <= 60; step++)
        {
            switch (step)
            {
                case 5: grower.Radius = 1.2f; break;
                case 10: grower.Radius = 0.3f; break;
                case 15: grower.Transform.Position = new Vector3(0, 0.5f, 0.6f); break;
                case 20: grower.Transform.Position = new Vector3(0, 0.5f, 1.5f); break;
            }
            s.Step();
        }
        Assert.True(rest.IsSleeping);
        var grown = log.Where(e => e.Contains(" Grower ", StringComparison.Ordinal) && !e.Contains(" stay ", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { At(5, "Grower enter Rest"), At(10, "Grower exit Rest"), At(15, "Grower enter Rest"), At(20, "Grower exit Rest") }, grown);
        Assert.Equal(8, log.Count(e => e.Contains(" Grower stay Rest", StringComparison.Ordinal)));
        var zoned = log.Where(e => e.Contains(" Zone ", StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(zoned, e => e.Contains("Held", StringComparison.Ordinal) || e.Contains("Ground", StringComparison.Ordinal));
        Assert.Single(zoned, e => e.EndsWith(" Zone enter Ball", StringComparison.Ordinal));
        Assert.Single(zoned, e => e.EndsWith(" Zone exit Ball", StringComparison.Ordinal));
        int enter = zoned.FindIndex(e => e.EndsWith(" enter Ball", StringComparison.Ordinal));
        int exit = zoned.FindIndex(e => e.EndsWith(" exit Ball", StringComparison.Ordinal));
        Assert.True(exit > enter + 1 && zoned.Skip(enter + 1).Take(exit - enter - 1).All(e => e.EndsWith(" Zone stay Ball", StringComparison.Ordinal)));
    }
}
