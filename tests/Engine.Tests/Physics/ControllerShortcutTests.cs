using System.Numerics;

namespace Engine.Tests.Physics;

public class ControllerShortcutTests
{
    /// <summary>
    /// The closed-form clearance against upright boxes lets a controller skip the exact tests: wherever it says
    /// clear, the exact capsule overlap and sweep must find nothing. Boxes turned about the vertical, capsules
    /// standing still, swept level and swept straight up or down, many of them grazing the box.
    /// </summary>
    [Fact]
    public void Box_clearance_is_only_claimed_where_the_exact_queries_find_nothing()
    {
        using var s = new SimScene();
        var rnd = new Random(77);
        var box = SimScene.Box("Block", new Vector3(0, 1, 0), new Vector3(4, 2, 1.5f));
        const float radius = 0.4f, half = 0.6f;
        int clear = 0, checkedNear = 0;
        for (int turn = 0; turn < 8; turn++)
        {
            box.Transform.Rotation = MathUtil.Euler(0, turn * 22.5f + 3f, 0);
            s.Step();
            var shape = (OwnedBoxShape)box.GetComponent<BoxCollider>()!.m_Shapes[0];
            for (int i = 0; i < 150; i++)
            {
                var from = new Vector3(Range(rnd, -3.5f), Range(rnd, 1.5f) + 1f, Range(rnd, -3.5f));
                Vector3 to = (i % 3) switch
                {
                    0 => from,
                    1 => from + new Vector3(Range(rnd, 2f), 0, Range(rnd, 2f)),
                    _ => from + new Vector3(0, Range(rnd, 2f), 0),
                };
                if (!PhysicsWorld.UprightBoxClear(shape, from, to, radius, half)) continue;
                clear++;
                var p1 = from - new Vector3(0, half, 0);
                var p2 = from + new Vector3(0, half, 0);
                Assert.False(s.World.CheckCapsule(p1, p2, radius), $"overlap at {from}");
                var move = to - from;
                float len = move.Length();
                if (len < 1e-4f) continue;
                bool hit = s.World.CapsuleCast(p1, p2, radius, move / len, out var h, len);
                Assert.False(hit, $"sweep {from} -> {to} hit at {h.Distance}");
                if (hit || Vector3.Distance(box.GetComponent<BoxCollider>()!.ClosestPoint(from), from) < radius + half + 0.5f) checkedNear++;
            }
        }
        Assert.True(clear > 300, "clear cases: " + clear);
        Assert.True(checkedNear > 20, "grazing cases: " + checkedNear);
    }

    /// <summary>
    /// A controller's level sweep against an upright box is solved in closed form: where it is, it must find the
    /// touch the exact sweep finds, at the same distance and with the same normal. Boxes turned about the vertical,
    /// capsules beside them, above their tops and grazing their edges and corners.
    /// </summary>
    [Fact]
    public void Level_sweeps_onto_upright_boxes_find_what_the_exact_sweep_finds()
    {
        using var s = new SimScene();
        var rnd = new Random(91);
        var box = SimScene.Box("Block", new Vector3(0, 1, 0), new Vector3(4, 2, 1.5f));
        var cc = SimScene.Walker("Far", new Vector3(30, 0, 30));
        const float radius = 0.4f, half = 0.6f;
        int hits = 0, edges = 0;
        for (int turn = 0; turn < 8; turn++)
        {
            box.Transform.Rotation = MathUtil.Euler(0, turn * 22.5f + 3f, 0);
            s.Step();
            for (int i = 0; i < 200; i++)
            {
                var from = new Vector3(Range(rnd, 4f), 1f + Range(rnd, 1.6f) + (i % 4 == 0 ? 1.5f : 0f), Range(rnd, 4f));
                var aim = new Vector3(Range(rnd, 1.5f), 0, Range(rnd, 1.5f));
                var dir = Vector3.Normalize(new Vector3(aim.X - from.X, 0, aim.Z - from.Z));
                float max = 1f + (float)rnd.NextDouble() * 4f;
                var p1 = from - new Vector3(0, half, 0);
                var p2 = from + new Vector3(0, half, 0);
                if (s.World.CheckCapsule(p1, p2, radius + 0.02f)) continue;
                bool exact = s.World.CapsuleCast(p1, p2, radius, dir, out var h, max);
                bool fast = s.World.SweepController(cc, from, dir, max, out float distance, out var normal, out _);
                Assert.True(exact == fast, $"{from} along {dir}: exact {exact} at {h.Distance}, closed form {fast} at {distance}");
                if (!exact) continue;
                hits++;
                Assert.True(MathF.Abs(distance - h.Distance) < 1e-3f, $"{from} along {dir}: exact {h.Distance}, closed form {distance}");
                Assert.True(Vector3.Dot(normal, h.Normal) > 0.995f, $"{from} along {dir}: exact normal {h.Normal}, closed form {normal}");
                // Off every face normal: over the top edge or round a corner.
                var ax = Vector3.Transform(Vector3.UnitX, box.Transform.Rotation);
                var az = Vector3.Transform(Vector3.UnitZ, box.Transform.Rotation);
                if (MathF.Abs(normal.Y) > 0.05f || (MathF.Abs(Vector3.Dot(normal, ax)) > 0.05f && MathF.Abs(Vector3.Dot(normal, az)) > 0.05f)) edges++;
            }
        }
        Assert.True(hits > 300, "hits: " + hits);
        Assert.True(edges > 30, "edge and corner hits: " + edges);
        Assert.True(edges < hits - 100, "face hits: " + (hits - edges));
    }

    static float Range(Random rnd, float extent) => (float)(rnd.NextDouble() * 2 - 1) * extent;
}
