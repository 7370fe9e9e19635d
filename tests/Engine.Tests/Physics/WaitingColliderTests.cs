using System.Globalization;
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// Colliders of their own wait, while nothing meets them, for the query, move or step that may: each of these finds
/// them where their transforms are now, never where the simulation last had them.
/// </summary>
public class WaitingColliderTests
{
    const int LimbLayer = 11, OtherLayer = 12;

    /// <summary>A limb box of 0.4 m at <paramref name="local"/> under <paramref name="parent"/>.</summary>
    static SceneObject LimbBox(SceneObject parent, Vector3 local, int layer = LimbLayer)
    {
        var limb = new SceneObject("Limb") { Layer = layer };
        limb.Transform.SetParent(parent.Transform, false);
        limb.Transform.LocalPosition = local;
        limb.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        return limb;
    }

    /// <summary>A figure with one limb box a metre up, steps taken so that the limb has been synced once.</summary>
    static (SceneObject Root, SceneObject Limb) Figure(SimScene s)
    {
        s.World.StepSyncsAll = false;
        var root = new SceneObject("Figure");
        var limb = LimbBox(root, new Vector3(0, 1, 0));
        s.Step(3);
        return (root, limb);
    }

    /// <summary>Whether the query of this kind, on <paramref name="mask"/>, finds the limb around <paramref name="at"/>.</summary>
    static bool Finds(SimScene s, string kind, Vector3 at, int mask)
    {
        var w = s.World;
        var above = at + new Vector3(0, 3, 0);
        switch (kind)
        {
            case "ray":
                return w.Raycast(above, -Vector3.UnitY, out var rh, 6f, mask) && rh.Collider?.Name == "Limb";
            case "overlap":
                var found = new Collider[4];
                return w.OverlapBoxNonAlloc(at, new Vector3(0.1f), found, Quaternion.Identity, mask) == 1 && found[0].Name == "Limb";
            case "sweep":
                return w.SphereCast(above, 0.1f, -Vector3.UnitY, out var sh, 6f, mask) && sh.Collider?.Name == "Limb";
            case "particle":
                var particles = new PhysicsCollision(s.Runtime);
                particles.BeginCasts(at - new Vector3(0.5f, 3.5f, 0.5f), at + new Vector3(0.5f, 3.5f, 0.5f), mask);
                bool hit = particles.Cast(above, at - new Vector3(0, 3, 0), 0.05f, mask, null, out var ph) && ph.Object.Name == "Limb";
                particles.EndCasts();
                return hit;
            default: throw new ArgumentException(kind);
        }
    }

    [Fact]
    public void A_query_that_meets_more_figures_than_it_has_room_for_syncs_every_limb_and_claw_where_it_went()
    {
        using var s = new SimScene();
        s.World.StepSyncsAll = false;
        // More members met by one query than the sync's first room for them, solid boxes and trigger claws alike.
        const int Count = 90;
        var roots = new SceneObject[Count];
        for (int i = 0; i < Count; i++)
        {
            roots[i] = new SceneObject("Figure" + i);
            var limb = LimbBox(roots[i], new Vector3(0, 1, 0));
            limb.Name = "Limb" + i;
            var claw = new SceneObject("Claw" + i) { Layer = LimbLayer };
            claw.Transform.SetParent(roots[i].Transform, false);
            claw.Transform.LocalPosition = new Vector3(0, 1, 0.5f);
            var sphere = claw.AddComponent<SphereCollider>();
            sphere.Radius = 0.15f;
            sphere.IsTrigger = true;
            roots[i].Transform.Position = new Vector3(i * 0.5f, 0, 0);
        }
        s.Step(3);
        var w = s.World;
        int mask = 1 << LimbLayer;
        var found = new Collider[4 * Count];
        for (int round = 1; round <= 3; round++)
        {
            for (int i = 0; i < Count; i++) roots[i].Transform.Position = new Vector3(i * 0.5f, 0, 2f * round);
            Assert.Equal(0, w.OverlapBoxNonAlloc(new Vector3(0, 1, -20f), new Vector3(100, 0.5f, 0.8f), found, Quaternion.Identity, mask, QueryTriggerInteraction.Collide));
            Assert.Equal(2 * Count, w.WaitingFollowers);
            // One box over all of them where they went: every limb and claw is synced there, none is left waiting.
            int n = w.OverlapBoxNonAlloc(new Vector3(Count * 0.25f, 1, 2f * round + 0.25f), new Vector3(Count * 0.25f + 1, 0.5f, 0.5f), found, Quaternion.Identity, mask, QueryTriggerInteraction.Collide);
            Assert.Equal(2 * Count, n);
            Assert.Equal(0, w.WaitingFollowers);
            Assert.True(w.GroupCopyAgrees());
            for (int i = 0; i < Count; i++)
            {
                var at = roots[i].Transform.Position + new Vector3(0, 1, 0);
                Assert.True(w.Raycast(at + new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 6f, mask) && hit.Collider!.Name == "Limb" + i, "Limb" + i);
                Assert.True(w.Raycast(at + new Vector3(0, 3, 0.5f), -Vector3.UnitY, out hit, 6f, mask, QueryTriggerInteraction.Collide) && hit.Collider!.Name == "Claw" + i, "Claw" + i);
                Assert.Equal(at + new Vector3(0, 0, 0.5f), (Vector3)roots[i].Transform.Find("Claw" + i)!.SceneObject.GetComponent<SphereCollider>()!.m_Shapes[0].RigidBody!.Position);
            }
            s.Step();
        }
    }

    [Theory]
    [InlineData("ray")]
    [InlineData("overlap")]
    [InlineData("sweep")]
    [InlineData("particle")]
    public void A_query_finds_a_limb_moved_this_frame_at_its_new_pose(string kind)
    {
        using var s = new SimScene();
        var (root, _) = Figure(s);
        int mask = 1 << LimbLayer;
        var oldAt = new Vector3(0, 1, 0);
        Assert.True(Finds(s, kind, oldAt, mask));

        // Moved, then a step with nothing in it that meets the limb, then moved again this frame.
        root.Transform.Position = new Vector3(3, 0, 0);
        s.Step();
        root.Transform.Position = new Vector3(6, 0, 1);
        // A query elsewhere and one on other layers leave it waiting.
        Assert.False(Finds(s, kind, new Vector3(-5, 1, -5), mask));
        Assert.False(Finds(s, kind, new Vector3(6, 1, 1), 1 << OtherLayer));

        Assert.True(Finds(s, kind, new Vector3(6, 1, 1), mask));
        Assert.False(Finds(s, kind, oldAt, mask));
        Assert.False(Finds(s, kind, new Vector3(3, 1, 0), mask));
    }

    [Theory]
    [InlineData("ray")]
    [InlineData("overlap")]
    [InlineData("particle")]
    public void A_limb_whose_layer_changed_while_it_waited_is_found_on_its_new_layer_where_it_is(string kind)
    {
        using var s = new SimScene();
        var (root, limb) = Figure(s);
        root.Transform.Position = new Vector3(4, 0, 0);
        // Waits: this query is on a layer it is not on.
        Assert.False(Finds(s, kind, new Vector3(4, 1, 0), 1 << OtherLayer));
        limb.Layer = OtherLayer;
        Assert.True(Finds(s, kind, new Vector3(4, 1, 0), 1 << OtherLayer));
        Assert.False(Finds(s, kind, new Vector3(0, 1, 0), 1 << OtherLayer));
        Assert.False(Finds(s, kind, new Vector3(4, 1, 0), 1 << LimbLayer));

        // Waits again after the change, and is found where it goes next.
        root.Transform.Position = new Vector3(8, 0, 0);
        Assert.False(Finds(s, kind, new Vector3(8, 1, 0), 1 << LimbLayer));
        limb.Layer = LimbLayer;
        root.Transform.Position = new Vector3(10, 0, 0);
        Assert.False(Finds(s, kind, new Vector3(10, 1, 0), 1 << OtherLayer));
        Assert.True(Finds(s, kind, new Vector3(10, 1, 0), 1 << LimbLayer));
        Assert.False(Finds(s, kind, new Vector3(4, 1, 0), 1 << LimbLayer));
    }

