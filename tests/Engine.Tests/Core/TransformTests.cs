/*
 * Checks how world positions, rotations, scales and versions of a Transform tree follow local
 * writes, reparenting, reordering and destruction, and how a Camera turns its own placement into
 * views, screen points and rays. Expected values come from hand-worked numbers, from
 * System.Numerics matrix products, or from a twin hierarchy given the same poses but written or
 * read another way. Near forgives rounding, while Bits and the exact asserts do not. World poses
 * are refreshed on read, so the order of reads and writes is part of each case: a discarded read
 * such as "_ = c.Transform.Position" sets up a refreshed state and must stay where it is.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Passes only when the distance is strictly below tol, so a NaN in either vector fails,
    /// because comparisons with NaN are false. The tolerance is absolute, and large coordinates
    /// need a wider one.
    /// </summary>
    static void Near(Vector3 e, Vector3 a, float tol = 1e-4f) => Assert.True(Vector3.Distance(e, a) < tol, $"expected {e}, got {a}");

    /// <summary>
    /// Uses a yaw of 90 degrees, a scale of 2 and an offset together, so that applying them in the
    /// wrong order gives a different point.
    /// </summary>
    [Fact]
    public void World_placement_combines_parent_position_rotation_and_scale()
    {
        var p = new SceneObject("p");
        p.Transform.Position = new Vector3(1, 0, 0);
        p.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c", p.Transform);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local point (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0), then
        // moved by the parent's (1, 0, 0) to (3, 0, 0).
        Near(new Vector3(3, 0, 0), c.Transform.Position);
        Near(new Vector3(1, 0, 0), c.Transform.Forward);
        Near(new Vector3(0, 0, -1), c.Transform.Right);
        Near(new Vector3(2, 2, 2), c.Transform.LossyScale);

        // The child was read just above, so its world position has to be worked out again: the
        // same offset (2, 0, 0) plus (0, 5, 0).
        p.Transform.Position = new Vector3(0, 5, 0); // children follow
        Near(new Vector3(2, 5, 0), c.Transform.Position);

        var w = new Vector3(4, 5, 6);
        // Going into local space and back must undo the parent's scale as well as its turn and
        // offset, which is why an arbitrary point is used under a scaled parent.
        Near(w, c.Transform.TransformPoint(c.Transform.InverseTransformPoint(w)));
        Near(Vector3.UnitZ, c.Transform.InverseTransformDirection(c.Transform.Forward));
    }

    [Fact]
    public void Reparenting_keeps_world_placement_when_asked()
    {
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.Rotation = MathUtil.Euler(0, 45, 0);
        var c = new SceneObject("c");
        c.Transform.Position = new Vector3(1, 2, 3);
        // The parent is both moved and turned, so keeping the world position means the local one
        // has to be rewritten, not just shifted.
        c.Transform.SetParent(a.Transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), c.Transform.Position);
        c.Transform.SetParent(null, true);
        Near(new Vector3(1, 2, 3), c.Transform.Position);
        // With false the local values are kept instead. The child had no parent before this, so
        // its local position equals its world position (1, 2, 3), and that is what must survive.
        c.Transform.SetParent(a.Transform, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), c.Transform.LocalPosition);
        // c is under a at this point, so putting a under c would close a loop; the call must throw
        // instead of linking them.
        Assert.Throws<ArgumentException>(() => a.Transform.SetParent(c.Transform));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(80, 10, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        // Compares the rotations, not the angle triples, because different triples can describe
        // one rotation: 200 and -160 degrees of yaw are the same turn.
        Assert.True(MathUtil.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Yaw_turns_forward_toward_right_and_look_at_points_forward()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0)));
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 1, 1);
        // The target is 10 units straight along +Z from (1, 1, 1); the second one below is 10
        // units along -X. Both are level with the object, so Up must stay the Y axis.
        o.Transform.LookAt(new Vector3(1, 1, 11));
        Near(Vector3.UnitZ, o.Transform.Forward);
        o.Transform.LookAt(new Vector3(-9, 1, 1));
        Near(-Vector3.UnitX, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
        // The sign follows the axis given last: yaw about +Y takes +Z toward +X as positive, so
        // turning to -X is -90. The final 3 is the number of decimals compared.
        Assert.Equal(-90f, MathUtil.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 3);
    }

    [Fact]
    public void Version_changes_for_a_child_when_its_parent_moves()
    {
        var p = new SceneObject("p");
        var c = new SceneObject("c", p.Transform);
        // Refreshes the child before its version is taken, so the parent's move hits a child that
        // is up to date and must change its version without the child being touched.
        _ = c.Transform.Position;
        int v = c.Transform.Version;
        p.Transform.Position = Vector3.One;
        Assert.NotEqual(v, c.Transform.Version);
        Near(Vector3.One, c.Transform.Position);
    }

    /// <summary>
    /// The mask decides which transforms are read in which round, mixing refreshed and stale ones
    /// under one moving parent. With 0b1111 all four are read each round; with 0b0001 round 0 reads
    /// only index 0, round 1 only index 3, round 2 only index 2.
    /// </summary>
    [Theory]
    [InlineData(0b1111)]
    [InlineData(0b1010)]
    [InlineData(0b0110)]
    [InlineData(0b0001)]
    public void Children_and_grandchildren_follow_each_move_of_their_parent_read_between_moves_or_not(int readMask)
    {
        var p = new SceneObject("p").Transform;
        var kids = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            // The parent index 1 already exists when i reaches 3, so the loop order matters here.
            kids[i] = new SceneObject("k" + i, i == 3 ? kids[1] : p).Transform; // the last a grandchild
            kids[i].LocalPosition = new Vector3(0, i + 1, 0);
        }
        for (int round = 0; round < 6; round++)
        {
            p.Position = new Vector3(round, 0, 0);
            // The offsets lie on the Y axis, which a yaw leaves in place, so the expected
            // positions stay simple while the rotation write still marks the children as changed.
            p.Rotation = MathUtil.Euler(0, 30 * round, 0);
            // Some are read each round (refreshed), the rest only now and then.
            for (int i = 0; i < 4; i++)
            {
                // The shift binds tighter than the &, so this tests bit (i + round) % 4 of the
                // mask. A skipped transform keeps its stale state into the next round.
                if ((readMask >> ((i + round) % 4) & 1) == 0) continue;
                // The grandchild sits 4 above index 1, which sits 2 above the parent, hence 6. The
                // others are i + 1 up.
                var expected = new Vector3(round, i == 3 ? 6 : i + 1, 0);
                Near(expected, kids[i].Position);
            }
        }
    }

    /// <summary>
    /// Empties the parent, moves it while it has no children, then adds one. What the parent
    /// remembers about its former children must not stop it from marking the newcomer when it
    /// moves.
    /// </summary>
    [Fact]
    public void A_parent_whose_children_all_left_moves_the_ones_that_join_it_later()
    {
        var p = new SceneObject("p").Transform;
        var first = new SceneObject("first", p).Transform;
        var second = new SceneObject("second", p).Transform;
        var later = new SceneObject("later").Transform;
        later.LocalPosition = new Vector3(0, 2, 0);
        for (int round = 0; round < 3; round++)
        {
            first.SetParent(null, false);
            second.SetParent(null, false);
            p.Position = new Vector3(round, 0, 0);
            Assert.Equal(0, p.ChildCount);
            // Joining with false keeps the local (0, 2, 0), so the child lands at the parent's x
            // and 2 above it; after the parent rises to 5 it must be at 7.
            later.SetParent(p, false);
            Near(new Vector3(round, 2, 0), later.Position);
            p.Position = new Vector3(round, 5, 0);
            Near(new Vector3(round, 7, 0), later.Position);
            // Leaving with false drops the parent's contribution, so the child is back at (0, 2,
            // 0) and the parent's next move to 9 must not reach it.
            later.SetParent(null, false);
            p.Position = new Vector3(round, 9, 0);
            Near(new Vector3(0, 2, 0), later.Position);
            // The first two return so that the next round starts with children to remove again, as
            // round 0 did.
            first.SetParent(p, false);
            second.SetParent(p, false);
            p.Position = new Vector3(-round, 1, 0);
            Near(new Vector3(-round, 1, 0), second.Position);
        }
    }

    /// <summary>
    /// Keeps a plain list, kept, as a model of the parent's children and compares it with the real
    /// order and positions after each change. An operation on the transforms must be mirrored in
    /// kept before Check runs.
    /// </summary>
    [Fact]
    public void Children_follow_their_parent_through_joins_leaves_reorders_and_destroys()
    {
        var p = new SceneObject("p").Transform;
        var all = new List<Transform>();
        // Children expected under p, in sibling order; all also holds those that left or were
        // destroyed.
        var kept = new List<Transform>();
        void Join(int n)
        {
            for (int i = 0; i < n; i++)
            {
                var k = new SceneObject("k" + all.Count, p).Transform;
                // The height comes from the running total, so it is unique and a child mixed up
                // with another shows as a wrong position.
                k.LocalPosition = new Vector3(0, all.Count + 1, 0);
                all.Add(k);
                kept.Add(k);
            }
        }
        void Check(int round)
        {
            Assert.Equal(kept.Count, p.ChildCount);
            for (int i = 0; i < kept.Count; i++) Assert.Same(kept[i], p.GetChild(i));
            // The first move after a change visits every child, the next only those read since.
            for (int move = 0; move < 2; move++)
            {
                var at = new Vector3(round, move, 0);
                p.Position = at;
                // The parent has neither rotation nor scale here, so world position is a plain
                // sum. Reading all children also refreshes them for the second move.
                foreach (var k in kept) Near(at + k.LocalPosition, k.Position);
            }
            // Those gone stay where they were left.
            foreach (var k in all)
                if (!kept.Contains(k) && !k.IsDestroyed) Assert.Null(k.Parent);
        }
        Join(3);
        Check(1);
        Join(6); // past the room the first children had
        Check(2);
        kept[4].SetParent(null, false); // from the middle
        kept.RemoveAt(4);
        Check(3);
        // Mirrored by the next two lines: the last entry is inserted at the front, then the old
        // copy at the end is removed. Removing the end first would lose the entry.
        kept[kept.Count - 1].SetAsFirstSibling();
        kept.Insert(0, kept[^1]);
        kept.RemoveAt(kept.Count - 1);
        Check(4);
        // The index counts after the child has been taken out, so the model removes it from 1
        // first and then inserts it at 5.
        kept[1].SetSiblingIndex(5);
        var moved = kept[1];
        kept.RemoveAt(1);
        kept.Insert(5, moved);
        Check(5);
        EngineObject.Destroy(kept[2].SceneObject);
        // The frame step comes between the destroy and the check, so the child count is compared
        // only once that frame has run.
        Step();
        kept.RemoveAt(2);
        Check(6);
        // Seven children are left at this point, so this makes 77; the last removal then leaves
        // 76.
        Join(70); // more than a mark keeps by index
        Check(7);
        kept[0].SetParent(null, false);
        kept.RemoveAt(0);
        Check(8);
    }

    /// <summary>
    /// Covers caches that watch only the version: reading Version must be enough for the next
    /// parent move to change it, even though the world pose was not refreshed.
    /// </summary>
    [Fact]
    public void A_dirty_child_whose_version_was_read_sees_each_move_of_its_parent_until_it_leaves()
    {
        var p = new SceneObject("p").Transform;
        var quiet = new SceneObject("quiet", p).Transform;
        var early = new SceneObject("early", p).Transform;
        _ = p.Position;
        p.Position = new Vector3(1, 0, 0); // its children are all dirty and nobody has read them
        p.Position = new Vector3(2, 0, 0);
        // One read elsewhere before it joins, one that joins and is read after.
        var late = new SceneObject("late").Transform;
        // Reading the version before joining leaves this one in a different state from a child
        // created under the parent, and the join must cope with both.
        _ = late.Version;
        late.SetParent(p, false);
        var moved = new SceneObject("moved", p).Transform;
        moved.SetAsFirstSibling();
        foreach (var t in new[] { early, late, moved })
        {
            // Read without refreshing: the child stays dirty, as a cache reading only the version leaves it.
            int v = t.Version;
            p.Position += Vector3.UnitX;
            Assert.NotEqual(v, t.Version);
            v = t.Version;
            // The angle follows the parent's x, which has just grown by 1, so it differs from the
            // last one: 30, 40 and 50 degrees over the three passes.
            p.Rotation = MathUtil.Euler(0, 10 * p.Position.X, 0);
            Assert.NotEqual(v, t.Version);
        }
        // One that left is not changed by its old parent's moves.
        var at = p.Position;
        // The parent has reached (5, 0, 0) and the child has no offset, so it keeps that place
        // while the parent goes on to 6.
        late.SetParent(null, true);
        int left = late.Version;
        p.Position += Vector3.UnitX;
        Assert.Equal(left, late.Version);
        Near(at, late.Position);
        Near(p.Position, quiet.Position);
    }

    /// <summary>A figure: a root, a hip with a leg and a arm, the arm with a hand; returns them root first.</summary>
    static Transform[] Figure(string name)
    {
        var root = new SceneObject(name).Transform;
        root.Position = new Vector3(1, 0, 2);
        root.Rotation = MathUtil.Euler(0, 30, 0);
        var hip = new SceneObject("Hip", root).Transform;
        hip.LocalPosition = new Vector3(0, 1, 0);
        var leg = new SceneObject("Leg", hip).Transform;
        leg.LocalPosition = new Vector3(0.2f, 0, 0);
        var arm = new SceneObject("Arm", hip).Transform;
        arm.LocalPosition = new Vector3(-0.3f, 0.6f, 0);
        var hand = new SceneObject("Hand", arm).Transform;
        hand.LocalPosition = new Vector3(0, -0.6f, 0);
        return new[] { root, hip, leg, arm, hand };
    }

    /// <summary>
    /// Builds two equal figures and writes one through the separate setters, the other through
    /// WriteLocalPose, with each part alone and all three together. The results must be exactly
    /// equal, not just near.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void A_pose_written_in_one_change_gives_the_world_poses_of_single_writes(bool position, bool rotation, bool scale)
    {
        var single = Figure("Single");
        var batch = Figure("Batch");
        // Refreshing all parts of both figures first means a write that fails to mark its
        // descendants leaves an old matrix behind and shows up below.
        foreach (var t in single) _ = t.LocalToWorldMatrix;
        foreach (var t in batch) _ = t.LocalToWorldMatrix;
        var versions = batch.Select(t => t.Version).ToArray();
        // The arm first, then the hip above it, as a figure's parts may come.
        foreach (int i in new[] { 3, 1 })
        {
            var p = new Vector3(0.1f * i, 1.1f, -0.2f);
            var q = MathUtil.Euler(12f * i, -7f, 3f) * new Quaternion(0, 0, 0, 1.5f); // a blend's sum, not unit length
            var sc = new Vector3(1.1f, 0.9f, 1.2f);
            if (position) single[i].LocalPosition = p;
            if (rotation) single[i].LocalRotation = q;
            if (scale) single[i].LocalScale = sc;
            // Values are passed even for parts whose flag is false, so the write must ignore them.
            // The rotation goes in normalised, while the setter above gets a product of length 1.5
            // and has to normalise it itself for the results to match.
            batch[i].WriteLocalPose(position, p, rotation, Quaternion.Normalize(q), scale, sc);
        }
        for (int i = 0; i < batch.Length; i++)
        {
            Assert.Equal(single[i].LocalToWorldMatrix, batch[i].LocalToWorldMatrix);
            Assert.Equal(single[i].Rotation, batch[i].Rotation);
            Assert.Equal(single[i].LossyScale, batch[i].LossyScale);
            // Only the arm and hip were written, but the leg and hand hang below them and must
            // change version too. The root, index 0, must not.
            Assert.Equal(i > 0, versions[i] != batch[i].Version);
        }
    }

    /// <summary>
    /// Signed zeros, subnormals, values near overflow, infinities and two NaNs with different bits:
    /// inputs where a rearranged formula gives other bits than the plain one.
    /// </summary>
    static readonly float[] Awkward =
    {
        0f, -0f, 1f, -1f, 0.3f, -2.5f, 1e-40f, -1e-40f, 1e30f, -3e38f, float.MaxValue, float.Epsilon,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN, BitConverter.Int32BitsToSingle(0x7FC01234),
    };

    /// <summary>
    /// The steps 1, 7 and 5 share no factor with the 16 values, so each component runs through the
    /// whole table in its own order. Index 0 gives (0, -1, float.Epsilon). The index must not be
    /// negative.
    /// </summary>
    static Vector3 AwkwardVector(int i) =>
        new(Awkward[i % Awkward.Length], Awkward[(i * 7 + 3) % Awkward.Length], Awkward[(i * 5 + 11) % Awkward.Length]);

    /// <summary>
    /// Views the 16 floats as ints, since == on floats calls 0 and -0 equal and a NaN unequal to
    /// itself, while the bits tell exactly whether two results match.
    /// </summary>
    static int[] Bits(Matrix4x4 m) => System.Runtime.InteropServices.MemoryMarshal.Cast<Matrix4x4, int>(new[] { m }).ToArray();

    /// <summary>
    /// Transform.LocalMatrix may take a shorter way than multiplying three matrices, but must give
    /// the same bits, including signs of zero and NaN patterns.
    /// </summary>
    [Fact]
    public void Local_matrix_has_the_bits_of_composing_scale_rotation_and_translation_even_for_awkward_values()
    {
        var rotations = new List<Quaternion>
        {
            Quaternion.Identity, new(0, 0, 0, -1), new(-0f, 0f, -0f, 1f), new(0f, -1f, 0f, -0f),
            Quaternion.Normalize(new Quaternion(0.1f, -0.7f, 0.2f, 0.4f)), new(0.5f, 0.5f, -0.5f, 0.5f),
            new(1e20f, 0f, 0f, 1f), new(0f, 0f, 0f, 0f), new(3f, -4f, 5f, 6f), new(1e-30f, -1e-30f, 0f, 1f),
        };
        for (int i = 0; i < Awkward.Length; i++) rotations.Add(new Quaternion(Awkward[i], 0.5f, -0f, 0.5f));
        int cases = 0;
        foreach (var q in rotations)
            for (int si = 0; si < 40; si++)
                for (int pi = 0; pi < 40; pi++)
                {
                    // Index 0 stands for the plain scale of one and, below, the plain position of
                    // zero, so both are also tried against awkward partners.
                    var s = si == 0 ? Vector3.One : AwkwardVector(si);
                    var p = pi == 0 ? Vector3.Zero : AwkwardVector(pi + 17);
                    // System.Numerics uses row vectors, so the leftmost factor applies first:
                    // scale, then rotation, then translation.
                    var composed = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
                    var direct = Transform.LocalMatrix(p, q, s);
                    Assert.True(Bits(composed).AsSpan().SequenceEqual(Bits(direct)), $"position {p} rotation {q} scale {s}: {composed} != {direct}");
                    cases++;
                }
        // Guards against loops cut short by an edit: 26 rotations by 40 scales by 40 positions is
        // 41,600 cases.
        Assert.True(cases > 20_000);
    }

    [Fact]
    public void World_pose_down_a_chain_has_the_bits_of_composing_each_level_with_its_parent()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b", a).Transform;
        var c = new SceneObject("c", b).Transform;
        // The fixed seed repeats the same poses on each run, so a failing round number can be
        // reproduced.
        var rng = new Random(5);
        float R(float range) => (float)(rng.NextDouble() * 2 - 1) * range;
        for (int round = 0; round < 200; round++)
        {
            foreach (var t in new[] { a, b, c })
            {
                // In every third round only the top gets a new position, so the lower two keep
                // theirs from an earlier round.
                if (round % 3 != 0 || t == a) t.LocalPosition = new Vector3(R(50), round % 5 == 0 ? -0f : R(2), R(50));
                t.WriteLocalPose(false, default, true, Quaternion.Normalize(new Quaternion(R(1), R(1), R(1), R(1))), round % 4 == 0, new Vector3(R(3), 1f, -0f));
            }
            var world = Matrix4x4.Identity;
            var rotation = Quaternion.Identity;
            foreach (var t in new[] { a, b, c })
            {
                var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
                // The child's local matrix stands left of its parent's world matrix, whereas the
                // quaternion product puts the parent first. The rotation is normalised at each
                // level below the top, and skipping that would change the last bits.
                world = t == a ? local : local * world;
                rotation = t == a ? t.LocalRotation : Quaternion.Normalize(rotation * t.LocalRotation);
            }
            // Read from the bottom, so the parents refresh on the way.
            Assert.True(Bits(world).AsSpan().SequenceEqual(Bits(c.LocalToWorldMatrix)), $"round {round}");
            Assert.Equal(world.Translation, c.Position);
            Assert.Equal(rotation, c.Rotation);
        }
    }

    /// <summary>
    /// Two parent and child pairs get the same poses; ca is asked for its position first and cb for
    /// its full matrix. A position worked out on its own must have the bits of the one in the
    /// matrix and must not spoil the later full refresh.
    /// </summary>
    [Fact]
    public void Position_read_before_the_world_pose_has_the_bits_of_the_full_refresh_and_follows_each_move()
    {
        var pa = new SceneObject("pa").Transform;
        var pb = new SceneObject("pb").Transform;
        var ca = new SceneObject("ca", pa).Transform;
        var cb = new SceneObject("cb", pb).Transform;
        var rotations = new[]
        {
            Quaternion.Identity, new Quaternion(-0f, 0f, -0f, -1f), Quaternion.Normalize(new Quaternion(0.1f, -0.7f, 0.2f, 0.4f)),
            new Quaternion(1e20f, 0f, 0f, 1f), new Quaternion(float.NaN, 0f, 0f, 1f), new Quaternion(0f, float.PositiveInfinity, 0f, 1f),
            new Quaternion(3f, -4f, 5f, 6f), default,
        };
        int cases = 0;
        for (int i = 0; i < 60; i++)
            foreach (var q in rotations)
            {
                // The offset of 3 pairs each child rotation with a different entry for the parent,
                // and the pairing shifts with i.
                var parentRotation = rotations[(i + 3) % rotations.Length];
                foreach (var (parent, child) in new[] { (pa, ca), (pb, cb) })
                {
                    parent.WriteLocalPose(true, i % 3 == 0 ? AwkwardVector(i + 5) : new Vector3(i, -0f, 2f), true, parentRotation,
                        true, i % 4 == 0 ? AwkwardVector(i) : Vector3.One);
                    child.WriteLocalPose(true, AwkwardVector(i + 29), true, q, true, AwkwardVector(i * 3 + 1));
                }
                // One reads the position first, the other the whole pose; a second parent move follows the first read.
                var early = ca.Position;
                Assert.True(Bits(cb.LocalToWorldMatrix).AsSpan().SequenceEqual(Bits(ca.LocalToWorldMatrix)), $"case {i} {q}");
                // Wraps the positions in translation matrices only so that Bits can compare them,
                // as NaN and -0 occur here.
                Assert.Equal(Bits(Matrix4x4.CreateTranslation(cb.Position)), Bits(Matrix4x4.CreateTranslation(early)));
                _ = ca.Position;
                // The child has just been read both ways, so this move must outdate its position
                // as well as its matrix.
                pa.LocalPosition = pb.LocalPosition = new Vector3(i, 1f, -1f);
                var moved = ca.Position;
                Assert.Equal(Bits(Matrix4x4.CreateTranslation(cb.LocalToWorldMatrix.Translation)), Bits(Matrix4x4.CreateTranslation(moved)));
                cases++;
            }
        // 60 rounds times 8 rotations.
        Assert.Equal(480, cases);
    }

    [Fact]
    public void Rotation_read_before_the_world_pose_has_the_bits_of_the_full_refresh_and_follows_each_move()
    {
        // Two chains of four with the same poses: one read its rotations first, the other its whole pose first.
        Transform[] Chain(string name)
        {
            var t = new Transform[4];
            for (int i = 0; i < t.Length; i++) t[i] = new SceneObject(name + i, i == 0 ? null : t[i - 1]).Transform;
            return t;
        }
        var a = Chain("a");
        var b = Chain("b");
        var dead = new SceneObject("dead").Transform;
        var orphanA = new SceneObject("oa", dead).Transform;
        var orphanB = new SceneObject("ob", dead).Transform;
        var rotations = new[]
        {
            Quaternion.Identity, new Quaternion(-0f, 0f, -0f, -1f), Quaternion.Normalize(new Quaternion(0.1f, -0.7f, 0.2f, 0.4f)),
            new Quaternion(1e20f, 0f, 0f, 1f), new Quaternion(float.NaN, 0f, 0f, 1f), new Quaternion(3f, -4f, 5f, 6f), default,
        };
        // Compares components as raw bits for the same reason as Bits does for matrices.
        static int[] RotationBits(Quaternion q) => new[] { BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W) };
        for (int i = 0; i < 40; i++)
        {
            // Each level in turn is moved (the ones below it clean or dirty from the last round), then read.
            int level = i % 4;
            var q = rotations[i % rotations.Length];
            foreach (var chain in new[] { a, b })
            {
                // The scale flag is false, so the default scale of zero passed here must not be
                // stored.
                chain[level].WriteLocalPose(true, AwkwardVector(i), true, q, false, default);
                if (i % 3 == 0) chain[0].LocalRotation = rotations[(i + 2) % rotations.Length];
            }
            for (int k = 0; k < 4; k++) _ = b[k].LocalToWorldMatrix;
            // Reads from the bottom up, so the deepest rotation is asked for while the levels
            // above it in this chain may still be stale.
            for (int k = 3; k >= 0; k--)
                Assert.Equal(RotationBits(b[k].Rotation), RotationBits(a[k].Rotation));
            // The world pose read after the rotation, and again after the root turned twice.
            Assert.True(Bits(b[3].LocalToWorldMatrix).AsSpan().SequenceEqual(Bits(a[3].LocalToWorldMatrix)), "round " + i);
            // The read between the two turns refreshes only level 1 of the first chain. The second
            // turn must still reach level 2, which was left stale by the first.
            a[0].LocalRotation = b[0].LocalRotation = rotations[(i + 1) % rotations.Length];
            _ = a[1].Rotation;
            a[0].LocalRotation = b[0].LocalRotation = rotations[(i + 4) % rotations.Length];
            Assert.Equal(RotationBits(b[2].Rotation), RotationBits(a[2].Rotation));
            Assert.True(Bits(b[2].LocalToWorldMatrix).AsSpan().SequenceEqual(Bits(a[2].LocalToWorldMatrix)), "round " + i);
        }
        // Under a destroyed parent, as under none.
        dead.LocalRotation = rotations[5];
        // Reads the rotation while the parent still counts, so the later answer cannot be the one
        // kept from here.
        _ = orphanA.Rotation;
        dead.IsDestroyed = true;
        orphanA.LocalRotation = orphanB.LocalRotation = rotations[2];
        _ = orphanB.LocalToWorldMatrix;
        Assert.Equal(RotationBits(orphanB.Rotation), RotationBits(orphanA.Rotation));
    }

    [Fact]
    public void Camera_projects_points_and_casts_rays_consistently()
    {
        // ScreenSize is static, so it is set before the first projection; the pixel numbers below
        // depend on it.
        Camera.ScreenSize = new Vector2(1280, 720);
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 2, -10);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        // The point lies straight ahead at the camera's height, hence the middle of 1280 by 720,
        // and Z is the distance of 10 along the view.
        Near(new Vector3(640, 360, 10), centre);
        var right = cam.WorldToScreenPoint(new Vector3(1, 3, 0));
        Assert.True(right.X > 640 && right.Y < 360, "right and up on screen");
        var behind = cam.WorldToScreenPoint(new Vector3(0, 2, -20));
        Assert.True(behind.Z < 0);
        Assert.False(cam.IsVisible(new Vector3(0, 2, -20)));
        // With the camera at z = -10 the far plane falls at z = 40, so 30 is inside and 60 is
        // outside.
        cam.FarClip = 50f;
        Assert.True(cam.IsVisible(new Vector3(0, 2, 30)));
        Assert.False(cam.IsVisible(new Vector3(0, 2, 60))); // beyond the far plane

        var ray = cam.ScreenPointToRay(new Vector2(right.X, right.Y));
        // A screen point has lost its depth, so the ray is cut with the plane z = 0, where the
        // projected point lay, and must come back to (1, 3, 0).
        var p = ray.Origin + ray.Direction * ((0 - ray.Origin.Z) / ray.Direction.Z);
        Near(new Vector3(1, 3, 0), p, 1e-3f);
        Assert.Same(cam, Camera.Main);

        // A narrower field of view after a projection spreads the same point further from the centre.
        cam.FieldOfView = 30f;
        var zoomed = cam.WorldToScreenPoint(new Vector3(1, 3, 0));
        // Half of the vertical 30 degrees gives f of about 3.732. At depth 10 the point is then
        // about 134 pixels right of and above the centre, near (774.35, 225.65).
        float f = 1f / MathF.Tan(15f * MathUtil.Deg2Rad);
        Near(new Vector3(640 + f / cam.Aspect / 10f * 640, 360 - f / 10f * 360, 10), zoomed, 1e-2f);
        cam.FieldOfView = 60f;
        // Floats near 700 lie about 6e-5 apart, so this tolerance asks for the same X and Y as
        // before: going back to 60 must leave nothing of the narrow projection.
        Near(right, cam.WorldToScreenPoint(new Vector3(1, 3, 0)), 1e-6f);
    }
    /// <summary>
    /// The reference view is the inverse of rotation and translation alone. Scale is left out, so a
    /// scaled ancestor may move the camera but must not stretch its view.
    /// </summary>
    static Matrix4x4 ViewOf(Transform t)
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position), out var inv);
        return inv;
    }

    [Fact]
    public void A_camera_view_follows_every_change_of_its_placement_and_of_its_parents()
    {
        var root = new SceneObject("root");
        var rig = new SceneObject("rig", root.Transform);
        var other = new SceneObject("other");
        var cam = new SceneObject("cam", rig.Transform).AddComponent<Camera>();
        var t = cam.Transform;
        t.LocalPosition = new Vector3(0, 3, -8);
        // The moves build on one another and run in this order, so inserting or swapping entries
        // changes the placement the later ones start from. The name is the message shown on
        // failure.
        var moves = new (string Name, Action Move)[]
        {
            ("nothing", () => { }),
            ("own position", () => t.LocalPosition = new Vector3(1, 3, -7)),
            ("own rotation", () => t.LocalRotation = MathUtil.Euler(10, 20, 0)),
            ("parent position", () => rig.Transform.Position = new Vector3(4, 0, 2)),
            ("grandparent rotation", () => root.Transform.Rotation = MathUtil.Euler(0, 45, 0)),
            ("grandparent scale", () => root.Transform.LocalScale = new Vector3(2, 2, 2)),
            ("two moves before a read", () => { rig.Transform.Position = new Vector3(0, 1, 0); t.LocalPosition = new Vector3(0, 2, -5); }),
            ("reparented", () => t.SetParent(other.Transform, false)),
            ("new parent moved", () => other.Transform.Position = new Vector3(-3, 0, 9)),
            ("old parent moved", () => rig.Transform.Position = new Vector3(7, 7, 7)),
            ("back under the rig", () => t.SetParent(rig.Transform, true)),
            ("rig turned", () => rig.Transform.LocalRotation = MathUtil.Euler(0, -30, 5)),
        };
        foreach (var (name, move) in moves)
        {
            move();
            var point = new Vector3(1, 2, 3);
            // Worked out afresh from the current rotation and position after each move, so an
            // outdated view kept by the camera shows as a mismatch.
            var expected = Vector3.Transform(point, ViewOf(t));
            // Asked twice: the second answer comes from what the first kept.
            for (int i = 0; i < 2; i++)
                Assert.True(Vector3.Transform(point, cam.ViewMatrix) == expected, name);
        }
    }
}
