using System.Numerics;
using Engine.Tests.Physics;

namespace Engine.Tests.Animation;

public class AnimatorWarmTests
{
    const int Parts = 11;

    /// <summary>A rig with more parts than the warm notes, each swung about X by a clip from 0 to 90 degrees over a second.</summary>
    static Animator Rig(string name)
    {
        var o = new SceneObject(name);
        for (int i = 0; i < Parts; i++) new SceneObject("P" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), o.Transform);
        var clip = new AnimationClip("Swing", 1f);
        for (int i = 0; i < Parts; i++)
            clip.SetCurve("P" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), AnimatedProperty.RotationX, AnimationCurve.Linear(0, 0, 1, 90));
        var c = new AnimatorController();
        c.AddLayer("Base").StateMachine.AddState("Swing", clip);
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    static void WarmBoth(Animator? a)
    {
        a.Warm(fields: true);
        a.Warm(fields: false);
    }

    static float SwingOf(Animator a, int part)
    {
        var e = MathUtil.ToEuler(a.Transform.GetChild(part).LocalRotation);
        return MathUtil.DeltaAngle(0f, e.X);
    }

    [Fact]
    public void Warming_in_any_state_leaves_the_poses_as_they_are()
    {
        using var s = new SimScene();
        WarmBoth(null);
        var a = Rig("A");
        WarmBoth(a); // not bound yet
        s.Step(10);
        WarmBoth(a);
        // A copy starts with the original's notes cleared; one whose part went is bound part by part.
        var copy = SceneObject.Instantiate(a.SceneObject).GetComponent<Animator>()!;
        WarmBoth(copy);
        EngineObject.DestroyImmediate(a.Transform.GetChild(3).SceneObject);
        a.Rebind();
        WarmBoth(a);
        s.Step(10);
        WarmBoth(a);
        WarmBoth(copy);

        float t = 20 * SimScene.Dt;
        foreach (int p in new[] { 0, 7, Parts - 2 })
            Assert.Equal(90f * t, SwingOf(a, p), 2);
        Assert.Equal(90f * 10 * SimScene.Dt, SwingOf(copy, Parts - 1), 2);
        Assert.Equal(90f * 10 * SimScene.Dt, SwingOf(copy, 3), 2);
    }

    [Fact]
    public void The_warm_ahead_of_a_turn_covers_all_of_an_animator()
    {
        // Measured as the bytes one animator takes, without its constructor's arrays.
        System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(Animator));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var a = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(Animator));
        long size = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(a);
        Assert.InRange(size, 64, Animator.FieldBytes);
    }
}