    [Fact]
    public void Limbs_of_one_figure_that_wait_together_are_each_found_on_their_own_layers_where_they_are()
    {
        using var s = new SimScene();
        s.World.StepSyncsAll = false;
        // Limbs deferred one after another into one group: the first brings the group's layers, a second on the same
        // layer adds nothing, a third brings another layer, a trigger brings trigger layers, a solid one and a trigger
        // on layers the group holds add nothing, the last brings a layer again; in one round a limb changes layer.
        var root = new SceneObject("Figure");
        var spine = new SceneObject("Spine");
        spine.Transform.SetParent(root.Transform, false);
        var limbs = new[]
        {
            LimbBox(spine, new Vector3(0, 1, 0)),
            LimbBox(spine, new Vector3(0.6f, 1, 0)),
            LimbBox(spine, new Vector3(1.2f, 1, 0), OtherLayer),
            LimbBox(spine, new Vector3(1.8f, 1, 0)),
            LimbBox(spine, new Vector3(2.4f, 1, 0)),
            LimbBox(spine, new Vector3(3.0f, 1, 0)),
            LimbBox(spine, new Vector3(3.6f, 1, 0), OtherLayer + 1),
        };
        limbs[3].GetComponent<BoxCollider>()!.IsTrigger = true;
        limbs[5].GetComponent<BoxCollider>()!.IsTrigger = true;
        s.Step(3);
        var found = new Collider[8];
        int Found(Vector3 at, int layer)
        {
            int n = s.World.OverlapBoxNonAlloc(at, new Vector3(0.1f), found, Quaternion.Identity, 1 << layer);
            return n == 1 ? Array.IndexOf(limbs, found[0].SceneObject) : -n - 1;
        }
        int[] layers = { LimbLayer, LimbLayer, OtherLayer, LimbLayer, LimbLayer, LimbLayer, OtherLayer + 1 };
        for (int round = 1; round <= 4; round++)
        {
            // The root and the bone under it move: every limb moves, queued after the one before.
            root.Transform.Position = new Vector3(round, 0, 0);
            spine.Transform.LocalPosition = new Vector3(0, 0, 0.5f * round);
            if (round == 3) limbs[1].Layer = OtherLayer + 2;
            if (round == 3) layers[1] = OtherLayer + 2;
            // A query far away on every layer leaves them waiting, with their bounds taken.
            Assert.Equal(-1, Found(new Vector3(-50, 1, -50), LimbLayer));
            Assert.Equal(limbs.Length, s.World.WaitingFollowers);
            Assert.True(s.World.GroupCopyAgrees(), "round " + round.ToString(CultureInfo.InvariantCulture));
            for (int i = 0; i < limbs.Length; i++)
            {
                var at = new Vector3(round + 0.6f * i, 1, 0.5f * round);
                string where = FormattableString.Invariant($"limb {i} in round {round}");
                Assert.True(i == Found(at, layers[i]), where);
                int other = layers[i] == LimbLayer ? OtherLayer : LimbLayer;
                Assert.True(-1 == Found(at, other), where + " on another layer");
                Assert.True(-1 == Found(at - new Vector3(1, 0, 0.5f), layers[i]), where + " where it was");
                Assert.True(s.World.GroupCopyAgrees(), where);
            }
            s.Step();
        }
    }

    [Theory]
    [InlineData("moved", 4f)]
    [InlineData("reparented", 4f)]
    [InlineData("deeper", 4f)]
    [InlineData("destroyed", 4f)]
    [InlineData("deactivated", 4f)]
    // So far that the group is synced whole for its span, its limbs' bones as they are then.
    [InlineData("moved", 20f)]
    [InlineData("reparented", 20f)]
    [InlineData("deeper", 20f)]
    public void A_limb_whose_bones_changed_after_its_bounds_were_taken_is_found_where_it_is_then(string change, float onward)
    {
        using var s = new SimScene();
        s.World.StepSyncsAll = false;
        // Limb A three bones down, limb B one bone down, on another branch.
        var root = new SceneObject("Figure");
        var b0 = new SceneObject("B0");
        b0.Transform.SetParent(root.Transform, false);
        b0.Transform.LocalPosition = new Vector3(0, 1, 0);
        var b1 = new SceneObject("B1");
        b1.Transform.SetParent(b0.Transform, false);
        var b2 = new SceneObject("B2");
        b2.Transform.SetParent(b1.Transform, false);
        b2.Transform.LocalPosition = Vector3.UnitX;
        var c0 = new SceneObject("C0");
        c0.Transform.SetParent(root.Transform, false);
        c0.Transform.LocalPosition = new Vector3(0, 1, 2);
        var a = LimbBox(b2, Vector3.UnitX);
        var b = LimbBox(c0, Vector3.Zero);
        s.Step(3);
        var found = new Collider[4];
        bool Finds(SceneObject limb, Vector3 at) =>
            s.World.OverlapBoxNonAlloc(at, new Vector3(0.1f), found, Quaternion.Identity, 1 << LimbLayer) == 1 && found[0].SceneObject == limb;
        for (int round = 1; round <= 3; round++)
        {
            // The bones move and a query elsewhere takes the limbs' bounds where they went.
            float x = 2f * round, z = 0.5f * round;
            root.Transform.Position = new Vector3(x, 0, 0);
            b1.Transform.LocalPosition = new Vector3(1, 0, z);
            Assert.False(Finds(a, new Vector3(-50, 1, -50)));
            // (A destroyed limb may stay among its group's members, with nothing in the simulation, until the group is synced;
            // a figure back from far away is synced for its span.)
            if (change != "destroyed" && (onward <= 8f || round == 1)) Assert.Equal(change == "deactivated" && round == 3 ? 1 : 2, s.World.WaitingFollowers);
            // Then, with no query between, the bones above a limb change and the figure moves on.
            Vector3 atA = new(x + 3, 1, z), atB = new(x, 1, 2);
            bool aGone = false;
            switch (change)
            {
                case "reparented":
                    // A leaves its chain for the short branch (and goes back after the queries).
                    a.Transform.SetParent(c0.Transform, false);
                    atA = new Vector3(x + 1, 1, 2);
                    break;
                case "deeper":
                    b.Transform.SetParent(b2.Transform, false);
                    atB = new Vector3(x + 2, 1, z);
                    break;
                case "destroyed":
                    if (round == 2) SceneObject.DestroyImmediate(b1);
                    aGone = round >= 2;
                    break;
                case "deactivated":
                    b1.SetActive(round != 2);
                    aGone = round == 2;
                    break;
            }
            root.Transform.Position += new Vector3(0, 0, onward);
            atA.Z += onward;
            atB.Z += onward;
            string where = change + " in round " + round.ToString(CultureInfo.InvariantCulture);
            int flushes = s.World.SpanFlushes;
            Assert.True(Finds(b, atB), "B " + where);
            Assert.Equal(onward > 8f, s.World.SpanFlushes > flushes);
            Assert.False(Finds(b, atB - new Vector3(0, 0, onward)), "B where it was, " + where);
            if (aGone) Assert.False(Finds(a, atA), "A gone, " + where);
            else
            {
                Assert.True(Finds(a, atA), "A " + where);
                Assert.False(Finds(a, atA - new Vector3(0, 0, onward)), "A where it was, " + where);
            }
            Assert.True(s.World.GroupCopyAgrees(), where);
            if (change == "reparented") a.Transform.SetParent(b2.Transform, false);
            if (change == "deeper") b.Transform.SetParent(c0.Transform, false);
            s.Step();
        }
    }

