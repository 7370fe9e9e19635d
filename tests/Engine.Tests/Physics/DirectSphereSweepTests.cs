using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Tests.Physics;

/// <summary>
/// Particle sweeps over the shapes gathered around them pass by in closed form what they surely miss and test the rest
/// one by one: wherever they answer, they must
/// answer exactly as the general sweep through the tree does (same collider, distance, point and normal). Asked only
/// for the collider, they meet the same one, the touch taken in closed form on the surface where the general sweep
/// stops a hair short.
/// </summary>
public class DirectSphereSweepTests
{
    const int Layer = 4;

    static readonly (string Name, Func<SceneObject> Make)[] s_Shapes =
    {
        ("box", () => Place(SimScene.Box("Box", Vector3.Zero, new Vector3(1.2f, 0.8f, 2f), Layer))),
        ("turned box", () => Place(SimScene.Box("Turned", Vector3.Zero, new Vector3(0.5f, 2f, 1f), Layer), MathUtil.Euler(20, 35, -10))),
        ("box off its centre", () =>
        {
            var o = Place(SimScene.Box("Offset", Vector3.Zero, new Vector3(1f, 0.6f, 0.6f), Layer), MathUtil.Euler(0, 60, 0));
            o.GetComponent<BoxCollider>()!.Center = new Vector3(0.4f, 0.3f, -0.2f);
            return o;
        }),
        ("sphere", () => Place(Solid("Sphere", o => o.AddComponent<SphereCollider>().Radius = 0.7f))),
        ("sphere off its centre", () => Place(Solid("SphereOff", o =>
        {
            var c = o.AddComponent<SphereCollider>();
            c.Radius = 0.4f;
            c.Center = new Vector3(0, 0.5f, 0.3f);
        }))),
        ("upright capsule", () => Place(Solid("Post", o =>
        {
            var c = o.AddComponent<CapsuleCollider>();
            c.Height = 2f;
            c.Radius = 0.35f;
        }))),
        ("lying capsule, turned", () => Place(Solid("Log", o =>
        {
            var c = o.AddComponent<CapsuleCollider>();
            c.Height = 2.4f;
            c.Radius = 0.3f;
            c.Direction = 0;
            c.Center = new Vector3(0, 0.2f, 0);
        }), MathUtil.Euler(0, 30, 15))),
        ("controller", () =>
        {
            var cc = SimScene.Walker("Walker", Vector3.Zero, Layer);
            return Place(cc.SceneObject);
        }),
    };

    static SceneObject Solid(string name, Action<SceneObject> add)
    {
        var o = new SceneObject(name) { Layer = Layer };
        add(o);
        return o;
    }

