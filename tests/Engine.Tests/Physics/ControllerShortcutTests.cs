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

    static float Range(Random rnd, float extent) => (float)(rnd.NextDouble() * 2 - 1) * extent;
}
