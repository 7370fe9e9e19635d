/*
 * Checks small scene components one at a time: lights driven by curves or fades, a position
 * copier, a decal thrower, and two components that feed shader values. Each test builds a bare
 * object in the arena, adds the component, sets its public fields and then steps the world,
 * because the results appear only when frames run. Step sizes such as 0.125 s and 0.25 s are exact
 * in binary, which keeps the expected sums simple. The arena is made anew for each test and
 * disposed after it.
 */
using System.Numerics;
using Engine;
using Vardon;

namespace Game.Tests.Actors.Enemies;

[Collection(ActorCollection.Name)]
public sealed class SceneEffectTests : IDisposable
{
    readonly EnemyArena A = new();
    public void Dispose() => A.Dispose();

    [Fact]
    public void A_light_timer_at_speed_two_repeats_its_curve_twice_a_second()
    {
        var o = new SceneObject("Lamp");
        var light = o.AddComponent<Light>();
        var timer = o.AddComponent<VdLightTimer>();
        timer.m_Curve = AnimationCurve.Linear(0, 0, 1, 1);
        timer.m_SpeedScale = 2;
        // One frame of 0.125 s at speed 2 reaches 0.25 on the curve, and the linear curve returns
        // that same value.
        A.W.Step(1, 0.125f);
        Assert.Equal(0.25f, light.Intensity, 3);
        // Four more frames bring the time to 0.625 s, so 1.25 on the curve; it wraps past 1 and
        // gives 0.25 again.
        A.W.Step(4, 0.125f);
        Assert.Equal(0.25f, light.Intensity, 3);
    }

    [Fact]
    public void A_light_flash_restarts_at_two_and_fades_out()
    {
        var o = new SceneObject("Flash");
        var light = o.AddComponent<Light>();
        var flash = o.AddComponent<VdLightAnimator>();
        flash.AnimateLight(true);
        A.W.Step(1, 0.25f);
        // The factor starts at 2 and falls by one per second, so 0.25 s leaves 1.75.
        Assert.Equal(1.75f, light.Intensity, 3);
        flash.AnimateLight(true);
        Assert.Equal(2f, flash.Factor);
        // After the restart, seven frames take off 1.75 and leave 0.25, so the flash still runs;
        // the eighth reaches zero and ends it.
        A.W.Step(7, 0.25f);
        Assert.True(flash.Animate);
        A.W.Step(1, 0.25f);
        Assert.False(flash.Animate);
        Assert.Equal(0f, light.Intensity, 3);
    }

    [Fact]
    public void A_curve_animator_without_a_light_warns_and_removes_itself()
    {
        var o = new SceneObject("Bare");
        o.AddComponent<VdLightCurveAnimator>();
        A.W.Step(2);
        Assert.Null(o.GetComponent<VdLightCurveAnimator>());
        // The comparison is ordinal, so the accent character in the logged text must match
        // exactly.
        Assert.Contains(A.W.Log.Messages, m => m.StartsWith("Light curve animator script can´t find light component on gameobject : Bare", StringComparison.Ordinal));
    }

    [Fact]
    public void Copying_a_position_to_the_floor_keeps_the_offset_height()
    {
        var target = new SceneObject("Runner").Transform;
        target.Position = new Vector3(3, 5, 2);
        var copy = new SceneObject("Shadow").AddComponent<VdCopyPosition>();
        copy.targetObject = target;
        copy.moveToFloor = true;
        copy.floorOffset = 0.1f;
        A.W.Step();
        // X and Z follow the target, while the target's height of 5 is replaced by the floor
        // offset.
        Assert.Equal(new Vector3(3, 0.1f, 2), copy.Transform.Position);
    }

    /// <summary>
    /// At x = 0 the arena floor lies below the thrower and takes the decal at height 0; at x = 100
    /// there is nothing to land on, so no decal may appear.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_decal_lands_on_the_surface_below_and_keeps_its_scale_without_random_scale(bool overFloor, int decals)
    {
        var decal = new Template("Decal", o => o.Transform.LocalScale = new Vector3(2, 2, 2));
        var o = new SceneObject("Thrower");
        o.Transform.Position = overFloor ? new Vector3(0, 2, 0) : new Vector3(100, 2, 0);
        var creator = o.AddComponent<VdDecalCreator>();
        creator.DecalMesh = decal;
        A.W.Step();
        // Matching by prefix allows for a suffix on a copy's name, and inactive objects do not
        // count as placed.
        var placed = SceneObject.FindObjectsOfType<Transform>().Where(t => t.SceneObject.Name.StartsWith("Decal", StringComparison.Ordinal) && t.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(decals, placed.Count);
        if (decals == 1)
        {
            Assert.Equal(new Vector3(2, 2, 2), placed[0].LocalScale);
            Assert.Equal(0f, placed[0].Position.Y, 3);
        }
    }

    [Fact]
    public void A_smear_without_buffer_trails_by_one_frame()
    {
        var o = new SceneObject("Blade");
        var smear = o.AddComponent<Smear>();
        smear.Renderer = o.AddComponent<MeshRenderer>();
        // This frame records the origin, which the frame after the move publishes as the previous
        // position.
        A.W.Step();
        o.Transform.Position = new Vector3(1, 0, 0);
        A.W.Step();
        Assert.Equal(new Vector4(0, 0, 0, 1), smear.Renderer.Material.GetVector("_PrevPosition"));
        Assert.Equal(new Vector4(1, 0, 0, 1), smear.Renderer.Material.GetVector("_Position"));
    }

    [Fact]
    public void A_volumetric_sphere_publishes_its_mask_as_global_shader_values()
    {
        var o = new SceneObject("Sphere");
        o.Transform.Position = new Vector3(1, 2, 3);
        var sphere = o.AddComponent<VolumetricSphere>();
        A.W.Step();
        var g = ShaderGlobals.Current;
        // The radius, level and keyword come from the component's defaults, since the test sets
        // only the position. Clearing the flag later must switch the global keyword off at the
        // next frame, not just stop setting it.
        Assert.Equal((new Vector4(1, 2, 3, 0), 3f, 5, true), (g.GetVector("_SpherePosition"), g.GetFloat("_SphereRadius"), g.GetInt("_MaxPixelizationLevel"), g.IsKeywordEnabled("_INTERPOLATE_LAYERS_ON")));
        sphere.enableLayersInterpolation = false;
        A.W.Step();
        Assert.False(g.IsKeywordEnabled("_INTERPOLATE_LAYERS_ON"));
    }
}
