using System.Globalization;
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// The trigger pass indexes the shapes of the simulation's tree by layers it keeps from step to step: what a trigger
/// meets follows a shape's layer changing in place, a shape leaving and coming back on another layer, and the tree's
/// list reordered by shapes added and removed.
/// </summary>
public class TriggerLayerReadTests
{
    const int Limbs = 11;
    /// <summary>A layer the triggers' layer does not meet.</summary>
    const int Apart = 3;

    [Fact]
    public void A_zone_meets_the_shapes_on_its_layers_as_they_change_leave_return_and_move_in_the_tree()
    {
        using var s = new SimScene();
        s.World.IgnoreLayerCollision(Limbs, Apart);
        SimScene.Ground();
        var log = new List<string>();
        var zone = SimScene.Box("Zone", new Vector3(0, 1.5f, 0), new Vector3(6, 2, 6), Limbs);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        zone.AddComponent<EventProbe>();
        int start = Time.FrameCount;
        var balls = new Dictionary<string, Rigidbody>();
        Rigidbody Ball(string name, float x, int layer)
        {
            var b = SimScene.Ball(name, new Vector3(x, 1.5f, 0), 0.2f, layer);
            b.UseGravity = false;
            var probe = b.SceneObject.AddComponent<EventProbe>();
            probe.OnEnterTrigger = other => log.Add(Step() + " enter " + name);
            balls[name] = b;
            return b;
        }
        string Step() => (Time.FrameCount - start).ToString(CultureInfo.InvariantCulture);
        // Exits and stays are counted per ball from its probe.
        Ball("A", -2.4f, Apart);
        Ball("B", -1.6f, 0);
        Ball("C", -0.8f, Apart);
        Ball("D", 0f, 0);
        Ball("E", 0.8f, 0);
        void Hop(string name, int layer)
        {
            // Off, onto another layer and on again within one frame: its shape may go back to its place in the tree.
            var c = balls[name].SceneObject.GetComponent<SphereCollider>()!;
            c.Enabled = false;
            c.SceneObject.Layer = layer;
            c.Enabled = true;
        }
        var exits = new Dictionary<string, int>();
        var inside = new Dictionary<string, bool>();
        for (int step = 1; step <= 45; step++)
        {
            switch (step)
            {
                case 5: balls["C"].SceneObject.Layer = 0; break;
                case 10: balls["C"].SceneObject.Layer = Apart; break;
                case 15: Hop("E", Apart); break;
                case 20: Hop("E", 0); break;
                case 25: EngineObject.Destroy(balls["A"].SceneObject); balls.Remove("A"); break;
                case 30: Ball("F", 1.6f, 0); break;
                case 35: EngineObject.Destroy(balls["B"].SceneObject); balls.Remove("B"); break;
                case 40: Ball("G", 2.4f, Apart); Hop("D", Apart); break;
            }
            s.Step();
            foreach (var (name, b) in balls)
            {
                var probe = b.SceneObject.GetComponent<EventProbe>()!;
                inside[name] = probe.TriggerEnter > probe.TriggerExit;
                if (probe.TriggerExit > exits.GetValueOrDefault(name)) log.Add(Step() + " exit " + name);
                exits[name] = probe.TriggerExit;
            }
        }
        // Events of one step come in the pairs' order: compared as sets.
        Assert.Equal(new[]
        {
            "1 enter B", "1 enter D", "1 enter E",
            "5 enter C", "10 exit C",
            "15 exit E", "20 enter E",
            "30 enter F",
            "40 exit D",
        }.Order(StringComparer.Ordinal), log.Where(e => !e.EndsWith(" B", StringComparison.Ordinal) || e.StartsWith("1 ", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        // At the end: in the zone just those on a layer it meets.
        Assert.Equal(new[] { "E", "F" }, inside.Where(p => p.Value && balls.ContainsKey(p.Key)).Select(p => p.Key).Order());
    }

    /// <summary>
    /// The layers the listed triggers meet, as the step's sync reads them through the kept-out triggers' entries and
    /// the open triggers, follow a kept-out trigger's layer, a trigger switched off, a solid turned trigger and back,
    /// and a trigger destroyed. Each trigger's layer meets only a partner layer of its own, so that each shows apart.
    /// </summary>
    [Fact]
    public void The_layers_the_triggers_meet_follow_their_layers_and_listing()
    {
        using var s = new SimScene();
        var partner = new Dictionary<int, int> { [Limbs] = 20, [6] = 21, [5] = 22, [0] = 23 };
        foreach (var (layer, with) in partner)
            for (int other = 0; other < 32; other++)
                if (other != with) s.World.IgnoreLayerCollision(layer, other);
        var zone = SimScene.Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), Limbs);
        var zoneCollider = zone.GetComponent<BoxCollider>()!;
        zoneCollider.IsTrigger = true;
        var carried = SimScene.Box("Carried", new Vector3(4, 1, 0), new Vector3(1, 1, 1), 5);
        var carriedCollider = carried.GetComponent<BoxCollider>()!;
        carriedCollider.IsTrigger = true;
        carried.AddComponent<Rigidbody>().IsKinematic = true;
        var ball = SimScene.Ball("Ball", new Vector3(8, 1, 0), 0.3f);
        ball.UseGravity = false;
        var ballCollider = ball.SceneObject.GetComponent<SphereCollider>()!;
        uint Meets(params int[] layers)
        {
            uint bits = 0;
            foreach (int l in layers)
                for (int other = 0; other < 32; other++)
                    if (!s.World.GetIgnoreLayerCollision(l, other)) bits |= 1u << other;
            return bits;
        }
        // At once: a trigger taken off the list is let go before the next step's sync reads it.
        var cases = new (Action Change, uint Expected, bool AtOnce)[]
        {
            (() => { }, Meets(Limbs, 5), false),
            (() => zone.Layer = 6, Meets(6, 5), false),
            (() => carriedCollider.Enabled = false, Meets(6), true),
            (() => ballCollider.IsTrigger = true, Meets(6, 0), true),
            (() => zoneCollider.IsTrigger = false, Meets(0), true),
            (() => { zoneCollider.IsTrigger = true; zone.Layer = Limbs; carriedCollider.Enabled = true; }, Meets(Limbs, 5, 0), false),
            (() => EngineObject.Destroy(ball.SceneObject), Meets(Limbs, 5), false),
            (() => EngineObject.Destroy(zone), Meets(5), false),
        };
        for (int i = 0; i < cases.Length; i++)
        {
            cases[i].Change();
            string name = "case " + i.ToString(CultureInfo.InvariantCulture);
            if (cases[i].AtOnce) Assert.True(cases[i].Expected == s.World.ListedTriggerMeets(), name + " at once");
            s.Step(2);
            Assert.True(cases[i].Expected == s.World.ListedTriggerMeets(), name);
        }
    }
}
