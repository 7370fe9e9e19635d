using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// Controllers a millimetre off the floor or a wall (where a push out leaves them) pass over it in closed form: the
/// exact tests must find nothing there, and the moves must end where the general way ends them.
/// </summary>
public class GrazeMarginTests
{
    /// <summary>
    /// Capsules from just beyond the margin to a few millimetres off turned boxes far from the origin, beside faces,
    /// edges and corners and over tops, standing, swept level and swept straight up or down, short and long: wherever
    /// the closed form claims clear, the exact overlap and sweep find nothing.
    /// </summary>
    [Theory]
    [InlineData("beside", 0)]
    [InlineData("beside", 1)]
    [InlineData("beside", 2)]
    [InlineData("over the top", 1)]
    public void Boxes_claimed_clear_a_millimetre_off_are_missed_by_the_exact_tests(string where, int way)
    {
        using var s = new SimScene();
        var rnd = new Random(17 + way);
        var o = SimScene.Box("Block", Vector3.Zero, Vector3.One);
        var collider = o.GetComponent<BoxCollider>()!;
        int clear = 0;
        for (int b = 0; b < 40; b++)
        {
            var size = new Vector3(0.3f + (float)rnd.NextDouble() * 20f, 0.2f + (float)rnd.NextDouble() * 4f, 0.3f + (float)rnd.NextDouble() * 20f);
            collider.Size = size;
            o.Transform.Position = new Vector3(Range(rnd, 60f), Range(rnd, 3f), Range(rnd, 60f));
            o.Transform.Rotation = MathUtil.Euler(0, (float)rnd.NextDouble() * 360f, 0);
            s.Step();
            Assert.True(PhysicsWorld.TryBoxPose(collider.m_Shapes[0], out var pose), "a box");
            for (int i = 0; i < 150; i++)
            {
                float r = 0.25f + (float)rnd.NextDouble() * 0.5f, half = 0.1f + (float)rnd.NextDouble();
                // From just past the margin to 4 mm off the box grown by the capsule.
                float gap = PhysicsWorld.BoxClearMargin + 1e-5f + (float)rnd.NextDouble() * 3.24e-3f;
                var ext = new Vector3(size.X * 0.5f, size.Y * 0.5f + half, size.Z * 0.5f);
                var local = new Vector3(Range(rnd, 1.3f), Range(rnd, 1.3f), Range(rnd, 1.3f)) * ext;
                int axis = where == "over the top" ? 1 : rnd.Next(2) * 2;
                local[axis] = (local[axis] >= 0 || axis == 1 ? 1 : -1) * (ext[axis] + (axis == 1 ? 0f : r) + gap);
                var center = o.Transform.Position + Vector3.Transform(local, o.Transform.Rotation);
                var dir = Way(way, (float)(rnd.NextDouble() * Math.PI * 2), i);
                float len = SweepLength(rnd, i);
                if (!PhysicsWorld.UprightBoxClear(pose, center, center + dir * len, r, half)) continue;
                clear++;
                ExactTestsFindNothing(s, center, dir, len, r, half, gap);
            }
        }
        Assert.True(clear > 1000, "claimed clear: " + clear);
    }

    // Standing (0), level along a heading (1), or straight up or down (2).
    static Vector3 Way(int way, float heading, int i) => way switch
    {
        0 => Vector3.Zero,
        1 => new Vector3(MathF.Cos(heading), 0, MathF.Sin(heading)),
        _ => i % 2 == 0 ? Vector3.UnitY : -Vector3.UnitY,
    };

    // Short sweeps mostly, a long one every third.
    static float SweepLength(Random rnd, int i) => 0.01f + (float)rnd.NextDouble() * (i % 3 == 0 ? 6f : 0.5f);

    // An upright capsule claimed clear: neither the exact overlap nor, when it moves, the exact sweep meets anything.
    static void ExactTestsFindNothing(SimScene s, Vector3 center, Vector3 dir, float len, float r, float half, float off)
    {
        var p1 = center - new Vector3(0, half, 0);
        var p2 = center + new Vector3(0, half, 0);
        Assert.False(s.World.CheckCapsule(p1, p2, r), $"overlap at {center}, {off} off");
        if (dir == Vector3.Zero) return;
        bool hit = s.World.CapsuleCast(p1, p2, r, dir, out var h, len);
        Assert.False(hit, $"sweep from {center} along {dir} for {len}, {off} off, hit at {h.Distance}");
    }

