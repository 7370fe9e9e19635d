using System.Numerics;

namespace Engine.Tests.Physics;

public class ControllerShortcutTests
{
    /// <summary>
    /// A 4 x 2 x 1.5 block about (0, 1, 0), turned about the vertical through the object returned: a plain box, a
    /// box whose centre is off its object (its shape is placed off the body's origin), or a box on a child of a
    /// kinematic body, turned against it.
    /// </summary>
    static (SceneObject turned, BoxCollider box) Block(string kind)
    {
        switch (kind)
        {
            case "plain":
            {
                var o = SimScene.Box("Block", new Vector3(0, 1, 0), new Vector3(4, 2, 1.5f));
                return (o, o.GetComponent<BoxCollider>()!);
            }
            case "off its centre":
            {
                var o = SimScene.Box("Block", new Vector3(0, 0.7f, 0), new Vector3(4, 2, 1.5f));
                var c = o.GetComponent<BoxCollider>()!;
                c.Center = new Vector3(0.5f, 0.3f, -0.25f);
                return (o, c);
            }
            default:
            {
                var parent = new SceneObject("Carrier");
                parent.Transform.Position = new Vector3(0, 1, 0);
                parent.AddComponent<Rigidbody>().IsKinematic = true;
                var child = new SceneObject("Block");
                child.Transform.SetParent(parent.Transform, false);
                child.Transform.LocalPosition = new Vector3(0.3f, 0, 0.2f);
                child.Transform.LocalRotation = MathUtil.Euler(0, 30, 0);
                var c = child.AddComponent<BoxCollider>();
                c.Size = new Vector3(4, 2, 1.5f);
                return (parent, c);
            }
        }
    }

    static PhysicsWorld.BoxPose Pose(BoxCollider c)
    {
        Assert.True(PhysicsWorld.TryBoxPose(c.m_Shapes[0], out var pose), "a box");
        return pose;
    }

