/*
 * Steps a small player world frame by frame and checks the camera arm and rig, the switching of
 * walls that block the view, and effects such as the scaling ring and the floor marks. Each test
 * gets its own PlayerWorld and disposes of it afterwards; W.Step advances the frames that let the
 * components act. Tests of plain calculations read the result straight from the object without
 * stepping.
 */
using System.Numerics;
using Engine;
using Vardon;
using Vardon.Effects;

namespace Game.Tests.Player;

/// <summary>A switch that counts how often it changed.</summary>
public sealed class CountingSwitch : Behaviour, VdISwitchMaterail
{
    public int Specials, Defaults;
    bool m_On;
    /// <summary>
    /// Counts changes and not calls: a second Special in a row adds nothing until Default has
    /// switched it back.
    /// </summary>
    public void Special() { if (!m_On) Specials++; m_On = true; }
    public void Default() { if (m_On) Defaults++; m_On = false; }
}

/// <summary>
/// xUnit does not run tests of one collection at the same time, so these cases never step their
/// worlds in parallel with others in it.
/// </summary>
[Collection(Actors.ActorCollection.Name)]
public sealed class CameraAndEffectsTests : IDisposable
{
    readonly PlayerWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// The arm is 15 long, and 15 × 0.8 = 12 while locked. A pitch of 90 points it straight up, a
    /// pitch of 0 straight back along negative Z.
    /// </summary>
    [Theory]
    [InlineData(90f, false, 0f, 15f, 0f)]
    [InlineData(90f, true, 0f, 12f, 0f)]
    [InlineData(0f, false, 0f, 0f, -15f)]
    public void The_arm_stands_along_its_pitch_and_a_fifth_shorter_while_locked(float pitch, bool locked, float x, float y, float z)
    {
        var arm = new SceneObject("Arm").AddComponent<VdAttachCamera>();
        arm.Transform.LocalRotation = MathUtil.Euler(pitch, 0f, 0f);
        arm.FindEnemy = locked;
        var p = arm.TargetPosition();
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(z, p.Z, 3);
    }

    [Fact]
    public void Kicks_add_up_and_spring_back_and_fast_follow_cancels_them()
    {
        var rig = W.Cast.Rig;
        W.Step(30);
        var pivot = rig.CameraPivot!;
        rig.Shake(2f, 0.1f);
        Assert.Equal(new Vector3(0, 0, -0.4f), pivot.LocalPosition);
        rig.ExplosionShake(1f, 0.5f);
        // The second kick is added to the first: -0.4 and -1 on Z make -1.4.
        Assert.Equal(new Vector3(-1f, -1f, -1.4f), pivot.LocalPosition);
        W.Step(60);
        Assert.True(pivot.LocalPosition.Length() < 0.05f);
        rig.Shake(1f, 0.1f);
        W.Player.Teleport(new Vector3(4f, 0.1f, 4f));
        W.Step();
        rig.FastFollow();
        // Read without another step, so FastFollow itself must clear the kick and put the rig on
        // its target.
        Assert.Equal(Vector3.Zero, pivot.LocalPosition);
        Assert.Equal(rig.TargetToFollow!.Position, rig.Transform.Position);
        var building = new SceneObject("Building").Transform;
        rig.SetTargetFollow(building);
        rig.SetTargetFollow(null);
        Assert.Same(W.Controller.m_CameraTarget, rig.TargetToFollow);
    }

