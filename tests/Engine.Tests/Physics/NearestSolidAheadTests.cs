using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// A mover's look ahead answers as the full ray list filtered by hand: the nearest solid collider on the mask, not on
/// the mover's own object, not ignored with it.
/// </summary>
public class NearestSolidAheadTests
{
    const int Level = 0, Bodies = 3, Shots = 5;

    static float? Expected(Collider self, Vector3 from, Vector3 dir, float reach, int mask)
    {
        float? best = null;
        foreach (var h in Engine.Physics.RaycastAll(from, dir, reach, mask, QueryTriggerInteraction.Ignore))
        {
            if (ReferenceEquals(h.Collider!.SceneObject, self.SceneObject) || Engine.Physics.GetIgnoreCollision(self, h.Collider)) continue;
            if (best == null || h.Distance < best) best = h.Distance;
        }
        return best;
    }

    /// <summary>A look ahead answers as the full ray list: met or not, and at the same distance.</summary>
    static bool LooksAsTheRayList(Collider self, Vector3 from, Vector3 dir, float reach, int mask, string when)
    {
        var expected = Expected(self, from, dir, reach, mask);
        bool found = Engine.Physics.NearestSolidAhead(self, from, dir, reach, mask, out float distance);
        Assert.True(expected.HasValue == found, $"{when}: from {from} along {dir}, {reach} m, mask {mask}");
        if (found) Assert.Equal(expected!.Value, distance);
        return found;
    }