    /// <summary>Where a placed box's shape is taken to be: its corners lie on the collider and span its bounds.</summary>
    [Theory]
    [InlineData("off its centre")]
    [InlineData("child of a body")]
    public void A_placed_box_is_posed_where_its_shape_is(string kind)
    {
        using var s = new SimScene();
        var (turned, collider) = Block(kind);
        turned.Transform.Rotation = MathUtil.Euler(0, 40, 0);
        s.Step();
        Assert.IsType<OwnedTransformedShape>(collider.m_Shapes[0]);
        var pose = Pose(collider);
        var bounds = collider.Bounds;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * pose.Half;
            var p = pose.Center + Vector3.Transform(corner, pose.Rotation);
            Assert.True(Vector3.Distance(collider.ClosestPoint(p), p) < 1e-3f, $"corner {p} off the box");
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Assert.True(Vector3.Distance(min, bounds.Min) < 1e-3f && Vector3.Distance(max, bounds.Max) < 1e-3f,
            $"posed {min}..{max}, bounds {bounds.Min}..{bounds.Max}");
    }
    /// <summary>
    /// The closed-form clearance against upright boxes lets a controller skip the exact tests: wherever it says
    /// clear, the exact capsule overlap and sweep must find nothing. Boxes turned about the vertical, capsules
    /// standing still, swept level and swept straight up or down, many of them grazing the box.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("off its centre")]
    [InlineData("child of a body")]
    public void Box_clearance_is_only_claimed_where_the_exact_queries_find_nothing(string kind)
    {
        using var s = new SimScene();
        var rnd = new Random(77);
        var (box, collider) = Block(kind);
        const float radius = 0.4f, half = 0.6f;
        int clear = 0, checkedNear = 0;
        for (int turn = 0; turn < 8; turn++)
        {
            box.Transform.Rotation = MathUtil.Euler(0, turn * 22.5f + 3f, 0);
            s.Step();
            var shape = Pose(collider);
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
                if (hit || Vector3.Distance(collider.ClosestPoint(from), from) < radius + half + 0.5f) checkedNear++;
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
    public void Level_sweeps_onto_upright_boxes_find_what_the_exact_sweep_finds() => SweepsAgree("plain", drops: false);

    /// <summary>
    /// The same for boxes placed off their body's origin, and for drops straight down onto their tops. Grazing a
    /// face, a sweep's distance magnifies the exact test's tolerance across it: the distances must agree within a
    /// millimetre, or within a tenth of one across the face met.
    /// </summary>
    [Theory]
    [InlineData("off its centre")]
    [InlineData("child of a body")]
    public void Sweeps_onto_placed_boxes_find_what_the_exact_sweep_finds(string kind) => SweepsAgree(kind, drops: true);

    static void SweepsAgree(string kind, bool drops)
    {
        using var s = new SimScene();
        var rnd = new Random(91);
        var (box, collider) = Block(kind);
        var cc = SimScene.Walker("Far", new Vector3(30, 0, 30));
        const float radius = 0.4f, half = 0.6f;
        int hits = 0, edges = 0, dropped = 0;
        for (int turn = 0; turn < 8; turn++)
        {
            box.Transform.Rotation = MathUtil.Euler(0, turn * 22.5f + 3f, 0);
            s.Step();
            for (int i = 0; i < 200; i++)
            {
                var from = new Vector3(Range(rnd, 4f), 1f + Range(rnd, 1.6f) + (i % 4 == 0 ? 1.5f : 0f), Range(rnd, 4f));
                var aim = new Vector3(Range(rnd, 1.5f), 0, Range(rnd, 1.5f));
                bool down = drops && i % 5 == 4;
                if (down) from.Y = 3.2f + (float)rnd.NextDouble();
                var dir = down ? -Vector3.UnitY : Vector3.Normalize(new Vector3(aim.X - from.X, 0, aim.Z - from.Z));
                float max = 1f + (float)rnd.NextDouble() * 4f;
                var p1 = from - new Vector3(0, half, 0);
                var p2 = from + new Vector3(0, half, 0);
                if (s.World.CheckCapsule(p1, p2, radius + 0.02f)) continue;
                bool exact = s.World.CapsuleCast(p1, p2, radius, dir, out var h, max);
                bool fast = s.World.SweepController(cc, from, dir, max, out float distance, out var normal, out _);
                Assert.True(exact == fast, $"{from} along {dir}: exact {exact} at {h.Distance}, closed form {fast} at {distance}");
                if (!exact) continue;
                hits++;
                if (down) dropped++;
                float apart = MathF.Abs(distance - h.Distance);
                bool agree = drops ? apart < 1e-3f || apart * MathF.Abs(Vector3.Dot(dir, h.Normal)) < 1e-4f : apart < 1e-3f;
                Assert.True(agree, $"{from} along {dir}: exact {h.Distance}, closed form {distance}");
                Assert.True(Vector3.Dot(normal, h.Normal) > 0.995f, $"{from} along {dir}: exact normal {h.Normal}, closed form {normal}");
                // Off every face normal: over the top edge or round a corner.
                var ax = Vector3.Transform(Vector3.UnitX, collider.Transform.Rotation);
                var az = Vector3.Transform(Vector3.UnitZ, collider.Transform.Rotation);
                if (!down && (MathF.Abs(normal.Y) > 0.05f || (MathF.Abs(Vector3.Dot(normal, ax)) > 0.05f && MathF.Abs(Vector3.Dot(normal, az)) > 0.05f))) edges++;
            }
        }
        Assert.True(hits > 300, "hits: " + hits);
        Assert.True(edges > 30, "edge and corner hits: " + edges);
        Assert.True(edges < hits - 100, "face hits: " + (hits - edges));
        if (drops) Assert.True(dropped > 30, "drops onto the top: " + dropped);
    }

    /// <summary>
    /// Level sweeps that start a millimetre to a few centimetres off an upright box's side (a walker sliding along a
    /// wall it pressed into) find what the exact sweep finds: into the side, along it and away, beside the box and
    /// over its top edge, the box turned about the vertical, plain, off its centre and on a child of a body. Grazing a
    /// face, the distances must agree within a tenth of a millimetre across it.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("off its centre")]
    [InlineData("child of a body")]
    public void Level_sweeps_starting_near_a_box_side_find_what_the_exact_sweep_finds(string kind)
    {
        using var s = new SimScene();
        var rnd = new Random(31);
        var (box, collider) = Block(kind);
        var cc = SimScene.Walker("Far", new Vector3(30, 0, 30));
        const float radius = 0.4f, half = 0.6f;
        int hits = 0, misses = 0;
        for (int turn = 0; turn < 6; turn++)
        {
            box.Transform.Rotation = MathUtil.Euler(0, turn * 30f + 11f, 0);
            s.Step();
            var pose = Pose(collider);
            for (int i = 0; i < 200; i++)
            {
                // Over the top edge the radius left over the height gap sets how far off the side the capsule is.
                float gap = i % 3 == 2 ? (float)rnd.NextDouble() * 0.35f : 0f;
                float y = gap > 0f ? pose.Center.Y + pose.Half.Y + half + gap : pose.Center.Y + Range(rnd, pose.Half.Y);
                float rho = MathF.Sqrt(radius * radius - gap * gap);
                float off = 1e-3f * MathF.Pow(30f, (float)rnd.NextDouble());
                bool alongX = rnd.Next(2) == 0;
                float sign = rnd.Next(2) == 0 ? 1f : -1f;
                var local = alongX
                    ? new Vector3(sign * (pose.Half.X + rho + off), 0, Range(rnd, pose.Half.Z))
                    : new Vector3(Range(rnd, pose.Half.X), 0, sign * (pose.Half.Z + rho + off));
                var from = pose.Center + Vector3.Transform(local, pose.Rotation);
                from.Y = y;
                float a = (float)rnd.NextDouble() * MathF.Tau;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                float max = 0.02f + (float)rnd.NextDouble() * 1.5f;
                var p1 = from - new Vector3(0, half, 0);
                var p2 = from + new Vector3(0, half, 0);
                bool exact = s.World.CapsuleCast(p1, p2, radius, dir, out var h, max);
                bool fast = s.World.SweepController(cc, from, dir, max, out float distance, out var normal, out _);
                Assert.True(exact == fast, $"{from} (off {off}) along {dir}: exact {exact} at {h.Distance}, controller sweep {fast} at {distance}");
                if (!exact) { misses++; continue; }
                hits++;
                float apart = MathF.Abs(distance - h.Distance);
                Assert.True(apart < 1e-3f || apart * MathF.Abs(Vector3.Dot(dir, h.Normal)) < 1e-4f, $"{from} (off {off}) along {dir}: exact {h.Distance}, controller sweep {distance}");
                Assert.True(Vector3.Dot(normal, h.Normal) > 0.995f, $"{from} along {dir}: exact normal {h.Normal}, controller sweep {normal}");
            }
        }
        Assert.True(hits > 300, "hits: " + hits);
        Assert.True(misses > 300, "misses: " + misses);
    }

    /// <summary>
    /// A controller's level sweep against another upright controller is solved in closed form, also where their
    /// heights lie apart and only the facing ends can touch (a small figure beside a tall one): it must find the
    /// touch the exact sweep finds, at the same distance and with the same normal. Other controllers short and tall,
    /// side by side, over and under the sweep's axis, grazed and met head on.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.8f)]
    [InlineData(0.5f, 3f)]
    public void Level_sweeps_onto_other_controllers_find_what_the_exact_sweep_finds(float otherRadius, float otherHeight)
    {
        using var s = new SimScene();
        var rnd = new Random(57);
        var other = SimScene.Walker("Other", new Vector3(0, 0, 0));
        other.Radius = otherRadius;
        other.Height = otherHeight;
        other.Center = new Vector3(0, otherHeight * 0.5f, 0);
        var cc = SimScene.Walker("Far", new Vector3(30, 0, 30));
        s.Step();
        const float radius = 0.4f, half = 0.6f;
        float otherHalf = otherHeight * 0.5f - otherRadius, mid = otherHeight * 0.5f;
        int hits = 0, ends = 0;
        for (int i = 0; i < 1500; i++)
        {
            // Heights from axes side by side to ends that face each other up to both radii apart.
            float apart = (float)rnd.NextDouble() * (half + otherHalf + radius + otherRadius + 0.1f);
            var from = new Vector3(Range(rnd, 3f), mid + (i % 2 == 0 ? apart : -apart), Range(rnd, 3f));
            var aim = new Vector3(Range(rnd, 0.9f), 0, Range(rnd, 0.9f));
            var flat = new Vector3(aim.X - from.X, 0, aim.Z - from.Z);
            if (flat.LengthSquared() < 1e-4f) continue;
            var dir = Vector3.Normalize(flat);
            float max = 0.05f + (float)rnd.NextDouble() * 4f;
            var p1 = from - new Vector3(0, half, 0);
            var p2 = from + new Vector3(0, half, 0);
            if (s.World.CheckCapsule(p1, p2, radius + 0.02f)) continue;
            bool exact = s.World.CapsuleCast(p1, p2, radius, dir, out var h, max);
            bool fast = s.World.SweepController(cc, from, dir, max, out float distance, out var normal, out _);
            Assert.True(exact == fast, $"{from} along {dir}: exact {exact} at {h.Distance}, closed form {fast} at {distance}");
            if (!exact) continue;
            hits++;
            if (apart > half + otherHalf) ends++;
            Assert.True(MathF.Abs(distance - h.Distance) < 1e-3f, $"{from} along {dir}: exact {h.Distance}, closed form {distance}");
            Assert.True(Vector3.Dot(normal, h.Normal) > 0.995f, $"{from} along {dir}: exact normal {h.Normal}, closed form {normal}");
        }
        Assert.True(hits > 150, "hits: " + hits);
        Assert.True(ends > 40, "hits between facing ends: " + ends);
    }

    /// <summary>
    /// A controller dropped onto a block's top lands a skin above it and, standing still there, stays put and
    /// grounded (its look for ground each frame is answered in closed form against the block).
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("off its centre")]
    [InlineData("child of a body")]
    public void Standing_on_a_block_keeps_a_skin_above_its_top(string kind)
    {
        using var s = new SimScene();
        var (turned, _) = Block(kind);
        turned.Transform.Rotation = MathUtil.Euler(0, 20, 0);
        var cc = SimScene.Walker("Walker", new Vector3(0.2f, 3f, 0.1f));
        float fall = 0f;
        for (int i = 0; i < 60; i++)
        {
            fall = cc.IsGrounded ? 0f : fall - 9.81f * SimScene.Dt;
            cc.Move(new Vector3(0, fall * SimScene.Dt, 0));
            s.Step();
        }
        Assert.True(cc.IsGrounded, "landed");
        float landed = cc.Transform.Position.Y;
        Assert.InRange(landed, 2f + cc.SkinWidth - 2e-3f, 2f + cc.SkinWidth + 2e-3f);
        for (int i = 0; i < 30; i++)
        {
            Assert.Equal(CollisionFlags.Below, cc.Move(Vector3.Zero));
            s.Step();
        }
        Assert.Equal(landed, cc.Transform.Position.Y, 4);
    }

    /// <summary>
    /// A level sweep of a controller whose feet are flush with an upright box's top, or a little above it, finds what
    /// the exact sweep finds (flush, that can be a graze of the top's edge on the way onto it): starting over the
    /// top, over its edges and off them, the box turned about the vertical, plain, off its centre and on a child of
    /// a body.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("off its centre")]
    [InlineData("child of a body")]
    public void Level_sweeps_over_a_box_top_at_the_feet_find_what_the_exact_sweep_finds(string kind)
    {
        using var s = new SimScene();
        var rnd = new Random(23);
        var (box, collider) = Block(kind);
        var cc = SimScene.Walker("Far", new Vector3(30, 0, 30));
        const float radius = 0.4f, half = 0.6f;
        float[] above = { 0f, 1e-6f, 1e-5f, 1e-4f, 1e-3f, 1.1e-3f, 5e-3f, 9e-3f };
        int swept = 0;
        for (int turn = 0; turn < 6; turn++)
        {
            box.Transform.Rotation = MathUtil.Euler(0, turn * 30f + 7f, 0);
            s.Step();
            float top = collider.m_Shapes[0].WorldBoundingBox.Max.Y;
            for (int i = 0; i < 160; i++)
            {
                float y = top + above[i % above.Length] + radius + half;
                var from = new Vector3(Range(rnd, 2.6f), y, Range(rnd, 2.6f));
                float a = (float)rnd.NextDouble() * MathF.Tau;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                float max = 0.05f + (float)rnd.NextDouble() * 2f;
                bool exact = s.World.CapsuleCast(from - new Vector3(0, half, 0), from + new Vector3(0, half, 0), radius, dir, out var h, max);
                bool fast = s.World.SweepController(cc, from, dir, max, out float distance, out _, out _);
                Assert.True(exact == fast, $"{from} along {dir}: exact {exact} at {h.Distance}, controller sweep {fast} at {distance}");
                swept++;
            }
        }
        Assert.Equal(6 * 160, swept);
    }

    /// <summary>
    /// A move's look around lists what the tree's own box query lists, in the same order, less only what the
    /// controller cannot meet (itself, its children, triggers, layers it passes through): a crowd of walkers, boxes,
    /// balls and triggers moving about, looked around from many places and reaches.
    /// </summary>
    [Fact]
    public void A_moves_look_around_lists_what_the_trees_query_does_in_its_order()
    {
        using var s = new SimScene();
        Engine.Physics.IgnoreLayerCollision(0, 5);
        SimScene.Ground(60f);
        var rnd = new Random(7);
        for (int i = 0; i < 30; i++)
        {
            var b = SimScene.Box("Block" + i, new Vector3(Range(rnd, 20), 0.5f + (float)rnd.NextDouble(), Range(rnd, 20)),
                new Vector3(1 + (float)rnd.NextDouble() * 3, 1, 1 + (float)rnd.NextDouble() * 2), layer: i % 6 == 0 ? 5 : 0);
            if (i % 7 == 0) b.GetComponent<BoxCollider>()!.IsTrigger = true;
        }
        for (int i = 0; i < 20; i++) SimScene.Ball("Ball" + i, new Vector3(Range(rnd, 20), 2 + i * 0.3f, Range(rnd, 20)));
        // Upright posts and boxes placed off their object's origin, on a grid, one of each a trigger.
        for (int i = 0; i < 8; i++)
        {
            var post = new SceneObject("Post" + i);
            post.Transform.Position = new Vector3(-14 + i * 4, 1, 6);
            var cap = post.AddComponent<CapsuleCollider>();
            cap.Radius = 0.4f;
            cap.Height = 2f;
            cap.IsTrigger = i == 3;
            var placed = SimScene.Box("Placed" + i, new Vector3(-14 + i * 4, 0.5f, -6), new Vector3(1.5f, 1, 1), layer: i == 5 ? 5 : 0);
            var bc = placed.GetComponent<BoxCollider>()!;
            bc.Center = new Vector3(0.4f, 0, -0.3f);
            bc.IsTrigger = i == 6;
        }
        var walkers = new List<CharacterController>();
        for (int i = 0; i < 60; i++)
        {
            var cc = SimScene.Walker("Walker" + i, new Vector3(Range(rnd, 20), 0.05f, Range(rnd, 20)), layer: i % 9 == 0 ? 5 : 0);
            var hand = new SceneObject("Hand" + i);
            hand.Transform.SetParent(cc.Transform, false);
            hand.Transform.LocalPosition = new Vector3(0.3f, 1.2f, 0);
            hand.AddComponent<SphereCollider>().Radius = 0.2f;
            walkers.Add(cc);
        }
        var tree = s.World.JitterWorld.DynamicTree;
        var listed = new List<Jitter2.Collision.IDynamicTreeProxy>();
        var kinds = new HashSet<string>();
        int compared = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            foreach (var cc in walkers) cc.Move(new Vector3(Range(rnd, 0.2f), -0.05f, Range(rnd, 0.2f)));
            s.Step();
            foreach (var cc in walkers)
            {
                var center = cc.WorldCenter;
                float across = (float)rnd.NextDouble() * 3f, reach = (float)rnd.NextDouble() * 3f;
                // The last frames look over the whole scene: more leaves than the walk first makes room for.
                if (frame >= 38) across += 30f;
                s.World.GatherNear(cc, center, across, reach);
                var box = new Jitter2.LinearMath.JBoundingBox(center - new Vector3(0.4f, 1f, 0.4f), center + new Vector3(0.4f, 1f, 0.4f));
                var near = s.World.NearOrQuery(cc, box);
                // The same box the look around took.
                float r = cc.SweepRadius, h = cc.SweepHalfLength + r;
                var ext = new Vector3(r + across + 1e-3f, h + reach + 1e-3f, r + across + 1e-3f);
                listed.Clear();
                var sink = new PhysicsWorld.ProxySink(listed);
                tree.Query(ref sink, new Jitter2.LinearMath.JBoundingBox(center - ext, center + ext));
                int k = 0;
                foreach (var proxy in listed)
                {
                    var owner = ((IColliderShape)proxy).Owner;
                    bool meets = !ReferenceEquals(owner, cc) && !owner.IsTrigger && !owner.Transform.IsChildOf(cc.Transform)
                        && !Engine.Physics.GetIgnoreLayerCollision(owner.SceneObject.Layer, cc.SceneObject.Layer);
                    if (!meets) continue;
                    Assert.True(k < near.Count && ReferenceEquals(near[k], proxy), $"frame {frame}, {cc.Name}: {owner.Name} at {k}");
                    kinds.Add(proxy.GetType().Name);
                    k++;
                }
                Assert.Equal(k, near.Count);
                if (frame >= 38 && cc.SceneObject.Layer == 0) Assert.True(k > 64, $"frame {frame}, {cc.Name}: only {k} shapes listed");
                compared += k;
                s.World.EndNear();
            }
        }
        Assert.True(compared > 2000, $"only {compared} shapes compared");
        // Every kind of shape the engine makes here was listed.
        Assert.Superset(new HashSet<string> { "OwnedBoxShape", "OwnedSphereShape", "OwnedCapsuleShape", "OwnedTransformedShape", "ControllerShape" }, kinds);
    }

