/*
 * Compares ray queries with FewShapeRays switched on and off, and expects identical answers down
 * to the last bit. Build lays out a seeded random scene, and the main test changes it round by
 * round, running CompareRays for each combination of layers and trigger rule after each change.
 * The changes pile up, so a round depends on those before it. A second test follows the per-layer
 * collider counts directly as objects join, leave and change layer.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// Rays whose layers hold few shapes test them directly instead of walking the tree: they must answer exactly as the
/// walk does, whatever moves, joins, leaves or changes layer.
/// </summary>
public class FewShapeRayTests
{
    const int Level = 0, Movers = 3, Crowd = 6;

    /// <summary>
    /// The masks range from a layer with nothing on it to all layers, so they cover both few and
    /// many shapes; the trigger rule varies because Level and Crowd hold triggers too.
    /// </summary>
    static readonly (string Name, int Mask, QueryTriggerInteraction Triggers)[] s_Cases =
    {
        ("level, no triggers", 1 << Level, QueryTriggerInteraction.Ignore),
        ("level with triggers", 1 << Level, QueryTriggerInteraction.Collide),
        ("movers, global trigger rule", 1 << Movers, QueryTriggerInteraction.UseGlobal),
        ("level and movers", (1 << Level) | (1 << Movers), QueryTriggerInteraction.Ignore),
        ("an empty layer", 1 << 12, QueryTriggerInteraction.Collide),
        ("the crowd (too many shapes)", 1 << Crowd, QueryTriggerInteraction.Collide),
        ("everything", ~0, QueryTriggerInteraction.Ignore),
    };

    /// <summary>
    /// Places where two identical boxes coincide, with the layer of the first and the second built.
    /// Their hits tie in distance, so the answer hangs on which one is kept; the layer pairs cover
    /// both on one layer and split over two in either order.
    /// </summary>
    static readonly (Vector3 At, int First, int Second)[] s_Twins =
    {
        (new Vector3(6, 1, -6), Movers, Movers), (new Vector3(-8, 1, 0), Level, Movers), (new Vector3(8, 1, 3), Movers, Level),
    };

    /// <summary>
    /// Keeps the objects that the rounds change later. The null! fields are filled by Build before
    /// anyone reads them.
    /// </summary>
    sealed class Level3
    {
        public readonly List<SceneObject> Walls = new(), Crowd = new();
        public SceneObject Slider = null!, Twin = null!;
        public Rigidbody Ball = null!, Lift = null!;
    }

    /// <summary>
    /// The random draws happen in a fixed order from the caller's generator, so adding or moving
    /// one changes the rest of the scene and the rays that follow.
    /// </summary>
    static Level3 Build(Random rnd)
    {
        var l = new Level3();
        SimScene.Ground(layer: Level);
        for (int i = 0; i < 6; i++)
        {
            var w = SimScene.Box("Wall" + i, new Vector3(rnd.Next(-10, 11), 1, rnd.Next(-10, 11)), new Vector3(0.5f + rnd.NextSingle() * 4f, 2, 0.5f + rnd.NextSingle() * 2f), Level);
            w.Transform.Rotation = MathUtil.Euler(0, rnd.Next(0, 8) * 22.5f, 0);
            l.Walls.Add(w);
        }
        var zone = SimScene.Box("Zone", new Vector3(2, 1, 2), new Vector3(3, 2, 3), Level);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var floor = new SceneObject("Ramp") { Layer = Level };
        floor.Transform.Position = new Vector3(-4, 0.5f, 4);
        floor.Transform.Rotation = MathUtil.Euler(10, 0, 0);
        floor.AddComponent<MeshCollider>().Mesh = MeshBuilder.Plane(6, 6);
        // Boxes in pairs in the same place: every ray meets both of a pair at the same distance.
        for (int i = 0; i < s_Twins.Length; i++)
        {
            var (at, first, second) = s_Twins[i];
            SimScene.Box("Twin" + i + "a", at, new Vector3(1, 2, 1), first);
            var twin = SimScene.Box("Twin" + i + "b", at, new Vector3(1, 2, 1), second);
            // Only the second box of the first pair is kept. Both start on Movers, and a later
            // round moves this one to Level to split the pair.
            if (i == 0) l.Twin = twin;
        }
        l.Slider = SimScene.Box("Slider", new Vector3(-6, 1, -6), new Vector3(1.5f, 2, 0.5f), Movers);
        l.Ball = SimScene.Ball("Ball", new Vector3(0, 4, -3), 0.6f, Movers);
        l.Lift = SimScene.Ball("Lift", new Vector3(-2, 1, 6), 0.8f, Movers);
        l.Lift.IsKinematic = true;
        var capsule = new SceneObject("Post") { Layer = Movers };
        capsule.Transform.Position = new Vector3(4, 1, 5);
        capsule.AddComponent<CapsuleCollider>().Height = 2f;
        for (int i = 0; i < 70; i++)
        {
            // Seventy small boxes crowd one layer; each fifth one, 14 in all, is a trigger.
            var c = SimScene.Box("Crowd" + i, new Vector3(rnd.Next(-12, 13), rnd.NextSingle() * 2f, rnd.Next(-12, 13)), new Vector3(0.4f), Crowd);
            if (i % 5 == 0) c.GetComponent<BoxCollider>()!.IsTrigger = true;
            l.Crowd.Add(c);
        }
        return l;
    }

    /// <summary>
    /// Reduces a hit to values that compare exactly, with no tolerance. The name tells the twins
    /// apart when all else ties, and is null when nothing was hit.
    /// </summary>
    static (string?, float, Vector3, Vector3, int) Key(in RaycastHit h) => (h.Collider?.Name, h.Distance, h.Point, h.Normal, h.TriangleIndex);

    /// <summary>Every kind of ray, with and without the direct tests, over many random rays; returns how many met something.</summary>
    static int CompareRays(PhysicsWorld world, Random rnd, int mask, QueryTriggerInteraction q, string what)
    {
        int met = 0;
        // Holds three hits, so a ray that meets more overflows it, and both ways must then keep
        // the same ones in the same order.
        var buffer = new RaycastHit[3];
        for (int i = 0; i < 150; i++)
        {
            var from = new Vector3(rnd.NextSingle() * 26f - 13f, rnd.NextSingle() * 3f, rnd.NextSingle() * 26f - 13f);
            var dir = (i % 3) switch
            {
                0 => new Vector3(rnd.NextSingle() - 0.5f, 0, rnd.NextSingle() - 0.5f),
                1 => new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.7f, rnd.NextSingle() - 0.5f),
                _ => new Vector3(rnd.NextSingle() > 0.5f ? 1 : -1, 0, 0),
            };
            // Through the twins now and then, for the ties.
            if (i % 10 == 0) dir = s_Twins[i / 10 % s_Twins.Length].At - from;
            // Too short to give a direction: normalizing a zero vector below would yield NaN.
            if (dir.LengthSquared() < 1e-4f) continue;
            // Even rays are short, from 0.3 to 9.3, and often end before a shape; 40 exceeds the
            // 36.8 diagonal of the area they start in.
            float reach = i % 2 == 0 ? 0.3f + rnd.NextSingle() * 9f : 40f;
            // Now and then a ray that ends exactly on the first surface it meets.
            world.FewShapeRays = false;
            // The reach becomes exactly the distance of the first hit, found by the tree walk, so
            // both ways must agree on whether a surface right at the end counts.
            if (i % 7 == 3 && Engine.Physics.Raycast(from, dir, out var first, 40f, mask, q)) reach = first.Distance;
            var to = from + Vector3.Normalize(dir) * reach;

            (bool, (string?, float, Vector3, Vector3, int)) One() =>
                (Engine.Physics.Raycast(from, dir, out var h, reach, mask, q), Key(h));
            (bool, (string?, float, Vector3, Vector3, int)) Line() =>
                (Engine.Physics.Linecast(from, to, out var h, mask, q), Key(h));
            (bool, (string?, float, Vector3, Vector3, int)) Segment() =>
                (world.SweepSegment(from, to, 0f, mask, null, out var h), Key(h));
            (string?, float, Vector3, Vector3, int)[] All() => Engine.Physics.RaycastAll(from, dir, reach, mask, q).Select(h => Key(h)).ToArray();
            (string?, float, Vector3, Vector3, int)[] Buffered()
            {
                int n = Engine.Physics.RaycastNonAlloc(from, dir, buffer, reach, mask, q);
                // Only the first n entries belong to this call; the rest may be left from an
                // earlier one. They are copied out because the next call overwrites the buffer.
                return buffer.Take(n).Select(h => Key(h)).ToArray();
            }

            world.FewShapeRays = false;
            // The same five queries run under each setting, and nothing in the world changes in
            // between. The segment sweep takes no trigger rule, so it is the same question
            // whatever q is.
            var plain = (One(), Line(), All(), Buffered(), Segment());
            world.FewShapeRays = true;
            var direct = (One(), Line(), All(), Buffered(), Segment());
            Assert.True(plain.Item1 == direct.Item1, what + ": Raycast from " + from + " along " + dir);
            Assert.True(plain.Item2 == direct.Item2, what + ": Linecast from " + from + " to " + to);
            Assert.True(plain.Item3.SequenceEqual(direct.Item3), what + ": RaycastAll from " + from + " along " + dir);
            Assert.True(plain.Item4.SequenceEqual(direct.Item4), what + ": RaycastNonAlloc from " + from + " along " + dir);
            Assert.True(plain.Item5 == direct.Item5, what + ": a ray's sweep from " + from + " to " + to);
            // Counted so that the caller can tell real agreement from rays that all met nothing.
            if (plain.Item1.Item1) met++;
        }
        return met;
    }

    [Fact]
    public void Rays_over_few_shapes_answer_as_the_tree_walk_while_the_scene_changes()
    {
        using var s = new SimScene();
        var rnd = new Random(11);
        var l = Build(rnd);
        var met = new Dictionary<string, int>();
        // Each round changes the scene, then every case compares its rays.
        var rounds = new (string Name, Action Change)[]
        {
            ("as built", () => { }),
            ("moved and stepped", () =>
            {
                l.Slider.Transform.Position += new Vector3(2.5f, 0, 1);
                l.Lift.MovePosition(l.Lift.Position + new Vector3(1, 0.5f, 0));
                l.Walls[0].Transform.Rotation = MathUtil.Euler(0, 45, 0);
                s.Step(8);
            }),
            ("layers changed", () =>
            {
                // No step follows in this round, so the rays must see the new layers at once.
                // Crowd 0 is a trigger, which puts one more trigger on Level.
                for (int i = 0; i < 4; i++) l.Crowd[i].Layer = Level;
                l.Walls[1].Layer = Crowd;
                l.Twin.Layer = Level;
            }),
            ("gone, back, made a trigger", () =>
            {
                l.Walls[2].SetActive(false);
                EngineObject.DestroyImmediate(l.Walls[3]);
                l.Crowd[0].SetActive(false);
                // Off and on again without a step: the box must be found once, neither lost nor
                // listed twice.
                l.Crowd[0].SetActive(true);
                l.Walls[4].GetComponent<BoxCollider>()!.IsTrigger = true;
                l.Ball.SceneObject.Layer = Level;
                s.Step(3);
            }),
            ("movers crowded past the few", () =>
            {
                // Fifty more shapes join Movers, and the next round takes them off again, so the
                // layer goes from few to many and back.
                for (int i = 10; i < 60; i++) l.Crowd[i].Layer = Movers;
            }),
            ("crowd sent back", () =>
            {
                for (int i = 10; i < 60; i++) l.Crowd[i].Layer = Crowd;
                l.Walls[2].SetActive(true);
                s.Step(2);
            }),
        };
        foreach (var (round, change) in rounds)
        {
            change();
            foreach (var (name, mask, q) in s_Cases)
                met[name] = met.GetValueOrDefault(name) + CompareRays(s.World, rnd, mask, q, round + ", " + name);
        }
        // A case has at most 6 rounds of 150 rays, 900 in all, and more than 30 must have hit. The
        // empty layer is left out since nothing is ever on it.
        foreach (var (name, _, _) in s_Cases)
            if (name != "an empty layer") Assert.True(met[name] > 30, name + ": too few rays met anything (" + met[name] + ")");
    }

    [Fact]
    public void The_layer_lists_follow_joins_leaves_and_layer_changes()
    {
        using var s = new SimScene();
        var a = SimScene.Box("A", Vector3.Zero, Vector3.One, 4);
        var b = SimScene.Box("B", new Vector3(3, 0, 0), Vector3.One, 4);
        var c = SimScene.Box("C", new Vector3(6, 0, 0), Vector3.One, 5);
        Assert.Equal((2, 1), (s.World.CollidersListedOn(4), s.World.CollidersListedOn(5)));
        a.Layer = 5;
        Assert.Equal((1, 2), (s.World.CollidersListedOn(4), s.World.CollidersListedOn(5)));
        b.SetActive(false);
        EngineObject.DestroyImmediate(c);
        // Layer 4 has lost its last member, b, and layer 5 keeps only a. DestroyImmediate makes
        // c's removal count here already.
        Assert.Equal((0, 1), (s.World.CollidersListedOn(4), s.World.CollidersListedOn(5)));
        // The layer changes while b is out of the world, so it must be listed under the new layer
        // on its return, not under the one it left.
        b.Layer = 5;
        b.SetActive(true);
        Assert.Equal((0, 2), (s.World.CollidersListedOn(4), s.World.CollidersListedOn(5)));
        // A ray on that layer finds the one moved onto it, and not the one that left.
        Assert.True(Engine.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit, 10f, 1 << 5));
        Assert.Same(b.GetComponent<BoxCollider>(), hit.Collider);
        Assert.False(Engine.Physics.Raycast(new Vector3(6, 5, 0), -Vector3.UnitY, 10f, 1 << 5));
        // Box a still stands at this spot, but on layer 5, so a ray for layer 4 must miss it.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, 1 << 4));
    }
}