    static SceneObject Place(SceneObject o, Quaternion? rotation = null)
    {
        if (rotation is { } r) o.Transform.Rotation = r;
        return o;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sweeps_over_gathered_shapes_find_what_the_general_sweep_finds_on_every_kind_of_shape(bool colliderOnly)
    {
        var rnd = new Random(7);
        int closedHits = 0;
        foreach (var (name, make) in s_Shapes)
        {
            using var s = new SimScene();
            var target = make();
            var (centre, reach) = Around(target);
            // A neighbour close by, for sweeps meeting two shapes.
            SimScene.Box("Neighbour", centre + new Vector3(reach + 0.3f, 0, 0), new Vector3(0.6f), Layer);
            var shapes = new RigidBodyShape[8];
            int hits = 0, direct = 0, cases = 400;
            for (int i = 0; i < cases; i++)
            {
                float radius = i % 4 == 0 ? 0.02f : 0.05f + rnd.NextSingle() * 0.25f;
                var from = centre + RandomDirection(rnd) * (reach + 0.2f + rnd.NextSingle() * 2f);
                // Aimed at the shape, near its edge, or past it.
                var aim = centre + RandomDirection(rnd) * reach * (i % 3) * 0.6f;
                var to = from + (aim - from) * (0.3f + rnd.NextSingle() * 1.2f);
                if (i % 9 == 0) to = from + (to - from) * 0.1f;
                var min = Vector3.Min(from, to) - new Vector3(radius + 0.01f);
                var max = Vector3.Max(from, to) + new Vector3(radius + 0.01f);
                int n = s.World.GatherSolidShapes(min, max, 1 << Layer, shapes);
                Assert.InRange(n, 0, shapes.Length);
                int answer = s.World.SweepShapes(shapes.AsSpan(0, n), from, to, radius, 1 << Layer, null, out var got, colliderOnly);
                bool general = s.World.SweepSegment(from, to, radius, 1 << Layer, null, out var want);
                if (general) hits++;
                if (answer < 0) continue;
                direct++;
                string what = name + ": sweep of " + radius + " from " + from + " to " + to;
                Assert.True(general == (answer > 0), what + (general ? " missed " + want.Collider!.Name + " at " + want.Distance : " hit " + got.Collider?.Name + " at " + got.Distance));
                if (!general) continue;
                Assert.Same(want.Collider, got.Collider);
                bool same = (want.Distance, want.Point, want.Normal) == (got.Distance, got.Point, got.Normal);
                if (!colliderOnly)
                {
                    Assert.True(same, what + ": " + (got.Distance, got.Point, got.Normal) + ", general " + (want.Distance, want.Point, want.Normal));
                    continue;
                }
                if (same) continue;
                closedHits++;
                // A touch in closed form: the sphere's centre lies its radius from the collider (as near as the closest
                // point found by the general distance test tells), on its way near where the general sweep stops, and
                // the normal is nearly the general sweep's.
                var surface = got.Collider!.ClosestPoint(got.Point);
                Assert.True(MathF.Abs(Vector3.Distance(surface, got.Point) - radius) < 1e-4f, what + ": touch " + got.Point + " lies " + Vector3.Distance(surface, got.Point) + " from the surface");
                Assert.True(Vector3.Distance(got.Point, from + Vector3.Normalize(to - from) * got.Distance) < 1e-5f, what + ": point off the way");
                Assert.True(MathF.Abs(got.Distance - want.Distance) < 2e-3f, what + ": at " + got.Distance + ", general " + want.Distance);
                Assert.True(Vector3.Dot(got.Normal, want.Normal) > 0.99f, what + ": normal " + got.Normal + ", general " + want.Normal);
            }
            Assert.True(hits > cases / 5, name + ": too few sweeps met anything (" + hits + ")");
            Assert.True(direct > cases * 9 / 10, name + ": too few sweeps answered directly (" + direct + ")");
        }
        if (colliderOnly) Assert.True(closedHits > 100, "too few touches taken in closed form (" + closedHits + ")");
    }

    [Fact]
    public void Sweeps_left_in_doubt_or_switched_off_go_to_the_general_sweep()
    {
        using var s = new SimScene();
        SimScene.Box("A", Vector3.Zero, Vector3.One, Layer);
        var b = SimScene.Box("B", Vector3.Zero, Vector3.One, Layer);
        var shapes = new RigidBodyShape[4];
        int n = s.World.GatherSolidShapes(new Vector3(-3), new Vector3(3), 1 << Layer, shapes);
        Assert.Equal(2, n);
        var span = shapes.AsSpan(0, n);
        // Two faces at one distance: which the tree keeps is the tree's.
        Assert.Equal(-1, s.World.SweepShapes(span, new Vector3(0, 0, -2), new Vector3(0, 0, 2), 0.1f, 1 << Layer, null, out _));
        // One of the two taken out after the gathering: the other is hit, as the tree's sweep hits it.
        b.SetActive(false);
        Assert.Equal(1, s.World.SweepShapes(span, new Vector3(0, 0, -2), new Vector3(0, 0, 2), 0.1f, 1 << Layer, null, out var left));
        Assert.True(s.World.SweepSegment(new Vector3(0, 0, -2), new Vector3(0, 0, 2), 0.1f, 1 << Layer, null, out var general));
        Assert.Equal(("A", general.Distance, general.Normal), (left.Collider!.Name, left.Distance, left.Normal));
        b.SetActive(true);
        // Starting inside: passed by, as the general sweep does.
        Assert.Equal(0, s.World.SweepShapes(span, new Vector3(0, 0, 0.2f), new Vector3(0, 0, 0.4f), 0.1f, 1 << Layer, null, out _));
        Assert.False(s.World.SweepSegment(new Vector3(0, 0, 0.2f), new Vector3(0, 0, 0.4f), 0.1f, 1 << Layer, null, out _));
        // Clear of both, and beside them: answered at once.
        Assert.Equal(0, s.World.SweepShapes(span, new Vector3(-2, 2, 0), new Vector3(2, 2, 0), 0.1f, 1 << Layer, null, out _));
        s.World.DirectSphereSweeps = false;
        Assert.Equal(-1, s.World.SweepShapes(span, new Vector3(-2, 2, 0), new Vector3(2, 2, 0), 0.1f, 1 << Layer, null, out _));
    }

    static Vector3 RandomDirection(Random rnd)
    {
        while (true)
        {
            var v = new Vector3(rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1);
            float l = v.Length();
            if (l > 0.1f && l <= 1f) return v / l;
        }
    }

    static (Vector3 Centre, float Reach) Around(SceneObject o)
    {
        var b = PhysicsWorld.BoundsAsSynced(o.GetComponent<Collider>()!);
        return (b.Center, b.Extents.Length());
    }
}