    [Fact]
    public void A_query_that_meets_several_waiting_figures_at_once_syncs_them_together_and_the_rest_wait_in_order()
    {
        using var s = new SimScene();
        s.World.StepSyncsAll = false;
        const int Count = 10;
        var roots = new SceneObject[Count];
        for (int i = 0; i < Count; i++)
        {
            roots[i] = new SceneObject("Figure" + i);
            var limb = new SceneObject("Limb" + i) { Layer = LimbLayer };
            limb.Transform.SetParent(roots[i].Transform, false);
            limb.Transform.LocalPosition = new Vector3(0, 1, 0);
            limb.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
            // Joined out of order along x, so that the groups' order differs from the order they came in.
            roots[i].Transform.Position = new Vector3(3f * ((i * 7) % Count), 0, 0);
        }
        s.Step(3);
        var found = new Collider[Count];
        int mask = 1 << LimbLayer;
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < Count; i++) roots[i].Transform.Position += new Vector3(0, 0, 0.5f);
            Assert.False(Finds(s, "overlap", new Vector3(-20, 1, 0), mask));
            Assert.Equal(Count, s.World.WaitingFollowers);
            Assert.True(s.World.GroupCopyAgrees(), "waiting");
            // A box over the figures at x 9 to 18, in the middle of the list: four groups leave in one sync.
            float z = roots[0].Transform.Position.Z;
            int n = s.World.OverlapBoxNonAlloc(new Vector3(13.5f, 1, z), new Vector3(4.6f, 0.3f, 0.3f), found, Quaternion.Identity, mask);
            var names = new List<string>();
            for (int j = 0; j < n; j++) names.Add(found[j].Name);
            names.Sort(StringComparer.Ordinal);
            Assert.Equal(new[] { "Limb2", "Limb5", "Limb8", "Limb9" }, names);
            Assert.Equal(Count - 4, s.World.WaitingFollowers);
            Assert.True(s.World.GroupCopyAgrees(), "after the query");
            // Those still waiting, moved on, are each found where they went and nowhere else.
            for (int i = 0; i < Count; i++) roots[i].Transform.Position += new Vector3(0, 0, 0.25f);
            for (int i = 0; i < Count; i++)
            {
                var at = roots[i].Transform.Position + new Vector3(0, 1, 0);
                Assert.True(s.World.Raycast(at + new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 6f, mask) && hit.Collider!.Name == "Limb" + i, "Limb" + i);
                Assert.False(s.World.Raycast(at + new Vector3(0, 3, -0.25f), -Vector3.UnitY, out _, 6f, mask), "where Limb" + i + " was");
                Assert.True(s.World.GroupCopyAgrees(), "after the ray at " + i);
            }
            s.Step();
        }
    }

    [Theory]
    [InlineData("ray")]
    [InlineData("overlap")]
    [InlineData("sweep")]
    [InlineData("particle")]
    public void A_limb_below_a_swinging_bone_is_found_where_the_bone_and_its_figure_took_it_whether_or_not_a_query_came_between(string kind)
    {
        using var s = new SimScene();
        s.World.StepSyncsAll = false;
        var root = new SceneObject("Figure");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0, 1, 0);
        var limb = LimbBox(arm, new Vector3(0, 1, 0));
        s.Step(3);
        int mask = 1 << LimbLayer;
        var swungForward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var swungAside = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        // The arm swings the limb forward and a query elsewhere sees that pose; then the figure moves, the arm
        // swings the limb aside and the figure moves again, with no query between.
        arm.Transform.LocalRotation = swungForward;
        Assert.False(Finds(s, kind, new Vector3(-5, 1, -5), mask));
        root.Transform.Position = new Vector3(5, 0, 0);
        arm.Transform.LocalRotation = swungAside;
        root.Transform.Position = new Vector3(8, 0, 0);
        Assert.Equal(new Vector3(0, 2, 0), HeldAt(limb));

        Assert.True(Finds(s, kind, new Vector3(7, 1, 0), mask));
        foreach (var passed in new[] { new Vector3(0, 2, 0), new Vector3(0, 1, 1), new Vector3(5, 1, 1), new Vector3(4, 1, 0) })
            Assert.False(Finds(s, kind, passed, mask));

        // Swung back and carried far in one frame: found there, not where it stood.
        arm.Transform.LocalRotation = Quaternion.Identity;
        root.Transform.Position = new Vector3(60, 0, 0);
        Assert.False(Finds(s, kind, new Vector3(-5, 1, -5), mask));
        Assert.True(Finds(s, kind, new Vector3(60, 2, 0), mask));
        Assert.False(Finds(s, kind, new Vector3(7, 1, 0), mask));
        Assert.False(Finds(s, kind, new Vector3(8, 2, 0), mask));
    }

    static Vector3 HeldAt(SceneObject limb) => limb.GetComponent<BoxCollider>()!.m_Shapes[0].RigidBody!.Position;

    [Theory]
    [InlineData("ray", "none")]
    [InlineData("overlap", "none")]
    [InlineData("sweep", "none")]
    [InlineData("particle", "none")]
    [InlineData("ray", "scale")]
    [InlineData("overlap", "scale")]
    [InlineData("sweep", "scale")]
    [InlineData("particle", "scale")]
    [InlineData("ray", "offset")]
    [InlineData("overlap", "offset")]
    [InlineData("sweep", "offset")]
    [InlineData("particle", "offset")]
    public void A_limb_at_the_end_of_a_long_bent_chain_is_found_where_the_chain_reaches_and_not_where_it_reached(string kind, string stretch)
    {
        using var s = new SimScene();
        s.World.StepSyncsAll = false;
        var root = new SceneObject("Figure");
        // Four bones a metre apart along x, the limb a metre past the last: 5 m out from the figure.
        var bones = new SceneObject[4];
        var parent = root;
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i] = new SceneObject("Bone" + i.ToString(CultureInfo.InvariantCulture));
            bones[i].Transform.SetParent(parent.Transform, false);
            bones[i].Transform.LocalPosition = i == 0 ? Vector3.Zero : Vector3.UnitX;
            parent = bones[i];
        }
        var limb = LimbBox(parent, Vector3.UnitX);
        s.Step(3);
        int mask = 1 << LimbLayer;
        Assert.Equal(new Vector3(4, 0, 0), HeldAt(limb));

        // A query elsewhere takes the bent pose; then the first bone turns the chain up, the second stretches the
        // chain to 10 m (all below it scaled threefold, or its own offset written out to 7 m), and the figure moves,
        // with no query between.
        bones[1].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.False(Finds(s, kind, new Vector3(-5, 1, -5), mask));
        bones[1].Transform.LocalRotation = Quaternion.Identity;
        bones[0].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        if (stretch == "scale") bones[1].Transform.LocalScale = new Vector3(3f);
        if (stretch == "offset") bones[1].Transform.LocalPosition = new Vector3(7, 0, 0);
        root.Transform.Position = new Vector3(10, 0, 0);
        var reach = stretch == "none" ? new Vector3(10, 4, 0) : new Vector3(10, 10, 0);
        Assert.True(Vector3.Distance(reach, limb.Transform.Position) < 1e-4f);
        Assert.Equal(new Vector3(4, 0, 0), HeldAt(limb));

        // Found there first: only the bounds taken at that reach can have brought the sync.
        Assert.True(Finds(s, kind, reach, mask));
        Assert.True(Vector3.Distance(reach, HeldAt(limb)) < 1e-4f);
        foreach (var passed in new[] { new Vector3(4, 0, 0), new Vector3(14, 0, 0), new Vector3(1, 0, -3) })
            Assert.False(Finds(s, kind, passed, mask));
    }

    [Theory]
    [InlineData("ray")]
    [InlineData("overlap")]
    [InlineData("sweep")]
    [InlineData("particle")]
    public void A_query_syncs_only_the_limbs_of_a_figure_it_may_meet_and_the_others_are_found_where_they_went_later(string kind)
    {
        using var s = new SimScene();
        var (root, near) = Figure(s);
        // A second limb of the same figure 4 m aside, and a third at the first one's place on another layer.
        var far = LimbBox(root, new Vector3(4, 1, 0));
        var other = LimbBox(root, new Vector3(0, 1, 0), OtherLayer);
        s.Step(3);
        int mask = 1 << LimbLayer;

        root.Transform.Position = new Vector3(1, 0, 0);
        Assert.True(Finds(s, kind, new Vector3(1, 1, 0), mask));
        // The limbs that query could not meet wait where the simulation had them.
        Assert.Equal(new Vector3(1, 1, 0), HeldAt(near));
        Assert.Equal(new Vector3(4, 1, 0), HeldAt(far));
        Assert.Equal(new Vector3(0, 1, 0), HeldAt(other));

        // Moved on while they wait, each is found where it is now and nowhere it was.
        root.Transform.Position = new Vector3(2, 0, 0.5f);
        Assert.True(Finds(s, kind, new Vector3(6, 1, 0.5f), mask));
        Assert.False(Finds(s, kind, new Vector3(5, 1, 0), mask));
        Assert.False(Finds(s, kind, new Vector3(4, 1, 0), mask));
        Assert.True(Finds(s, kind, new Vector3(2, 1, 0.5f), mask));
        Assert.False(Finds(s, kind, new Vector3(1, 1, 0), mask));
        Assert.False(Finds(s, kind, new Vector3(0, 1, 0), 1 << OtherLayer));
        Assert.False(Finds(s, kind, new Vector3(1, 1, 0), 1 << OtherLayer));
        Assert.True(Finds(s, kind, new Vector3(2, 1, 0.5f), 1 << OtherLayer));

        // A step with nothing near leaves them as they are; a ball dropped on the far one lands on it.
        root.Transform.Position = new Vector3(3, 0, 0);
        var ball = SimScene.Ball("Ball", new Vector3(7, 2, 0), 0.2f);
        s.Step(60);
        Assert.InRange(ball.Position.Y, 1.2f + 0.2f - 0.05f, 1.2f + 0.2f + 0.05f);
        Assert.True(Finds(s, kind, new Vector3(3, 1, 0), mask));
        Assert.True(Finds(s, kind, new Vector3(3, 1, 0), 1 << OtherLayer));
    }

    [Theory]
    [InlineData("ray")]
    [InlineData("overlap")]
    [InlineData("sweep")]
    [InlineData("particle")]
    public void A_query_on_the_path_a_waiting_limb_walked_leaves_it_waiting_and_one_where_the_simulation_holds_it_syncs_it(string kind)
    {
        using var s = new SimScene();
        var (root, limb) = Figure(s);
        int mask = 1 << LimbLayer;
        // Walked 6 m in steps of a metre, each pose seen by a query elsewhere, with no step between.
        for (int x = 1; x <= 6; x++)
        {
            root.Transform.Position = new Vector3(x, 0, 0);
            Assert.False(Finds(s, kind, new Vector3(-5, 1, -5), mask));
        }
        Assert.Equal(1, s.World.WaitingFollowers);

        // Where it passed it is found neither at its pose then nor now, and it waits on where the simulation had it.
        Assert.False(Finds(s, kind, new Vector3(3, 1, 0), mask));
        Assert.Equal(1, s.World.WaitingFollowers);
        Assert.Equal(new Vector3(0, 1, 0), HeldAt(limb));

        // Where the simulation holds it, a query syncs it first and so finds nothing there.
        Assert.False(Finds(s, kind, new Vector3(0, 1, 0), mask));
        Assert.Equal(0, s.World.WaitingFollowers);
        Assert.Equal(new Vector3(6, 1, 0), HeldAt(limb));
        Assert.True(Finds(s, kind, new Vector3(6, 1, 0), mask));

        // Walked back over the same path: found where it is now, not on the way.
        for (int x = 5; x >= 2; x--)
        {
            root.Transform.Position = new Vector3(x, 0, 0);
            Assert.False(Finds(s, kind, new Vector3(-5, 1, -5), mask));
        }
        Assert.False(Finds(s, kind, new Vector3(4, 1, 0), mask));
        Assert.Equal(1, s.World.WaitingFollowers);
        Assert.True(Finds(s, kind, new Vector3(2, 1, 0), mask));
        Assert.False(Finds(s, kind, new Vector3(6, 1, 0), mask));
    }

    [Fact]
    public void A_trigger_claw_passed_over_by_queries_that_take_no_triggers_is_found_and_triggers_where_it_moved_last()
    {
        using var s = new SimScene();
        var (root, _) = Figure(s);
        var claw = new SceneObject("Claw") { Layer = LimbLayer };
        claw.Transform.SetParent(root.Transform, false);
        claw.Transform.LocalPosition = new Vector3(1, 1, 0);
        var sphere = claw.AddComponent<SphereCollider>();
        sphere.Radius = 0.2f;
        sphere.IsTrigger = true;
        var probe = claw.AddComponent<EventProbe>();
        s.Step(3);
        var w = s.World;
        int mask = 1 << LimbLayer;
        var down = -Vector3.UnitY;
        string? Hit(Vector3 at, QueryTriggerInteraction q) =>
            w.Raycast(at + new Vector3(0, 3, 0), down, out var h, 6f, mask, q) ? h.Collider!.Name : null;
        bool Held() => Vector3.Distance((Vector3)sphere.m_Shapes[0].RigidBody!.Position, claw.Transform.Position) > 1e-3f;

        for (int round = 0; round < 3; round++)
        {
            float x = 3 + 3 * round;
            root.Transform.Position = new Vector3(x, 0, 0);
            // Queries that take no triggers sync the box they meet and leave the claw beside it waiting, its new
            // bounds not taken, also after it moved once more.
            Assert.Equal("Limb", Hit(new Vector3(x, 1, 0), QueryTriggerInteraction.Ignore));
            var before = claw.Transform.Position;
            claw.Transform.LocalPosition = new Vector3(1, 1, round + 1);
            var now = claw.Transform.Position;
            Assert.Null(Hit(now, QueryTriggerInteraction.Ignore));
            Assert.Equal("Limb", Hit(new Vector3(x, 1, 0), QueryTriggerInteraction.Ignore));
            Assert.True(Held());
            Assert.Equal(1, w.WaitingFollowers);

            // One that takes triggers finds it where it moved last, not where it stood when the box was synced.
            Assert.Null(Hit(before, QueryTriggerInteraction.Collide));
            Assert.Equal("Claw", Hit(now, QueryTriggerInteraction.Collide));

            // Moved again and met by nothing but the step's trigger pass: a still ball where it went makes it enter.
            claw.Transform.LocalPosition = new Vector3(1, 1, -round - 1);
            root.Transform.Position = new Vector3(x, 0, 0.5f);
            Assert.Equal("Limb", Hit(new Vector3(x, 1, 0.5f), QueryTriggerInteraction.Ignore));
            var ball = SimScene.Ball("Ball" + round, claw.Transform.Position, 0.1f);
            ball.UseGravity = false;
            probe.Log.Clear();
            s.Step();
            Assert.Contains(probe.Log, l => l.StartsWith("tenter Ball" + round, StringComparison.Ordinal));
            Assert.True(w.GroupCopyAgrees());
            SceneObject.Destroy(ball.SceneObject);
            s.Step();
        }
    }

    [Fact]
    public void Queries_that_take_no_triggers_find_figures_that_joined_widened_or_gained_a_solid_limb_since_the_last()
    {
        using var s = new SimScene();
        var w = s.World;
        w.StepSyncsAll = false;
        int mask = 1 << LimbLayer;
        string? Hit(Vector3 at) =>
            w.Raycast(at + new Vector3(0, 3, 0), -Vector3.UnitY, out var h, 6f, mask, QueryTriggerInteraction.Ignore) ? h.Collider!.Name : null;
        static Vector3 Up(SceneObject o) => o.Transform.Position + new Vector3(0, 1, 0);
        // A carries a trigger claw and a solid limb, B and C a solid limb each; B lies furthest along x.
        var a = new SceneObject("A");
        var aLimb = LimbBox(a, new Vector3(0, 1, 0));
        aLimb.Name = "ALimb";
        var claw = new SceneObject("Claw") { Layer = LimbLayer };
        claw.Transform.SetParent(a.Transform, false);
        claw.Transform.LocalPosition = new Vector3(1, 1, 0);
        var sphere = claw.AddComponent<SphereCollider>();
        sphere.Radius = 0.2f;
        sphere.IsTrigger = true;
        var b = new SceneObject("B");
        b.Transform.Position = new Vector3(20, 0, 0);
        LimbBox(b, new Vector3(0, 1, 0)).Name = "BLimb";
        var c = new SceneObject("C");
        c.Transform.Position = new Vector3(10, 0, 0);
        LimbBox(c, new Vector3(0, 1, 0)).Name = "CLimb";
        s.Step(3);

        for (int round = 0; round < 3; round++)
        {
            // A's claw alone moves (its group waits with a trigger only) and B moves on along x; a query elsewhere
            // takes their bounds.
            claw.Transform.LocalPosition = new Vector3(1, 1, round + 1);
            b.Transform.Position += new Vector3(1, 0, 0);
            Assert.Null(Hit(new Vector3(-10, 1, -10)));
            Assert.True(w.GroupCopyAgrees(), "after the first query");

            // B's group widens along x between two queries: found where it went, not where it passed.
            var bPassed = Up(b);
            b.Transform.Position += new Vector3(1, 0, 0);
            Assert.Null(Hit(bPassed));
            Assert.True(w.GroupCopyAgrees(), "B widened");
            Assert.Equal("BLimb", Hit(Up(b)));

            // C's group joins the waiting ones after a query elsewhere.
            Assert.Null(Hit(new Vector3(-10, 1, -10)));
            var cWas = Up(c);
            c.Transform.Position += new Vector3(0, 0, 1);
            Assert.Equal("CLimb", Hit(Up(c)));
            Assert.Null(Hit(cWas));

            // A's group, waiting with its claw, gains a solid collider.
            var aWas = aLimb.Transform.Position;
            aLimb.Transform.LocalPosition = new Vector3(0, 1, -round - 1);
            Assert.True(w.GroupCopyAgrees(), "A gained a limb");
            Assert.Equal("ALimb", Hit(aLimb.Transform.Position));
            Assert.Null(Hit(aWas));
            Assert.True(w.GroupCopyAgrees(), "after the round");
            s.Step();
        }
    }

    [Fact]
    public void A_limb_switched_off_stops_waiting_and_switched_on_again_is_found_where_it_went()
    {
        using var s = new SimScene();
        var (root, limb) = Figure(s);
        int mask = 1 << LimbLayer;
        root.Transform.Position = new Vector3(2, 0, 0);
        Assert.False(Finds(s, "ray", new Vector3(-5, 1, -5), mask));
        Assert.Equal(1, s.World.WaitingFollowers);
        var box = limb.GetComponent<BoxCollider>()!;
        box.Enabled = false;
        // Met by a query once more, it is seen to have no body in the simulation any more.
        Assert.False(Finds(s, "ray", new Vector3(2, 1, 0), mask));
        for (int i = 0; i < 3; i++)
        {
            // With no body in the simulation it has nothing to wait for; queries near it find nothing.
            root.Transform.Position += new Vector3(1, 0, 0);
            Assert.False(Finds(s, "ray", new Vector3(-5, 1, -5), mask));
            Assert.Equal(0, s.World.WaitingFollowers);
            Assert.False(Finds(s, "ray", root.Transform.Position + new Vector3(0, 1, 0), mask));
            s.Step();
        }
        box.Enabled = true;
        root.Transform.Position = new Vector3(9, 0, 0);
        Assert.True(Finds(s, "ray", new Vector3(9, 1, 0), mask));
        Assert.False(Finds(s, "ray", new Vector3(5, 1, 0), mask));
        root.Transform.Position = new Vector3(10, 0, 0);
        var ball = SimScene.Ball("Ball", new Vector3(10, 2, 0), 0.2f);
        s.Step(60);
        Assert.InRange(ball.Position.Y, 1.2f + 0.2f - 0.05f, 1.2f + 0.2f + 0.05f);
    }

    [Fact]
    public void A_ball_falling_where_a_waiting_box_was_moved_lands_on_it_and_one_falling_where_it_was_does_not()
    {
        using var s = new SimScene();
        s.World.StepSyncsAll = false;
        SimScene.Ground();
        var root = new SceneObject("Stand");
        var top = new SceneObject("Top");
        top.Transform.SetParent(root.Transform, false);
        top.Transform.LocalPosition = new Vector3(0, 1, 0);
        top.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.5f, 1.5f);
        s.Step(3);
        // Moved under a ball far from where it stood, with only steps after (no query).
        root.Transform.Position = new Vector3(8, 0, 0);
        var onto = SimScene.Ball("Onto", new Vector3(8, 3, 0), 0.25f);
        var past = SimScene.Ball("Past", new Vector3(0, 3, 0), 0.25f);
        s.Step(150);
        Assert.InRange(onto.Position.Y, 1.25f + 0.25f - 0.05f, 1.25f + 0.25f + 0.05f);
        Assert.InRange(past.Position.Y, 0.25f - 0.05f, 0.25f + 0.05f);
    }

    [Fact]
    public void With_every_step_syncing_all_the_simulation_holds_a_moved_collider_after_the_step()
    {
        using var s = new SimScene();
        var (root, limb) = Figure(s);
        s.World.StepSyncsAll = true;
        root.Transform.Position = new Vector3(5, 0, 0);
        s.Step();
        Assert.Equal(new Vector3(5, 1, 0), (Vector3)limb.GetComponent<BoxCollider>()!.m_Shapes[0].RigidBody!.Position);
    }
    [Fact]
    public void Queries_among_many_figures_moving_joining_and_leaving_find_every_limb_where_it_is_now()
    {
        using var s = new SimScene();
        s.World.StepSyncsAll = false;
        var rng = new Random(7);
        const int Count = 40;
        var roots = new SceneObject[Count];
        var reach = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            roots[i] = new SceneObject("Figure" + i);
            roots[i].Transform.Position = new Vector3(rng.NextSingle() * 30f, 0, rng.NextSingle() * 6f);
            // Figures of several widths: the second limb lies on x at 0, 1.5 or 5 m.
            reach[i] = (i % 3) switch { 0 => 0f, 1 => 1.5f, _ => 5f };
            for (int k = 0; k < 2; k++)
            {
                var limb = new SceneObject("Limb" + i + "." + k) { Layer = LimbLayer };
                limb.Transform.SetParent(roots[i].Transform, false);
                limb.Transform.LocalPosition = new Vector3(k * reach[i], 1, 0);
                limb.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
            }
        }
        s.Step(3);
        var found = new Collider[2 * Count];
        var expected = new List<string>();
        var got = new List<string>();
        for (int frame = 0; frame < 120; frame++)
        {
            for (int i = 0; i < Count; i++)
            {
                double roll = rng.NextDouble();
                // Most walk a little, a few jump across the field, the rest stand.
                if (roll < 0.5) roots[i].Transform.Position += new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f) * 0.3f;
                else if (roll < 0.55) roots[i].Transform.Position = new Vector3(rng.NextSingle() * 30f, 0, rng.NextSingle() * 6f);
            }
            if (frame % 2 == 0) s.Step();
            for (int q = 0; q < 8; q++)
            {
                var at = roots[rng.Next(Count)].Transform.Position + new Vector3(rng.NextSingle() * 6f - 1f, 1, rng.NextSingle() * 2f - 1f);
                var half = new Vector3(0.05f + rng.NextSingle() * 1.5f, 0.3f, 0.05f + rng.NextSingle() * 1.5f);
                expected.Clear();
                bool sharp = true;
                for (int i = 0; i < Count; i++)
                    for (int k = 0; k < 2; k++)
                    {
                        var c = roots[i].Transform.Position + new Vector3(k * reach[i], 1, 0);
                        var gap = Vector3.Abs(c - at) - half - new Vector3(0.2f);
                        float worst = MathF.Max(gap.X, MathF.Max(gap.Y, gap.Z));
                        if (MathF.Abs(worst) < 0.02f) sharp = false;
                        if (worst < 0) expected.Add("Limb" + i + "." + k);
                    }
                int n = s.World.OverlapBoxNonAlloc(at, half, found, Quaternion.Identity, 1 << LimbLayer);
                if (!sharp) continue;
                got.Clear();
                for (int j = 0; j < n; j++) got.Add(found[j].Name);
                got.Sort(StringComparer.Ordinal);
                expected.Sort(StringComparer.Ordinal);
                Assert.Equal(expected, got);
            }
        }
    }

    [Fact]
    public void Waiting_figures_that_move_leave_come_back_and_are_passed_by_controllers_are_found_where_they_are_by_every_query()
    {
        using var s = new SimScene();
        s.World.StepSyncsAll = false;
        var rng = new Random(11);
        const int Count = 24;
        var roots = new SceneObject[Count];
        for (int i = 0; i < Count; i++)
        {
            roots[i] = new SceneObject("Figure" + i);
            roots[i].Transform.Position = new Vector3(rng.NextSingle() * 20f, 0, rng.NextSingle() * 4f);
            for (int k = 0; k < 2; k++)
            {
                var limb = new SceneObject("Limb" + i + "." + k) { Layer = LimbLayer };
                limb.Transform.SetParent(roots[i].Transform, false);
                limb.Transform.LocalPosition = new Vector3(1.5f * k, 1, 0);
                limb.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
            }
        }
        // Walkers that pass the limbs by, and one that collides with them (its moves sync them all).
        Engine.Physics.IgnoreLayerCollision(9, LimbLayer);
        var walkers = new[] { SimScene.Walker("W0", new Vector3(5, 0.05f, -3), 9), SimScene.Walker("W1", new Vector3(15, 0.05f, 7), 9) };
        var bumper = SimScene.Walker("Bumper", new Vector3(10, 0.05f, 12));
        SimScene.Ground(60f);
        s.Step(3);
        var found = new Collider[2 * Count];
        var expected = new List<string>();
        var got = new List<string>();
        for (int frame = 0; frame < 150; frame++)
        {
            for (int i = 0; i < Count; i++)
            {
                double roll = rng.NextDouble();
                if (roll < 0.6) roots[i].Transform.Position += new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f) * 0.4f;
                else if (roll < 0.63) roots[i].Transform.Position = new Vector3(rng.NextSingle() * 20f, 0, rng.NextSingle() * 4f);
                else if (roll < 0.66) roots[i].SetActive(!roots[i].ActiveSelf);
            }
            foreach (var w in walkers) w.Move(new Vector3(rng.NextSingle() - 0.5f, -0.01f, rng.NextSingle() - 0.5f) * 0.5f);
            if (frame % 10 == 9) bumper.Move(new Vector3(0, -0.01f, 0.01f));
            Assert.True(s.World.GroupCopyAgrees(), "after the moves");
            if (frame % 3 == 0) s.Step();
            Assert.True(s.World.GroupCopyAgrees(), "after the step");
            for (int q = 0; q < 6; q++)
            {
                var at = roots[rng.Next(Count)].Transform.Position + new Vector3(rng.NextSingle() * 2f - 1f, 1, rng.NextSingle() * 2f - 1f);
                var half = new Vector3(0.05f + rng.NextSingle() * 0.6f, 0.3f, 0.05f + rng.NextSingle());
                expected.Clear();
                bool sharp = true;
                for (int i = 0; i < Count; i++)
                    for (int k = 0; k < 2 && roots[i].ActiveSelf; k++)
                    {
                        var gap = Vector3.Abs(roots[i].Transform.Position + new Vector3(1.5f * k, 1, 0) - at) - half - new Vector3(0.2f);
                        float worst = MathF.Max(gap.X, MathF.Max(gap.Y, gap.Z));
                        if (MathF.Abs(worst) < 0.02f) sharp = false;
                        if (worst < 0) expected.Add("Limb" + i + "." + k);
                    }
                int n = s.World.OverlapBoxNonAlloc(at, half, found, Quaternion.Identity, 1 << LimbLayer);
                Assert.True(s.World.GroupCopyAgrees(), "after a query");
                if (!sharp) continue;
                got.Clear();
                for (int j = 0; j < n; j++) got.Add(found[j].Name);
                got.Sort(StringComparer.Ordinal);
                expected.Sort(StringComparer.Ordinal);
                Assert.Equal(expected, got);
            }
        }
    }

    /// <summary>
    /// Made beforehand, in no order along the row, and parked far above: for each limb one ball to fly where it will be
    /// and one where it was.
    /// </summary>
    static List<(Rigidbody Ball, int Limb, bool AtLimb)> ParkBalls(int limbs, Random rng)
    {
        var balls = new List<(Rigidbody Ball, int Limb, bool AtLimb)>();
        foreach (int j in Enumerable.Range(0, limbs).OrderBy(_ => rng.Next()))
            foreach (bool atLimb in new[] { true, false })
            {
                var ball = SimScene.Ball("Ball" + j + (atLimb ? "now" : "was"), new Vector3(2f * j, 50f, atLimb ? 0f : 5f), 0.1f);
                ball.UseGravity = false;
                ball.SceneObject.AddComponent<EventProbe>();
                balls.Add((ball, j, atLimb));
            }
        return balls;
    }

    /// <summary>Flies each ball through its limb's place now or its place before; each must enter its limb only where it is.</summary>
    static void FlyBallsAtLimbs(SimScene s, List<(Rigidbody Ball, int Limb, bool AtLimb)> balls, List<SceneObject> limbs, List<Vector3> was)
    {
        foreach (var (ball, j, atLimb) in balls)
        {
            ball.Position = (atLimb ? limbs[j].Transform.Position : was[j]) + new Vector3(0, 0, 1.2f);
            ball.Velocity = new Vector3(0, 0, -8f);
        }
        s.Step(20);
        foreach (var (ball, j, atLimb) in balls)
        {
            var log = ball.SceneObject.GetComponent<EventProbe>()!.Log;
            string aim = limbs[j].Name;
            if (atLimb) Assert.Contains(log, l => l.StartsWith("enter " + aim + " ", StringComparison.Ordinal));
            else Assert.DoesNotContain(log, l => l.StartsWith("enter " + aim + " ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Balls_flying_among_a_row_of_waiting_figures_hit_each_limb_where_it_moved_and_pass_where_it_stood()
    {
        using var s = new SimScene();
        s.World.StepSyncsAll = false;
        var rng = new Random(5);
        const int Count = 24;
        var limbs = new List<SceneObject>();
        var roots = new SceneObject[Count];
        for (int i = 0; i < Count; i++)
        {
            roots[i] = new SceneObject("Figure" + i);
            roots[i].Transform.Position = new Vector3(1.5f * i, 0, 0);
            // Every third figure has a second limb 4 m further on x: wide groups among narrow ones.
            for (int k = 0; k < (i % 3 == 0 ? 2 : 1); k++)
            {
                var limb = new SceneObject("Limb" + i + "." + k) { Layer = LimbLayer };
                limb.Transform.SetParent(roots[i].Transform, false);
                limb.Transform.LocalPosition = new Vector3(4f * k, 1, 0);
                limb.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
                limbs.Add(limb);
            }
        }
        var balls = ParkBalls(limbs.Count, rng);
        s.Step(3);
        var was = limbs.ConvertAll(l => l.Transform.Position);
        // Every figure steps aside on z in one frame, with no query after.
        foreach (var root in roots) root.Transform.Position += new Vector3(0, 0, 1.5f + rng.NextSingle());
        FlyBallsAtLimbs(s, balls, limbs, was);
    }

    [Fact]
    public void A_waiting_groups_bounds_meet_a_box_exactly_when_every_side_reaches_it()
    {
        Vector3 lo = new(-1, 2, 5), hi = new(1, 3, 6);
        float nan = float.NaN, inf = float.PositiveInfinity;
        var cases = new List<(Vector3 Min, Vector3 Max)>
        {
            (new(-0.5f, 2.5f, 5.5f), new(0.5f, 2.6f, 5.6f)),
            (new(-3, 0, 0), new(3, 9, 9)),
            (new(1, 3, 6), new(2, 4, 7)),
            (new(-2, 1, 4), new(-1, 2, 5)),
            (new(-inf, -inf, -inf), new(inf, inf, inf)),
        };
        // Each side, on each axis, just past the box and just touching it, and each bound not a number.
        for (int axis = 0; axis < 3; axis++)
        {
            foreach (float past in new[] { 0f, 1e-4f })
            {
                Vector3 min = new(-0.5f, 2.5f, 5.5f), max = new(0.5f, 2.6f, 5.6f);
                SetAxis(ref min, axis, Axis(hi, axis) + past);
                SetAxis(ref max, axis, Axis(hi, axis) + 1f);
                cases.Add((min, max));
                min = new(-0.5f, 2.5f, 5.5f);
                max = new(0.5f, 2.6f, 5.6f);
                SetAxis(ref max, axis, Axis(lo, axis) - past);
                SetAxis(ref min, axis, Axis(lo, axis) - 1f);
                cases.Add((min, max));
            }
            Vector3 nmin = new(-0.5f, 2.5f, 5.5f), nmax = new(0.5f, 2.6f, 5.6f);
            SetAxis(ref nmin, axis, nan);
            cases.Add((nmin, nmax));
            nmin = new(-0.5f, 2.5f, 5.5f);
            SetAxis(ref nmax, axis, nan);
            cases.Add((nmin, nmax));
        }
        foreach (var (min, max) in cases)
        {
            bool expected = min.X <= hi.X && max.X >= lo.X && min.Y <= hi.Y && max.Y >= lo.Y && min.Z <= hi.Z && max.Z >= lo.Z;
            Assert.True(expected == PhysicsWorld.CopyMeets(min, max, lo, hi), min + " " + max);
            // The box with a side not a number meets nothing.
            Assert.False(PhysicsWorld.CopyMeets(min, max, new Vector3(nan, lo.Y, lo.Z), hi), "low x not a number");
        }
        Assert.True(PhysicsWorld.CopyMeets(new(-0.5f, 2.5f, 5.5f), new(0.5f, 2.6f, 5.6f), lo, hi));

        static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
        static void SetAxis(ref Vector3 v, int axis, float x)
        {
            if (axis == 0) v.X = x;
            else if (axis == 1) v.Y = x;
            else v.Z = x;
        }
    }

    [Fact]
    public void Balls_flying_among_figures_that_carry_only_triggers_hit_each_solid_limb_where_it_moved_and_pass_where_it_stood()
    {
        using var s = new SimScene();
        s.World.StepSyncsAll = false;
        // The claws meet only a layer nothing is on: the step syncs none of them for the balls, nor the limbs for them.
        const int ClawLayer = 13, Nothing = 14;
        for (int i = 0; i < 32; i++) if (i != Nothing) Engine.Physics.IgnoreLayerCollision(ClawLayer, i);
        var rng = new Random(9);
        const int Count = 30;
        var limbs = new List<SceneObject>();
        var roots = new SceneObject[Count];
        for (int i = 0; i < Count; i++)
        {
            roots[i] = new SceneObject("Figure" + i);
            roots[i].Transform.Position = new Vector3(1.5f * i, 0, 0);
            // Every other figure carries only trigger claws, reaching 5 m along x past the solid figures after it; every
            // third solid one has claws too.
            bool solid = i % 2 == 0;
            if (!solid || i % 3 == 0)
            {
                for (int k = 0; k < 2; k++)
                {
                    var claw = new SceneObject("Claw" + i + "." + k) { Layer = ClawLayer };
                    claw.Transform.SetParent(roots[i].Transform, false);
                    claw.Transform.LocalPosition = new Vector3(5f * k, 1, -0.8f);
                    var sphere = claw.AddComponent<SphereCollider>();
                    sphere.Radius = 0.3f;
                    sphere.IsTrigger = true;
                }
            }
            if (!solid) continue;
            var limb = new SceneObject("Limb" + i) { Layer = LimbLayer };
            limb.Transform.SetParent(roots[i].Transform, false);
            limb.Transform.LocalPosition = new Vector3(0, 1, 0);
            limb.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            limbs.Add(limb);
        }
        var balls = ParkBalls(limbs.Count, rng);
        s.Step(3);
        var was = limbs.ConvertAll(l => l.Transform.Position);
        // Every figure steps aside on x and z in one frame, with no query after: the limbs' groups change places in
        // the groups' order among those of only claws.
        foreach (var root in roots) root.Transform.Position += new Vector3(rng.NextSingle() * 2f - 1f, 0, 1.5f + rng.NextSingle());
        FlyBallsAtLimbs(s, balls, limbs, was);
        Assert.True(s.World.GroupCopyAgrees());
    }

    /// <summary>
    /// Figures with trigger claws and a solid limb wander among flying balls, kinematic movers and boxes on the one
    /// layer the claws meet; returns each step's trigger calls and whether a claw was ever left where the simulation
    /// had it while its transform had moved on. With <paramref name="queries"/> each frame also asks rays, look aheads
    /// and particle casts that take no triggers, and rays that do, among the figures, logging their answers; with
    /// every step syncing all, everything is synced before each of them too.
    /// </summary>
    static (List<string> Log, bool Waited) ClawsAmongShots(bool stepSyncsAll, bool queries = false)
    {
        const int Claws = 11, Shots = 13;
        using var s = new SimScene();
        s.World.StepSyncsAll = stepSyncsAll;
        Engine.Physics.IgnoreLayerCollision(Claws, Claws);
        for (int i = 0; i < 32; i++) if (i != Shots) Engine.Physics.IgnoreLayerCollision(Claws, i);
        var rng = new Random(11);
        var log = new List<string>();
        var roots = new SceneObject[12];
        var claws = new List<SceneObject>();
        for (int i = 0; i < roots.Length; i++)
        {
            roots[i] = new SceneObject("Figure" + i);
            roots[i].Transform.Position = new Vector3(rng.NextSingle() * 16f, 0, rng.NextSingle() * 16f);
            for (int k = 0; k < 2; k++)
            {
                var claw = new SceneObject("Claw" + i + "." + k) { Layer = Claws };
                claw.Transform.SetParent(roots[i].Transform, false);
                claw.Transform.LocalPosition = new Vector3(k == 0 ? -0.6f : 0.6f, 1, 0.3f);
                var sphere = claw.AddComponent<SphereCollider>();
                sphere.Radius = 0.25f;
                sphere.IsTrigger = true;
                claw.AddComponent<EventProbe>();
                claws.Add(claw);
            }
            var body = new SceneObject("Body" + i) { Layer = Claws };
            body.Transform.SetParent(roots[i].Transform, false);
            body.Transform.LocalPosition = new Vector3(0, 1, 0);
            body.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 0.4f);
        }
        var balls = new Rigidbody[10];
        for (int i = 0; i < balls.Length; i++)
        {
            balls[i] = SimScene.Ball("Ball" + i, new Vector3(rng.NextSingle() * 16f, 1, rng.NextSingle() * 16f), 0.1f, Shots);
            balls[i].UseGravity = false;
        }
        var movers = new Rigidbody[4];
        for (int i = 0; i < movers.Length; i++)
        {
            movers[i] = SimScene.Ball("Mover" + i, new Vector3(4f * i, 1, 8f), 0.3f, Shots);
            movers[i].IsKinematic = true;
        }
        for (int i = 0; i < 4; i++) SimScene.Box("Post" + i, new Vector3(2f + 4f * i, 1, 4f), new Vector3(0.4f, 2f, 0.4f), Shots);
        s.Step(2);
        bool waited = false;
        var particles = new PhysicsCollision(s.Runtime);
        var all = 1 << Claws | 1 << Shots;
        for (int frame = 0; frame < 240; frame++)
        {
            for (int i = 0; i < roots.Length; i++)
            {
                double roll = rng.NextDouble();
                if (roll < 0.7) roots[i].Transform.Position += new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f) * 0.4f;
                else if (roll < 0.73) roots[i].Transform.Position = new Vector3(rng.NextSingle() * 16f, 0, rng.NextSingle() * 16f);
                // A swing of a claw, as an animation moves a limb.
                if (rng.NextDouble() < 0.3) roots[i].Transform.GetChild(0).LocalPosition = new Vector3(-0.6f, 1, rng.NextSingle() * 1.2f - 0.3f);
            }
            for (int i = 0; i < balls.Length; i++)
                if (frame % 30 == i % 30)
                {
                    balls[i].Position = new Vector3(rng.NextSingle() * 16f, 1, rng.NextSingle() * 16f);
                    balls[i].Velocity = new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f) * 20f;
                }
            for (int i = 0; i < movers.Length; i++) movers[i].MovePosition(new Vector3(4f * i + 3f * MathF.Sin(frame * 0.05f + i), 1, 8f + 6f * MathF.Cos(frame * 0.04f)));
            for (int q = 0; queries && q < 4; q++)
            {
                var root = roots[rng.Next(roots.Length)].Transform.Position;
                var from = root + new Vector3(rng.NextSingle() * 2f - 1f, 1f + rng.NextSingle() * 0.4f - 0.2f, -2f);
                var dir = Vector3.Normalize(new Vector3(rng.NextSingle() * 0.4f - 0.2f, 0, 1));
                var trigger = q == 3 ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore;
                if (stepSyncsAll) s.World.SyncTransforms();
                string answer = s.World.Raycast(from, dir, out var hit, 4f, all, trigger) ? hit.Collider!.Name + " " + hit.Distance.ToString("F4", CultureInfo.InvariantCulture) : "none";
                log.Add(FormattableString.Invariant($"{frame:0000} ray{q} {answer}"));
                if (q == 0)
                {
                    if (stepSyncsAll) s.World.SyncTransforms();
                    var self = balls[frame % balls.Length].SceneObject.GetComponent<SphereCollider>()!;
                    answer = s.World.NearestSolidAhead(self, from, dir, 4f, all, out float ahead) ? ahead.ToString("F4", CultureInfo.InvariantCulture) : "none";
                    log.Add(FormattableString.Invariant($"{frame:0000} ahead {answer}"));
                }
                if (q == 1)
                {
                    if (stepSyncsAll) s.World.SyncTransforms();
                    var to = from + dir * 4f;
                    particles.BeginCasts(Vector3.Min(from, to) - new Vector3(0.2f), Vector3.Max(from, to) + new Vector3(0.2f), all);
                    answer = particles.Cast(from, to, 0.05f, all, null, out var ph) ? ph.Object.Name : "none";
                    particles.EndCasts();
                    log.Add(FormattableString.Invariant($"{frame:0000} cast {answer}"));
                }
                // A query that takes no triggers leaves the claws it could have met where the simulation had them.
                if (trigger == QueryTriggerInteraction.Ignore && !stepSyncsAll) waited |= claws.Exists(Held);
            }
            s.Step();
            Assert.True(s.World.GroupCopyAgrees(), "after the step");
            if (!queries) waited |= claws.Exists(Held);
        }
        // By step, then claw and call: the order of calls within one step follows the tree's order of its shapes.
        foreach (var claw in claws)
        {
            var probe = claw.GetComponent<EventProbe>()!;
            foreach (var line in probe.Log)
            {
                int at = line.LastIndexOf('@');
                log.Add(line[(at + 1)..].PadLeft(4, '0') + " " + claw.Name + " " + line[..at]);
            }
            log.Add("stays " + claw.Name + " " + probe.TriggerStay.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        log.Sort(StringComparer.Ordinal);
        return (log, waited);

        static bool Held(SceneObject claw) =>
            Vector3.Distance((Vector3)claw.GetComponent<SphereCollider>()!.m_Shapes[0].RigidBody!.Position, claw.Transform.Position) > 1e-3f;
    }

    [Fact]
    public void Waiting_trigger_claws_enter_stay_and_leave_in_the_same_steps_as_claws_synced_every_step()
    {
        var (synced, syncedWaited) = ClawsAmongShots(true);
        var (waiting, waited) = ClawsAmongShots(false);
        Assert.False(syncedWaited);
        Assert.True(waited);
        Assert.Contains(synced, l => l.Contains(" tenter Ball", StringComparison.Ordinal));
        Assert.Contains(synced, l => l.Contains(" texit Mover", StringComparison.Ordinal));
        Assert.Contains(synced, l => l.Contains(" tenter Post", StringComparison.Ordinal));
        Assert.Equal(synced, waiting);
    }

    [Fact]
    public void Queries_that_take_no_triggers_leave_moved_claws_waiting_and_answer_and_trigger_as_with_everything_synced()
    {
        var (synced, _) = ClawsAmongShots(true, queries: true);
        var (waiting, waited) = ClawsAmongShots(false, queries: true);
        Assert.True(waited);
        Assert.Contains(synced, l => l.Contains(" tenter Ball", StringComparison.Ordinal));
        Assert.Contains(synced, l => l.Contains(" ray3 Claw", StringComparison.Ordinal));
        Assert.Contains(synced, l => l.Contains(" ray0 Body", StringComparison.Ordinal));
        Assert.Contains(synced, l => l.Contains(" cast Body", StringComparison.Ordinal));
        Assert.Contains(synced, l => l.Contains(" ahead 0", StringComparison.Ordinal) || l.Contains(" ahead 1", StringComparison.Ordinal));
        Assert.Equal(synced, waiting);
    }

    [Theory]
    [InlineData("", "F0 F1 F2 F3 F4 F5")]
    [InlineData("F3:3", "F0 F1 F3 F2 F4 F5")]
    [InlineData("F1:-1", "F1 F0 F2 F3 F4 F5")]
    [InlineData("F5:7", "F0 F1 F2 F3 F5 F4")]
    [InlineData("F5:3", "F0 F1 F5 F2 F3 F4")]
    [InlineData("F1:-1 F5:7", "F1 F0 F2 F3 F5 F4")]
    [InlineData("F2:4.5 F3:3", "F0 F1 F3 F2 F4 F5")]
    public void Waiting_groups_keep_their_order_by_low_x_when_some_move_past_others(string moves, string order)
    {
        using var s = new SimScene();
        var w = s.World;
        w.StepSyncsAll = false;
        int mask = 1 << LimbLayer;
        string? Hit(Vector3 at) =>
            w.Raycast(at + new Vector3(0, 3, 0), -Vector3.UnitY, out var h, 6f, mask, QueryTriggerInteraction.Ignore) ? h.Collider!.Name : null;
        // Six figures two metres apart along x, their limbs named after them.
        var figures = new SceneObject[6];
        for (int i = 0; i < figures.Length; i++)
        {
            figures[i] = new SceneObject("F" + i.ToString(CultureInfo.InvariantCulture));
            figures[i].Transform.Position = new Vector3(2 * i, 0, 0);
            LimbBox(figures[i], new Vector3(0, 1, 0)).Name = figures[i].Name;
        }
        s.Step(3);
        // All step aside and wait, taken by a query elsewhere in the order they stand.
        foreach (var f in figures) f.Transform.Position += new Vector3(0, 0, 1);
        Assert.Null(Hit(new Vector3(-10, 1, -10)));
        Assert.Equal("F0 F1 F2 F3 F4 F5", string.Join(' ', w.WaitingGroupOrder()));

        // Those moved along x take the low x of where they stood and where they went; the rest step aside again.
        foreach (var f in figures)
        {
            var to = f.Transform.Position + new Vector3(0, 0, 1);
            foreach (var move in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (move.StartsWith(f.Name + ":", StringComparison.Ordinal))
                    to.X = float.Parse(move.AsSpan(f.Name.Length + 1), CultureInfo.InvariantCulture);
            f.Transform.Position = to;
        }
        Assert.Null(Hit(new Vector3(-10, 1, -10)));
        Assert.Equal(order, string.Join(' ', w.WaitingGroupOrder()));
        Assert.Equal(figures.Length, w.WaitingGroupOrder().Length);
        Assert.True(w.GroupCopyAgrees(), "after the sort");
        // Each is found where it went, and the others still wait in order.
        foreach (var f in figures)
        {
            Assert.Equal(f.Name, Hit(f.Transform.Position + new Vector3(0, 1, 0)));
            Assert.True(w.GroupCopyAgrees(), "after finding " + f.Name);
        }
    }
}
