using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// Colliders moved by their transforms may sit in the tree with room around them: queries, contacts and triggers see
/// exactly what they would see with the tree rebuilt tight after every move.
/// </summary>
public class RoomyTreeTests
{
    public static TheoryData<string> Kinds => new() { "box", "sphere", "capsule", "offset box" };

    /// <summary>A hit box of about 0.5 across, its top 0.25 above its centre.</summary>
    static Collider HitBox(string kind, Vector3 at)
    {
        var o = new SceneObject("Hit");
        o.Transform.Position = at;
        switch (kind)
        {
            case "box": o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f); return o.GetComponent<BoxCollider>()!;
            case "sphere": { var c = o.AddComponent<SphereCollider>(); c.Radius = 0.25f; return c; }
            case "capsule": { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.25f; c.Height = 0.5f; return c; }
            default:
            {
                var c = o.AddComponent<BoxCollider>();
                c.Size = new Vector3(0.5f, 0.5f, 0.5f);
                c.Center = new Vector3(0, 0.5f, 0);
                o.Transform.Position = at - c.Center;
                return c;
            }
        }
    }

    static Vector3 CentreOf(Collider c) => c.Transform.TransformPoint(c.Center);

    static float? DownHit(Vector3 at)
    {
        if (!Engine.Physics.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f) || hit.Collider?.Name != "Hit") return null;
        return hit.Distance;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_hit_box_moved_in_small_steps_is_hit_by_rays_and_overlaps_exactly_where_it_is(string kind)
    {
        using var s = new SimScene();
        // Others around it, so that the tree has inner nodes to pass.
        for (int i = 0; i < 12; i++) SimScene.Box("Other" + i, new Vector3(-30 + 5 * i, -3 + (i % 3), 2 * (i % 4)), new Vector3(0.5f, 0.5f, 0.5f));
        var hit = HitBox(kind, new Vector3(0, 2, 0));
        s.Step();
        // Steps inside the tree's room and then past it, turning a little on the way.
        for (int i = 1; i <= 12; i++)
        {
            hit.Transform.Position += new Vector3(0.06f, 0.01f, 0);
            hit.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * 0.01f) * Quaternion.Identity;
            if (i % 3 == 0) s.Step();
            var c = CentreOf(hit);
            // Straight down on the centre: the top at 0.25 (within the small turn).
            var d = DownHit(c);
            Assert.NotNull(d);
            Assert.InRange(d!.Value, 5f - 0.25f - 0.01f, 5f - 0.25f + 0.002f);
            // Just inside the leading side (where the last tight box did not reach) and just outside both sides.
            Assert.NotNull(DownHit(c + new Vector3(0.2f, 0, 0)));
            Assert.Null(DownHit(c + new Vector3(0.3f, 0, 0)));
            Assert.Null(DownHit(c - new Vector3(0.3f, 0, 0)));
            Assert.Contains(Engine.Physics.OverlapSphere(c + new Vector3(0.3f, 0, 0), 0.08f), x => x.Name == "Hit");
            Assert.DoesNotContain(Engine.Physics.OverlapSphere(c + new Vector3(0.36f, 0, 0), 0.08f), x => x.Name == "Hit");
            Assert.DoesNotContain(Engine.Physics.OverlapBox(c - new Vector3(0.4f, 0, 0), new Vector3(0.1f, 0.1f, 0.1f)), x => x.Name == "Hit");
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_hit_box_walking_one_way_keeps_room_ahead_and_after_a_jump_back_is_found_only_where_it_is(string kind)
    {
        using var s = new SimScene();
        for (int i = 0; i < 12; i++) SimScene.Box("Other" + i, new Vector3(-30 + 5 * i, -3 + (i % 3), 2 * (i % 4)), new Vector3(0.5f, 0.5f, 0.5f));
        var hit = HitBox(kind, new Vector3(0, 2, 0));
        s.Step();
        var shape = hit.m_Shapes[0];
        var tree = s.World.JitterWorld.DynamicTree;
        Jitter2.LinearMath.JBoundingBox Node() => tree.Nodes[((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr].ExpandedBox.AsJBoundingBox();
        void Check(string at)
        {
            var c = CentreOf(hit);
            Assert.True(DownHit(c) != null, "found on its centre " + at);
            Assert.True(DownHit(c + new Vector3(0.2f, 0, 0)) != null && DownHit(c - new Vector3(0.2f, 0, 0)) != null, "found inside both sides " + at);
            Assert.True(DownHit(c + new Vector3(0.3f, 0, 0)) == null && DownHit(c - new Vector3(0.3f, 0, 0)) == null, "missed past both sides " + at);
            Assert.DoesNotContain(Engine.Physics.OverlapSphere(c + new Vector3(0.4f, 0, 0), 0.08f), x => x.Name == "Hit");
            // The tree's box holds the shape, with no more room than twice the even room (it moves inside the box) and the most ahead.
            var box = Node();
            var b = shape.WorldBoundingBox;
            Assert.True(TreeRoom.Holds(box, b), "the tree's box holds the shape " + at);
            float most = 2 * TreeRoom.Default + TreeRoom.MostAhead + 0.01f;
            Assert.True(b.Min.X - box.Min.X <= most && box.Max.X - b.Max.X <= most && box.Max.Y - b.Max.Y <= most, "room kept bounded " + at);
        }
        // A figure's walk: steps well past the even room, each synced by a query.
        for (int i = 1; i <= 20; i++)
        {
            hit.Transform.Position += new Vector3(0.07f, 0.005f, 0);
            Check("walking, step " + i);
        }
        // Walking on, its box holds room along the walk beyond the even room.
        var ahead = Node();
        var tight = shape.WorldBoundingBox;
        Assert.True(ahead.Max.X - ahead.Min.X > tight.Max.X - tight.Min.X + 2 * TreeRoom.Default + 0.1f, "room along the walk");
        // Taken back to the pool and placed far behind: no more room than the most, and found only where it is.
        hit.Transform.Position += new Vector3(-25f, 0, 0);
        Check("after the jump");
        s.Step();
        for (int i = 1; i <= 12; i++)
        {
            hit.Transform.Position += new Vector3(-0.09f, 0, 0.02f);
            if (i % 4 == 0) s.Step();
            Check("walking back, step " + i);
        }
    }

    /// <summary>Moves a box into a resting ball and a trigger over a second one, in small steps; logs what happens.</summary>
    static List<string> Push(bool roomy)
    {
        using var s = new SimScene();
        s.World.RoomyTree = roomy;
        SimScene.Ground();
        var ball = SimScene.Ball("Ball", new Vector3(0, 0.5f, 0));
        var probe = ball.SceneObject.AddComponent<EventProbe>();
        var other = SimScene.Ball("Other", new Vector3(0, 0.5f, 6));
        var otherProbe = other.SceneObject.AddComponent<EventProbe>();
        var pusher = SimScene.Box("Pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 0.6f, 1));
        var zone = SimScene.Box("Zone", new Vector3(-2, 0.5f, 6), new Vector3(1, 1, 1));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var log = new List<string>();
        for (int i = 0; i < 80; i++)
        {
            pusher.Transform.Position += new Vector3(0.04f, 0, 0);
            zone.Transform.Position += new Vector3(0.04f, 0, 0);
            s.Step();
            log.Add(i + ": ball " + probe.CollisionEnter + "/" + probe.CollisionExit + " " + Round(ball.Transform.Position)
                + " other " + otherProbe.TriggerEnter + "/" + otherProbe.TriggerExit);
        }
        return log;
    }

    static string Round(Vector3 v) => v.ToString("F4", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Contacts_and_triggers_of_colliders_moved_in_small_steps_match_the_tight_tree()
    {
        var roomy = Push(true);
        var tight = Push(false);
        Assert.Equal(tight, roomy);
        Assert.DoesNotContain("ball 0/", roomy[^1], StringComparison.Ordinal);
        Assert.Contains("other 1/1", roomy[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_hit_box_set_to_the_pose_it_has_leaves_a_sleeping_ball_on_it_asleep_and_a_real_move_wakes_it()
    {
        using var s = new SimScene();
        var shelf = SimScene.Box("Shelf", new Vector3(0, 0, 0), new Vector3(4, 1, 4));
        var ball = SimScene.Ball("Ball", new Vector3(0, 1.0f, 0));
        for (int i = 0; i < 600 && !ball.IsSleeping; i++) s.Step();
        Assert.True(ball.IsSleeping, "the ball settles and sleeps");

        shelf.Transform.Position = shelf.Transform.Position;
        shelf.Transform.Rotation = Quaternion.Identity;
        s.Step();
        Assert.True(ball.IsSleeping);
        Assert.True(DownHitAny(new Vector3(1.5f, 0, 1.5f)) is "Shelf");

        shelf.Transform.Position += new Vector3(0.05f, 0, 0);
        s.Step();
        Assert.False(ball.IsSleeping);
    }

    static string? DownHitAny(Vector3 at) =>
        Engine.Physics.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f) ? hit.Collider?.Name : null;
}