    /// <summary>
    /// Capsules from just beyond the margin to a few millimetres off another walker far from the origin, side by side
    /// (as the recovery leaves two walkers it pushes apart) and end over end, standing, swept level in any direction
    /// (towards, along and away) and swept straight up or down: wherever the closed form claims clear, the exact
    /// overlap and sweep find nothing.
    /// </summary>
    [Theory]
    [InlineData("side by side", 0)]
    [InlineData("side by side", 1)]
    [InlineData("side by side", 2)]
    [InlineData("end over end", 1)]
    [InlineData("end over end", 2)]
    public void Walkers_claimed_clear_under_a_millimetre_off_are_missed_by_the_exact_tests(string where, int way)
    {
        using var s = new SimScene();
        var rnd = new Random(31 + way);
        var other = SimScene.Walker("Other", Vector3.Zero);
        int clear = 0;
        for (int b = 0; b < 40; b++)
        {
            other.Radius = 0.25f + (float)rnd.NextDouble() * 0.5f;
            other.Height = 2f * other.Radius + (float)rnd.NextDouble() * 2f;
            other.Center = new Vector3(0, other.Height * 0.5f, 0);
            other.Transform.Position = new Vector3(Range(rnd, 60f), Range(rnd, 3f), Range(rnd, 60f));
            s.Step();
            var cap = (OwnedCapsuleShape)other.m_Shapes[0];
            Vector3 axis = cap.RigidBody!.Position;
            float bh = cap.Length * 0.5f;
            for (int i = 0; i < 150; i++)
            {
                float r = 0.25f + (float)rnd.NextDouble() * 0.5f, half = (float)rnd.NextDouble();
                float reach = r + cap.Radius + PhysicsWorld.CapsuleClearMargin + 1e-5f + (float)rnd.NextDouble() * 3.24e-3f;
                float angle = (float)(rnd.NextDouble() * Math.PI * 2);
                var across = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                Vector3 center;
                if (where == "side by side") center = axis + across * reach + new Vector3(0, Range(rnd, half + bh), 0);
                else
                {
                    // The nearest points are the ends' centres: part across, the rest up or down.
                    float flat = (float)rnd.NextDouble() * reach;
                    float up = MathF.Sqrt(reach * reach - flat * flat) + half + bh;
                    center = axis + across * flat + new Vector3(0, i % 2 == 0 ? up : -up, 0);
                }
                var dir = Way(way, (float)(rnd.NextDouble() * Math.PI * 2), i);
                float len = SweepLength(rnd, i);
                if (!PhysicsWorld.UprightCapsuleClear(cap, center, center + dir * len, r, half)) continue;
                clear++;
                ExactTestsFindNothing(s, center, dir, len, r, half, reach - r - cap.Radius);
            }
        }
        Assert.True(clear > 1000, "claimed clear: " + clear);
    }

    /// <summary>
    /// A level sweep of a capsule whose lowest point is from the graze gap to a millimetre and a half over a top:
    /// the exact sweep finds nothing, and neither does the controller's.
    /// </summary>
    [Fact]
    public void Level_sweeps_a_millimetre_over_a_top_meet_nothing()
    {
        using var s = new SimScene();
        var rnd = new Random(23);
        var o = SimScene.Box("Floor", Vector3.Zero, Vector3.One);
        var collider = o.GetComponent<BoxCollider>()!;
        var cc = SimScene.Walker("Far", new Vector3(500, 0, 500));
        int swept = 0;
        for (int b = 0; b < 30; b++)
        {
            var size = new Vector3(1f + (float)rnd.NextDouble() * 30f, 0.2f + (float)rnd.NextDouble() * 2f, 1f + (float)rnd.NextDouble() * 30f);
            collider.Size = size;
            o.Transform.Position = new Vector3(Range(rnd, 60f), Range(rnd, 3f), Range(rnd, 60f));
            o.Transform.Rotation = MathUtil.Euler(0, (float)rnd.NextDouble() * 360f, 0);
            s.Step();
            float top = collider.Bounds.Max.Y;
            float r = cc.Radius, half = cc.Height * 0.5f - r;
            for (int i = 0; i < 100; i++)
            {
                var local = new Vector3(Range(rnd, size.X * 0.5f + r), 0, Range(rnd, size.Z * 0.5f + r));
                var p = o.Transform.Position + Vector3.Transform(local, o.Transform.Rotation);
                float gap = 7.6e-4f + (float)rnd.NextDouble() * 7.4e-4f;
                var center = new Vector3(p.X, top + gap + half + r, p.Z);
                float angle = (float)(rnd.NextDouble() * Math.PI * 2);
                var dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                float len = 0.01f + (float)rnd.NextDouble() * 0.5f;
                Assert.False(s.World.CapsuleCast(center - new Vector3(0, half, 0), center + new Vector3(0, half, 0), r, dir, out var h, len),
                    $"exact sweep from {center}, {gap} over the top, hit at {h.Distance}");
                Assert.False(s.World.SweepController(cc, center, dir, len, out float d, out _, out _), $"controller sweep from {center}, {gap} over the top, hit at {d}");
                swept++;
            }
        }
        Assert.Equal(3000, swept);
    }