    /// <summary>
    /// A move's sweeps answered from its look around find what the tree's sweep finds, to the bit: level, up, down
    /// and slanting sweeps among walkers, balls, upright, turned and tilted boxes, boxes on children of bodies, lying
    /// capsules and the floor, from places flush with tops, against sides and in the open.
    /// </summary>
    [Fact]
    public void A_moves_sweeps_from_its_look_around_find_what_the_trees_sweep_finds()
    {
        using var s = new SimScene();
        var rnd = new Random(11);
        SimScene.Ground(40f);
        var tops = new List<float> { 0f };
        for (int i = 0; i < 24; i++)
        {
            var b = SimScene.Box("Block" + i, new Vector3(Range(rnd, 8), 0.2f + (float)rnd.NextDouble() * 1.2f, Range(rnd, 8)),
                new Vector3(0.5f + (float)rnd.NextDouble() * 2, 0.4f + (float)rnd.NextDouble(), 0.5f + (float)rnd.NextDouble() * 2));
            b.Transform.Rotation = i % 5 == 0 ? MathUtil.Euler(20, 40, 10) : MathUtil.Euler(0, (float)rnd.NextDouble() * 90, 0);
            if (i % 6 == 1)
            {
                var child = new SceneObject("Part" + i);
                child.Transform.SetParent(b.Transform, false);
                child.Transform.LocalPosition = new Vector3(0.4f, 0.6f, 0);
                child.Transform.LocalRotation = MathUtil.Euler(0, 25, 0);
                child.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.3f, 0.6f);
                b.AddComponent<Rigidbody>().IsKinematic = true;
            }
            if (i % 7 == 3)
            {
                var lying = b.AddComponent<CapsuleCollider>();
                lying.Radius = 0.3f;
                lying.Height = 2f;
                lying.Direction = 0;
            }
        }
        for (int i = 0; i < 6; i++) SimScene.Ball("Ball" + i, new Vector3(Range(rnd, 8), 0.5f, Range(rnd, 8)));
        var walkers = new List<CharacterController>();
        for (int i = 0; i < 30; i++) walkers.Add(SimScene.Walker("Walker" + i, new Vector3(Range(rnd, 8), 0.05f, Range(rnd, 8))));
        s.Step(10);
        foreach (var col in s.World.JitterWorld.DynamicTree.Nodes.ToArray())
            if (col.Proxy is Jitter2.Collision.Shapes.RigidBodyShape shape && shape.WorldBoundingBox.Max.Y < 3f) tops.Add(shape.WorldBoundingBox.Max.Y);
        var dirs = new[] { Vector3.UnitY, -Vector3.UnitY, Vector3.Normalize(new Vector3(1, 0.5f, -0.3f)), Vector3.Normalize(new Vector3(-0.2f, -1, 0.4f)) };
        int hits = 0, compared = 0;
        for (int frame = 0; frame < 30; frame++)
        {
            foreach (var cc in walkers) cc.Move(new Vector3(Range(rnd, 0.15f), -0.05f, Range(rnd, 0.15f)));
            s.Step();
            foreach (var cc in walkers)
            {
                for (int k = 0; k < 8; k++)
                {
                    var center = cc.WorldCenter;
                    if (k % 3 == 1)
                    {
                        // Feet flush with, or a hair off, some top.
                        float top = tops[rnd.Next(tops.Count)];
                        center.Y = top + cc.SweepHalfLength + cc.SweepRadius + (float)(rnd.NextDouble() * 2e-3 - 5e-4) * (k % 2);
                    }
                    Vector3 dir;
                    if (k % 4 == 0) { float a = (float)rnd.NextDouble() * MathF.Tau; dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)); }
                    else dir = dirs[rnd.Next(dirs.Length)];
                    float max = 0.01f + (float)rnd.NextDouble() * 0.8f;
                    s.World.GatherNear(cc, center, max + 0.2f, 2f * max + 0.5f);
                    bool near = s.World.SweepControllerNear(cc, center, dir, max, out float nd, out var nn);
                    s.World.EndNear();
                    bool tree = s.World.SweepController(cc, center, dir, max, out float td, out var tn, out _);
                    Assert.True(near == tree && nd == td && nn == tn, $"frame {frame}, {cc.Name} from {center} along {dir} by {max}: near {near} {nd} {nn}, tree {tree} {td} {tn}");
                    compared++;
                    if (tree) hits++;
                }
            }
        }
        Assert.True(hits > compared / 5, $"only {hits} hits in {compared} sweeps");
    }

    /// <summary>
    /// Each of the several sweeps a move makes from one look around finds what the tree's sweep finds, and so do the
    /// sweeps from a look taken elsewhere next: the gathered shapes' kinds and box poses, worked out at the first
    /// sweep, hold for every sweep after it and are worked out anew for a new look.
    /// </summary>
    [Fact]
    public void Every_sweep_from_a_look_around_and_from_the_next_look_finds_what_the_trees_sweep_finds()
    {
        using var s = new SimScene();
        var rnd = new Random(23);
        SimScene.Ground(40f);
        for (int i = 0; i < 20; i++)
        {
            var b = SimScene.Box("Block" + i, new Vector3(Range(rnd, 6), 0.2f + (float)rnd.NextDouble(), Range(rnd, 6)),
                new Vector3(0.5f + (float)rnd.NextDouble() * 2, 0.4f + (float)rnd.NextDouble(), 0.5f + (float)rnd.NextDouble() * 2));
            b.Transform.Rotation = i % 4 == 0 ? MathUtil.Euler(15, 30, 5) : MathUtil.Euler(0, (float)rnd.NextDouble() * 90, 0);
            if (i % 3 == 1) b.GetComponent<BoxCollider>()!.Center = new Vector3(0.3f, 0.1f, -0.2f);
            if (i % 5 == 2)
            {
                var lying = b.AddComponent<CapsuleCollider>();
                lying.Radius = 0.25f;
                lying.Height = 1.5f;
                lying.Direction = 2;
            }
        }
        for (int i = 0; i < 4; i++) SimScene.Ball("Ball" + i, new Vector3(Range(rnd, 6), 0.5f, Range(rnd, 6)));
        var walkers = new List<CharacterController>();
        for (int i = 0; i < 24; i++) walkers.Add(SimScene.Walker("Walker" + i, new Vector3(Range(rnd, 6), 0.05f, Range(rnd, 6))));
        s.Step(10);
        int hits = 0, compared = 0;
        for (int frame = 0; frame < 20; frame++)
        {
            foreach (var cc in walkers) cc.Move(new Vector3(Range(rnd, 0.15f), -0.05f, Range(rnd, 0.15f)));
            s.Step();
            for (int w = 0; w < walkers.Count; w++)
            {
                var cc = walkers[w];
                // This walker's look around, then one from where another walker stands.
                for (int look = 0; look < 2; look++)
                {
                    var center = look == 0 ? cc.WorldCenter : walkers[(w + 7) % walkers.Count].WorldCenter + new Vector3(0.9f, 0, 0);
                    s.World.GatherNear(cc, center, 1f, 1.5f);
                    for (int k = 0; k < 5; k++)
                    {
                        Vector3 dir = k switch
                        {
                            0 or 3 => Vector3.Normalize(new Vector3(Range(rnd, 1), 0, Range(rnd, 1))),
                            1 => Vector3.UnitY,
                            2 => -Vector3.UnitY,
                            _ => Vector3.Normalize(new Vector3(Range(rnd, 1), -0.5f, Range(rnd, 1))),
                        };
                        float max = 0.05f + (float)rnd.NextDouble() * 0.6f;
                        bool near = s.World.SweepControllerNear(cc, center, dir, max, out float nd, out var nn);
                        bool tree = s.World.SweepController(cc, center, dir, max, out float td, out var tn, out _);
                        Assert.True(near == tree && nd == td && nn == tn,
                            $"frame {frame}, {cc.Name}, look {look}, sweep {k} from {center} along {dir} by {max}: near {near} {nd} {nn}, tree {tree} {td} {tn}");
                        compared++;
                        if (tree) hits++;
                    }
                }
                s.World.EndNear();
            }
        }
        Assert.True(hits > compared / 5, $"only {hits} hits in {compared} sweeps");
    }

    /// <summary>
    /// Pushing a capsule out of what overlaps it, and judging a level walk, from a move's look around (its shapes'
    /// kinds and box poses worked out once) give the bits the same from the tree's own query: places among walkers
    /// side by side and above, upright, turned, placed and tilted boxes, lying capsules and balls.
    /// </summary>
    [Fact]
    public void Depenetration_and_level_walks_from_a_look_around_match_those_from_the_tree()
    {
        using var s = new SimScene();
        var rnd = new Random(31);
        SimScene.Ground(30f);
        for (int i = 0; i < 16; i++)
        {
            var b = SimScene.Box("Block" + i, new Vector3(Range(rnd, 5), 0.3f + (float)rnd.NextDouble() * 0.8f, Range(rnd, 5)),
                new Vector3(0.6f + (float)rnd.NextDouble() * 1.5f, 0.4f + (float)rnd.NextDouble(), 0.6f + (float)rnd.NextDouble() * 1.5f));
            b.Transform.Rotation = i % 4 == 0 ? MathUtil.Euler(12, 35, 0) : MathUtil.Euler(0, (float)rnd.NextDouble() * 90, 0);
            if (i % 3 == 2) b.GetComponent<BoxCollider>()!.Center = new Vector3(0.2f, 0.05f, -0.3f);
            if (i % 5 == 1)
            {
                var lying = b.AddComponent<CapsuleCollider>();
                lying.Radius = 0.2f;
                lying.Height = 1.4f;
                lying.Direction = 0;
            }
        }
        for (int i = 0; i < 4; i++) SimScene.Ball("Ball" + i, new Vector3(Range(rnd, 5), 0.5f, Range(rnd, 5)));
        var walkers = new List<CharacterController>();
        for (int i = 0; i < 20; i++) walkers.Add(SimScene.Walker("Walker" + i, new Vector3(Range(rnd, 5), (i % 4) * 0.3f, Range(rnd, 5))));
        s.Step(5);
        int pushed = 0, level = 0, compared = 0;
        for (int round = 0; round < 40; round++)
        {
            foreach (var cc in walkers)
            {
                var other = walkers[rnd.Next(walkers.Count)];
                // Somewhere near another walker (often inside it), or in the open among the blocks.
                var center = round % 2 == 0 && !ReferenceEquals(other, cc)
                    ? other.WorldCenter + new Vector3(Range(rnd, 0.7f), Range(rnd, 0.6f), Range(rnd, 0.7f))
                    : new Vector3(Range(rnd, 5), 1f + (float)rnd.NextDouble() * 0.8f, Range(rnd, 5));
                var along = new Vector3(Range(rnd, 0.2f), 0, Range(rnd, 0.2f));

                s.World.GatherNear(cc, center, 0.5f, 0.8f);
                var nearOut = s.World.Depenetrate(cc, center, out var nearFlags);
                bool nearLevel = s.World.TryLevelWalk(cc, center, along, 0.08f, 0.3f, out float nearDrop, out var nearGround);
                s.World.EndNear();
                var treeOut = s.World.Depenetrate(cc, center, out var treeFlags);
                bool treeLevel = s.World.TryLevelWalk(cc, center, along, 0.08f, 0.3f, out float treeDrop, out var treeGround);

                Assert.True(nearOut == treeOut && nearFlags == treeFlags, $"round {round}, {cc.Name} at {center}: near {nearOut} {nearFlags}, tree {treeOut} {treeFlags}");
                Assert.True(nearLevel == treeLevel && nearDrop == treeDrop && ReferenceEquals(nearGround, treeGround),
                    $"round {round}, {cc.Name} at {center} along {along}: near {nearLevel} {nearDrop}, tree {treeLevel} {treeDrop}");
                compared++;
                if (treeOut != center) pushed++;
                if (treeLevel) level++;
            }
        }
        Assert.True(pushed > compared / 5 && level > compared / 10 && level < compared, $"{pushed} pushed, {level} level walks in {compared}");
    }

    static float Range(Random rnd, float extent) => (float)(rnd.NextDouble() * 2 - 1) * extent;
}