    [Fact]
    public void The_look_ahead_finds_the_nearest_solid_collider_the_mover_could_meet()
    {
        using var s = new SimScene();
        var rnd = new Random(5);
        SimScene.Ground(layer: Level);
        var walls = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
            walls.Add(SimScene.Box("Wall" + i, new Vector3(rnd.Next(-10, 11), 1, rnd.Next(-10, 11)), new Vector3(0.5f + rnd.NextSingle() * 3f, 2, 0.5f + rnd.NextSingle() * 2f), i % 3 == 0 ? Bodies : Level));
        walls[1].GetComponent<BoxCollider>()!.IsTrigger = true;
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 30; i++)
            balls.Add(SimScene.Ball("Ball" + i, new Vector3(rnd.Next(-10, 11), 0.5f + rnd.NextSingle() * 3f, rnd.Next(-10, 11)), 0.3f + rnd.NextSingle() * 0.5f, Bodies));
        // The mover: a shot with two colliders of its own, a wall and a ball it passes by.
        var shot = SimScene.Box("Shot", Vector3.Zero, new Vector3(0.2f), Shots);
        var self = shot.GetComponent<BoxCollider>()!;
        shot.AddComponent<SphereCollider>().Radius = 0.4f;
        Engine.Physics.IgnoreCollision(self, walls[2].GetComponent<BoxCollider>()!);
        Engine.Physics.IgnoreCollision(self, balls[3].GetComponent<SphereCollider>()!);
        int[] masks = { ~0, 1 << Level, 1 << Bodies, (1 << Level) | (1 << Shots), 1 << 12 };
        int met = 0, rays = 0;
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < 200; i++)
            {
                var from = new Vector3(rnd.NextSingle() * 24f - 12f, rnd.NextSingle() * 3f, rnd.NextSingle() * 24f - 12f);
                var dir = new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() * 0.6f - 0.3f, rnd.NextSingle() - 0.5f);
                if (i % 9 == 0) dir = balls[i % balls.Count].Position - from;
                if (dir.LengthSquared() < 1e-4f) continue;
                shot.Transform.Position = from;
                // Short looks (the box of the segment) and long ones (along the whole line).
                float reach = i % 4 == 0 ? 15f + rnd.NextSingle() * 20f : 0.2f + rnd.NextSingle() * 6f;
                int mask = masks[i % masks.Length];
                bool found = LooksAsTheRayList(self, from, dir, reach, mask, $"round {round}, ray {i}");
                rays++;
                if (found) met++;
            }
            // The scene changes between rounds: bodies fall and move, a wall leaves, another turns.
            s.Step(10);
            walls[4 + round].SetActive(false);
            walls[8].Transform.Rotation = MathUtil.Euler(0, 30 * round, 0);
        }
        Assert.True(met > rays / 10, "too few looks met anything: " + met + " of " + rays);
        Assert.False(Engine.Physics.NearestSolidAhead(self, Vector3.Zero, Vector3.Zero, 5f, ~0, out _), "a zero direction meets nothing");
    }

    [Fact]
    public void The_look_ahead_through_a_crowd_of_small_shapes_finds_what_the_full_ray_list_finds()
    {
        // Hundreds of small shapes of every kind, some turned, packed in a few metres (a deep tree with overlapping
        // boxes), and rays of every length: along the axes, flat on faces, from inside shapes, through gaps.
        using var s = new SimScene();
        var rnd = new Random(11);
        SimScene.Ground(layer: Level);
        var movers = new List<SceneObject>();
        for (int i = 0; i < 400; i++)
        {
            var o = new SceneObject("Part" + i) { Layer = i % 5 == 0 ? Shots : (i % 2 == 0 ? Bodies : Level) };
            o.Transform.Position = new Vector3(rnd.NextSingle() * 8f - 4f, rnd.NextSingle() * 3f, rnd.NextSingle() * 8f - 4f);
            if (i % 3 == 1) o.Transform.Rotation = MathUtil.Euler(rnd.Next(0, 90), rnd.Next(0, 90), rnd.Next(0, 90));
            switch (i % 3)
            {
                case 0: o.AddComponent<SphereCollider>().Radius = 0.05f + rnd.NextSingle() * 0.2f; break;
                case 1: o.AddComponent<BoxCollider>().Size = new Vector3(0.1f + rnd.NextSingle() * 0.4f, 0.1f + rnd.NextSingle() * 0.4f, 0.1f + rnd.NextSingle() * 0.4f); break;
                default:
                    var cap = o.AddComponent<CapsuleCollider>();
                    cap.Radius = 0.08f + rnd.NextSingle() * 0.1f;
                    cap.Height = 0.4f + rnd.NextSingle() * 0.6f;
                    break;
            }
            if (i % 7 == 0) o.GetComponent<Collider>()!.IsTrigger = true;
            if (i % 4 == 0) movers.Add(o);
        }
        var shot = SimScene.Box("Shot", Vector3.Zero, new Vector3(0.1f), Shots);
        var self = shot.GetComponent<BoxCollider>()!;
        Engine.Physics.IgnoreCollision(self, movers[0].GetComponent<Collider>()!);
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        int[] masks = { ~0, 1 << Level, (1 << Level) | (1 << Bodies) };
        int met = 0, rays = 0;
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 600; i++)
            {
                var from = new Vector3(rnd.NextSingle() * 10f - 5f, rnd.NextSingle() * 3.2f, rnd.NextSingle() * 10f - 5f);
                var dir = (i % 6) switch
                {
                    0 => axes[i / 6 % axes.Length],
                    1 => new Vector3(rnd.NextSingle() - 0.5f, 0f, rnd.NextSingle() - 0.5f),
                    _ => new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f),
                };
                // From a shape's centre, or level with a box's top face.
                if (i % 11 == 0) from = movers[i % movers.Count].Transform.Position;
                if (i % 13 == 0 && movers[i % movers.Count].GetComponent<BoxCollider>() is { } face)
                    from = face.Bounds.Max with { X = from.X, Z = from.Z };
                if (dir.LengthSquared() < 1e-4f) continue;
                shot.Transform.Position = from;
                float reach = (i % 3) switch { 0 => 0.3f + rnd.NextSingle(), 1 => 1f + rnd.NextSingle() * 8f, _ => 10.5f + rnd.NextSingle() * 20f };
                int mask = masks[i % masks.Length];
                bool found = LooksAsTheRayList(self, from, dir, reach, mask, $"round {round}, ray {i}");
                rays++;
                if (found) met++;
            }
            // Parts move and turn between rounds, so the tree is rebuilt around them.
            foreach (var m in movers)
            {
                m.Transform.Position += new Vector3(rnd.NextSingle() - 0.5f, 0f, rnd.NextSingle() - 0.5f) * 2f;
                m.Transform.Rotation = MathUtil.Euler(0, rnd.Next(0, 360), 0);
            }
            s.Step(2);
        }
        Assert.True(met > rays / 4 && met < rays, "the looks should both meet and miss: " + met + " of " + rays);
    }

    [Fact]
    public void The_look_ahead_follows_layer_and_trigger_changes_made_since_the_last_step()
    {
        // A row of posts across the shot's way, some on layers the mask leaves out, some triggers: between steps posts
        // change layer, turn solid or trigger, and new ones join, and every look sees them as they are now.
        using var s = new SimScene();
        var rnd = new Random(3);
        var posts = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            var post = SimScene.Box("Post" + i, new Vector3(-8f + i * 0.4f, 1f, rnd.NextSingle() * 2f - 1f), new Vector3(0.2f, 2f, 0.2f), i % 3 == 0 ? Shots : (i % 2 == 0 ? Bodies : Level));
            if (i % 5 == 0) post.GetComponent<BoxCollider>()!.IsTrigger = true;
            posts.Add(post);
        }
        var shot = SimScene.Box("Shot", Vector3.Zero, new Vector3(0.1f), Shots);
        var self = shot.GetComponent<BoxCollider>()!;
        int[] masks = { 1 << Level, 1 << Bodies, (1 << Level) | (1 << Bodies), ~0 };
        int met = 0, rays = 0;
        void Look(string when)
        {
            for (int i = 0; i < 120; i++)
            {
                var from = new Vector3(-9f + rnd.NextSingle() * 18f, 0.2f + rnd.NextSingle() * 1.6f, -2f + rnd.NextSingle() * 0.5f);
                var dir = new Vector3(rnd.NextSingle() - 0.5f, 0f, 1f);
                float reach = i % 4 == 0 ? 12f : 0.5f + rnd.NextSingle() * 4f;
                int mask = masks[i % masks.Length];
                shot.Transform.Position = from;
                bool found = LooksAsTheRayList(self, from, dir, reach, mask, $"{when}, ray {i}");
                rays++;
                if (found) met++;
            }
        }
        for (int round = 0; round < 6; round++)
        {
            s.Step();
            Look("round " + round + " after the step");
            // Changes after the step: layers moved in and out of the masks, triggers made solid and solid posts triggers.
            for (int i = round; i < posts.Count; i += 3)
            {
                var post = posts[i];
                if (i % 2 == 0) post.Layer = post.Layer == Level ? Shots : (post.Layer == Shots ? Bodies : Level);
                else post.GetComponent<BoxCollider>()!.IsTrigger = !post.GetComponent<BoxCollider>()!.IsTrigger;
            }
            Look("round " + round + " after the changes");
            posts.Add(SimScene.Box("Late" + round, new Vector3(-6f + round * 2f, 1f, 0f), new Vector3(0.3f, 2f, 0.3f), round % 2 == 0 ? Level : Bodies));
            Look("round " + round + " after a post joined");
        }
        Assert.True(met > rays / 8 && met < rays, "the looks should both meet and miss: " + met + " of " + rays);
    }

    [Fact]
    public void The_look_ahead_of_a_world_that_grew_since_its_first_look_meets_what_joined()
    {
        // The first looks run over a handful of shapes; then hundreds join (the tree outgrows what the walk kept room
        // for) and a wall appears across the shot's way: every look still answers as the full ray list.
        using var s = new SimScene();
        var rnd = new Random(17);
        SimScene.Ground(layer: Level);
        var shot = SimScene.Box("Shot", new Vector3(0f, 1f, -3f), new Vector3(0.1f), Shots);
        var self = shot.GetComponent<BoxCollider>()!;
        var from = shot.Transform.Position;
        const int mask = (1 << Level) | (1 << Bodies);
        Assert.False(Engine.Physics.NearestSolidAhead(self, from, Vector3.UnitZ, 5f, mask, out _), "nothing stands in the way yet");
        for (int i = 0; i < 600; i++)
            SimScene.Box("Part" + i, new Vector3(rnd.NextSingle() * 30f - 15f, rnd.NextSingle() * 3f, rnd.NextSingle() * 30f - 15f), new Vector3(0.1f + rnd.NextSingle() * 0.3f), i % 3 == 0 ? Shots : (i % 2 == 0 ? Bodies : Level));
        SimScene.Box("Wall", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 0.2f), Bodies);
        Assert.True(Engine.Physics.NearestSolidAhead(self, from, Vector3.UnitZ, 5f, mask, out float wall), "the wall that appeared is met");
        Assert.Equal(Expected(self, from, Vector3.UnitZ, 5f, mask)!.Value, wall, 5);
        Assert.True(wall <= 2.9f + 1e-4f, "nothing nearer than the wall's face is passed: " + wall);
        int met = 0;
        for (int i = 0; i < 400; i++)
        {
            var at = new Vector3(rnd.NextSingle() * 30f - 15f, rnd.NextSingle() * 3f, rnd.NextSingle() * 30f - 15f);
            var dir = new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() * 0.4f - 0.2f, rnd.NextSingle() - 0.5f);
            if (dir.LengthSquared() < 1e-4f) continue;
            shot.Transform.Position = at;
            float reach = 0.5f + rnd.NextSingle() * 4f;
            bool found = LooksAsTheRayList(self, at, dir, reach, mask, $"ray {i}");
            if (found) met++;
        }
        Assert.True(met > 20, "too few looks met anything: " + met);
    }

    [Fact]
    public void The_look_ahead_after_a_step_sees_colliders_that_changed_while_out_of_the_world()
    {
        // Posts across the shot's way leave the world (collider disabled, object switched off), change layer or turn
        // trigger while out, and come back after a step; capsule hit boxes on a kinematic figure change layer and
        // move. Each look after the step answers as the full ray list.
        using var s = new SimScene();
        var rnd = new Random(23);
        var posts = new List<SceneObject>();
        for (int i = 0; i < 24; i++)
            posts.Add(SimScene.Box("Post" + i, new Vector3(-6f + i * 0.5f, 1f, rnd.NextSingle() * 2f - 1f), new Vector3(0.2f, 2f, 0.2f), i % 2 == 0 ? Bodies : Level));
        var figure = new SceneObject("Figure");
        figure.AddComponent<Rigidbody>().IsKinematic = true;
        var limbs = new List<SceneObject>();
        for (int i = 0; i < 8; i++)
        {
            var limb = new SceneObject("Limb" + i) { Layer = Bodies };
            limb.Transform.Parent = figure.Transform;
            limb.Transform.LocalPosition = new Vector3(-3f + i * 0.8f, 1f, 0.5f);
            var cap = limb.AddComponent<CapsuleCollider>();
            cap.Radius = 0.15f;
            cap.Height = 0.8f;
            limbs.Add(limb);
        }
        var shot = SimScene.Box("Shot", Vector3.Zero, new Vector3(0.1f), Shots);
        var self = shot.GetComponent<BoxCollider>()!;
        int[] masks = { 1 << Level, 1 << Bodies, (1 << Level) | (1 << Bodies) };
        int met = 0, rays = 0;
        void Look(string when)
        {
            for (int i = 0; i < 90; i++)
            {
                var from = new Vector3(-7f + rnd.NextSingle() * 14f, 0.4f + rnd.NextSingle() * 1.2f, -2f);
                var dir = new Vector3(rnd.NextSingle() * 0.4f - 0.2f, 0f, 1f);
                float reach = i % 3 == 0 ? 12f : 1.5f + rnd.NextSingle() * 3f;
                int mask = masks[i % masks.Length];
                shot.Transform.Position = from;
                bool found = LooksAsTheRayList(self, from, dir, reach, mask, $"{when}, ray {i}");
                rays++;
                if (found) met++;
            }
        }
        static int Other(int layer) => layer == Level ? Bodies : (layer == Bodies ? Shots : Level);
        for (int round = 0; round < 6; round++)
        {
            s.Step();
            Look("round " + round);
            var gone = new List<Action>();
            for (int i = round % 3; i < posts.Count; i += 3)
            {
                var post = posts[i];
                var box = post.GetComponent<BoxCollider>()!;
                switch (i % 4)
                {
                    case 0: box.Enabled = false; post.Layer = Other(post.Layer); gone.Add(() => box.Enabled = true); break;
                    case 1: post.SetActive(false); post.Layer = Other(post.Layer); gone.Add(() => post.SetActive(true)); break;
                    case 2: box.Enabled = false; box.IsTrigger = !box.IsTrigger; gone.Add(() => box.Enabled = true); break;
                    default: post.Transform.Position += new Vector3(0f, 0f, rnd.NextSingle() - 0.5f); break;
                }
            }
            limbs[round].Layer = Other(limbs[round].Layer);
            limbs[(round + 3) % limbs.Count].Transform.LocalPosition += new Vector3(0f, 0f, 0.4f);
            figure.Transform.Position += new Vector3(0.2f, 0f, 0f);
            s.Step();
            Look("round " + round + " after the step");
            // Back in the world after the step that read the layers: the shapes carry what their colliders are now.
            foreach (var back in gone) back();
            Look("round " + round + " after coming back");
        }
        Assert.True(met > rays / 8 && met < rays, "the looks should both meet and miss: " + met + " of " + rays);
    }
}