    /// <summary>
    /// Walkers pushed out of the floor and of walls (a millimetre off, less the rounding) walk along them and stand
    /// among them, with rocks, steps and other walkers about: every move ends as the general way ends it, and the
    /// walks and stands a millimetre over the floor go the short way.
    /// </summary>
    [Fact]
    public void Walkers_a_millimetre_off_the_floor_and_walls_move_as_the_general_way_moves()
    {
        var (general, _, _) = Run(shortcuts: false);
        var (fast, walks, stands) = Run(shortcuts: true);
        Assert.Equal(general.Count, fast.Count);
        for (int i = 0; i < general.Count; i++)
            Assert.True(general[i] == fast[i], $"move {i} (frame {i / Walkers}, walker {i % Walkers}): {general[i]} the general way, {fast[i]} the short way");
        Assert.True(walks > general.Count / 4, $"{walks} short walks in {general.Count} moves");
        Assert.True(stands > general.Count / 10, $"{stands} short stands in {general.Count} moves");
    }

    const int Walkers = 24;

    static (List<MoveAfter> log, int walks, int stands) Run(bool shortcuts)
    {
        using var s = new SimScene();
        s.World.LevelWalkShortcut = shortcuts;
        s.World.StandStillShortcut = shortcuts;
        SimScene.Ground(60f);
        var rnd = new Random(5);
        // Walls to walk along, a low step and a rock.
        for (int i = 0; i < 6; i++)
        {
            var wall = SimScene.Box("Wall" + i, new Vector3(-15 + i * 6, 1f, 3f), new Vector3(4f, 2f, 0.5f));
            if (i % 2 == 1) wall.Transform.Rotation = MathUtil.Euler(0, 30 + i * 10, 0);
        }
        SimScene.Box("Step", new Vector3(8, 0.1f, -6), new Vector3(3, 0.2f, 3));
        var rock = new SceneObject("Rock");
        rock.Transform.Position = new Vector3(-6, -0.7f, -6);
        rock.AddComponent<SphereCollider>().Radius = 1f;
        var walkers = new List<CharacterController>();
        var heading = new List<Vector3>();
        for (int i = 0; i < Walkers; i++)
        {
            // Sunk a little into the floor, and some into a wall's side: the first move pushes them out.
            var feet = i % 3 == 0
                ? new Vector3(-15 + (i / 3 % 6) * 6 + Range(rnd, 1.5f), -0.004f - 0.01f * (float)rnd.NextDouble(), 3f - 0.25f - 0.4f + 0.02f)
                : new Vector3(Range(rnd, 18f), -0.003f - 0.01f * (float)rnd.NextDouble(), -8f + Range(rnd, 6f));
            walkers.Add(SimScene.Walker("Walker" + i, feet));
            float angle = (float)(rnd.NextDouble() * Math.PI * 2);
            heading.Add(i % 3 == 0 ? new Vector3(i % 2 == 0 ? 1 : -1, 0, 0) : new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)));
        }
        s.Step();
        int walks = s.World.LevelWalksTaken, stands = s.World.StandStillsTaken;
        var log = new List<MoveAfter>();
        for (int frame = 0; frame < 150; frame++)
        {
            for (int i = 0; i < walkers.Count; i++)
            {
                var cc = walkers[i];
                // Walk as a monster's root motion does (grounded, no fall), stopping now and then; into the wall a little.
                var motion = (frame + i) % 7 < 2 ? Vector3.Zero : heading[i] * (0.02f + 0.01f * (i % 4));
                if (i % 3 == 0) motion.Z += 0.002f;
                if (!cc.IsGrounded) motion.Y = -0.05f;
                cc.Move(motion);
                log.Add(MoveAfter.Of(cc));
            }
            s.Step();
        }
        return (log, s.World.LevelWalksTaken - walks, s.World.StandStillsTaken - stands);
    }

    /// <summary>
    /// Walkers placed with their feet exactly on the floor (as spawned walkers stand, and stay: no move lifts them to
    /// the skin), on a turned deck far from the origin (flush to the rounding), sunk a hair into it, walking off the
    /// edges and into a wall among each other: every move ends as the general way ends it, and the flush walks and
    /// stands over the inside of a top go the short way.
    /// </summary>
    [Fact]
    public void Walkers_flush_on_the_floor_move_as_the_general_way_moves()
    {
        var (general, _) = RunFlush(shortcuts: false);
        var (fast, flush) = RunFlush(shortcuts: true);
        Assert.Equal(general.Count, fast.Count);
        for (int i = 0; i < general.Count; i++)
            Assert.True(general[i] == fast[i], $"move {i} (frame {i / FlushWalkers}, walker {i % FlushWalkers}): {general[i]} the general way, {fast[i]} the short way");
        Assert.True(flush.moves > 150, $"{flush.moves} moves flush on the floor in {general.Count}");
        Assert.True(flush.shortWay > flush.moves * 3 / 4, $"{flush.shortWay} of {flush.moves} moves flush on the floor went the short way");
    }

    const int FlushWalkers = 24;

    static (List<MoveAfter> log, (int moves, int shortWay) flush) RunFlush(bool shortcuts)
    {
        using var s = new SimScene();
        s.World.LevelWalkShortcut = shortcuts;
        s.World.StandStillShortcut = shortcuts;
        SimScene.Ground(40f);
        var deckAt = new Vector3(310.3f, 3.1f, -245.7f);
        var deck = SimScene.Box("Deck", deckAt, new Vector3(14f, 0.6f, 14f));
        deck.Transform.Rotation = MathUtil.Euler(0, 37f, 0);
        SimScene.Box("Wall", new Vector3(0, 1f, 6f), new Vector3(8f, 2f, 0.5f));
        var rnd = new Random(11);
        var walkers = new List<CharacterController>();
        var heading = new List<Vector3>();
        for (int i = 0; i < FlushWalkers; i++)
        {
            Vector3 feet;
            Vector3 way;
            float angle = (float)(rnd.NextDouble() * Math.PI * 2);
            switch (i % 4)
            {
                case 0: // out in the open, a few near each other
                    feet = new Vector3(Range(rnd, 6f), 0f, Range(rnd, 4f));
                    way = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                    break;
                case 1: // toward the floor's edge and over it, or into the wall
                    feet = i % 8 == 1 ? new Vector3(18.6f + Range(rnd, 0.4f), 0f, Range(rnd, 10f)) : new Vector3(Range(rnd, 3f), 0f, 4.8f);
                    way = i % 8 == 1 ? Vector3.UnitX : Vector3.UnitZ;
                    break;
                case 2: // on the deck, its top's height as placed
                    feet = deckAt + Vector3.Transform(new Vector3(Range(rnd, 5.5f), 0.3f, Range(rnd, 5.5f)), deck.Transform.Rotation);
                    way = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                    break;
                default: // sunk a hair into the floor, or lifted a hair off it
                    feet = new Vector3(Range(rnd, 8f), (i % 8 == 3 ? -1f : 1f) * (1e-6f + 4e-6f * (float)rnd.NextDouble()), -6f + Range(rnd, 3f));
                    way = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                    break;
            }
            walkers.Add(SimScene.Walker("Walker" + i, feet));
            heading.Add(way);
        }
        s.Step();
        var log = new List<MoveAfter>();
        int flush = 0, flushShort = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            for (int i = 0; i < walkers.Count; i++)
            {
                var cc = walkers[i];
                // Root motion: grounded walks, now and then a stop or a small bob down.
                var motion = (frame + i) % 6 < 2 ? Vector3.Zero : heading[i] * (0.02f + 0.01f * (i % 3));
                if ((frame + i) % 5 == 0) motion.Y = -0.002f;
                if (!cc.IsGrounded) motion.Y = -0.05f;
                var feet = cc.Transform.Position;
                // Feet on the floor's top, over its inside, and grounded: a walk or stand the short way may take.
                bool onFloor = feet.Y == 0f && MathF.Abs(feet.X) < 19f && MathF.Abs(feet.Z) < 19f && cc.IsGrounded && motion.Y <= 0f;
                int before = s.World.LevelWalksTaken + s.World.StandStillsTaken;
                cc.Move(motion);
                if (onFloor)
                {
                    flush++;
                    if (s.World.LevelWalksTaken + s.World.StandStillsTaken > before) flushShort++;
                }
                log.Add(MoveAfter.Of(cc));
            }
            s.Step();
        }
        return (log, (flush, flushShort));
    }

    static float Range(Random rnd, float extent) => (float)(rnd.NextDouble() * 2 - 1) * extent;
}