public class PressingWalkTests
{
    const int Walkers = 12;

    /// <summary>
    /// Walkers pushing into walls (square and turned), into a low ledge's side and into each other, then turning away
    /// and walking off in the open: every move ends as the general way ends it; while they push, their level walks go
    /// the general way at once, and once clear of what they pushed they walk the short way again.
    /// </summary>
    [Fact]
    public void Walkers_pushing_into_walls_and_each_other_move_as_the_general_way_moves()
    {
        var (general, _) = Run(shortcuts: false);
        var (fast, counts) = Run(shortcuts: true);
        Assert.Equal(general.Count, fast.Count);
        for (int i = 0; i < general.Count; i++)
            Assert.True(general[i] == fast[i], $"move {i} (frame {i / Walkers}, walker {i % Walkers}): {general[i]} the general way, {fast[i]} the short way");
        Assert.True(counts.pressing > Walkers * 20, $"{counts.pressing} walks pressing");
        Assert.True(counts.awayShort > Walkers * 20, $"{counts.awayShort} short walks after turning away");
    }

    static (List<MoveAfter> log, (int pressing, int awayShort) counts) Run(bool shortcuts)
    {
        using var s = new SimScene();
        s.World.LevelWalkShortcut = shortcuts;
        s.World.StandStillShortcut = shortcuts;
        SimScene.Ground(60f);
        SimScene.Box("Wall", new Vector3(0, 1f, 4f), new Vector3(12f, 2f, 0.5f));
        var turned = SimScene.Box("Turned", new Vector3(-12f, 1f, -4f), new Vector3(6f, 2f, 0.5f));
        turned.Transform.Rotation = MathUtil.Euler(0, 25f, 0);
        // Too high to step onto.
        SimScene.Box("Ledge", new Vector3(12f, 0.3f, -4f), new Vector3(6f, 0.6f, 2f));
        var walkers = new List<CharacterController>();
        var into = new List<Vector3>();
        for (int i = 0; i < Walkers; i++)
        {
            Vector3 feet, way;
            switch (i % 4)
            {
                case 0: feet = new Vector3(-5f + i, 0f, 2.5f); way = Vector3.Normalize(new Vector3(0.2f, 0, 1)); break;
                case 1: feet = new Vector3(-12f + 0.3f * i, 0f, -2.6f); way = Vector3.Transform(-Vector3.UnitZ, MathUtil.Euler(0, 25f, 0)); break;
                case 2: feet = new Vector3(11f + 0.2f * i, 0f, -1.6f); way = -Vector3.UnitZ; break;
                // Pairs walking into each other.
                default: feet = new Vector3(-2f + i, 0f, -12f + (i % 8 == 3 ? 0f : 1.2f)); way = i % 8 == 3 ? Vector3.UnitZ : -Vector3.UnitZ; break;
            }
            walkers.Add(SimScene.Walker("Walker" + i, feet));
            into.Add(way);
        }
        s.Step();
        var log = new List<MoveAfter>();
        int pressing0 = s.World.PressingWalks, awayShort = 0;
        for (int frame = 0; frame < 140; frame++)
        {
            bool away = frame >= 80;
            for (int i = 0; i < walkers.Count; i++)
            {
                var cc = walkers[i];
                // Into what is ahead, then back out and along; grounded root motion, now and then a stop.
                var way = away ? -into[i] + new Vector3(into[i].Z, 0, -into[i].X) * 0.5f : into[i];
                var motion = (frame + i) % 9 == 0 ? Vector3.Zero : way * (0.03f + 0.01f * (i % 3));
                if (!cc.IsGrounded) motion.Y = -0.05f;
                int before = s.World.LevelWalksTaken;
                cc.Move(motion);
                if (away && frame >= 90 && s.World.LevelWalksTaken > before) awayShort++;
                log.Add(MoveAfter.Of(cc));
            }
            s.Step();
        }
        return (log, (s.World.PressingWalks - pressing0, awayShort));
    }
}
