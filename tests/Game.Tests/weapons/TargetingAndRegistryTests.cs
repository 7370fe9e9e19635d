/*
 * Pins the targeting helpers, the step timer, the weapon registry and the pooled laser line to
 * worked values. xUnit creates the class anew for each test case, so each case runs in its own
 * WeaponWorld and disposes it afterwards. The scene tests keep one order: build the objects, step
 * the world, then query, with another step after a layer or trigger flag changes. The registry
 * test relies on the rows in WeaponRows and on the error log that WeaponWorld passes on.
 */
using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Vardon;
using Vardon.Weapon;

namespace Game.Tests.Weapons;

[Collection(ActorCollection.Name)]
public sealed class TargetingAndRegistryTests : IDisposable
{
    readonly WeaponWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// At 45 degrees over level ground the speed is sqrt(g * d) = sqrt(9.81 * 10), about 9.90. The
    /// other rows have no arc through the target: a level shot has already dropped after 10 units,
    /// and a vertical one has no horizontal distance to solve for. These answer 100.
    /// </summary>
    [Theory]
    // elevation, target distance, target height -> speed
    [InlineData(45f, 10f, 0f, 9.90f)]
    [InlineData(0f, 10f, 0f, 100f)]
    [InlineData(0f, 10f, 2f, 100f)]
    [InlineData(90f, 0f, 5f, 100f)]
    public void The_shell_speed_carries_the_arc_through_the_target_or_answers_100(float pitch, float distance, float height, float speed)
    {
        // The pitch is negated because a negative turn about X lifts +Z upward.
        var forward = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(-pitch, 0, 0));
        float v = VdUtility.CaculateParabolic(forward, Vector3.UnitX, Vector3.Zero, new Vector3(0, height, distance), new Vector3(0, -9.81f, 0));
        Assert.InRange(v, speed - 0.02f, speed + 0.02f);
    }

    [Fact]
    public void Targets_in_the_wedge_leave_out_what_is_behind_the_origin_itself_and_triggers()
    {
        // Away from the holder.
        var centre = new Vector3(20, 0, 0);
        var origin = new SceneObject("Origin");
        origin.Transform.Position = centre;
        origin.AddComponent<SphereCollider>().Radius = 0.3f;
        // Turns +Z by the yaw, goes out by the distance and then one unit up. With distance 2 each
        // object is sqrt(2 * 2 + 1) = 2.24 units from the origin, inside the search radius of 3,
        // so only angle, tag and trigger flag decide.
        SceneObject At(string name, float yaw, float distance, bool trigger = false)
        {
            var o = new SceneObject(name);
            var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, yaw, 0));
            o.Transform.Position = centre + dir * distance + Vector3.UnitY;
            o.AddComponent<SphereCollider>().IsTrigger = trigger;
            return o;
        }
        At("Side40", 40f, 2f);
        At("Side50", 50f, 2f);
        At("Behind", 180f, 2f);
        At("Trigger", 0f, 2f, trigger: true);
        var tagged = At("Tagged", -20f, 2f);
        tagged.Tag = "AimHelp";
        W.Step();
        // The 45 degrees count to each side of forward and ignore height. Side40 is about 47
        // degrees off the axis in three dimensions, yet it is found because its yaw is 40.
        var found = VdUtility.GetTargets(origin.Transform, 3f, LayerMask.Everything, 45f, "");
        Assert.Equal(new[] { "Side40", "Tagged" }, found.Select(o => o.Name).OrderBy(n => n, StringComparer.Ordinal));
        // GetTargets hands out one list and refills it on each call. The first result therefore
        // has to be checked before this call, and afterwards the old reference holds only the
        // tagged object. Callers that need a result for longer must copy it.
        Assert.Same(found, VdUtility.GetTargets(origin.Transform, 3f, LayerMask.Everything, 45f, "AimHelp"));
        Assert.Equal(new[] { "Tagged" }, found.Select(o => o.Name));
        // Without an angle the whole circle counts: both side objects, the one behind and the
        // tagged one make 4, while the trigger and the origin's own collider stay out.
        Assert.Equal(4, VdUtility.GetTargets(origin.Transform, 3f, LayerMask.Everything).Count);
        // The nearest in full three dimensions: 33 degrees off the forward axis, where the one at 40 degrees of yaw is 47.
        Assert.Same(tagged, VdUtility.GetNearestTarget(origin.Transform, 3f, LayerMask.Everything, 40f));
        Assert.Null(VdUtility.GetNearestTarget(origin.Transform, 3f, LayerMask.Everything, 30f));
    }

    [Fact]
    public void A_crowd_beyond_fifty_colliders_is_cut_at_fifty()
    {
        var origin = new SceneObject("Origin");
        origin.Transform.Position = new Vector3(-20, 0, 0);
        // Ten columns and six rows, 0.3 apart, since i / 10 is a whole-number division. All 60 lie
        // in front of the origin and at most about 3.1 units away, inside the radius of 5, so only
        // the cap can bring the count down to 50. The origin has no collider that could take up a
        // place.
        for (int i = 0; i < 60; i++)
        {
            var o = new SceneObject("C" + i);
            o.Transform.Position = new Vector3(-20 + (i % 10) * 0.3f - 1.5f, 1f, 1f + i / 10 * 0.3f);
            o.AddComponent<SphereCollider>().Radius = 0.1f;
        }
        W.Step();
        Assert.Equal(50, VdUtility.GetTargets(origin.Transform, 5f, LayerMask.Everything, 90f, null).Count);
    }

    [Fact]
    public void Sight_lines_are_blocked_by_layers_outside_the_mask_but_never_by_layer_18_or_triggers()
    {
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        b.Position = new Vector3(0, 0, 6);
        var wall = W.Wall(new Vector3(0, 0.5f, 3), new Vector3(2, 2, 0.2f));
        W.Step();
        // The mask names the layers a sight line may pass through, not the ones that block it. The
        // wall at z = 3 is on the default layer, so it blocks until that layer is in the mask.
        Assert.False(VdUtility.CanSeeTaget(a, b, 1 << LayerManager.Limbs));
        Assert.True(VdUtility.CanSeeTaget(a, b, 1 << LayerManager.Default));
        wall.Layer = 18;
        W.Step();
        Assert.True(VdUtility.CanSeeTaget(a, b, 1 << LayerManager.Limbs));
        // Back on a layer that blocks, so that the trigger flag alone explains the clear line.
        wall.Layer = LayerManager.Default;
        wall.GetComponent<BoxCollider>()!.IsTrigger = true;
        W.Step();
        Assert.True(VdUtility.CanSeeTaget(a, b, 1 << LayerManager.Limbs));
    }

    [Fact]
    public void Small_helpers_answer_as_their_names_say()
    {
        // Both orders of the same two axes give 90, so for this pair the sign does not tell the
        // direction of the turn.
        Assert.Equal(90f, VdUtility.AngleSigned(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 3);
        Assert.Equal(90f, VdUtility.AngleSigned(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal("<color=#FF0000>abc</color>", VdUtility.GetColorText("abc", Color.Red));
        // C# uses only the low five bits of an int shift count, so layer 33 acts as layer 1 and
        // matches the mask. Layer 2 gives the bit value 4, which does not.
        Assert.True(VdUtility.isLayerMask(33, 1 << 1));
        Assert.False(VdUtility.isLayerMask(2, 1 << 1));
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent.Transform);
        parent.SetActive(false);
        // Only the object's own flag is read: a child stays active under an inactive parent. Null
        // counts as inactive.
        Assert.True(VdUtility.IsActive(child));
        Assert.False(VdUtility.IsActive(null));
    }

    /// <summary>
    /// With step 0.1 the time runs 0.04, 0.08, 0.12, calls with 0.12 and starts again from zero.
    /// The 0.02 beyond the step is dropped, so the sixth frame reports 0.12 again. In every-frame
    /// mode the running total is passed each time, and it never reaches the step of 1 here.
    /// </summary>
    [Theory]
    // step, every frame, frame -> calls (time passed) for six frames of 0.04 s
    [InlineData(0.1f, false, "0.12,0.12")]
    [InlineData(1f, true, "0.04,0.08,0.12,0.16,0.2,0.24")]
    public void The_step_timer_calls_at_its_step_or_every_frame(float step, bool everyFrame, string calls)
    {
        var seen = new List<float>();
        var timer = new VdTimer { Step = step, EveryFrame = everyFrame, Action = seen.Add };
        for (int i = 0; i < 6; i++) timer.Update(0.04f);
        var expected = calls.Split(',').Select(c => float.Parse(c, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 3);
    }

    [Fact]
    public void The_registry_serves_templates_by_model_name_and_falls_back_to_the_default()
    {
        var list = W.Set.List;
        Assert.Equal("Weapon_Pistol", list.GetWeaponPrefab(WeaponRows.Pistol)!.SceneObject.Name);
        // Two levels share one template.
        Assert.Same(list.GetWeaponPrefab(WeaponRows.Pistol), list.GetWeaponPrefab(WeaponRows.PistolTalented));
        // An id without an equip row gives null and logs nothing. An id whose row names a model
        // without a template gives the default weapon and logs the original id, 199 for equip
        // 19901.
        Assert.Null(list.GetWeaponPrefab(123456));
        Assert.DoesNotContain(W.Errors, e => e.StartsWith("can not find weapon:", StringComparison.Ordinal));
        Assert.Same(list.m_DefaultWeapon, list.GetWeaponPrefab(WeaponRows.Missing));
        Assert.Contains("can not find weapon:199", W.Errors);
        var spawned = list.GetWeaopn(WeaponRows.Missing, W.Grip)!;
        Assert.Same(W.Grip, spawned.Transform.Parent);
        Assert.Equal(new[] { WeaponLocation.NO1, WeaponLocation.NO2, WeaponLocation.NO3 }, list.GetWeaponLocations(WeaponRows.Shotgun));
        Assert.Equal(new[] { WeaponLocation.Axe }, list.GetWeaponLocations(WeaponRows.Axe));

        Assert.Equal("Grenade_Frag", list.GetThrowPrefab(WeaponRows.Frag)!.Name);
        // Throwables have no default: the Molotov has an item row but no template, so both the
        // lookup and the spawn give null.
        Assert.Null(list.GetThrowPrefab(WeaponRows.Molotov));
        Assert.Null(list.GetThrow(WeaponRows.Molotov, W.Grip));
        var thrown = list.GetThrow(WeaponRows.Frost, W.Grip)!;
        // A thrown object is not attached to the grip passed in, unlike a spawned weapon, which
        // becomes its child.
        Assert.Null(thrown.Transform.Parent);

        // Filling again changes nothing; without a default nothing is spawned.
        list.m_Weapons = Array.Empty<VdWBase?>();
        list.Initialize();
        Assert.NotNull(list.GetWeaponPrefab(WeaponRows.Pistol));
        list.m_DefaultWeapon = null;
        Assert.Null(list.GetWeaopn(WeaponRows.Missing, W.Grip));
        // The array was emptied above, so resizing gives two empty slots. Index 5 is out of range
        // and is ignored, and index 1 is stored.
        list.ReSizeWeapon(2);
        list.SetWeaponPrefab(5, spawned);
        list.SetWeaponPrefab(1, spawned);
        Assert.Equal(new VdWBase?[] { null, spawned }, list.m_Weapons);
        Assert.Equal("Weapons/VdWList", list.GetAssetsPath());
    }

    [Fact]
    public void A_laser_line_lives_the_time_it_is_activated_with_then_goes_back_to_the_pool()
    {
        var template = new Template("Laser", root =>
        {
            root.AddComponent<LineRenderer>().PositionCount = 2;
            root.AddComponent<VdWeaponLaserBeam>();
        });
        var laser = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity)!.GetComponent<VdWeaponLaserBeam>()!;
        laser.Activate(0.5f);
        Assert.Equal((true, 0.5f), (laser.isActive, laser.actualTimeToLive));
        laser.SetPositions(Vector3.Zero, new Vector3(0, 0, 4));
        // The tiling follows the length of the line, here 4 units.
        Assert.Equal(4f, laser.actualLine!.Material.GetFloat("_Tile"));
        // At 0.02 s a frame, 24 frames make 0.48 s, just short of the 0.5 s lifetime, and three
        // more make 0.54 s.
        W.Step(24);
        Assert.True(laser.SceneObject.ActiveSelf);
        W.Step(3);
        Assert.False(laser.SceneObject.ActiveSelf);
        Assert.False(laser.isActive);
    }
}