    /// <summary>
    /// Update returns the target held before the call, so the first call gives null and the second
    /// gives A even when B takes over.
    /// </summary>
    [Theory]
    [InlineData(4f, "A", "A")]   // farther: keeps the first
    [InlineData(1f, "B", "A")]   // nearer: switches, still answers the first
    public void The_nearest_object_is_kept(float second, string kept, string answered)
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var near = new NearObject();
        Assert.Null(near.Update(a, 2f));
        Assert.Same(answered == "A" ? a : b, near.Update(b, second));
        Assert.Equal(kept, near.Target!.Name);
        near.Update(null, 0f);
        // The distance goes back to the largest float, so whatever object comes next counts as
        // nearer.
        Assert.Equal((null as SceneObject, float.MaxValue), (near.Target, near.Distance));
    }

    [Fact]
    public void An_occluder_is_switched_once_while_it_stays_and_restored_at_the_first_miss()
    {
        var wall = new SceneObject("Blocker");
        wall.Transform.Position = new Vector3(0, 4f, -4f);
        wall.Transform.LocalScale = new Vector3(4f, 4f, 0.3f);
        wall.AddComponent<BoxCollider>();
        var sw = wall.AddComponent<CountingSwitch>();
        W.Step(40);
        Assert.Equal((1, 0), (sw.Specials, sw.Defaults));
        // Moved far aside, so the wall no longer blocks the view and must be switched back.
        wall.Transform.Position = new Vector3(30f, 4f, -4f);
        W.Step(10);
        Assert.Equal((1, 1), (sw.Specials, sw.Defaults));

        var real = W.Cast.FrontWall;
        real.Special();
        // The repeated call must not store the special material as the default; otherwise the
        // Default below would bring back the wrong one.
        real.Special();
        real.Default();
        Assert.Same(real.m_Defaults[0], real.m_Render!.Material);
    }

    [Fact]
    public void The_ring_swings_between_its_ends_and_settles_on_a_single_new_end()
    {
        var loop = new SceneObject("Loop").AddComponent<ObjectScaleLoop>();
        loop.SetActionScale(2f, 4f);
        var seen = new List<float>();
        // At 60 steps a second this is five seconds; the entries 59, 179 and 299 are the states
        // after 1, 3 and 5 seconds.
        for (int i = 0; i < 300; i++) { W.Step(); seen.Add(loop.m_CurrentScale); }
        // From 1: reaches 2 after one second, then two seconds per leg.
        Assert.InRange(seen[59], 1.95f, 2.1f);
        Assert.InRange(seen[179], 3.95f, 4f);
        Assert.InRange(seen[299], 1.95f, 2.1f);
        // Skips the first growth from 1, so the minimum shows that the swing turns at 2 and does
        // not fall back to the start.
        Assert.InRange(seen.Skip(70).Min(), 1.99f, 2.1f);
        loop.SetActionScale(3f);
        W.Step(150);
        Assert.Equal(3f, loop.m_CurrentScale, 3);
        Assert.Equal(3f, loop.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_splat_over_the_floor_lays_five_marks_just_off_it_and_none_over_nothing()
    {
        W.Step(3);
        W.Player.Teleport(new Vector3(0f, 0.1f, 6f));
        W.Step();
        var splatter = W.Player.VFX.Splatter!;
        // Removes marks laid earlier, so that the count below is that of one splat.
        splatter.particles!.Clear();
        splatter.Splat();
        var marks = splatter.particles.Particles.ToArray();
        Assert.Equal(5, marks.Length);
        Assert.All(marks, m => Assert.InRange(m.Position.Y, 0.034f, 0.056f));
        splatter.particles.Clear();
        // At a height of 50 there is no floor within reach, so no mark may be laid.
        W.Player.Teleport(new Vector3(0f, 50f, 0f));
        splatter.Splat();
        Assert.Equal(0, splatter.particles.ParticleCount);
    }

    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    public void The_hit_variant_is_drawn_below_the_variant_count(int max, int[] expected)
    {
        // The fixed seed makes the 60 draws the same on each run, enough for all three variants to
        // turn up.
        var vfx = new VFX { MaxHitType = max, Random = new Random(7) };
        var drawn = new HashSet<int>();
        for (int i = 0; i < 60; i++) { vfx.Reset(null); drawn.Add(vfx.HitType); }
        Assert.Equal(expected, drawn.OrderBy(x => x).ToArray());
    }
}
